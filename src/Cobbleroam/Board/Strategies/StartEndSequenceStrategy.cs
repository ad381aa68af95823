/*
 * Runs the opening of a level and the fade on a quick-reload event. OnInit either prepares a saved
 * level at once or hides the unlocked chips and queues DropIn and then Prepare on the private
 * worker, which moves on only when Update is called. Prepare hands the board over to normal play
 * and sets Prepared. Later board events start a FadeOutAction on the same worker or show the goal
 * popup.
 */
using System.Globalization;
using Cobbleroam.Board.Actions;
using Cobbleroam.Board.Actions.Play;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.Rules;
using Cobbleroam.Board.Snapshot;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Frame;
using Cobbleroam.Profile;

namespace Cobbleroam.Board.Strategies;

/// <summary>Drops the chips in at level start and then lets the no-moves check run.</summary>
public sealed class StartEndSequenceStrategy : BoardStrategyBase
{
    private MatchBoard? _board;
    private readonly QActionWorker _worker = new();
    private readonly bool _reloaded;
    public const float QuickReloadFadeSeconds = 0.25f;

    public StartEndSequenceStrategy(bool reloaded) { _reloaded = reloaded; }

    /// <summary>The board has been prepared: the start sequence is over.</summary>
    public bool Prepared { get; private set; }

    public override void OnInit(MatchBoard board)
    {
        _board = board;
        if (board.Profile.IsCurrentLevelSaved())
        {
            Prepare();
            return;
        }
        var map = board.MapData!;
        foreach (var c in map.AllCells())
            if (c.IsChip() && !c.Locked && c.ChipObject != null) c.ChipObject.Opacity = 0f;
        // Prepare is added to the drop action and not to the worker, which ties it to DropIn.
        var drop = _worker.AddAction(new ExecuteAction(DropIn, _reloaded ? 0f : 1.5f));
        drop.AddAction(new ExecuteAction(Prepare, 1f));
    }

    private void DropIn()
    {
        var board = _board!;
        var r = board.ActiveRect;
        // The upper bounds are exclusive: xMin 0 and xMax 9 cover columns 0 to 8. Rows start one
        // above the rectangle, and missing cells are skipped.
        for (var x = (int)r.xMin; x < r.xMax; x++)
            for (var y = (int)r.yMin - 1; y < r.yMax; y++)
            {
                var c = board.GetCell(x, y);
                if (c == null || !c.IsChip() || c.Locked || c.AreaIndex != 0) continue;
                var wait = board.AddParalelAction(new WaitAction(0f));
                wait.AddAction(new NewCellAction(board, c.ChipType, c, MatchConsts.NewCellOffset.y, true));
            }
    }

    /// <summary>
    /// Needs _board, so OnInit must have run. The state test relies on the enum's numeric order:
    /// values from GBS_Failed up are kept.
    /// </summary>
    private void Prepare()
    {
        var board = _board!;
        // A level decided before its start sequence ended stays decided.
        if (board.BoardState != GameBoardState.GBS_LevelTilesCleared && board.BoardState < GameBoardState.GBS_Failed)
            board.BoardState = GameBoardState.GBS_Normal;
        board.MatchCore.SetCheckNoMoreMove(true);
        board.RemovedChipsCount = 0;
        Prepared = true;
    }

    public override void Update(MatchBoard board, float dt) => _worker.UpdateActions(dt);

    public override void OnSetValue(MatchBoard board, BoardValueType type, int id, float value, BoardPos pos)
    {
        if (type == BoardValueType.BVT_QuickReloadLevel)
        {
            var chips = board.MapData!.AllCells().Where(c => !c.Locked && c.ChipObject != null).Select(c => c.ChipObject!).ToList();
            _worker.AddParalelAction(new FadeOutAction(chips, QuickReloadFadeSeconds));
        }
        else if (type == BoardValueType.BVT_AllLevelTilesCleared) EventManager.CallOnShowGoalAchievedPopup();
    }
}

/// <summary>Fades pieces from their opacity to none over a time.</summary>
internal sealed class FadeOutAction(List<BoardVisual> pieces, float seconds) : QAction
{
    /// <summary>
    /// Captured at construction, index for index with pieces, so the list must not grow or change
    /// order during the fade.
    /// </summary>
    private readonly float[] _from = pieces.Select(p => p.Opacity).ToArray();
    private float _time;

    public override void Update(float dt)
    {
        _time += dt;
        // A piece that starts at 0.8 in a 0.25 s fade is at 0.4 after 0.125 s. A duration of zero
        // or less gives 0 on the first update, without dividing.
        var left = seconds <= 0f ? 0f : Math.Max(0f, 1f - _time / seconds);
        for (var i = 0; i < pieces.Count; i++) pieces[i].Opacity = _from[i] * left;
        if (left <= 0f) SetComplete();
    }
}
