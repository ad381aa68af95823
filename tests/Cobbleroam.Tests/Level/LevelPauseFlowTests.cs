using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Tests.Frame.Windows;

namespace Cobbleroam.Tests.Level;

/// <summary>On the desktop a minimised window is the pause: the level screen meets it with the options window.</summary>
public sealed class LevelPauseFlowTests
{
    [Fact]
    public void Minimising_the_window_during_a_level_opens_the_options_and_restoring_it_opens_nothing_more()
    {
        using var run = GameRun.ReturningPlayer(12);
        Cobbleroam.TestSupport.BoardLessons.Seen(run.Gm.Settings!.User);
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        var mm = LevelFlowTests.EnterLevel(run);
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 8f), "the level's start did not end");
        run.Seconds(0.5f);
        bool Options() => run.Flow.GetFormFromID(UIConsts.FORM_ID.OPTIONS_WINDOW) is { activeInHierarchy: true };
        Assert.False(Options());
        run.Backend.Minimized = true;
        run.Frames(2);
        Assert.True(Cobbleroam.Engine.Application.isPaused);
        Assert.True(run.Until(Options, 2f), "the pause opened no options window");
        run.Backend.Minimized = false;
        run.Frames(2);
        Assert.False(Cobbleroam.Engine.Application.isPaused);
        run.Seconds(1f);
        Assert.True(Options(), "the options window went on the restore");
    }
}
