namespace MageDuel.Client.Content.BattleArt;

/// <summary>The sounds of a hit, synthesised: a heavy one for a hero, a lighter pop for a pet.</summary>
public static class HitSounds
{
    /// <summary>A low thump falling in pitch, a crack of noise on top and a short bright zap of the spell breaking.</summary>
    public static byte[] Hero() => Synth.Render(0.45f, t =>
    {
        float thump = MathF.Sin(MathF.Tau * (48 * t + 150 * (1 - MathF.Exp(-9 * t)) / 9)) * MathF.Exp(-t * 9) * 0.85f;
        float crack = Noise(t) * MathF.Exp(-t * 55) * 0.45f;
        float zap = t < 0.1f ? MathF.Sin(MathF.Tau * (1300 * t - 4000 * t * t)) * MathF.Exp(-t * 32) * 0.22f : 0;
        return thump + crack + zap;
    }, edgeSeconds: 0.003f);

    /// <summary>A quick pop with a short fizz.</summary>
    public static byte[] Pet() => Synth.Render(0.25f, t =>
    {
        float pop = MathF.Sin(MathF.Tau * (220 * t + 520 * (1 - MathF.Exp(-16 * t)) / 16)) * MathF.Exp(-t * 16) * 0.6f;
        float fizz = Noise(t) * MathF.Exp(-t * 70) * 0.3f;
        return pop + fizz;
    }, edgeSeconds: 0.003f);

    /// <summary>White noise from the sample's time, the same on every run.</summary>
    private static float Noise(float t)
    {
        uint x = (uint)(t * Synth.Rate) * 747796405u + 2891336453u;
        x = ((x >> (int)((x >> 28) + 4)) ^ x) * 277803737u;
        return ((x >> 22) ^ x) / (float)uint.MaxValue * 2 - 1;
    }
}
