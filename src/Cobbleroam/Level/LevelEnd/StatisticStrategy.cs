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
using Cobbleroam.Board.Strategies;
using Cobbleroam.Board;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Level;

/// <summary>
/// The level flow's part on the board: a board with no move left is paused, announced and reshuffled a second later;
/// the end of the level is recorded for whoever shows it.
/// </summary>
public sealed class StatisticStrategy : BoardStrategyBase
{
    private readonly QActionWorker _worker = new();

    /// <summary>The result once the level is decided: won or failed; null while it runs.</summary>
    public bool? Won { get; private set; }
    public int ReshuffleRequests { get; private set; }

    public override void Update(MatchBoard board, float dt) => _worker.UpdateActions(dt);

    public override void OnSetValue(MatchBoard board, BoardValueType type, int id, float value, BoardPos pos)
    {
        switch (type)
        {
            case BoardValueType.BVT_AllLevelStuffCleared:
            case BoardValueType.BVT_AllChipsCleared:
            case BoardValueType.BVT_BattleLevelFinished:
                Won = true;
                break;
            case BoardValueType.BVT_OutOfMoves:
                Won ??= false;
                break;
            case BoardValueType.BVT_NoMoreMove:
                if (TutorialGate.FaderIsActivated || board.MatchBoardData.ActiveAreaData?.BoardType == BoardType.Challenge) return;
                ReshuffleRequests++;
                board.PauseType = BoardPauseType.BPT_Input;
                var e = new EventData("OnOpenFormNeededEvent");
                e.Data["form"] = UIConsts.FORM_ID.RESHUFFLE_ANIMATION;
                EventManager.CallOnOpenFormNeededEvent(e);
                _worker.AddParalelAction(new ExecuteAction(board.Reshuffle, 1f));
                break;
        }
    }

}
