namespace MageDuel.Protocol.Battles;

/// <summary>
/// The battle scenes a battle may be shown in, as the battle record names them. The server picks
/// one of these and the client has a camera path and a backdrop for each; a scene outside this
/// list would leave the client's camera with nowhere to fly.
/// </summary>
public static class BattleSceneNames
{
    public static IReadOnlyList<string> All { get; } =
    [
        "Battle_0", "Battle_1", "Battle_2", "Battle_3", "Battle_4", "Battle_5",
        "Battle_8", "Battle_9", "Battle_10", "Battle_12", "Battle_13",
    ];
}
