namespace MageDuel.Server.Battles;

/// <summary>The "battleType" of findArena and the <c>tp</c> of a battle.</summary>
public enum BattleType
{
    PlayerVersusPlayer = 0,
    SingleLevel = 2,
    Tournament = 3,
}
