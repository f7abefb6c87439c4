namespace MageDuel.Engine.UI;

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>What a label does with lines that do not fit its rectangle's height.</summary>
public enum TextOverflow
{
    /// <summary>Draws every line, past the rectangle if need be.</summary>
    Overflow,
    /// <summary>Drops the lines that do not fit.</summary>
    Truncate,
    /// <summary>Drops the lines that do not fit and ends the last shown one with an ellipsis.</summary>
    Ellipsis,
}
