using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Castle;
using Cobbleroam.Tests.Frame.Windows;

namespace Cobbleroam.Tests.Guidance;

/// <summary>
/// A new player driven through the real screens: each step looks at the screen and does at most one thing a player
/// would do (tap a dialogue, press the play button, answer a window, make a move). The castle screen's answers are
/// in NewPlayer.Castle.cs, the level screen's in NewPlayer.Level.cs; what the player met is noted in <see cref="Heard"/>.
/// </summary>
internal sealed partial class NewPlayer : IDisposable
{
    /// <summary>What came, in order, with the level the player stood at: dialogue names, "intro", tutorial names.</summary>
    public readonly List<(string What, int Level)> Heard = new();
    public GameRun Run;

    public NewPlayer(GameRun run) => Run = run;

    /// <summary>
    /// A fresh profile on the castle screen, its language chosen; <paramref name="shape"/> may mark what the test is
    /// not about as seen. The daily gift stays out of the way: it is not part of the first levels' flow.
    /// </summary>
    public static NewPlayer Fresh(Action<UserData>? shape = null)
    {
        var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        var p = run.Gm.Settings!.User;
        Assert.Equal(1, p.CurrentLevelNumber);
        Assert.Equal(EIntroOutroState.IntroNeeded, p.IntroOutroState);
        p.IsAllowedGiftOpening = false;
        p.lastLoginDateTicks = Cobbleroam.Rewards.RewardClock.Now().Ticks;
        shape?.Invoke(p);
        run.Gm.Settings.Save();
        CastleRun.ToCastle(run);
        return new NewPlayer(run);
    }

    public static int Level => GameManager.Player!.CurrentLevelNumber;

    /// <summary>Notes a thing met once, the first time this driver sees it.</summary>
    private void Note(string what) => Heard.Add((what, Level));

    /// <summary>One look at the screen and at most one action; true once the condition holds.</summary>
    public bool Step(Func<bool> done, bool tapDialogues = true)
    {
        if (done()) return true;
        if (Run.Scene != "GameBoardScene") LeftLevel();
        switch (Run.Scene)
        {
            case "IntroScene": IntroStep(); break;
            case "MainMenu": CastleStep(tapDialogues); break;
            case "GameBoardScene": LevelStep(); break;
        }
        return done();
    }

    public void Until(Func<bool> done, float seconds, string what, bool tapDialogues = true) =>
        Assert.True(Run.Until(() => Step(done, tapDialogues), seconds), what + ": " + Where());

    /// <summary>Where the player stands, for a failure's message.</summary>
    public string Where() =>
        "stuck at level " + Level + " in " + Run.Scene + " window " + GameFlow.CurrentActiveWindowId + " chain " + Run.Gm.ChainController?.isWorking
        + " director " + Run.Gm.dialoguesController?.Playing + "/" + Run.Gm.dialoguesController?.StepDone
        + ", met " + string.Join(", ", Heard) + "; " + LessonWhere() + "\n" + string.Join("\n", Run.Log.TakeLast(25));

    /// <summary>Quits the game as it stands and starts it again from what it saved.</summary>
    public void Restart()
    {
        LeftLevel();
        ForgetCastle();
        Run.Dispose();
        var store = PlayerPrefs.Store;
        Run = new GameRun(() => { PlayerPrefs.Store = store; PlayerPrefs.SetInt("IntroLanguageSelected", 1); });
        CastleRun.ToCastle(Run);
    }

    public void Dispose()
    {
        LeftLevel();
        Run.Dispose();
    }
}
