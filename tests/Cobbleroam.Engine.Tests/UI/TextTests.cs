/*
 * Tests text from the glyph atlas up to the draw command: distance fields and atlas growth in
 * FontAsset, then measuring, wrapping, auto-sizing, alignment, overflow and caret positions in
 * Text. The atlas tests talk to a FontAsset directly, while the layout tests build a UiFixture and
 * put one label on its canvas, mostly through MakeText. Layout results are read straight after a
 * property is set, without running a frame; a frame is run where a test looks at what was drawn.
 * Expected positions are in the label's local space, with the origin in the middle of its rect.
 */
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.UI;

namespace Cobbleroam.Engine.Tests.UI;

public class TextTests
{
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>
    /// Checks for the file first, so a machine without the font fails with a clear message. What it
    /// returns is the shared default asset, so callers must not dispose it.
    /// </summary>
    private static FontAsset Font()
    {
        Assert.True(File.Exists(DejaVu), "the test font is missing: " + DejaVu);
        return FontAsset.defaultFontAsset ?? throw new InvalidOperationException("no default font");
    }

    private static Text MakeText(UiFixture f, string s, Vector2 size, float fontSize = 36)
    {
        var t = UiFixture.Add<Text>("Label", f.Root, Vector2.zero, size);
        t.font = Font();
        t.fontSize = fontSize;
        t.text = s;
        return t;
    }

    [Fact]
    public void Glyph_fields_are_inside_on_strokes_and_outside_in_holes()
    {
        var font = Font();
        // The letter O serves because it has both ink and an enclosed hole, so one glyph shows
        // high and low field values.
        var o = font.GetGlyph('O');
        Assert.False(o.isEmpty);
        var atlas = font.Atlas;
        // The middle of the O's bounding box is its hole; the middle of its left edge is ink.
        var cx = o.atlasX + o.atlasW / 2; var cy = o.atlasY + o.atlasH / 2;
        Assert.True(atlas.AlphaAt(cx, cy) < 100, "hole of O reads " + atlas.AlphaAt(cx, cy));
        var best = 0;
        // Scans the middle row from the left edge of the box to its centre and keeps the highest
        // value, so the test does not depend on where exactly the stroke lies.
        for (var x = o.atlasX; x < cx; x++) best = Math.Max(best, atlas.AlphaAt(x, cy));
        // A stroke about five base pixels wide peaks some two pixels inside the edge (128 is the edge).
        Assert.True(best > 160, "stroke of O peaks at " + best);
        // Far outside the shape (the padding corner) the field is at its floor.
        Assert.True(atlas.AlphaAt(o.atlasX, o.atlasY) < 40);
        // The texture holds the same field in alpha, white in colour.
        var px = font.atlasTexture.GetPixel32(cx, cy);
        Assert.Equal(255, px.r);
        Assert.Equal(atlas.AlphaAt(cx, cy), px.a);
    }

    [Fact]
    public void Every_letter_of_the_seven_languages_has_a_real_glyph()
    {
        var font = Font();
        const string letters =
            "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789" +
            "ÀÁÂÃÄÅÆÇÈÉÊËÌÍÎÏÑÒÓÔÕÖØÙÚÛÜÝŸŒàáâãäåæçèéêëìíîïñòóôõöøùúûüýÿœßĳĲ" +
            "¡¿«»€ºª·’‘“”–—…";
        foreach (var ch in letters)
        {
            // The owner shows which font supplied the glyph. Comparing it with the font asked
            // rules out a glyph borrowed from a fallback font.
            var g = font.GetGlyph(ch, false, out var owner);
            Assert.True(g.glyphIndex != 0, $"no glyph for '{ch}' (U+{(int)ch:X4})");
            Assert.Same(font, owner);
        }
        Assert.True(font.glyphCount >= letters.Length);
    }

