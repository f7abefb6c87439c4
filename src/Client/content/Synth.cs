namespace MageDuel.Client.Content;

/// <summary>
/// The game's sounds are synthesised, not recorded: a function of time rendered to 16-bit mono
/// WAV data, which the audio device loads from memory. Shared by the music and the battle's effects.
/// </summary>
public static class Synth
{
    public const int Rate = 22050;

    public static float Note(int midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);

    /// <summary>
    /// <paramref name="seconds"/> of <paramref name="sample"/> (time in seconds to a value in -1 to
    /// 1), faded in and out over <paramref name="edgeSeconds"/> so that its ends do not click.
    /// </summary>
    public static byte[] Render(float seconds, Func<float, float> sample, float edgeSeconds = 0.02f)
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
            float edge = MathF.Min(1, MathF.Min(t, seconds - t) / edgeSeconds);
            float v = Math.Clamp(sample(t) * edge, -1f, 1f);
            Short(44 + i * 2, (short)(v * 28000));
        }
        return data;
    }
}
