namespace Cobbleroam.Engine.UI;

/// <summary>
/// The glyphs the first screen of the last start built, kept in a list so the next start builds them behind the
/// start-up picture instead of in its first frame.
/// </summary>
public static class FirstScreenGlyphs
{
    public const string FileName = "first-screen-glyphs.txt";

    /// <summary>Builds the listed glyphs (see <see cref="FontAsset.BuildListed"/>: only while nothing else uses fonts). Returns how many.</summary>
    public static int Build(string folder)
    {
        string list;
        try { list = File.ReadAllText(Path.Combine(folder, FileName)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return 0; }
        return FontAsset.BuildListed(list);
    }

    /// <summary>Writes what the fonts have built so far. False when the folder cannot be written (the next start builds as it goes).</summary>
    public static bool Save(string folder)
    {
        var file = Path.Combine(folder, FileName);
        var part = file + ".part";
        try
        {
            Directory.CreateDirectory(folder);
            // Written aside and moved over, so a start cut short never leaves half a list.
            File.WriteAllText(part, FontAsset.BuiltGlyphList());
            File.Move(part, file, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }
}
