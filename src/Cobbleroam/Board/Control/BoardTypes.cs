namespace Cobbleroam.Board.Control;

// The numbers of these values are binding: other parts compare them by number.

public enum GameBoardState
{
    GBS_Normal = 0,
    GBS_LevelTilesCleared = 1,
    GBS_Failed = 2,
    GBS_Win = 3,
    GBS_PlayStartAnim = 4,
    GBS_BlowingAllBeforeFinish = 5,
    GBS_StartLevelAnimation = 6,
    GBS_Unloading = 7,
}

public enum BoardPauseType
{
    BPT_None = 0,
    BPT_Input = 1,
    BPT_Strategys = 2,
    BPT_Actions = 3,
}

public enum RefreshType
{
    RT_None = 0,
    RT_Normal = 1,
    RT_Humman = 2,
}

public enum BlowLineType
{
    Horizontal = 0,
    Vertical = 1,
}

/// <summary>A board plug-in: every broadcast walks the registered strategies in registration order.</summary>
public interface IBoardStrategy
{
    void OnMatch(MatchBoard board, RefreshType type, BoardPos lastCell, List<Cell> deleted);
    void Update(MatchBoard board, float dt);
    void OnInit(MatchBoard board);
    void OnUnInit();
    void OnSetValue(MatchBoard board, BoardValueType type, int id, float value, BoardPos pos);
    void OnLevelComplete(MatchBoard board);
}

/// <summary>A strategy that does nothing unless it overrides something.</summary>
public abstract class BoardStrategyBase : IBoardStrategy
{
    public virtual void OnMatch(MatchBoard board, RefreshType type, BoardPos lastCell, List<Cell> deleted) { }
    public virtual void Update(MatchBoard board, float dt) { }
    public virtual void OnInit(MatchBoard board) { }
    public virtual void OnUnInit() { }
    public virtual void OnSetValue(MatchBoard board, BoardValueType type, int id, float value, BoardPos pos) { }
    public virtual void OnLevelComplete(MatchBoard board) { }
}

/// <summary>The active rectangle of the board in cell units: minimum x and y, maximum x and y.</summary>
public struct BoardRect : IEquatable<BoardRect>
{
    public float xMin, yMin, xMax, yMax;

    public BoardRect(float xMin, float yMin, float xMax, float yMax)
    {
        this.xMin = xMin; this.yMin = yMin; this.xMax = xMax; this.yMax = yMax;
    }

    public override readonly string ToString() => "(" + xMin + ", " + yMin + ", " + xMax + ", " + yMax + ")";

    /// <summary>Whether the cell position lies in the rectangle, its edges included.</summary>
    public readonly bool Contains(BoardPos p) => p.x >= xMin && p.x <= xMax && p.y >= yMin && p.y <= yMax;

    public readonly bool Equals(BoardRect o) => xMin == o.xMin && yMin == o.yMin && xMax == o.xMax && yMax == o.yMax;
    public override readonly bool Equals(object? obj) => obj is BoardRect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(xMin, yMin, xMax, yMax);
}
