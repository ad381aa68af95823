using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Minigames.Spellcasting;

/// <summary>
/// The rules of one spellcasting level without any picture: knots touched by a stroke, the start, path and end
/// rules, the mask and the win at the release. The board feeds it the pointer; the tool's solver feeds it a path.
/// </summary>
public sealed class SpellStroke
{
    private readonly bool[] _checked;

    public SpellStroke(SpellcastingLevelData level)
    {
        Level = level;
        _checked = new bool[level.Knots.Count];
    }

    public SpellcastingLevelData Level { get; }
    public int? LastEntered { get; private set; }
    public int? KnotWeOn { get; private set; }
    public bool IsCorrect { get; private set; }
    public bool IsDrawing { get; private set; }
    public int ExactPathPos { get; private set; }
    public bool Completed { get; private set; }

    public bool IsChecked(int id) => (uint)id < (uint)_checked.Length && _checked[id];
    public int CheckedCount => _checked.Count(c => c);

    /// <summary>A fresh start: nothing touched, not won, whatever an earlier game left.</summary>
    public void Reset()
    {
        Array.Clear(_checked);
        Completed = false;
        IsDrawing = false;
        LastEntered = null;
    }

    /// <summary>The primary button went down; <paramref name="maskOk"/> is the mask test at the press.</summary>
    public void Press(bool maskOk)
    {
        if (Completed || IsDrawing) return;
        IsDrawing = true;
        IsCorrect = maskOk || !Level.UseMask;
        ExactPathPos = 0;
        LastEntered = KnotWeOn;
        if (KnotWeOn is not { } k) return;
        _checked[k] = true;
        if (Level.IsExactPath)
        {
            if (!IsCorrect) return;
            if (Level.ExactPath.Count > 0 && Level.ExactPath[0] == k) ExactPathPos = 1;
            else IsCorrect = false;
        }
        else if (Level.StartPoint >= 0 && IsCorrect && k != Level.StartPoint) IsCorrect = false;
    }

    /// <summary>The button is still held this frame: leaving the allowed area spoils the stroke for good.</summary>
    public void Hold(bool maskOk)
    {
        if (Completed || !IsDrawing) return;
        if (IsCorrect && Level.UseMask && !maskOk) IsCorrect = false;
    }

    public void EnterKnot(int id)
    {
        KnotWeOn = id;
        if (Completed || !IsCorrect || !IsDrawing) return;
        var previous = LastEntered;
        LastEntered = id;
        _checked[id] = true;
        if (previous == null || previous == id || !Level.IsExactPath) return;
        if (ExactPathPos < Level.ExactPath.Count && Level.ExactPath[ExactPathPos] == id) ExactPathPos++;
        else IsCorrect = false;
    }

    public void ExitKnot(int id)
    {
        if (KnotWeOn == id) KnotWeOn = null;
    }

    /// <summary>The button went up. True when this stroke won; a stroke that did not win clears every mark.</summary>
    public bool Release()
    {
        if (Completed || !IsDrawing) return false;
        IsDrawing = false;
        if (IsCorrect && Level.EndPoint > 0 && LastEntered is { } last && last != Level.EndPoint) IsCorrect = false;
        if (IsCorrect)
        {
            var n = _checked.Length;
            if (n == 0 || CheckedCount / (float)n * 100f >= Level.NeedCorrectPercents)
            {
                Completed = true;
                return true;
            }
        }
        Array.Clear(_checked);
        return false;
    }

    /// <summary>A skip ends the level as done.</summary>
    public void Skip()
    {
        Completed = true;
        IsDrawing = false;
    }

    /// <summary>
    /// The mask test: a local point of the mask rectangle (origin at its centre, y up) maps to the mask's pixel
    /// px = trunc(x) + trunc(w) / 2; outside the picture is false, inside true where the pixel has any opacity.
    /// </summary>
    public static bool MaskTest(ReadableMask? mask, float localX, float localY, float rectWidth, float rectHeight)
    {
        if (mask == null) return false;
        var px = (int)localX + (int)rectWidth / 2;
        var py = (int)localY + (int)rectHeight / 2;
        if (px < 0 || py < 0 || px >= mask.Width || py >= mask.Height) return false;
        return mask.Alpha(px, py) > 0;
    }
}

/// <summary>The opacity of a mask picture, row 0 at the bottom, kept in memory for the pixel test.</summary>
public sealed class ReadableMask
{
    private readonly byte[] _alpha;

    public ReadableMask(int width, int height, byte[] alpha)
    {
        if (alpha.Length != width * height) throw new ArgumentException("Expected one opacity per pixel.", nameof(alpha));
        Width = width;
        Height = height;
        _alpha = alpha;
    }

    public int Width { get; }
    public int Height { get; }
    public byte Alpha(int x, int y) => _alpha[y * Width + x];

    /// <summary>The opacity of a readable texture's pixels.</summary>
    public static ReadableMask FromTexture(Texture2D texture)
    {
        var p = texture.Pixels;
        var a = new byte[texture.width * texture.height];
        for (var i = 0; i < a.Length; i++) a[i] = p[i * 4 + 3];
        return new ReadableMask(texture.width, texture.height, a);
    }
}
