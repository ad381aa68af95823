namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>
/// A content folder that is the repository's except for one file: every other entry is a symbolic link to the
/// original, and only the folders on the way to the file are made for real, so a damaged copy costs a few links.
/// </summary>
public sealed class ContentOverlay : IDisposable
{
    public readonly string Root;

    /// <summary>The file at <paramref name="relativePath"/> (under the content folder) is copied, then handed to <paramref name="damage"/>.</summary>
    public ContentOverlay(string relativePath, Action<string> damage)
    {
        var from = Profile.ProfileTestWorld.RepoContentFolder();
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
        File.Copy(source, target);
        damage(target);
    }

    public void Dispose() => Directory.Delete(Root, true);
}
