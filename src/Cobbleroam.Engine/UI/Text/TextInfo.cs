using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Engine.UI;

public enum TextAlignmentOptions
{
    TopLeft = 257, Top = 258, TopRight = 260, TopJustified = 264,
    Left = 513, Center = 514, Right = 516, Justified = 520,
    BottomLeft = 1025, Bottom = 1026, BottomRight = 1028, BottomJustified = 1032,
    BaselineLeft = 2049, Baseline = 2050, BaselineRight = 2052,
    MidlineLeft = 4097, Midline = 4098, MidlineRight = 4100,
    CaplineLeft = 8193, Capline = 8194, CaplineRight = 8196,
}

public enum TextOverflowModes { Overflow = 0, Ellipsis = 1, Masking = 2, Truncate = 3, ScrollRect = 4, Page = 5, Linked = 6 }

/// <summary>
/// One laid-out character in the text's local space. The cell corners span the pen advance horizontally and the
/// line's ascender to descender vertically (a caret after the character sits at <see cref="bottomRight"/>.x).
/// </summary>
public struct CharacterInfo
{
    public char character;
    public int codepoint;
    /// <summary>Index in the source string (tags included).</summary>
    public int index;
    public int lineNumber;
    public float pointSize;
    public bool isVisible;
    public FontStyles style;
    public Color32 color;
    public float origin;
    public float xAdvance;
    public float baseLine;
    public float ascender;
    public float descender;
    public Vector3 topLeft, bottomLeft, topRight, bottomRight;
}

public struct LineInfo
{
    public int firstCharacterIndex;
    public int lastCharacterIndex;
    public int characterCount;
    public int visibleCharacterCount;
    /// <summary>Width of the line's characters without trailing spaces.</summary>
    public float width;
    public float ascender;
    public float descender;
    public float baseline;
    public float lineHeight;
}

/// <summary>The layout of a text: characters and lines, valid until the text or its rect changes.</summary>
public sealed class TextInfo
{
    public int characterCount;
    public int lineCount;
    public CharacterInfo[] characterInfo = new CharacterInfo[16];
    public LineInfo[] lineInfo = new LineInfo[4];
}

/// <summary>A character of the plain-text layout, in pixels (local units times the text's pixels per unit).</summary>
public struct UICharInfo
{
    /// <summary>Top-left of the character cell.</summary>
    public Vector2 cursorPos;
    public float charWidth;
}

/// <summary>The plain-text view of a layout: character cells in pixels.</summary>
public sealed class TextGenerator
{
    internal readonly List<UICharInfo> _characters = new();
    public IList<UICharInfo> characters => _characters;
    public int characterCount => _characters.Count;
    public int characterCountVisible { get; internal set; }
    public int lineCount { get; internal set; }
}
