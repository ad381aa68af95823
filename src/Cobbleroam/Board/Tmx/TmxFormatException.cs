namespace Cobbleroam.Board.Tmx;

/// <summary>A level map that cannot be read. Maps come from outside the code, so every fault in one ends here.</summary>
public sealed class TmxFormatException : Exception
{
    public TmxFormatException(string message) : base(message) { }
    public TmxFormatException(string message, Exception inner) : base(message, inner) { }
}
