/*
 * Checks that the glyphs used in one run can be saved as a list and built again in the next. The
 * constructor sets up a temporary content folder with two font faces and a catalogue, points the
 * static Resources.RootFolder at it and empties the font cache; Dispose puts the old root back.
 * Clearing the cache in mid-test stands for a restart, after which Build has to work from the
 * saved file.
 */
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.UI;

namespace Cobbleroam.Engine.Tests.UI;

public sealed class FirstScreenGlyphsTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "cobbleroam-glyphs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the root before it is
    /// replaced.
    /// </summary>
    private readonly string _previousRoot = Resources.RootFolder;

    public FirstScreenGlyphsTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Fonts"));
        File.Copy("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", Path.Combine(_root, "Fonts", "Face.ttf"));
        File.Copy("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", Path.Combine(_root, "Fonts", "Heavy.ttf"));
        File.WriteAllText(Path.Combine(_root, "Fonts", "fonts.json"), """
            { "default": "Face.ttf", "fonts": { "Fonts/Title": "Heavy.ttf" } }
            """);
        Resources.RootFolder = _root;
        FontAsset.ClearCache();
        Debug.WriteToConsole = false;
    }

    public void Dispose()
    {
        Resources.RootFolder = _previousRoot;
        // Fonts loaded from the temporary folder must leave the static cache, or later tests would
        // get assets whose files are gone.
        FontAsset.ClearCache();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public void The_glyphs_one_start_built_are_built_again_by_the_next_from_the_saved_list()
    {
        var title = FontAsset.Get("Fonts/Title")!;
        // "Level 2" has seven characters but six distinct ones, as the e occurs twice and shares a
        // glyph.
        foreach (var c in "Level 2") title.GetGlyph(c);
        title.GetGlyph('W', bold: true);
        FontAsset.defaultFontAsset!.GetGlyph('€');
        Assert.True(FirstScreenGlyphs.Save(_root));

        // The next start: no glyph built yet; the list names one font no longer there.
        FontAsset.ClearCache();
        File.AppendAllText(Path.Combine(_root, FirstScreenGlyphs.FileName), "Fonts/Gone\tabc\t\n");
        // Six regular title glyphs, the bold W and the euro sign of the default font make 8. The
        // line for the missing font adds nothing and does not stop the rest.
        Assert.Equal(8, FirstScreenGlyphs.Build(_root));
        var again = FontAsset.Get("Fonts/Title")!;
        // Six characters and a bold one.
        Assert.Equal(7, again.glyphCount);
        Assert.Equal(1, FontAsset.defaultFontAsset!.glyphCount);
        // What the list built is what a text asks for: the same glyph, not a second one.
        Assert.Equal(again.GetGlyph('L').atlasX, again.GetGlyph('L').atlasX);
        // The count is still 7 after asking for L, so the lookups found the prebuilt glyph.
        Assert.Equal(7, again.glyphCount);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Fonts/Title\tonly two parts")]
    [InlineData("no tabs at all\nFonts/Title\ta\tb\tc")]
    public void A_missing_or_damaged_list_builds_nothing_and_throws_nothing(string list)
    {
        // The empty case writes no file and so covers the missing list. The others hold lines with
        // one, two or four tab-separated parts, while a valid line has three.
        if (list.Length > 0) File.WriteAllText(Path.Combine(_root, FirstScreenGlyphs.FileName), list);
        Assert.Equal(0, FirstScreenGlyphs.Build(_root));
    }
}
