namespace MageDuel.Server.Battles;

/// <summary>
/// The battle scenes a battle may be shown in: exactly those for which the client has a camera
/// path. A scene without one would leave the client's camera with nowhere to fly.
/// </summary>
public static class BattleScenes
{
    public static IReadOnlyList<string> Names { get; } =
    [
        "Battle_0", "Battle_1", "Battle_2", "Battle_3", "Battle_4", "Battle_5",
        "Battle_8", "Battle_9", "Battle_10", "Battle_12", "Battle_13",
    ];
}