    [Fact]
    public void The_atlas_grows_for_hundreds_of_glyphs_without_overlapping_them()
    {
        // Uses its own font instance, because the test fills the atlas and disposes it at the end;
        // the shared default font stays untouched.
        using var font = FontAsset.FromFile("Grow", DejaVu);
        var glyphs = new List<Glyph>();
        // Runs over 351 code points, 0x21 to 0x17F, asking for bold on the even ones. Empty glyphs
        // are left out, since they have no atlas area to compare.
        for (var cp = 0x21; cp < 0x180; cp++)
        {
            var g = font.GetGlyph(cp, cp % 2 == 0);
            if (!g.isEmpty) glyphs.Add(g);
        }
        Assert.True(glyphs.Count > 300, "glyphs: " + glyphs.Count);
        Assert.True(font.atlasWidth > 512 && font.atlasHeight > 512, "the atlas did not grow both ways");
        Assert.Equal(font.atlasWidth, font.atlasTexture.width);
        Assert.Equal(font.atlasHeight, font.atlasTexture.height);
        var rects = glyphs.Select(g => new Rect(g.atlasX, g.atlasY, g.atlasW, g.atlasH)).ToList();
        for (var i = 0; i < rects.Count; i++)
        {
            Assert.True(rects[i].xMax <= font.atlasWidth && rects[i].yMax <= font.atlasHeight);
            // Compares each pair once, as j starts after i.
            for (var j = i + 1; j < rects.Count; j++) Assert.False(rects[i].Overlaps(rects[j]), $"glyphs {i} and {j} overlap");
        }
        // The first glyph survived every growth: its field still reads the same in the texture.
        var first = glyphs[0];
        var fresh = FontAsset.FromFile("Fresh", DejaVu);
        // The fresh atlas has been asked for this glyph alone and serves as the reference. The
        // glyph may lie elsewhere there, so pixels are compared relative to each glyph's own
        // corner, on every third row and column.
        var again = fresh.GetGlyph(first.codepoint, first.bold);
        for (var y = 0; y < first.atlasH; y += 3)
            for (var x = 0; x < first.atlasW; x += 3)
                Assert.Equal(fresh.atlasTexture.GetPixel32(again.atlasX + x, again.atlasY + y).a, font.atlasTexture.GetPixel32(first.atlasX + x, first.atlasY + y).a);
        fresh.Dispose();
    }

    [Fact]
    public void Preferred_width_grows_with_text_and_height_with_wrapped_lines()
    {
        var f = new UiFixture();
        var t = MakeText(f, "Hello", new Vector2(300, 50));
        var w1 = t.preferredWidth;
        t.text = "Hello world";
        var w2 = t.preferredWidth;
        Assert.True(w2 > w1 + 50, $"{w1} -> {w2}");
        // Widths add up: two words measured apart sum to the measure of the two together.
        var a = t.GetPreferredValues("Hello").x;
        var b = t.GetPreferredValues(" world").x;
        Assert.Equal(w2, a + b, 1);
        // Bigger type measures proportionally.
        t.fontSize = 72;
        Assert.Equal(w2 * 2, t.preferredWidth, 1);
        // The size goes back to 36 before the line height is taken, as the wrapped text below is
        // measured at that size too.
        t.fontSize = 36;

        var oneLine = t.preferredHeight;
        t.text = "The quick brown fox jumps over the lazy dog again and again";
        t.enableWordWrapping = true;
        var wrapped = t.preferredHeight;
        var lines = t.textInfo.lineCount;
        Assert.True(lines >= 3, "lines: " + lines);
        Assert.Equal(oneLine * lines, wrapped, 0); // same line height each line (no extra spacing)
        for (var i = 0; i < lines; i++) Assert.True(t.textInfo.lineInfo[i].width <= 300.01f);
        // Words are not split: every line starts with a letter after a space or at the start.
        var parsed = t.GetParsedText();
        for (var i = 1; i < lines; i++)
            Assert.Equal(' ', parsed[t.textInfo.lineInfo[i].firstCharacterIndex - 1]);
        t.enableWordWrapping = false;
        Assert.Equal(1, t.textInfo.lineCount);
        // With wrapping off the preferred width is that of the whole sentence, so it may exceed
        // the 300 wide rect.
        Assert.True(t.preferredWidth > 300);
    }

