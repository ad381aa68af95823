namespace Cobbleroam.TestSupport;

/// <summary>
/// A copy of a folder that differs in one file: every other entry is a symbolic link to the original, and only the
/// folders on the way to that file are made for real, so a damaged copy of the content (or of the program beside
/// it) costs a few links.
/// </summary>
public sealed class ContentOverlay : IDisposable
{
    public readonly string Root;

    /// <summary>
    /// <paramref name="from"/> with the entry at <paramref name="relativePath"/> made by <paramref name="make"/>, which
    /// gets the original's path and the copy's (nothing is at the copy's yet).
    /// </summary>
    public ContentOverlay(string from, string relativePath, Action<string, string> make)
    {
        Root = Path.Combine(Path.GetTempPath(), "cobbleroam-overlay-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        var parts = relativePath.Replace('\\', '/').Split('/');
        var source = from;
        var target = Root;
        Directory.CreateDirectory(target);
        for (var i = 0; i < parts.Length; i++)
        {
            foreach (var entry in Directory.EnumerateFileSystemEntries(source))
            {
                var name = Path.GetFileName(entry);
                if (name == parts[i]) continue;
                var link = Path.Combine(target, name);
                if (Directory.Exists(entry)) Directory.CreateSymbolicLink(link, entry);
                else File.CreateSymbolicLink(link, entry);
            }
            source = Path.Combine(source, parts[i]);
            target = Path.Combine(target, parts[i]);
            if (i < parts.Length - 1) Directory.CreateDirectory(target);
        }
        make(source, target);
    }

    /// <summary>The repository's content folder with the file at <paramref name="relativePath"/> copied, then handed to <paramref name="damage"/>.</summary>
    public static ContentOverlay Damaged(string contentFolder, string relativePath, Action<string> damage) =>
        new(contentFolder, relativePath, (original, copy) =>
        {
            File.Copy(original, copy);
            damage(copy);
        });

    public void Dispose() => Directory.Delete(Root, true);
}
