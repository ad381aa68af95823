/*
 * Runs the puzzle test menu in a full game run, from the scene change to a puzzle opened and
 * closed again. The test waits until MinigamesList has built its buttons, checks their number,
 * order and positions, then clicks one and inspects the MinigameWindow that appears. The waiting
 * conditions also assign the object they find, so the later checks use the instance that met the
 * condition.
 */
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Minigames;
using Cobbleroam.Tests.Frame.Windows;

namespace Cobbleroam.Tests.Minigames;

/// <summary>The developer's puzzle test menu in its own scene.</summary>
public sealed class TestMinigamesMenuTests
{
    [Fact]
    public void The_menu_lists_every_level_of_every_kind_in_one_column_and_opens_the_one_clicked_without_its_rules()
    {
        var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        using var _ = run;
        run.Watch("OnMinigameCanceled", h => EventManager.OnMinigameCanceled += h, h => EventManager.OnMinigameCanceled -= h);
        run.Flow.TransitToScene(UIConsts.SCENE_ID.TEST_MINIGAMES_SCENE);
        Assert.True(run.Until(() => run.Scene == "TestMinigamesScene", 3f));
        MinigamesList? list = null;
        Assert.True(run.Until(() => (list = EngineObject.FindObjectOfType<MinigamesList>()) is { Buttons.Count: > 0 }, 3f), "no list");
        var pipes = MinigameWindow.GetLevelsCount((int)EMinigameType.Pipes);
        var difference = MinigameWindow.GetLevelsCount((int)EMinigameType.Difference);
        // The kinds 0 to 4 each add their level count, and the list must hold one button per
        // level.
        Assert.Equal(Enumerable.Range(0, 5).Sum(MinigameWindow.GetLevelsCount), list!.Buttons.Count);
        Assert.Equal(Localer.GetText("Pipes") + " : 0", list.Buttons[0].Txt!.text);
        // Buttons are grouped by kind, so the first Gears level comes right after the last Pipes
        // and Difference ones.
        Assert.Equal((EMinigameType.Gears, 0), (list.Buttons[pipes + difference].MinigameType, list.Buttons[pipes + difference].Level));
        // Half the column's height at 80 per button, with the column centred on 0. Ten buttons
        // would give h = 400, the first centre at 360 and the fourth at 360 - 240 = 120.
        var h = list.Buttons.Count * 80 / 2;
        Assert.Equal(h - 40f, list.Buttons[0].transform.localPosition.y);
        Assert.Equal(h - 40f - 80f * 3, list.Buttons[3].transform.localPosition.y);

        // The scene's loader fades once the menu is up.
        run.Seconds(1.5f);
        // Button 1 is the second Pipes level, as Pipes comes first and levels count from 0.
        run.Click(list.Buttons[1].gameObject);
        MinigameWindow? window = null;
        Assert.True(run.Until(() => (window = EngineObject.FindObjectOfType<MinigameWindow>()) is { Active: true, IsHiding: false }, 3f), "no puzzle window\n" + string.Join("\n", run.Log.TakeLast(8)));
        Assert.Equal((EMinigameType.Pipes, 1), (window!.MinigameType, window.Level));
        run.Seconds(0.3f);
        Assert.Equal(0f, window.InfoTrigger!.Opacity);
        run.Click(window.ButtonClose!.gameObject);
        Assert.Contains("OnMinigameCanceled id=0", run.Events);
        Assert.True(run.Until(() => !window.Active, 2f));
    }
}
