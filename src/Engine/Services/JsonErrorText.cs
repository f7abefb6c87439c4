using System.Text.Json;

namespace MageDuel.Engine.Services;

/// <summary>A JSON reader's error told as someone fixing the file by hand counts: lines and positions from 1.</summary>
public static class JsonErrorText
{
    /// <summary>"not valid JSON at line 3, position 13: 'L' is an invalid start of a value".</summary>
    public static string Describe(JsonException e)
    {
        string where = e.LineNumber is long line ? $" at line {line + 1}, position {(e.BytePositionInLine ?? 0) + 1}" : "";
        // The reader ends its message with its own zero-based " LineNumber: 2 | BytePositionInLine: 12."
        string reason = e.Message.Split(" LineNumber:")[0].Trim().TrimEnd('.');
        return $"not valid JSON{where}: {reason}";
    }
}
