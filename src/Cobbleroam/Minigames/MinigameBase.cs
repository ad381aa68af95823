using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;

namespace Cobbleroam.Minigames;

/// <summary>
/// Base of the puzzle boards the minigame window holds. A board builds itself for a level of its own list, reports a
/// win to the window (its parent) by the message "OnWinMinigame", and can hand the bot its solution.
/// </summary>
public class MinigameBase : Behaviour
{
    /// <summary>Where the window puts its close, information and restart buttons while this board shows.</summary>
    public Vector2 ButtonsPos;
    /// <summary>Where the window puts its skip button while this board shows.</summary>
    public Vector2 SkipButtonPos;
    /// <summary>
    /// The centre and size of the rules box while this board shows, in the window's units; a zero size keeps the
    /// window's own place. A board gives the room its first level leaves free, so the rules cover nothing they explain.
    /// </summary>
    public Vector2 InfoPos, InfoSize;
    /// <summary>
    /// The board's place and size in the window: a board wider than the room left of the rules box stands a little
    /// smaller and to the left, so the rules and the skip button have their own column beside it.
    /// </summary>
    public Vector2 BoardShift;
    public float BoardScale = 1f;

    /// <summary>Set by a win or a skip of any board; the boards ignore the player while it is set.</summary>
    protected static bool _completed;
    protected bool _skipped;

    public static bool Completed => _completed;
    public bool Skipped => _skipped;

    [WorldReset]
    private static void ResetStatics() => _completed = false;

    public virtual void ReloadFromData(int level) { }

    public virtual void RestartMinigame() { }

    public virtual void SkipMinigame() => _skipped = true;

    public virtual void OnClose() { }

    /// <summary>
    /// How far the completion banner rises over its place, in the window's units, so it leaves in sight what the win
    /// revealed; 0 for a board with nothing under it to keep.
    /// </summary>
    public virtual float WinBannerRise => 0f;

    /// <summary>Number of levels in this board's list.</summary>
    public virtual int LevelsCount => 0;

    /// <summary>
    /// The bot's way through: the board plays the solver's answer to the level on show through its own moves, as a
    /// player would; false when it has none (the bot then skips).
    /// </summary>
    public virtual bool PlaySolution() => false;

    /// <summary>A screen point in the local units of a rectangle of this board.</summary>
    public Vector2 ScreenToLocal(RectTransform rect, Vector2 screen)
    {
        var canvas = GetComponentInParent<Canvas>()?.rootCanvas;
        var cam = canvas == null || canvas.renderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.worldCamera;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screen, cam, out var local);
        return local;
    }

    public void OnWinMinigame()
    {
        _completed = true;
        MusicManager.playSound(_skipped ? "minigame_skipped" : "minigame_completed");
        Debug.Log("Won minigame!");
        var parent = transform.parent;
        if (parent != null) parent.gameObject.SendMessage("OnWinMinigame", _skipped);
    }
}
