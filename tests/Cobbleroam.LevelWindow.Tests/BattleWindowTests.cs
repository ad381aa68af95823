using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Level.Battles;
using Cobbleroam.Level.Caves;
using Xunit.Abstractions;

namespace Cobbleroam.Desktop.Tests;

/// <summary>Level 19's battle in a real window: its intro, then the battle screen over the battle board alone.</summary>
[Collection("window")]
public sealed class BattleWindowTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    [WindowFact]
    public void The_battle_intro_and_the_battle_screen_show_both_fighters_over_the_battle_board()
    {
        var mm = GameInWindow.EnterLevel(Window, 19);
        GameInWindow.Run(Window, 30);
        var board = mm.GetBoard()!;
        var area = board.MatchBoardData.AreaData.Single(a => a.Value.BattleData.IsBattle).Key;
        BattleAutoPlay.OpenArea(board, area);
        board.MoveCameraToArea(area, true, 1f);
        CaveBattleWindowUIController? intro = null;
        for (var i = 0; i < 60 * 5 && (intro ??= EngineObject.FindObjectOfType<CaveBattleWindowUIController>()) is not { Active: true }; i++)
            Window.Step();
        Assert.True(intro is { Active: true }, "the battle intro never opened");
        GameInWindow.Run(Window, 60);
        using (GameInWindow.Shot(Window, Output, "battle_intro")) { }

        var fight = intro!.transform.Find("CaveBattleWindow/CaveBattleFon/BattleObjects/ButtonBattle")
                    ?? intro.transform.Find("CaveBattleFon/BattleObjects/ButtonBattle")!;
        fight.GetComponent<Button>()!.onClick.Invoke();
        GameInWindow.Run(Window, 60 * 2);
        Assert.False(intro.Active);
        var screen = BattleMainMenuUIController.Current!;
        Assert.True(screen.ElementsShown);
        using var shot = GameInWindow.Shot(Window, Output, "battle_screen");
        // The level's power-up meter and its blue bottle stay under the opaque panel: no blue shows at the panel's left edge.
        var meter = RectTransformUtility.GetScreenRect((RectTransform)EngineObject.FindObjectsOfType<Cobbleroam.Mechanics.PowerUps.PowerupMetter>(true).Single().transform);
        var panel = RectTransformUtility.GetScreenRect((RectTransform)screen.transform.Find("BattlePanel")!);
        Assert.True(panel.xMin <= meter.xMin && panel.xMax >= meter.xMax && panel.yMin <= meter.yMin && panel.yMax >= meter.yMax,
            "the power-up meter " + meter + " is not under the battle panel " + panel);
        var blue = 0;
        for (var y = (int)meter.yMin; y < (int)meter.yMax; y += 2)
            for (var x = (int)meter.xMin; x < (int)meter.xMax; x += 2)
                if (shot.GetPixel(x, 1080 - 1 - y) is var p && p.Blue > p.Red + 60) blue++;
        Assert.Equal(0, blue);
    }
}
