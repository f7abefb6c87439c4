namespace MageDuel.Client.Content.Lobby;

/// <summary>
/// The lobby's and the battle's music, synthesised as looping WAV data: a slow minor arpeggio over
/// a soft pad for the lobby, a driving pulse with a drum for the battle.
/// </summary>
public static class Melody
{
    private const int Rate = 22050;

    public static byte[] Menu() => Render(8f, (t, beat) =>
    {
        // A minor, F, C, G: one chord every two seconds, arpeggiated in eighths.
        int[][] chords = [[57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62]];
        var chord = chords[(int)(t / 2) % 4];
        int step = (int)(t * 4);
        float local = t * 4 - step;
        float arp = Tone(Note(chord[step % 3] + 12), t) * MathF.Exp(-local * 4) * 0.35f;
        float pad = 0;
        foreach (var n in chord) pad += Tone(Note(n), t) * 0.08f;
        return arp + pad;
    });

    public static byte[] Battle() => Render(4f, (t, beat) =>
    {
        int[] bass = [45, 45, 48, 43];
        float b = t * 4;
        int step = (int)b;
        float local = b - step;
        float pulse = Square(Note(bass[(int)(t) % 4]), t) * MathF.Exp(-local * 6) * 0.22f;
        float lead = Tone(Note(bass[(int)(t) % 4] + 24 + (step % 4 == 3 ? 3 : 0)), t) * 0.12f;
        float beatLocal = t * 2 - MathF.Floor(t * 2);
        float kick = MathF.Sin(MathF.Tau * 60 * beatLocal * (1 - beatLocal)) * MathF.Exp(-beatLocal * 14) * 0.5f;
        return pulse + lead + kick;
    });

    private static float Note(int midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);

    private static float Tone(float freq, float t) => MathF.Sin(MathF.Tau * freq * t) + 0.3f * MathF.Sin(MathF.Tau * 2 * freq * t);

    private static float Square(float freq, float t) => MathF.Sin(MathF.Tau * freq * t) > 0 ? 1 : -1;

    private static byte[] Render(float seconds, Func<float, float, float> sample)
    {
        int n = (int)(seconds * Rate);
        var data = new byte[44 + n * 2];
        void Ascii(int at, string s) { for (int i = 0; i < s.Length; i++) data[at + i] = (byte)s[i]; }
        void Int(int at, int v) => BitConverter.TryWriteBytes(data.AsSpan(at, 4), v);
        void Short(int at, short v) => BitConverter.TryWriteBytes(data.AsSpan(at, 2), v);
        Ascii(0, "RIFF"); Int(4, 36 + n * 2); Ascii(8, "WAVE");
        Ascii(12, "fmt "); Int(16, 16); Short(20, 1); Short(22, 1); Int(24, Rate); Int(28, Rate * 2); Short(32, 2); Short(34, 16);
        Ascii(36, "data"); Int(40, n * 2);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // Fade the loop's ends so the seam does not click.
            float edge = MathF.Min(1, MathF.Min(t, seconds - t) * 50);
            float v = Math.Clamp(sample(t, t) * edge, -1f, 1f);
            Short(44 + i * 2, (short)(v * 28000));
        }
        return data;
    }
}
