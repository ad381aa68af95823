namespace Cobbleroam.Board.View;

/// <summary>
/// A board piece that fades out in its own way when its record is cleared (fog particles rise and thin out); it
/// removes its object itself when done, instead of the presenter's plain sprite fade.
/// </summary>
public interface IFadingOutPiece
{
    void FadeOut();
}
