/*
 * Turns a string into positioned glyph quads in stages that run on demand. Setters only raise
 * dirty flags; EnsureParsed turns the string into styled characters, and EnsureLayout chooses a
 * size, calls Run to break lines and compute pen positions, then Place to cut, align and store the
 * result in _info and _generator. Populate brings the layout up to date and emits quads from that
 * stored result. The measuring methods call Run without Place, so they overwrite the scratch
 * arrays and line count but leave the placed layout alone. Place must directly follow a Run,
 * because it reads that scratch and shifts the line baselines in it.
 */
using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Engine.UI;

/// <summary>
/// Text drawn from a distance-field font asset: rich-text tags, alignment, word wrapping, overflow handling,
/// automatic sizing between a minimum and a maximum, preferred size, and the per-character layout (a caret
/// reads it). Layout is redone only when the text, a setting or the rect's size changed; drawing an unchanged
/// text allocates nothing. With <see cref="isPlainText"/> it is the plain text element (same layout).
/// </summary>
public class Text : Graphic
{
    private string _text = "";
    private FontAsset? _font;
    private float _fontSize = 36f;
    /// <summary>
    /// Size chosen by the last layout. It differs from _fontSize only under auto-sizing, where
    /// _fontSize remains the reference that CharSize scales tagged sizes against.
    /// </summary>
    private float _fontSizeUsed = 36f;
    private float _fontSizeMin = 18f;
    private float _fontSizeMax = 72f;
    private bool _autoSize;
    private bool _wrap = true;
    private bool _richText = true;
    private TextAlignmentOptions _alignment = TextAlignmentOptions.TopLeft;
    private TextOverflowModes _overflow = TextOverflowModes.Overflow;
    private FontStyles _fontStyle;
    private float _lineSpacing, _characterSpacing, _wordSpacing;

    /// <summary>
    /// Three separate caches: the parsed characters, the placed layout and the preferred size. A
    /// setting that changes what RichText.Parse receives must raise _parseDirty itself, since
    /// SetLayoutDirty raises only the other two.
    /// </summary>
    private bool _parseDirty = true, _layoutDirty = true, _preferredDirty = true;
    /// <summary>
    /// Rect size of the last layout, compared exactly in EnsureLayout so that a resize triggers a
    /// new layout without any setter being called.
    /// </summary>
    private float _laidW = -1, _laidH = -1;
    private StyledChar[] _chars = new StyledChar[16];
    /// <summary>
    /// Number of valid entries in _chars; the array may be longer and hold leftovers after it.
    /// </summary>
    private int _charCount;
    private string _plain = "";
    private float _prefW, _prefH;

    // Scratch of one layout run (positions per character, lines). Drawing reads only the placed result in
    // the text info, so measuring runs may reuse the scratch freely.
    private float[] _x = new float[16];
    private float[] _adv = new float[16];
    private float[] _size = new float[16];
    private int[] _line = new int[16];
    private LineInfo[] _lines = new LineInfo[4];
    private int _lineCount;
    /// <summary>
    /// Lines that remain after overflow cutting. Run resets it to the full count and Place may
    /// lower it.
    /// </summary>
    private int _visibleLines;
    private bool _ellipsis;
    /// <summary>
    /// The x is relative to its line from PlaceEllipsis until Place has handled that line, and from
    /// then on in the element's local space, which is what Populate needs.
    /// </summary>
    private float _ellipsisX, _ellipsisBaseline, _ellipsisSize;
    private int _ellipsisLine = -1;

    private readonly TextInfo _info = new();
    private readonly TextGenerator _generator = new();

    private string _fontName = "";

