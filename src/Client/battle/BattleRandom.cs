namespace MageDuel.Client.Battle;

/// <summary>
/// The dice of the battle (pet wandering, bot cooldowns and jitter), one per host in its services,
/// so a test can fix them without reaching into any other battle.
/// </summary>
public sealed class BattleRandom(Random source)
{
    public BattleRandom() : this(Random.Shared) { }

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public int Between(int min, int max) => source.Next(min, max + 1);
}