    [Fact]
    public void A_font_name_nothing_answers_falls_back_to_the_default_font_with_one_error()
    {
        var f = new UiFixture();
        var errors = new List<string>();
        // Keeps errors only. The handler is removed in the finally block, because the event is
        // static and would otherwise go on feeding this list during later tests.
        void OnLog(LogLevel level, string message) { if (level == LogLevel.Error) errors.Add(message); }
        Debug.MessageLogged += OnLog;
        try
        {
            var t = UiFixture.Add<Text>("T", f.Root, Vector2.zero, new Vector2(200, 50));
            t.fontName = "Fonts/NoSuchFace SDF";
            t.text = "Hello";
            // Several frames run so that an error repeated on each frame would show up as more
            // than one entry.
            for (var i = 0; i < 5; i++) f.Frame();
            Assert.Same(Font(), t.font);
            Assert.Single(errors, e => e.Contains("NoSuchFace"));
            Assert.Single(RenderSystem.Frame.FindOnScreen("Hello"));
        }
        finally { Debug.MessageLogged -= OnLog; }
    }

    [Fact]
    public void Kerned_pairs_sit_closer_than_their_letters_apart()
    {
        var f = new UiFixture();
        var t = MakeText(f, "AV", new Vector2(400, 60), 48);
        var pair = t.preferredWidth;
        var apart = t.GetPreferredValues("A").x + t.GetPreferredValues("V").x;
        Assert.True(pair < apart - 1f, $"AV {pair} vs A+V {apart}");
        // The caret after A moves in by the same amount.
        Assert.Equal(pair - t.GetPreferredValues("V").x, t.GetCaretX(1) - t.GetCaretX(0), 2);
    }

    [Fact]
    public void Auto_size_picks_the_largest_size_that_fits_between_min_and_max()
    {
        var f = new UiFixture();
        var t = MakeText(f, "Treasure chest", new Vector2(200, 60));
        t.enableAutoSizing = true;
        t.fontSizeMin = 10; t.fontSizeMax = 80;
        // With auto-sizing on, fontSize returns the size that was picked. The open range check
        // makes sure neither limit was hit, so the fit itself decided.
        var chosen = t.fontSize;
        Assert.InRange(chosen, 10.01f, 79.99f);
        var at = t.GetPreferredValuesAt(chosen);
        var above = t.GetPreferredValuesAt(chosen + 0.1f);
        Assert.True(at.x <= 200.01f && at.y <= 60.01f, "chosen size does not fit: " + at);
        // A size 0.1 larger must fail in one of three ways: too wide, too high, or wrapped into
        // more lines. The line count matters because a wrapped text can still lie within 200 by
        // 60.
        Assert.True(above.x > 200 || above.y > 60 || t.LineCountAt(chosen + 0.1f) > t.LineCountAt(chosen), "a larger size would fit too: " + above);

        // Everything fits: the maximum. Nothing fits: the minimum.
        t.text = "Hi";
        t.rectTransform.sizeDelta = new Vector2(1000, 1000);
        Assert.Equal(80f, t.fontSize);
        t.text = "Supercalifragilisticexpialidocious";
        t.rectTransform.sizeDelta = new Vector2(20, 10);
        // The minimum holds even though the word does not fit a 20 by 10 rect at that size.
        Assert.Equal(10f, t.fontSize);
    }

    [Fact]
    public void Alignment_places_lines_in_the_rect()
    {
        var f = new UiFixture();
        var t = MakeText(f, "Gold", new Vector2(400, 100));
        var w = t.preferredWidth;
        t.alignment = TextAlignmentOptions.TopLeft;
        // A centred rect of 400 by 100 runs from -200 to 200 across and from -50 to 50 upwards,
        // which gives the edge values used below.
        Assert.Equal(-200f, t.textInfo.characterInfo[0].bottomLeft.x, 2);
        t.alignment = TextAlignmentOptions.Center;
        Assert.Equal(-w / 2, t.textInfo.characterInfo[0].bottomLeft.x, 1);
        t.alignment = TextAlignmentOptions.BottomRight;
        var last = t.textInfo.characterInfo[3];
        Assert.Equal(200f, last.bottomRight.x, 1);
        Assert.Equal(-50f, last.descender, 1);
        t.alignment = TextAlignmentOptions.TopLeft;
        Assert.Equal(50f, t.textInfo.characterInfo[0].ascender, 1);
    }

