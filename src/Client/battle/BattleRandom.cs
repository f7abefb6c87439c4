namespace MageDuel.Client.Battle;

/// <summary>The dice of the battle (pet wandering, bot cooldowns and jitter); replaceable so a test can fix them.</summary>
public static class BattleRandom
{
    public static Random Source { get; set; } = Random.Shared;

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static int Between(int min, int max) => Source.Next(min, max + 1);
}
