/*
 * Turns the command line into the probe's settings by starting from defaults and replacing one
 * value per option; a null Program makes the caller publish the game first.
 */
using System.Globalization;

namespace MageDuel.ClientProbe;

internal sealed record ProbeOptions(string? Program, int Runs, int BattleSeconds)
{
    public const string Usage = """
        Usage: ClientProbe [--program PATH] [--runs N] [--battle-seconds N]
          --program PATH      the game to start (default: src/Desktop published in Release, as players get it)
          --runs N            runs to make, each on a fresh data folder (default 3)
          --battle-seconds N  how long each battle is sampled after it starts (default 15)
        """;

    /// <summary>The options, or null when the command line is not understood.</summary>
    public static ProbeOptions? Parse(string[] args)
    {
        var o = new ProbeOptions(null, 3, 15);
        for (int i = 0; i < args.Length; i++)
        {
            // Null after the last argument, so an option without its value fails its guard and
            // reaches default, which rejects the whole command line.
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                // The extra i++ skips the consumed value; a repeated option overwrites, so "--runs
                // 2 --runs 5" gives 5.
                case "--program" when value != null: o = o with { Program = Path.GetFullPath(value) }; i++; break;
                case "--runs" when Positive(value) is { } n: o = o with { Runs = n }; i++; break;
                case "--battle-seconds" when Positive(value) is { } s: o = o with { BattleSeconds = s }; i++; break;
                default: return null;
            }
        }
        return o;
    }

    /// <summary>
    /// NumberStyles.None admits digits only: "+5", " 5", "0", null and values beyond int's range
    /// all give null.
    /// </summary>
    private static int? Positive(string? s) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : null;
}
