using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Level;
using Cobbleroam.Tests.Frame.Windows;

namespace Cobbleroam.Tests.Guidance;

/// <summary>The level screen as a player answers it: the bot's moves, the level's side actions, the results window.</summary>
internal sealed partial class NewPlayer
{
    private MatchBoard? _board;
    private LevelAutoPlay? _sides;
    private AutoPlayer? _bot;

    private void LeftLevel()
    {
        _sides?.Dispose();
        _sides = null;
        _board = null;
    }

    private void LevelStep()
    {
        var run = Run;
        if (_board == null)
        {
            var mm = EngineObject.FindObjectOfType<MatchManager>();
            if (mm == null || !mm.MapInitialized || !mm.LevelIntroIsDone) return;
            _board = mm.GetBoard()!;
            _sides = new LevelAutoPlay(_board, inScene: true);
            _bot = new AutoPlayer(Level);
        }
        if (ClaimChest() || AnswerFinishWindow() || AnswerOutOfMoves()) return;
        if (StatisticWindowUIController.Find() is { Opened: true, CanClose: true })
        {
            run.Click(run.Find("OkButton"));
            return;
        }
        Assert.NotEqual(GameBoardState.GBS_Failed, _board.BoardState);
        if (LevelFlowTests.Waiting(_board) && !run.Flow.IsSomeWindow() && !_sides!.TryAct()) _bot!.TryMove(_board);
    }

    /// <summary>A full chest in the results window offers its reward over the OK button: the player claims it.</summary>
    private bool ClaimChest()
    {
        if (StatisticWindowUIController.Find()?.RewardController is not { IsShowing: true } chest || !chest.gameObject.activeInHierarchy) return false;
        return Tap(Run.Find("ButtonClaim"), "chest claimed");
    }

    /// <summary>The finish question (from level 10 on, once the level's tiles are cleared): the player ends the level.</summary>
    private bool AnswerFinishWindow()
    {
        if (EngineObject.FindObjectOfType<FinishLevelWindowController>() is not { Active: true } w || !w.gameObject.activeInHierarchy) return false;
        if (w.transform.Find("FinishLevelWindow/FinishLevelBack/FinishLevelButton") is { } button && button.gameObject.activeInHierarchy) return Tap(button.gameObject);
        return true;
    }

    /// <summary>Out of moves: the player's Boots if they have some, else moves for gems if they can pay, else back to the castle.</summary>
    private bool AnswerOutOfMoves()
    {
        if (EngineObject.FindObjectOfType<ResurrectWindowUIController>() is not { Active: true } w || !w.gameObject.activeInHierarchy) return false;
        var p = Cobbleroam.Frame.GameManager.Player!;
        var boots = p.PowerUpCounter != null && p.PowerUpCounter.TryGetValue(Cobbleroam.Profile.GameData.PowerUpType.Boots, out var n) && n > 0;
        // Giving up leads back to the castle, whose play button starts the level anew.
        var name = boots ? "UseBootsButton" : p.Gem >= ResurrectWindowUIController.GemsCost ? "BuyResurrectButton" : "ExitButton";
        if (w.transform.Find("ResurrectWindow/" + name) is not { } button || !button.gameObject.activeInHierarchy) return true;
        return Tap(button.gameObject, "out of moves: " + name);
    }
}