    /// <summary>Asset name of the font ("Fonts/MinionPro-Bold SDF"); a name no font answers falls back to the default font.</summary>
    public string fontName
    {
        get => _fontName;
        // Dropping the cached font makes the font getter resolve the new name on its next read.
        set { value ??= ""; if (value == _fontName) return; _fontName = value; _font = null; SetLayoutDirty(); }
    }
    /// <summary>Marks the plain text element; it lays out and draws as the distance-field text does.</summary>
    public bool isPlainText;

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            // The reference test is a cheap way out when the same string instance is assigned
            // repeatedly; equal content also keeps the layout.
            if (ReferenceEquals(value, _text) || value == _text) return;
            _text = value;
            _parseDirty = true;
            SetLayoutDirty();
        }
    }

    public void SetText(string value) => text = value;

    private bool _parseCtrl = true;

    /// <summary>Read the two characters "\n" and "\t" in the text as a line break and a tab.</summary>
    public bool parseCtrlCharacters { get => _parseCtrl; set { if (_parseCtrl == value) return; _parseCtrl = value; _parseDirty = true; SetLayoutDirty(); } }

    /// <summary>The material the glyphs draw with: the font's distance-field material unless one is set (an outlined text material).</summary>
    public Material? fontMaterial
    {
        get => material ?? font?.material;
        set => material = value;
    }

    public Material? fontSharedMaterial { get => fontMaterial; set => fontMaterial = value; }

    public FontAsset? font
    {
        // Resolved on first use and then kept, including when the default font was the answer,
        // until font or fontName is set. Setting font to null therefore goes back to lookup by
        // name. While no font is found at all, the lookup repeats on each read.
        get => _font ??= (string.IsNullOrEmpty(_fontName) ? null : FontAsset.Get(_fontName)) ?? FontAsset.defaultFontAsset;
        set { if (_font == value) return; _font = value; SetLayoutDirty(); }
    }

    /// <summary>The size in canvas units; while auto-sizing, the size the last layout chose.</summary>
    public float fontSize
    {
        // Under auto-sizing the size is a result of layout, so reading it may run the whole
        // fitting search first.
        get { if (_autoSize) EnsureLayout(); return _autoSize ? _fontSizeUsed : _fontSize; }
        // The parser receives the font size, so a new size needs a new parse as well as a new
        // layout. The lower bound keeps the size positive, and CharSize divides by it.
        set { value = MathF.Max(0.1f, value); if (_fontSize == value) return; _fontSize = value; _parseDirty = true; SetLayoutDirty(); }
    }

    /// <summary>
    /// The two limits may be set in either order, even with the minimum above the maximum for a
    /// moment; PickAutoSize sorts them when it uses them.
    /// </summary>
    public float fontSizeMin { get => _fontSizeMin; set { _fontSizeMin = value; SetLayoutDirty(); } }
    public float fontSizeMax { get => _fontSizeMax; set { _fontSizeMax = value; SetLayoutDirty(); } }
    public bool enableAutoSizing { get => _autoSize; set { if (_autoSize == value) return; _autoSize = value; SetLayoutDirty(); } }
    public bool enableWordWrapping { get => _wrap; set { if (_wrap == value) return; _wrap = value; SetLayoutDirty(); } }
    public bool richText { get => _richText; set { if (_richText == value) return; _richText = value; _parseDirty = true; SetLayoutDirty(); } }
    public TextAlignmentOptions alignment { get => _alignment; set { if (_alignment == value) return; _alignment = value; SetLayoutDirty(); } }
    public TextOverflowModes overflowMode { get => _overflow; set { if (_overflow == value) return; _overflow = value; SetLayoutDirty(); } }
    /// <summary>
    /// No new parse is needed: this style is combined with each character's own style during Run
    /// and Place.
    /// </summary>
    public FontStyles fontStyle { get => _fontStyle; set { if (_fontStyle == value) return; _fontStyle = value; SetLayoutDirty(); } }
    /// <summary>Extra space between lines, in hundredths of the font size.</summary>
    public float lineSpacing { get => _lineSpacing; set { _lineSpacing = value; SetLayoutDirty(); } }
    /// <summary>Extra space after each character, in hundredths of the font size.</summary>
    public float characterSpacing { get => _characterSpacing; set { _characterSpacing = value; SetLayoutDirty(); } }
    public float wordSpacing { get => _wordSpacing; set { _wordSpacing = value; SetLayoutDirty(); } }

    /// <summary>
    /// Only marks the caches stale. The work waits for the next read or draw, so several setters in
    /// a row cost one layout.
    /// </summary>
    public override void SetLayoutDirty() { _layoutDirty = true; _preferredDirty = true; }

    /// <summary>The characters after tags were removed.</summary>
    public string GetParsedText() { EnsureParsed(); return _plain; }

    /// <summary>Pixels per canvas unit (the canvas's scale factor); divide pixel layouts by it to get local units.</summary>
    public float pixelsPerUnit
    {
        get
        {
            var c = canvas;
            return c == null ? 1f : c.scaleFactor;
        }
    }

    /// <summary>
    /// Hands out the one instance that each layout refills. Its arrays can be longer than the
    /// counts, so read only up to characterCount and lineCount.
    /// </summary>
    public TextInfo textInfo { get { EnsureLayout(); return _info; } }
    public TextGenerator cachedTextGenerator { get { EnsureLayout(); return _generator; } }

    /// <summary>Redoes the layout now (the layout is otherwise refreshed when read or drawn).</summary>
    public void ForceMeshUpdate(bool ignoreActiveState = false, bool forceTextReparsing = false)
    {
        if (forceTextReparsing) _parseDirty = true;
        _layoutDirty = true;
        EnsureLayout();
    }

    public float preferredWidth { get { EnsurePreferred(); return _prefW; } }
    public float preferredHeight { get { EnsurePreferred(); return _prefH; } }

    /// <summary>The preferred size of another string with this element's settings, unconstrained.</summary>
    public Vector2 GetPreferredValues(string value) => GetPreferredValues(value, float.PositiveInfinity, float.PositiveInfinity);

    /// <summary>The size a string needs when wrapped at <paramref name="width"/> (infinite: one line per paragraph).</summary>
    public Vector2 GetPreferredValues(string value, float width, float height)
    {
        var f = font;
        if (f == null) return Vector2.zero;
        // Under auto-sizing, measuring uses the upper limit: the preferred size is the room the
        // text would like, not what it gets after shrinking.
        var size = _autoSize ? _fontSizeMax : _fontSize;
        // Run reads _chars and _charCount, so the other string is swapped in for the measurement.
        // The finally block must put the element's own characters back even if Run throws, or the
        // next draw would pair them with the wrong placed layout.
        var saved = _chars; var savedCount = _charCount;
        var scratch = Array.Empty<StyledChar>();
        var n = RichText.Parse(value, _richText, size, ref scratch, _parseCtrl);
        _chars = scratch; _charCount = n;
        try
        {
            Run(f, size, float.PositiveInfinity, false, out var w, out var h, out _);
            // The second pass replaces only the height. The x returned stays the unwrapped width:
            // a string 300 wide measured at width 100 gives 300 and the height of its wrapped
            // lines.
            if (float.IsFinite(width) && _wrap) Run(f, size, width, true, out _, out h, out _);
            return new Vector2(w, h);
        }
        finally { _chars = saved; _charCount = savedCount; }
    }

    /// <summary>Width and height of the current text at a given size, wrapped at the rect's width.</summary>
    public Vector2 GetPreferredValuesAt(float size)
    {
        // Run does not parse, so each method that measures the current text has to bring _chars up
        // to date first.
        EnsureParsed();
        var f = font;
        if (f == null) return Vector2.zero;
        Run(f, size, rectTransform.rect.width, _wrap, out var w, out var h, out _);
        return new Vector2(w, h);
    }

    /// <summary>Lines the current text takes at a given size in the rect's width.</summary>
    public int LineCountAt(float size)
    {
        EnsureParsed();
        var f = font;
        if (f == null) return 0;
        Run(f, size, rectTransform.rect.width, _wrap, out _, out _, out _);
        // _lineCount is scratch that the next Run overwrites, so it is read immediately. It counts
        // lines before any overflow cutting.
        return _lineCount;
    }

    private void EnsureParsed()
    {
        if (!_parseDirty) return;
        _parseDirty = false;
        _charCount = RichText.Parse(_text, _richText, _fontSize, ref _chars, _parseCtrl);
        var sb = new System.Text.StringBuilder(_charCount);
        for (var i = 0; i < _charCount; i++)
        {
            var cp = _chars[i].codepoint;
            // A code point from 0x10000 up becomes two chars, so _plain can be longer than
            // _charCount and its indices need not match character indices. The direct cast also
            // accepts lone surrogates, for which ConvertFromUtf32 would throw.
            if (cp < 0x10000) sb.Append((char)cp); else sb.Append(char.ConvertFromUtf32(cp));
        }
        _plain = sb.ToString();
    }

    private void EnsurePreferred()
    {
        var r = rectTransform.rect;
        // Only the rect's width matters here, because wrapping at it decides the height. A change
        // of rect height alone keeps the cached values.
        if (!_preferredDirty && r.width == _prefRectW) return;
        EnsureParsed();
        var f = font;
        _preferredDirty = false;
        _prefRectW = r.width;
        if (f == null) { _prefW = _prefH = 0; return; }
        var size = _autoSize ? _fontSizeMax : _fontSize;
        // Width comes from an unwrapped pass, so it does not depend on the present rect; height
        // comes from a second pass wrapped at the rect's width when wrapping is on.
        Run(f, size, float.PositiveInfinity, false, out _prefW, out var h, out _);
        if (_wrap) Run(f, size, r.width, true, out _, out h, out _);
        _prefH = h;
    }

    private float _prefRectW = -1;

    /// <summary>Lays the text out for the current rect if anything changed since the last time.</summary>
    public void EnsureLayout()
    {
        var r = rectTransform.rect;
        if (!_layoutDirty && !_parseDirty && r.width == _laidW && r.height == _laidH) return;
        EnsureParsed();
        _laidW = r.width; _laidH = r.height;
        _layoutDirty = false;
        var f = font;
        // Without a font the stored result is emptied, so readers see zero characters instead of
        // the previous layout.
        if (f == null) { _info.characterCount = 0; _info.lineCount = 0; _generator._characters.Clear(); return; }
        var size = _fontSize;
        if (_autoSize) size = PickAutoSize(f, r);
        _fontSizeUsed = size;
        // Needed even after PickAutoSize: its last trial may have been at another size, and Place
        // must find the scratch of the chosen one.
        Run(f, size, r.width, _wrap, out _, out var height, out _);
        Place(f, r, height);
    }

    /// <summary>
    /// Finds the size for auto-sizing by trial layouts. If even the minimum does not fit, the
    /// minimum is returned and the overflow mode deals with the excess.
    /// </summary>
    private float PickAutoSize(FontAsset f, Rect r)
    {
        var min = MathF.Max(0.5f, MathF.Min(_fontSizeMin, _fontSizeMax));
        var max = MathF.Max(_fontSizeMin, _fontSizeMax);
        if (Fits(f, max, r)) return max;
        if (!Fits(f, min, r)) return min;
        // From here on lo is a size that fits and hi one that does not, and each step halves the
        // gap. From 18 to 72 the gap of 54 falls below 0.01 after 13 trial layouts.
        var lo = min; var hi = max;
        // Bisection to a hundredth of a unit: the largest size that fits.
        while (hi - lo > 0.01f)
        {
            var mid = (lo + hi) * 0.5f;
            if (Fits(f, mid, r)) lo = mid; else hi = mid;
        }
        // Rounded down, not to nearest, so that the result does not rise above the size that was
        // tested.
        return MathF.Floor(lo * 100f) / 100f;
    }

    /// <summary>
    /// A split word counts as not fitting, so auto-sizing shrinks the text until words stay whole
    /// if the minimum allows it. The slack of 0.01 absorbs float rounding.
    /// </summary>
    private bool Fits(FontAsset f, float size, Rect r)
    {
        Run(f, size, r.width, _wrap, out var w, out var h, out var brokeWord);
        return h <= r.height + 0.01f && w <= r.width + 0.01f && !brokeWord;
    }

    /// <summary>
    /// Tagged sizes were parsed against _fontSize and are scaled by the same ratio as the rest.
    /// With _fontSize 36 and a tagged size of 72, a pass at 18 gives 72 * (18 / 36) = 36, still
    /// twice its neighbours. Untagged characters take baseSize.
    /// </summary>
    private float CharSize(in StyledChar c, float baseSize) =>
        (c.size > 0 ? c.size * (baseSize / MathF.Max(0.01f, _fontSize)) : baseSize) * c.sizeScale;

    /// <summary>
    /// Characters that a line may break after and that are not drawn. The zero-width space 0x200B
    /// is included, so it allows a break inside a word. A newline is not, so callers test for it
    /// separately.
    /// </summary>
    private static bool IsSpace(int cp) => cp == ' ' || cp == '\t' || cp == 0x200B;

    private void Grow(int n)
    {
        // The four arrays always grow together, so the length of one stands for all. Doubling
        // keeps growing texts from reallocating at each added character.
        if (_x.Length >= n) return;
        var m = Math.Max(n, _x.Length * 2);
        Array.Resize(ref _x, m); Array.Resize(ref _adv, m); Array.Resize(ref _size, m); Array.Resize(ref _line, m);
    }

    /// <summary>
    /// Closes a line over the inclusive range first..last. Their _x, _adv and _size must be final
    /// by now, as the metrics are the extremes over them: one large character raises the whole
    /// line.
    /// </summary>
    private void AddLine(FontAsset f, int first, int last, float fallbackSize)
    {
        if (_lineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        float asc = 0, desc = 0, gap = 0, width = 0;
        var visible = 0;
        for (var i = first; i <= last; i++)
        {
            var s = _size[i] / FontAsset.BaseSize;
            asc = MathF.Max(asc, f.ascender * s);
            desc = MathF.Min(desc, f.descender * s);
            gap = MathF.Max(gap, f.lineGap * s);
            var cp = _chars[i].codepoint;
            // Spaces do not extend the width, so trailing ones affect neither alignment nor
            // fitting. With advances of 10, "ab " is 20 wide.
            if (!IsSpace(cp) && cp != '\n') { width = MathF.Max(width, _x[i] + _adv[i]); visible++; }
        }
        // An empty range has last = first - 1, as for an empty text or after a final newline. It
        // still gets the font's metrics at the fallback size: "a\n" makes two lines, and the
        // second adds its height.
        if (last < first || asc == 0 && desc == 0)
        {
            var s = fallbackSize / FontAsset.BaseSize;
            asc = f.ascender * s; desc = f.descender * s; gap = f.lineGap * s;
        }
        _lines[_lineCount++] = new LineInfo
        {
            firstCharacterIndex = first, lastCharacterIndex = last, characterCount = Math.Max(0, last - first + 1),
            visibleCharacterCount = visible, width = width, ascender = asc, descender = desc, lineHeight = asc - desc + gap,
        };
    }

    /// <summary>
    /// One layout pass at a size: line breaks, pen positions within lines, line metrics. Reports the widest line,
    /// the block height (first ascender to last descender) and whether a word had to be split.
    /// </summary>
    private void Run(FontAsset f, float size, float width, bool wrap, out float maxWidth, out float height, out bool brokeWord)
    {
        var n = _charCount;
        Grow(n + 1);
        _lineCount = 0;
        brokeWord = false;
        var lineStart = 0;
        var lastSpace = -1;
        var x = 0f;
        var spacing = _characterSpacing * 0.01f;
        var wordSpacing = _wordSpacing * 0.01f;
        var boldAll = (_fontStyle & FontStyles.Bold) != 0;
        for (var i = 0; i < n; i++)
        {
            ref readonly var c = ref _chars[i];
            var cs = CharSize(c, size);
            _size[i] = cs;
            if (c.codepoint == '\n')
            {
                // The newline belongs to the line it ends and has no advance, so it keeps an index
                // and a caret position without adding width.
                _x[i] = x; _adv[i] = 0;
                AddLine(f, lineStart, i, cs);
                lineStart = i + 1; x = 0; lastSpace = -1;
                continue;
            }
            var bold = boldAll || (c.style & FontStyles.Bold) != 0;
            var g = f.GetGlyph(c.codepoint, bold);
            var adv = g.advance * cs / FontAsset.BaseSize + spacing * cs;
            var space = IsSpace(c.codepoint);
            // Kerning applies only within a line and is scaled by the previous character's size.
            // It comes before the wrap test because it moves x, which that test uses.
            if (i > lineStart && _chars[i - 1].codepoint != '\n')
            {
                // Kerning tightens the previous character's advance towards this one.
                var kern = f.GetKerning(_chars[i - 1].codepoint, c.codepoint) * _size[i - 1] / FontAsset.BaseSize;
                if (kern != 0f) { _adv[i - 1] += kern; x += kern; }
            }
            if (space) adv += wordSpacing * cs;
            // Spaces do not trigger a break but hang past the edge, so the next line starts with a
            // word. The first character of a line does not break either, so each line holds at
            // least one character and the loop moves on.
            if (wrap && !space && i > lineStart && x + adv > width + 0.01f)
            {
                if (lastSpace >= lineStart)
                {
                    AddLine(f, lineStart, lastSpace, cs);
                    lineStart = lastSpace + 1;
                    x = 0;
                    // Characters after the last space were placed on the old line and move to the
                    // start of the new one. With width 50 and advances of 10, "abc defg" overflows
                    // at "e": the line closes after the space, "d" moves from 40 to 0 and "e" goes
                    // to 10.
                    for (var j = lineStart; j < i; j++) { _x[j] = x; x += _adv[j]; }
                }
                else
                {
                    // No space on this line to break at, so the word is split just before this
                    // character.
                    brokeWord = true;
                    AddLine(f, lineStart, i - 1, cs);
                    lineStart = i; x = 0;
                }
                // A single character wider than the line stays where it is but is reported like a
                // split word, so that auto-sizing tries a smaller size.
                lastSpace = -1;
            }
            else if (wrap && !space && i == lineStart && adv > width + 0.01f) brokeWord = true;
            _x[i] = x; _adv[i] = adv;
            x += adv;
            if (space) lastSpace = i;
        }
        // The last line has no newline to close it. This call also runs for an empty text, so
        // there is at least one line.
        AddLine(f, lineStart, n - 1, n > 0 ? _size[n - 1] : size);

        maxWidth = 0;
        var baseline = 0f;
        var extra = _lineSpacing * 0.01f * size;
        for (var k = 0; k < _lineCount; k++)
        {
            ref var li = ref _lines[k];
            // Baselines are measured from the top of the block with y pointing up, so they are
            // negative and fall line by line.
            if (k == 0) baseline = -li.ascender;
            else
            {
                ref var prev = ref _lines[k - 1];
                // The step is the previous line's depth and gap plus this line's ascent. With
                // ascender 30, descender -8 and gap 4, the baselines are -30 and -72, and the
                // two-line height is 72 + 8 = 80: no gap follows the last line.
                baseline -= -prev.descender + (prev.lineHeight - (prev.ascender - prev.descender)) + li.ascender + extra;
            }
            li.baseline = baseline;
            maxWidth = MathF.Max(maxWidth, li.width);
            for (var i = li.firstCharacterIndex; i <= li.lastCharacterIndex; i++) _line[i] = k;
        }
        height = _lineCount == 0 ? 0 : -(_lines[_lineCount - 1].baseline + _lines[_lineCount - 1].descender);
        _visibleLines = _lineCount;
    }

    /// <summary>
    /// The alignment value packs the horizontal choice in its low byte and the vertical one in the
    /// next byte.
    /// </summary>
    private static int Horizontal(TextAlignmentOptions a) => (int)a & 0xFF;
    private static int Vertical(TextAlignmentOptions a) => (int)a & 0xFF00;

    /// <summary>Truncates by the overflow mode, aligns the block in the rect, and fills the text info.</summary>
    private void Place(FontAsset f, Rect r, float height)
    {
        _ellipsis = false; _ellipsisLine = -1;
        if ((_overflow == TextOverflowModes.Truncate || _overflow == TextOverflowModes.Ellipsis) && _lineCount > 1)
        {
            var keep = _lineCount;
            // Starts at 1, so the first line is kept even if it is taller than the rect. With line
            // bottoms at 38, 80 and 122 in a rect 90 high, two lines stay and height becomes 80,
            // so alignment uses only what is shown.
            for (var k = 1; k < _lineCount; k++)
                if (-(_lines[k].baseline + _lines[k].descender) > r.height + 0.01f) { keep = k; break; }
            if (keep < _lineCount)
            {
                _visibleLines = keep;
                height = -(_lines[keep - 1].baseline + _lines[keep - 1].descender);
                if (_overflow == TextOverflowModes.Ellipsis) PlaceEllipsis(f, keep - 1, r.width);
            }
        }
        // Covers a single line that is too wide with wrapping off; the cut above looks only at
        // height.
        if (_overflow == TextOverflowModes.Ellipsis && !_ellipsis && _visibleLines == 1 && _lines[0].width > r.width + 0.01f && !_wrap)
            PlaceEllipsis(f, 0, r.width);

        var v = Vertical(_alignment);
        // The y of the block's top edge. In the centred case half the free height goes above: a
        // block of 40 in a rect from -50 to 50 starts at 20 and ends at -20.
        float top = v switch
        {
            256 => r.yMax,
            1024 => r.yMin + height,
            _ => r.yMax - (r.height - height) * 0.5f,
        };
        var h = Horizontal(_alignment);
        var hf = (h & 2) != 0 ? 0.5f : (h & 4) != 0 ? 1f : 0f;

        var n = _charCount;
        if (_info.characterInfo.Length < n) Array.Resize(ref _info.characterInfo, Math.Max(n, _info.characterInfo.Length * 2));
        if (_info.lineInfo.Length < _lineCount) Array.Resize(ref _info.lineInfo, Math.Max(_lineCount, _info.lineInfo.Length * 2));
        _info.characterCount = n;
        _info.lineCount = _visibleLines;
        var ppu = pixelsPerUnit;
        var gen = _generator._characters;
        gen.Clear();
        var visibleCount = 0;
        for (var k = 0; k < _lineCount; k++)
        {
            ref var li = ref _lines[k];
            // A shortened line is aligned by its kept characters plus the ellipsis, not by its
            // full width.
            var lineWidth = k == _ellipsisLine ? _ellipsisX + _ellipsisAdvance : li.width;
            var offset = r.xMin + (r.width - lineWidth) * hf;
            // Changes the scratch from block-relative to local coordinates, so a second Place
            // without a new Run would shift the lines again.
            li.baseline = top + li.baseline;
            if (k < _info.lineInfo.Length) _info.lineInfo[k] = li;
            // Characters on cut lines and behind the ellipsis are stored too, only marked
            // invisible, so indices match the parsed characters and a caret can still be placed
            // among them.
            for (var i = li.firstCharacterIndex; i <= li.lastCharacterIndex; i++)
            {
                ref readonly var c = ref _chars[i];
                var s = _size[i] / FontAsset.BaseSize;
                var asc = f.ascender * s; var desc = f.descender * s;
                var x0 = offset + _x[i];
                var shown = k < _visibleLines && c.codepoint != '\n' && !IsSpace(c.codepoint) && !(k == _ellipsisLine && _x[i] + _adv[i] > _ellipsisX + 0.01f);
                if (shown) visibleCount++;
                var col = c.hasColor ? c.color : color;
                _info.characterInfo[i] = new CharacterInfo
                {
                    character = c.codepoint < 0x10000 ? (char)c.codepoint : '\uFFFD', codepoint = c.codepoint, index = c.sourceIndex,
                    lineNumber = k, pointSize = _size[i], isVisible = shown, style = c.style | _fontStyle, color = col,
                    origin = x0, xAdvance = x0 + _adv[i], baseLine = li.baseline, ascender = li.baseline + asc, descender = li.baseline + desc,
                    topLeft = new Vector3(x0, li.baseline + asc), bottomLeft = new Vector3(x0, li.baseline + desc),
                    topRight = new Vector3(x0 + _adv[i], li.baseline + asc), bottomRight = new Vector3(x0 + _adv[i], li.baseline + desc),
                };
                gen.Add(new UICharInfo { cursorPos = new Vector2(x0 * ppu, (li.baseline + asc) * ppu), charWidth = _adv[i] * ppu });
            }
            // Must come after the character loop, which compares _ellipsisX with line-relative
            // positions.
            if (k == _ellipsisLine) { _ellipsisX += offset; _ellipsisBaseline = li.baseline; }
        }
        _generator.characterCountVisible = visibleCount;
        _generator.lineCount = _visibleLines;
    }

    /// <summary>
    /// Advance of the ellipsis as PlaceEllipsis computed it; Place reads it only for the line in
    /// _ellipsisLine.
    /// </summary>
    private float _ellipsisAdvance;

    private void PlaceEllipsis(FontAsset f, int line, float width)
    {
        ref var li = ref _lines[line];
        // The ellipsis takes the size of the line's last character, measured before any are cut.
        var size = li.characterCount > 0 ? _size[li.lastCharacterIndex] : _fontSize;
        var g = f.GetGlyph(0x2026, false);
        var adv = g.advance * size / FontAsset.BaseSize;
        // Cut characters from the end of the line until the ellipsis fits after them.
        var end = li.lastCharacterIndex;
        while (end >= li.firstCharacterIndex && (_x[end] + _adv[end] + adv > width + 0.01f || IsSpace(_chars[end].codepoint) || _chars[end].codepoint == '\n')) end--;
        // With width 100, advances of 10 and an ellipsis of 12, characters are kept up to 80, as
        // 90 + 12 would be too wide. Spaces before the ellipsis are dropped as well. If nothing
        // remains, it stands at the start of the line.
        _ellipsis = true;
        _ellipsisLine = line;
        _ellipsisX = end >= li.firstCharacterIndex ? _x[end] + _adv[end] : 0f;
        _ellipsisSize = size;
        _ellipsisAdvance = adv;
    }

    /// <summary>The local x of a caret before character <paramref name="index"/> (0 .. character count).</summary>
    public float GetCaretX(int index)
    {
        EnsureLayout();
        var r = rectTransform.rect;
        var n = _info.characterCount;
        // An empty text has no character to measure from, so the caret goes where the alignment
        // would put the first one.
        if (n == 0) return Horizontal(_alignment) switch { 2 => r.center.x, 4 => r.xMax, _ => r.xMin };
        if (index <= 0) return _info.characterInfo[0].bottomLeft.x;
        // Takes the right edge of the preceding character, so index 1 in "ab" gives the right edge
        // of "a", and an index past the end gives the end of the text. At a wrap the caret
        // therefore stays on the earlier line.
        return _info.characterInfo[Math.Min(index, n) - 1].bottomRight.x;
    }

    internal override void Populate(UiDrawContext ctx)
    {
        EnsureLayout();
        var f = font;
        // Leaves before PushClip and Begin, so their matching PopClip and End are not owed.
        if (f == null || _charCount == 0) return;
        var list = ctx.list;
        var masking = _overflow == TextOverflowModes.Masking || _overflow == TextOverflowModes.ScrollRect;
        if (masking) list.PushClip(PixelBounds(ctx, rectTransform.rect));
        // Plain texts draw from the same field atlas: the distance-field shader keeps them crisp too.
        var mat = material ?? f.material;
        if (f.material.mainTexture != f.atlasTexture) f.material.mainTexture = f.atlasTexture;
        // Everything up to End draws with this one atlas. Underlines and strikethroughs use its
        // solid spot so that they can share the batch with the glyphs.
        ctx.Begin(f.atlasTexture, mat, _plain);
        var alpha = ctx.color.a;
        var elementColor = ctx.color;
        var solid = f.SolidUv;
        for (var i = 0; i < _charCount; i++)
        {
            ref readonly var ci = ref _info.characterInfo[i];
            if (!ci.isVisible) continue;
            ref readonly var sc = ref _chars[i];
            var bold = (ci.style & FontStyles.Bold) != 0;
            var g = f.GetGlyph(sc.codepoint, bold, out var owner);
            // A tagged colour replaces the element's colour but is still faded by its alpha: 0.5
            // in the tag and 0.5 on the element give 0.25. Effect passes ignore tags and use the
            // pass's colour throughout.
            var col = sc.hasColor && !ctx.effectPass ? new Color(sc.color.r, sc.color.g, sc.color.b, sc.color.a * alpha) : elementColor;
            Color32 c32 = col;
            var s = ci.pointSize / FontAsset.BaseSize;
            // The texture coordinates refer to the atlas of f, which is the one bound, so only
            // glyphs owned by f are emitted.
            if (!g.isEmpty && owner == f) EmitGlyph(ctx, f, g, ci.origin, ci.baseLine, s, (ci.style & FontStyles.Italic) != 0, c32);
            if ((ci.style & (FontStyles.Strikethrough | FontStyles.Underline)) != 0)
            {
                // Thickness follows the character's size but not below 1 unit: 2.16 at size 36,
                // and 1 instead of 0.6 at size 10. Each character draws its own piece from origin
                // to advance, so neighbouring pieces meet.
                var thick = MathF.Max(1f, ci.pointSize * 0.06f);
                if ((ci.style & FontStyles.Strikethrough) != 0)
                {
                    // Drawn in the text's own colour across its strokes, a line as thin as an underline is lost.
                    var strike = MathF.Max(2f, ci.pointSize * 0.12f);
                    var y = ci.baseLine + f.capHeight * s * 0.5f - strike / 2;
                    ctx.Quad(new Rect(ci.origin, y, ci.xAdvance - ci.origin, strike), solid, c32);
                }
                if ((ci.style & FontStyles.Underline) != 0)
                {
                    var y = ci.baseLine + f.descender * s * 0.35f - thick / 2;
                    ctx.Quad(new Rect(ci.origin, y, ci.xAdvance - ci.origin, thick), solid, c32);
                }
            }
        }
        // The ellipsis is not one of the parsed characters, so it is drawn separately, in the
        // element's colour and without italics.
        if (_ellipsis)
        {
            var g = f.GetGlyph(0x2026, false);
            if (!g.isEmpty) EmitGlyph(ctx, f, g, _ellipsisX, _ellipsisBaseline, _ellipsisSize / FontAsset.BaseSize, false, elementColor);
        }
        list.End();
        if (masking) list.PopClip();
    }

    private static void EmitGlyph(UiDrawContext ctx, FontAsset f, in Glyph g, float penX, float baseline, float s, bool italic, Color32 c)
    {
        var x0 = penX + g.left * s; var y0 = baseline + g.bottom * s;
        var x1 = x0 + g.width * s; var y1 = y0 + g.height * s;
        var uv = f.GlyphUv(g);
        if (!italic) { ctx.Quad(new Rect(x0, y0, x1 - x0, y1 - y0), uv, c); return; }
        // Slant about the baseline.
        const float Shear = 0.21f;
        // The shift grows with distance from the baseline: a corner 30 above moves right by 6.3,
        // one 10 below moves left by 2.1. Points on the baseline stay put, so advances need no
        // change.
        var b = (y0 - baseline) * Shear; var t = (y1 - baseline) * Shear;
        ctx.Quad(new Vector2(x0 + b, y0), new Vector2(x1 + b, y0), new Vector2(x1 + t, y1), new Vector2(x0 + t, y1),
            new Vector2(uv.xMin, uv.yMin), new Vector2(uv.xMax, uv.yMin), new Vector2(uv.xMax, uv.yMax), new Vector2(uv.xMin, uv.yMax), c);
    }

    private static Rect PixelBounds(UiDrawContext ctx, Rect r)
    {
        var m = ctx.localToPixels;
        var a = m.MultiplyPoint(new Vector3(r.xMin, r.yMin)); var b = m.MultiplyPoint(new Vector3(r.xMax, r.yMax));
        // The transform can swap the order of the corners, for example when y points down in
        // pixels, so minimum and maximum are taken again.
        return Rect.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
    }
}
