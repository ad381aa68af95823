/*
 * Checks the font files in content/Fonts against what the game's text needs: an outline format
 * usable for distance fields, a licence beside each face, full letter coverage and a working
 * fallback. Each test loads its own FontCatalog from the folder found by FontsFolder, then
 * inspects the faces as raw bytes or through SkiaSharp.
 */
using Cobbleroam.Engine.Content.Art;
using SkiaSharp;

namespace Cobbleroam.Engine.Tests.Content;

public sealed class FontTests
{
    /// <summary>
    /// Climbs from the test output folder until an ancestor holds the font map itself, so an empty
    /// Fonts folder is not mistaken for the real one.
    /// </summary>
    private static string FontsFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "content", "Fonts", FontCatalog.FileName))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "content", "Fonts");
    }

    // Letters of the seven languages beyond plain ASCII, and the punctuation their texts use.
    private const string Letters =
        "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789.,:;!?¡¿'\"()-+%&€«»‘’‚“”„…–—" +
        "àáâãäåæçèéêëìíîïñòóôõöøùúûüýÿœßÀÁÂÃÄÅÆÇÈÉÊËÌÍÎÏÑÒÓÔÕÖØÙÚÛÜÝŸŒºª";

    [Fact]
    public void Every_named_font_maps_to_a_shipped_truetype_face_with_its_licence()
    {
        var catalog = FontCatalog.Load(FontsFolder());
        Assert.True(catalog.Fonts.ContainsKey("Fonts/MinionPro-Bold SDF"));
        Assert.NotNull(catalog.ResolveMaterial("Fonts/MinionPro-Bold_Outline_2"));
        foreach (var file in catalog.AllFaceFiles())
        {
            Assert.True(File.Exists(file), "missing face " + file);
            // Distance-field text needs quadratic outlines: sfnt version 1.0, a glyf table and no CFF.
            var bytes = File.ReadAllBytes(file);
            // A CFF-based OpenType file would start with the letters OTTO instead.
            Assert.Equal(new byte[] { 0, 1, 0, 0 }, bytes[..4]);
            var tables = ReadTableTags(bytes);
            Assert.Contains("glyf", tables);
            Assert.DoesNotContain("CFF ", tables);
            // One licence covers a family: Lato-Regular.ttf gives Lato, hence Lato-LICENSE.txt.
            var family = Path.GetFileNameWithoutExtension(file).Split('-')[0];
            Assert.True(File.Exists(Path.Combine(catalog.Folder, family + "-LICENSE.txt")), "no licence beside " + file);
        }
    }

    [Fact]
    public void Every_face_has_every_letter_of_the_seven_languages_and_draws_it()
    {
        var catalog = FontCatalog.Load(FontsFolder());
        foreach (var file in catalog.AllFaceFiles())
        {
            using var face = SKTypeface.FromFile(file);
            Assert.NotNull(face);
            // Returns one glyph id per letter, in order, with 0 for a letter the face lacks. The
            // indices line up because each letter is a single char.
            var glyphs = face.GetGlyphs(Letters);
            var missing = new string(Letters.Where((_, i) => glyphs[i] == 0).ToArray());
            Assert.True(missing.Length == 0, Path.GetFileName(file) + " lacks " + missing);
            // The outlines are real: an accented capital fills pixels.
            using var font = new SKFont(face, 48);
            using var bitmap = new SKBitmap(64, 64);
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                using var paint = new SKPaint { Color = SKColors.Black, IsAntialias = true };
                canvas.DrawText("Ç", 8, 48, SKTextAlign.Left, font, paint);
            }
            var inked = 0;
            // Counts only pixels more than half covered, so faint antialiasing does not pass as a
            // drawn letter.
            for (var y = 0; y < 64; y++) for (var x = 0; x < 64; x++) if (bitmap.GetPixel(x, y).Alpha > 128) inked++;
            Assert.True(inked > 80, Path.GetFileName(file) + " drew almost nothing");
        }
    }

    [Fact]
    public void Unknown_font_names_fall_back_to_the_default_face()
    {
        var catalog = FontCatalog.Load(FontsFolder());
        Assert.Equal(Path.Combine(catalog.Folder, catalog.DefaultFace), catalog.ResolveFont("Fonts/NoSuchFont SDF"));
        // Lower case still finds the mapped entry.
        Assert.EndsWith("AveriaSerifGWF-Bold.ttf", catalog.ResolveFont("fonts/minionpro-bold sdf"));
    }

    /// <summary>
    /// Reads the sfnt table directory: a big-endian count at byte 4, then 16-byte records from byte
    /// 12, each starting with a four-character tag. The third tag is at 12 + 2 * 16 = 44. Short
    /// tags are padded, hence the space in "CFF ".
    /// </summary>
    private static List<string> ReadTableTags(byte[] b)
    {
        var count = (b[4] << 8) | b[5];
        return Enumerable.Range(0, count).Select(i => System.Text.Encoding.ASCII.GetString(b, 12 + i * 16, 4)).ToList();
    }
}
