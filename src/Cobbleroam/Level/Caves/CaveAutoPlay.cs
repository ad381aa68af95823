using Cobbleroam.Board;
using Cobbleroam.Board.Actions;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Mechanics.Treasures;
using Cobbleroam.Profile;
using EntranceState = Cobbleroam.Mechanics.Treasures.SecretCaveEntranceData.SecretCaveEntranceDataState;

namespace Cobbleroam.Level.Caves;

/// <summary>
/// Takes a board run (the level bot, the desktop autoplay, tests) into its cave as a player goes: once the treasure
/// map has lit the entrance, a tap on the entrance; in the cave the bot digs (it weighs dirt by depth); the cave's
/// message is answered so the nugget is paid and the view returns.
/// </summary>
public sealed class CaveAutoPlay : Level.SideAutoPlay
{
    private readonly Dictionary<int, int> _taps = new();
    private const int MaxTaps = 5;
    private int _mapWait, _entering;
    private const int EnteringCalls = 60 * 4;
    private const int MapWaitCalls = 60 * 4;

    public int Entered { get; private set; }
    public int Finished { get; private set; }

    public CaveAutoPlay(MatchBoard board, bool inScene = false) : base(board, inScene) { }

    protected override void OnWindow(EventData? e)
    {
        if (e == null || !e.Data.TryGetValue("type", out var t) || t as string != "cave_finished") return;
        Finished++;
        Later(() =>
        {
            if (_inScene) EngineObject.FindObjectOfType<ConfirmWindowUIController>()?.ButtonYesOnClick();
            else EventManager.CallOnCaveFinishedMessageShowedEvent(new EventData("OnCaveFinishedMessageShowedEvent"));
        });
    }

    /// <summary>On the area of a lit entrance whose cave is not dug, taps it; true when it did or waits for the map.</summary>
    public bool TryEnterCave()
    {
        var level = _board.MatchBoardData;
        if (level.ActiveAreaData is not { BoardType: not BoardType.Cave } here)
        {
            _entering = 0;
            return false;
        }
        // The entrance zooms in and then moves the view into the cave: the level waits for it.
        if (_entering > 0 && --_entering > 0) return true;
        if (_board.IsCameraMoving) return false;
        if (_board.GetStrategy<SecretCaveEntranceStrategy>() is not { } caves) return false;
        foreach (var e in caves.Entrances.Values)
        {
            if (e.EntryAreaIndex != here.Index || e.Cells.Count == 0 || _taps.GetValueOrDefault(e.Id) >= MaxTaps) continue;
            if (level.AreaData.TryGetValue(e.LinkedAreaIndex, out var cave) && cave.CaveData.Completed) continue;
            if (e.State == EntranceState.Unlocked)
            {
                // A tap that did not take (the view still settling) is tried again a few times.
                _taps[e.Id] = _taps.GetValueOrDefault(e.Id) + 1;
                if (Tap(e.Cells[0].BoardPos))
                {
                    Entered++;
                    _entering = EnteringCalls;
                }
                return true;
            }
            // A map found but still on its way to the dock (or lighting the entrance) is worth waiting for.
            if (e.State == EntranceState.Locked && !MapStillHidden() && ++_mapWait < MapWaitCalls) return true;
        }
        return false;
    }

    private bool MapStillHidden() =>
        _board.MapData?.AllCells().Any(c => c.HiddenItem == GameData.ItemType.treasure_map) ?? false;

    // A press on the cell, as the level scene passes a pointer press to the board.
    private bool Tap(BoardPos pos)
    {
        var p = _board.CellToScreen(pos);
        _board.MousePos = new Vector3(p.x + 20f, p.y - 20f, 0f);
        _board.Update(0f);
        var onIt = _board.CellOnMouse?.BoardPos == pos;
        _board.SetBoardValue(BoardValueType.BVT_OnMouseDown);
        _board.MousePos = new Vector3(-6666f, -6666f, 0f);
        return onIt && _board.IsCameraMoving;
    }

}
