namespace Stampwell.Engine.UI;

/// <summary>What a label does with lines that do not fit its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>Drawn past the rectangle.</summary>
    Overflow,
    /// <summary>Lines that do not fit are left out; a line too wide is cut.</summary>
    Truncate,
    /// <summary>Like truncate, with "…" where text was cut.</summary>
    Ellipsis,
}
