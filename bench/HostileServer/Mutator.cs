using System.Text;
using System.Text.Json.Nodes;
using MageDuel.Protocol.Json;

namespace MageDuel.HostileServer;

/// <summary>One frame as the driver sends it.</summary>
internal readonly record struct HostileFrame(string Text, bool Binary = false);

/// <summary>
/// Turns the corpus into a reproducible stream of hostile frames: each one event of the corpus
/// with one mutation, from a key taken out to a value of the wrong type, a negative or huge
/// count, a lone surrogate escape, nesting past the parser's limit, a cut or bent frame, a
/// binary frame or a packet the client never asks for. Text frames stay valid UTF-8: invalid
/// text is the WebSocket layer's to refuse (it closes the connection, as it must), which would
/// measure reconnecting rather than what the client makes of the messages.
/// </summary>
/// <param name="surrogates">Whether lone surrogate escapes are among the mutations: a client that
/// drops its connection over them (as this one once did) otherwise spends the run reconnecting.</param>
internal sealed class Mutator(Corpus corpus, int seed, bool surrogates = true)
{
    // Stands for a lone surrogate escape until the frame is text: a JSON node cannot hold one.
    private const string SurrogateMark = "@@SURROGATE@@";
    private static readonly string[] Surrogates = ["\\ud800", "\\udfff", "\\udc00", "\\ud83d"];

    private readonly Random _random = new(seed);

    public HostileFrame Next()
    {
        var (name, json) = corpus.Events[_random.Next(corpus.Events.Count)];
        int kind = _random.Next(14);
        switch (kind)
        {
            case 0:
                return new HostileFrame(Frame(name, json));
            case 1:
                return new HostileFrame(Frame(Pick(corpus.Events).Name, json)); // another event's record
            case 2:
                return new HostileFrame("42[\"" + name + "\"]");
            case 3:
                return new HostileFrame(Frame(name, Pick(["5", "-1", "\"text\"", "[1,2]", "true", "null"])));
            case 4:
                return new HostileFrame(Truncate(Frame(name, json)));
            case 5:
                return new HostileFrame(Bend(Frame(name, json)));
            case 6:
                return new HostileFrame(Frame(name, json), Binary: true);
            case 7:
                return new HostileFrame(OddPacket(name, json));
            case 8 when surrogates:
                return new HostileFrame(Frame(_random.Next(2) == 0 ? SurrogateMark : name, json).Replace(SurrogateMark, Pick(Surrogates)));
            default:
                return new HostileFrame(Frame(name, MutateTree(json)).Replace(SurrogateMark, surrogates ? Pick(Surrogates) : "x"));
        }
    }

    private string MutateTree(string json)
    {
        var root = JsonNode.Parse(json)!;
        var slots = new List<(JsonNode Parent, object Key)>();
        Collect(root, slots);
        if (slots.Count == 0)
            return json;
        var (parent, key) = slots[_random.Next(slots.Count)];
        JsonNode? old = key is string k ? parent.AsObject()[k] : parent.AsArray()[(int)key];
        int op = _random.Next(3);
        if (op == 0 && key is string removed)
        {
            parent.AsObject().Remove(removed);
            return root.ToJsonString(RecordJson.Options);
        }
        JsonNode? value = op == 1 && old is JsonValue v && v.TryGetValue(out double d) ? Number(d) : Foreign();
        // A string node cannot carry nesting past the limit; it is spliced into the text instead.
        const string deepMark = "@@DEEP@@";
        bool deep = value is null && _random.Next(8) == 0;
        if (deep)
            value = deepMark;
        if (key is string name)
            parent.AsObject()[name] = value;
        else
            parent.AsArray()[(int)key] = value;
        string text = root.ToJsonString(RecordJson.Options);
        return deep ? text.Replace("\"" + deepMark + "\"", new string('[', 80) + new string(']', 80)) : text;
    }

    private static void Collect(JsonNode node, List<(JsonNode, object)> slots)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (k, child) in o)
                {
                    slots.Add((o, k));
                    if (child != null) Collect(child, slots);
                }
                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++)
                {
                    slots.Add((a, i));
                    if (a[i] is { } child) Collect(child, slots);
                }
                break;
        }
    }

    /// <summary>A count turned hostile: negative, past int, a fraction, or zero.</summary>
    private JsonNode Number(double d) => _random.Next(5) switch
    {
        0 => JsonValue.Create(-Math.Max(1, Math.Abs(d)))!,
        1 => JsonValue.Create(-2147483649L)!,
        2 => JsonValue.Create(1e30)!,
        3 => JsonValue.Create(d + 0.5)!,
        _ => JsonValue.Create(0)!,
    };

    /// <summary>A value of some other JSON type, or a text no record expects.</summary>
    private JsonNode? Foreign() => _random.Next(9) switch
    {
        0 => JsonValue.Create("x"),
        1 => JsonValue.Create(new string('w', 64 * 1024)),
        2 => JsonValue.Create(SurrogateMark),
        3 => JsonValue.Create(true),
        4 => JsonValue.Create(-7),
        5 => new JsonArray(1, 2, 3),
        6 => new JsonObject { ["x"] = 1 },
        7 => JsonValue.Create("\u043c\u0430\u0433 \u6cd5\u5e08 \"quoted\" \\ </script>"),
        _ => null,
    };

    private string Truncate(string frame) => frame[.._random.Next(1, frame.Length)];

    /// <summary>One ASCII character of the frame replaced by another printable one.</summary>
    private string Bend(string frame)
    {
        var chars = frame.ToCharArray();
        for (int tries = 0; tries < 8; tries++)
        {
            int i = _random.Next(chars.Length);
            if (chars[i] >= 0x80) continue;
            chars[i] = (char)_random.Next(0x20, 0x7F);
            break;
        }
        return new string(chars);
    }

    private string OddPacket(string name, string json) => _random.Next(7) switch
    {
        0 => "4" + _random.Next(10),
        1 => "42/admin," + "[\"" + name + "\"," + json + "]",
        2 => "42" + _random.Next(1_000_000) + "[\"" + name + "\"," + json + "]",
        3 => "451-[\"" + name + "\",{\"_placeholder\":true,\"num\":0}]",
        4 => "43" + _random.Next(100) + "[]",
        5 => "6",
        _ => "0{\"sid\":\"" + new string('s', _random.Next(1, 40)) + "\",\"pingInterval\":-1}",
    };

    private static string Frame(string name, string json)
    {
        var sb = new StringBuilder(json.Length + name.Length + 8);
        return sb.Append("42[\"").Append(name).Append("\",").Append(json).Append(']').ToString();
    }

    private T Pick<T>(IReadOnlyList<T> items) => items[_random.Next(items.Count)];
}