    [Fact]
    public void Truncate_and_ellipsis_drop_the_lines_below_the_rect()
    {
        var f = new UiFixture();
        var t = MakeText(f, "one two three four five six seven eight nine ten", new Vector2(150, 90));
        var lineH = t.GetPreferredValues("x").y;
        t.overflowMode = TextOverflowModes.Overflow;
        var all = t.textInfo.lineCount;
        // Guards the test itself: unless the full text is higher than the rect, there would be
        // nothing to cut.
        Assert.True(all * lineH > 90);
        t.overflowMode = TextOverflowModes.Truncate;
        // Only whole lines count, so the division is rounded down; a line that would fit in part
        // is dropped.
        Assert.Equal((int)(90 / lineH), t.textInfo.lineCount);
        // Characters of dropped lines stay in characterInfo but are marked invisible. Spaces are
        // skipped, so that they cannot satisfy the check by themselves.
        var hidden = Enumerable.Range(0, t.textInfo.characterCount).Count(i => !t.textInfo.characterInfo[i].isVisible && t.GetParsedText()[i] != ' ');
        Assert.True(hidden > 0);
        t.overflowMode = TextOverflowModes.Ellipsis;
        f.Frame();
        Assert.Contains(RenderSystem.Frame.ScreenCommands(), c => ReferenceEquals(c.source, t));
    }

    [Fact]
    public void Caret_positions_follow_the_characters()
    {
        var f = new UiFixture();
        var t = MakeText(f, "", new Vector2(400, 60));
        Assert.Equal(-200f, t.GetCaretX(0), 2); // empty: the rect's left edge
        t.text = "abc";
        var x0 = t.GetCaretX(0); var x1 = t.GetCaretX(1); var x3 = t.GetCaretX(3);
        Assert.Equal(-200f, x0, 2);
        Assert.True(x1 > x0 && x3 > x1);
        Assert.Equal(x3, t.GetCaretX(99), 3); // beyond the end clamps to the last character
        // Measuring other strings leaves the placed layout alone.
        _ = t.GetPreferredValues("a much longer string that wraps", 50, 50);
        _ = t.preferredHeight;
        Assert.Equal(x3, t.GetCaretX(3), 4);
        Assert.Equal(3, t.textInfo.characterCount);
        Assert.Equal(t.textInfo.characterInfo[2].bottomRight.x, x3, 3);
        // The pixel view is the local layout times pixels per unit (the canvas scale).
        var gen = t.cachedTextGenerator;
        Assert.Equal(3, gen.characterCount);
        // The last caret minus the origin of c is the advance of c, here scaled to pixels for the
        // generator's view.
        Assert.Equal((x3 - t.textInfo.characterInfo[2].origin) * t.pixelsPerUnit, gen.characters[2].charWidth, 2);
    }

    [Fact]
    public void Drawing_emits_one_labelled_command_of_glyph_quads_in_the_font_atlas()
    {
        var f = new UiFixture();
        var t = MakeText(f, "<b>Play</b> now", new Vector2(400, 60));
        t.color = Color.red;
        f.Frame();
        // The command is found by the text without its tags, so the label must come from the
        // parsed string.
        var cmd = RenderSystem.Frame.FindOnScreen("Play now").Single();
        Assert.Same(t.font!.atlasTexture, cmd.texture);
        Assert.Equal(FontAsset.SdfMaterialName, cmd.material!.shaderName);
        Assert.Equal(7 * 6, cmd.indexCount); // seven visible glyphs, no quad for the space
        Assert.True(cmd.bounds.width > 50);
        // Takes the last pass of the frame, where the overlay canvas is expected, and reads the
        // first vertex to see that the label's red reached the mesh.
        var pass = RenderSystem.Frame[RenderSystem.Frame.passCount - 1];
        var v = pass.list.Vertices[cmd.firstVertex];
        Assert.Equal(255, v.color.r);
        Assert.Equal(0, v.color.g);
    }
}
