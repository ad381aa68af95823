using System.Text;

namespace Cobbleroam.Engine.Platform;

/// <summary>
/// The console streams with every failed write dropped: a terminal closed under the game (an input/output error)
/// or a log whose reader went must never stop it, least of all its quit and its save on the way out.
/// </summary>
public sealed class DroppingConsole : TextWriter
{
    private readonly TextWriter _inner;
    private volatile bool _broken;

    private DroppingConsole(TextWriter inner) => _inner = inner;

    /// <summary>Puts the program's output and error streams behind writers that drop what cannot be written.</summary>
    public static void Install()
    {
        if (Console.Out is not DroppingConsole) Console.SetOut(new DroppingConsole(Console.Out));
        if (Console.Error is not DroppingConsole) Console.SetError(new DroppingConsole(Console.Error));
    }

    /// <summary>Whether a write has failed (from then on nothing more is tried).</summary>
    public bool Broken => _broken;

    public override Encoding Encoding => _inner.Encoding;

    private void Try(Action<TextWriter> write)
    {
        if (_broken) return;
        try { write(_inner); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { _broken = true; }
    }

    public override void Write(char value) => Try(w => w.Write(value));
    public override void Write(string? value) => Try(w => w.Write(value));
    public override void Write(char[] buffer, int index, int count) => Try(w => w.Write(buffer, index, count));
    public override void WriteLine() => Try(w => w.WriteLine());
    public override void WriteLine(string? value) => Try(w => w.WriteLine(value));
    public override void Flush() => Try(w => w.Flush());
}
