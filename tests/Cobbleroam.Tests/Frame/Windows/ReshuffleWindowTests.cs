using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>The notice that a board without moves is being shuffled, in the real level screen.</summary>
public sealed class ReshuffleWindowTests
{
    [Fact]
    public void A_board_without_moves_opens_the_notice_which_leaves_by_itself_after_two_seconds_while_the_board_reshuffles()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        run.Gm.Settings!.User.CurrentLevelNumber = 10;
        Cobbleroam.TestSupport.BoardLessons.Seen(run.Gm.Settings!.User);
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        Assert.True(run.Until(() => run.Scene == "GameBoardScene", 3f));
        var mm = run.Find("GameBoardScene").GetComponent<MatchManager>()!;
        Assert.True(run.Until(() => mm.MapInitialized, 2f));
        var board = mm.GetBoard()!;
        Assert.True(run.Until(() => Waiting(board), 10f));

        // Built with the scene, hidden until asked for.
        var window = run.Flow.GetUICreator()!.GetFormByID(UIConsts.FORM_ID.RESHUFFLE_ANIMATION)!;
        Assert.NotNull(window.GetComponent<ReshuffleAnimationController>());
        Assert.False(window.activeSelf);

        NoMoves(board);
        Assert.True(run.Until(() => window.activeSelf, 8f), "no notice for a board without moves");
        Assert.Equal(1, board.MatchCore.NoMoreMoveCount);
        Assert.Equal(BoardPauseType.BPT_Input, board.PauseType);
        Assert.Equal("No more moves! Shuffling the board…", window.GetComponentInChildren<Text>(true)!.text);
        var opened = Time.time;

        // The board shuffles a second in, the notice stays up with no input and then leaves.
        Assert.True(run.Until(() => board.PauseType == BoardPauseType.BPT_None, 1.5f));
        Assert.True(window.activeSelf);
        Assert.True(run.Until(() => !window.activeSelf, 4f), "the notice never left");
        var shown = Time.time - opened;
        Assert.InRange(shown, ReshuffleAnimationController.ShowTime, ReshuffleAnimationController.ShowTime + 0.6f);
        Assert.False(run.Flow.IsSomeWindow());
        Assert.True(run.Until(() => !run.Flow.GetUICreator()!.ClicksCatcher!.activeSelf, 1f), "the click catcher stayed up");
        Assert.True(run.Until(() => Waiting(board), 10f));
        var move = new List<Cell>();
        board.MatchCore.GetCanMatch(move, board.ActiveRect, false, false);
        Assert.True(move.Count >= 2, "the reshuffle left no move");

        // Each new dead end opens it anew.
        NoMoves(board);
        Assert.True(run.Until(() => window.activeSelf, 8f), "the second dead end opened no notice");
        Assert.True(run.Until(() => !window.activeSelf, 4f));
    }

    // Nine kinds laid out in 3x3 tiles: every three cells in a line differ and no single swap lines three up.
    internal static void NoMoves(MatchBoard board)
    {
        for (var x = 0; x < board.Width; x++)
            for (var y = 0; y < board.Height; y++)
            {
                var c = board.GetCell(x, y);
                if (c == null || !(c.ChipType is > ChipType.None and <= ChipType.Bomb)) continue;
                c.ChipType = (ChipType)(1 + x % 3 + 3 * (y % 3));
                c.UpdateChipObject();
            }
    }

    private static bool Waiting(MatchBoard board) =>
        board.IsCalm && board.PauseType == BoardPauseType.BPT_None && board.BoardState < GameBoardState.GBS_Failed
        && (board.GetStrategy<Cobbleroam.Board.Strategies.StartEndSequenceStrategy>()?.Prepared ?? true);
}
