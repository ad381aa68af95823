namespace Cobbleroam.Minigames.Painting;

public enum ClueState { Correct, TooMany, NotEnough }

/// <summary>
/// The rules of one invisible painting (a nonogram): the hidden picture, the player's marks, the clues of every
/// line and their colours, the cross-shaped drag, and the win, which asks that every cell's mark is the picture's
/// (clues that happen to match a different picture do not win).
/// </summary>
public sealed class PaintingGrid
{
    private readonly bool[,] _picture;
    private readonly bool[,] _marks;

    public PaintingGrid(bool[,] picture, int digitsSize)
    {
        if (picture.GetLength(0) != picture.GetLength(1)) throw new ArgumentException("The field is square.", nameof(picture));
        _picture = picture;
        Size = picture.GetLength(0);
        DigitsSize = digitsSize;
        _marks = new bool[Size, Size];
    }

    /// <summary>Cells per row and column; cells are [column, row], row 0 at the top.</summary>
    public int Size { get; }
    public int DigitsSize { get; }
    public bool Completed { get; private set; }
    public bool Dragging { get; private set; }
    public int DragX { get; private set; }
    public int DragY { get; private set; }
    public bool DragColor { get; private set; }

    public bool Picture(int x, int y) => _picture[x, y];
    public bool Marked(int x, int y) => _marks[x, y];

    /// <summary>Run lengths of the cells that have the property, in reading order, zeros in front up to <paramref name="places"/>.</summary>
    public static int[] Runs(IEnumerable<bool> line, int places)
    {
        var runs = new List<int>();
        var n = 0;
        foreach (var c in line)
        {
            if (c) n++;
            else if (n > 0) { runs.Add(n); n = 0; }
        }
        if (n > 0) runs.Add(n);
        while (runs.Count < places) runs.Insert(0, 0);
        return runs.ToArray();
    }

    public IEnumerable<bool> Row(bool[,] g, int y) { for (var x = 0; x < Size; x++) yield return g[x, y]; }
    public IEnumerable<bool> Column(bool[,] g, int x) { for (var y = 0; y < Size; y++) yield return g[x, y]; }

    public int[] RowClue(int y) => Runs(Row(_picture, y), DigitsSize);
    public int[] ColumnClue(int x) => Runs(Column(_picture, x), DigitsSize);

    public ClueState RowState(int y) => State(Row(_marks, y).ToArray(), Row(_picture, y).ToArray(), RowClue(y));
    public ClueState ColumnState(int x) => State(Column(_marks, x).ToArray(), Column(_picture, x).ToArray(), ColumnClue(x));

    private ClueState State(bool[] marks, bool[] picture, int[] clue)
    {
        var runs = Runs(marks, DigitsSize);
        if (runs.Length == clue.Length && runs.SequenceEqual(clue)) return ClueState.Correct;
        return picture.Count(c => c) < marks.Count(c => c) ? ClueState.TooMany : ClueState.NotEnough;
    }

    /// <summary>A press on a cell toggles it and starts a drag that paints the new state.</summary>
    public void Press(int x, int y)
    {
        if (Completed) return;
        _marks[x, y] = !_marks[x, y];
        DragX = x; DragY = y; DragColor = _marks[x, y];
        Dragging = true;
    }

    /// <summary>The pointer entered a cell: only the row and column of the drag's first cell are painted.</summary>
    public bool Enter(int x, int y)
    {
        if (!Dragging || Completed) return false;
        if (_marks[x, y] == DragColor || (x != DragX && y != DragY)) return false;
        _marks[x, y] = DragColor;
        return true;
    }

    /// <summary>The release ends the drag and runs the win check. True when it won.</summary>
    public bool Release()
    {
        if (Completed) return false;
        Dragging = false;
        return CheckWin();
    }

    /// <summary>Every cell's mark is the picture's.</summary>
    public bool IsSolved()
    {
        for (var x = 0; x < Size; x++)
            for (var y = 0; y < Size; y++)
                if (_marks[x, y] != _picture[x, y]) return false;
        return true;
    }

    public bool CheckWin()
    {
        if (Completed || !IsSolved()) return false;
        Dragging = false;
        Completed = true;
        return true;
    }

    public void Restart()
    {
        Array.Clear(_marks);
        Dragging = false;
        Completed = false;
    }

    /// <summary>A skip reveals the picture: exactly its cells are marked.</summary>
    public void Skip()
    {
        for (var x = 0; x < Size; x++)
            for (var y = 0; y < Size; y++)
                _marks[x, y] = _picture[x, y];
        Dragging = false;
        Completed = true;
    }
}
