namespace MageDuel.Client.Content.Lobby;

/// <summary>
/// The lobby's and the battle's music, synthesised as looping WAV data: a slow minor arpeggio over
/// a soft pad for the lobby, a driving pulse with a drum for the battle.
/// </summary>
public static class Melody
{
    public static byte[] Menu() => Synth.Render(8f, t =>
    {
        // A minor, F, C, G: one chord every two seconds, arpeggiated in eighths.
        int[][] chords = [[57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62]];
        var chord = chords[(int)(t / 2) % 4];
        int step = (int)(t * 4);
        float local = t * 4 - step;
        float arp = Tone(Synth.Note(chord[step % 3] + 12), t) * MathF.Exp(-local * 4) * 0.35f;
        float pad = 0;
        foreach (var n in chord) pad += Tone(Synth.Note(n), t) * 0.08f;
        return arp + pad;
    });

    public static byte[] Battle() => Synth.Render(4f, t =>
    {
        int[] bass = [45, 45, 48, 43];
        float b = t * 4;
        int step = (int)b;
        float local = b - step;
        float pulse = Square(Synth.Note(bass[(int)(t) % 4]), t) * MathF.Exp(-local * 6) * 0.22f;
        float lead = Tone(Synth.Note(bass[(int)(t) % 4] + 24 + (step % 4 == 3 ? 3 : 0)), t) * 0.12f;
        float beatLocal = t * 2 - MathF.Floor(t * 2);
        float kick = MathF.Sin(MathF.Tau * 60 * beatLocal * (1 - beatLocal)) * MathF.Exp(-beatLocal * 14) * 0.5f;
        return pulse + lead + kick;
    });

    private static float Tone(float freq, float t) => MathF.Sin(MathF.Tau * freq * t) + 0.3f * MathF.Sin(MathF.Tau * 2 * freq * t);

    private static float Square(float freq, float t) => MathF.Sin(MathF.Tau * freq * t) > 0 ? 1 : -1;
}
