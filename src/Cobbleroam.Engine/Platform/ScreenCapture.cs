namespace Cobbleroam.Engine;

/// <summary>Screenshots asked for by the game: each is written once the frame being made has been drawn.</summary>
public static class ScreenCapture
{
    private static readonly List<string> Pending = new();

    public static void CaptureScreenshot(string path)
    {
        lock (Pending) Pending.Add(path);
    }

    internal static string[] TakePending()
    {
        lock (Pending)
        {
            if (Pending.Count == 0) return Array.Empty<string>();
            var all = Pending.ToArray();
            Pending.Clear();
            return all;
        }
    }

    [WorldReset]
    private static void Forget()
    {
        lock (Pending) Pending.Clear();
    }
}
