namespace Corvane.Engine;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>How text is laid out: size in pixels, placement, word wrap, faux bold, line spacing and the font file (none: the host's).</summary>
public sealed record TextStyle(float FontSize, TextAnchor Alignment = TextAnchor.UpperLeft, bool Wrap = false, bool Bold = false,
    float LineSpacing = 1f, string? FontFile = null);
