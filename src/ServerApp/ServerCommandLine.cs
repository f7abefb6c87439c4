using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using MageDuel.Server.Battles;
using MageDuel.Server.Endpoint;
using MageDuel.Server.Game;
using MageDuel.Server.Platform;
using MageDuel.Server.Telemetry;
using Microsoft.Extensions.Configuration;

namespace MageDuel.ServerApp;

/// <summary>
/// The standalone server's command line: its own options and any setting as --Section:Key=value
/// (or --Section:Key value), checked before the host reads them. The host's own reading takes
/// any word after "--" as a setting and the next argument as its value, so a mistyped option
/// swallowed the one after it (--bogus --urls ... listened on the default port); here a name that
/// is no option and no known section is refused.
/// </summary>
internal static class ServerCommandLine
{
    /// <summary>The settings sections, each with the class its keys bind to.</summary>
    private static readonly (string Section, Type Options)[] Sections =
    [
        (SocketIoOptions.Section, typeof(SocketIoOptions)),
        (EconomyOptions.Section, typeof(EconomyOptions)),
        (BattleOptions.Section, typeof(BattleOptions)),
        (TelemetryOptions.Section, typeof(TelemetryOptions)),
        (PlatformOptions.Section, typeof(PlatformOptions)),
    ];

    /// <summary>Sections the host and the server read besides those above.</summary>
    private static readonly string[] OtherSections = ["Server", "Logging", "Kestrel", "Cluster"];

    private static readonly string[] Options = ["urls", EconomyServiceCollectionExtensions.DataDirSwitch];

    /// <summary>True when the command line asks for the help text.</summary>
    /// <exception cref="FormatException">An unknown option, a value missing, or a stray word; the message says which.</exception>
    public static bool Check(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg is "--help" or "-h" or "-?" or "/?") return true;
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new FormatException($"Unexpected argument '{arg}': options and settings start with --.");
            int equals = arg.IndexOf('=');
            string name = equals < 0 ? arg[2..] : arg[2..equals];
            if (!Known(name)) throw new FormatException($"Unknown option '--{name}'.");
            if (equals >= 0) continue;
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                throw new FormatException($"--{name} needs a value (--{name} VALUE or --{name}=VALUE).");
            i++;
        }
        return false;
    }

    private static bool Known(string name)
    {
        if (Options.Contains(name, StringComparer.OrdinalIgnoreCase)) return true;
        int colon = name.IndexOf(':');
        if (colon <= 0 || colon == name.Length - 1) return false;
        string section = name[..colon];
        return Sections.Any(s => s.Section.Equals(section, StringComparison.OrdinalIgnoreCase))
            || OtherSections.Contains(section, StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>The options and every setting with the value it has from appsettings.json (or its built-in default).</summary>
    public static string Help(IConfiguration settingsFile)
    {
        var rows = new List<(string Key, string Value)>
        {
            ("Server:Mode", $"{settingsFile["Server:Mode"] ?? "Embedded"} (Embedded: one process with SQLite; Cluster: a node of a cluster)"),
            ("Server:DataDir", "the data folder, as --data"),
            ("Server:CatalogueFile", "another catalogue file in place of the one shipped"),
            ("Logging:LogLevel:Default", $"{settingsFile["Logging:LogLevel:Default"]} (Trace, Debug, Information, Warning, Error)"),
        };
        foreach (var (section, type) in Sections)
        {
            var options = Activator.CreateInstance(type)!;
            settingsFile.GetSection(section).Bind(options);
            foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite))
                rows.Add(($"{section}:{p.Name}", Shown(p, p.GetValue(options))));
        }
        // The cluster's settings as the file has them; the database's connection string may hold a password.
        foreach (var (key, value) in settingsFile.GetSection("Cluster").AsEnumerable(makePathsRelative: false).Where(kv => kv.Value is not null).OrderBy(kv => kv.Key))
            rows.Add((key, key == "Cluster:Postgres" ? (value!.Length == 0 ? "(none: needed in cluster mode)" : "(set)") : value!));
        int width = rows.Max(r => r.Key.Length) + 2;
        var text = new StringBuilder($"""
            Usage: MageDuel.Server.App [options] [--Section:Key=value ...]
              --urls URLS    where to listen, several separated by ';' (default {settingsFile["Urls"]})
              --data DIR     the server's data folder: the player database, platform data and
                             telemetry records (default: 'data' in the folder it is started from,
                             or Server:DataDir)
              --help         show this text

            Settings come from appsettings.json beside the program, then environment variables
            (Battles__DurationSeconds=60), then the command line (--Battles:DurationSeconds=60).
            Each with its value here:

            """);
        foreach (var (key, value) in rows) text.Append("  ").Append(key.PadRight(width)).AppendLine(value);
        return text.ToString().TrimEnd();
    }

    private static string Shown(PropertyInfo property, object? value)
    {
        // A signing key is a secret: whether one is set is all the help text may say.
        if (property.Name.EndsWith("Key", StringComparison.Ordinal) && property.PropertyType == typeof(string))
            return string.IsNullOrEmpty((string?)value) ? "(none: one is made at the first start)" : "(set)";
        return value switch
        {
            null => "(none)",
            string s => s.Length == 0 ? "(none)" : s,
            bool b => b ? "true" : "false",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            IList list => $"(a list, {list.Count} in appsettings.json)",
            _ => value.ToString() ?? "",
        };
    }
}
