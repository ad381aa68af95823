using Cobbleroam.Frame;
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

        // A run of five at a board cell: the stun text rises from the run, over the board.
        var cell = board.MapData!.AllCells().Where(c => c.AreaIndex == area).OrderBy(c => c.BoardPos.x + c.BoardPos.y).First();
        var at = board.CellToScreen(cell.BoardPos);
        var e = new EventData("OnAttackInBattle");
        e.Data["x"] = at.x / 100f;
        e.Data["y"] = at.y / 100f;
        e.Data["damage"] = Cobbleroam.Board.MatchConsts.DamageMatch4;
        e.Data["stun"] = true;
        e.Data["match4"] = true;
        e.Data["area"] = area;
        EventManager.CallOnAttackInBattle(e);
        var stun = screen.transform.Find("BigTextConfirm")!;
        var drawn = GameInWindow.ScreenRect(stun).center;
        Assert.True(Math.Abs(drawn.x - at.x) < 2f && Math.Abs(drawn.y - at.y) < 2f, "the stun text is drawn at " + drawn + ", not at the run " + at);
        GameInWindow.Run(Window, 20);
        Assert.NotNull(screen.transform.Find("BigTextConfirm"));
        using (GameInWindow.Shot(Window, Output, "battle_stun_text")) { }
        // Grown to four times its laid size and risen, it holds before it fades.
        GameInWindow.Run(Window, 80);
        Assert.Equal(4f, stun.localScale.x, 1);
        var grown = GameInWindow.ScreenRect(stun);
        Assert.True(grown.center.y < Screen.height - 60f, "the grown stun text stands off the top of the screen: " + grown);
        using (GameInWindow.Shot(Window, Output, "battle_stun_text_grown")) { }

        // The enemy's cursor, sent as the enemy logic sends it, goes from one cell to the next on the board.
        var next = board.MapData!.AllCells().First(c => c.AreaIndex == area && c.BoardPos.x == cell.BoardPos.x + 1 && c.BoardPos.y == cell.BoardPos.y);
        var to = board.CellToScreen(next.BoardPos);
        var move = new EventData("OnShowEnemyCursorMove");
        move.Data["from"] = new Vector3(at.x, at.y, 0f);
        move.Data["to"] = new Vector3(to.x, to.y, 0f);
        EventManager.CallOnShowEnemyCursorMove(move);
        GameInWindow.Run(Window, 40);
        var cursor = GameInWindow.ScreenRect(screen.transform.Find("EnemyCursor")!).center;
        Assert.True(Math.Abs(cursor.x - to.x) < 40f && Math.Abs(cursor.y - to.y) < 40f, "the enemy cursor is at " + cursor + ", not on the cell " + to);
    }
}
