using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Scenes;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Mechanics.PowerUps;
using Cobbleroam.Profile;
using Cobbleroam.Shop;
using Xunit.Abstractions;
using PT = Cobbleroam.Profile.GameData.PowerUpType;

namespace Cobbleroam.Desktop.Tests;

/// <summary>The power-ups dock in the real level scene: its slot states, then a bomb placed from it and caught mid-blast.</summary>
[Collection("window")]
public sealed class PowerUpWindowTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    [WindowFact]
    public void The_dock_shows_locked_empty_and_owned_slots_and_a_bomb_from_it_blasts_the_board()
    {
        var log = new List<string>();
        Action<LogLevel, string> hook = (_, t) => log.Add(t);
        Debug.MessageLogged += hook;
        GameInWindow.BootStart();
        var player = GameManager.Player!;
        player.CurrentLevelNumber = 10;
        player.PowerUpsState[PT.Bomb] = 1;
        player.PowerUpsState[PT.Boots] = -1;
        player.PowerUpsState[PT.Lightning] = -1;
        player.PowerUpCounter[PT.Bomb] = 3;
        player.PowerUpCounter[PT.Boots] = 0;
        player.BluePotionsMeter = 250;
        var flow = GameManager.Instance!.GameFlow!;
        flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        for (var i = 0; i < 10; i++) Window.Step();
        flow.TransitToScene(UIConsts.SCENE_ID.MATCH3);
        for (var i = 0; i < 60 * 3 && World.ActiveScene.name != "GameBoardScene"; i++) Window.Step();
        var mm = EngineObject.FindObjectOfType<MatchManager>()!;
        for (var i = 0; i < 60 * 5 && !mm.MapInitialized; i++) Window.Step();
        var dock = EngineObject.FindObjectOfType<PowerUpsDock>()!;
        Debug.MessageLogged -= hook;
        Assert.True(dock != null, string.Join("\n", log.Where(l => !l.StartsWith("Resources: nothing"))));
        // The level intro opens the lightning slot (level 10 is past its tutorial's level) once the start banner has
        // flown out; the boots open only on level 9, so they stay locked here.
        for (var i = 0; i < 60 * 8 && !mm.LevelIntroIsDone; i++) Window.Step();
        GameInWindow.Run(Window, 30);
        Assert.Equal(1, player.PowerUpsState[PT.Lightning]);
        Assert.True(dock.GetSlot(PT.Bomb).Counter!.activeInHierarchy);
        Assert.Equal("3", dock.GetSlot(PT.Bomb).Count!.text);
        Assert.True(dock.GetSlot(PT.Boots).Lock!.activeInHierarchy);
        Assert.False(dock.GetSlot(PT.Boots).Button!.activeInHierarchy);
        Assert.Equal("1", dock.GetSlot(PT.Lightning).Count!.text);
        using (GameInWindow.Shot(Window, Output, "powerups_dock")) { }

        // With the window's own pointer: a tap on the bomb slot picks it, the pointer over a cell aims it there and one
        // click blasts the 3 x 3 around that cell.
        var board = mm.GetBoard()!;
        var win = Window.Backend.WindowRect;
        (int, int) OnScreen(float x, float y) => (win.X + (int)x, win.Y + (Window.Backend.ScreenHeight - (int)y));
        void ClickOn(GameObject button)
        {
            var (bx, by) = OnScreen(GameInWindow.ScreenCentre(button).Item1, GameInWindow.ScreenCentre(button).Item2);
            FakeX.QuickClick(bx, by);
        }
        (int, int) CellOnScreen(BoardPos p)
        {
            var c = board.CellToScreen(p);
            return OnScreen(c.x, c.y);
        }
        Window.FeedsGameInput = true;
        try
        {
            ClickOn(dock.GetSlot(PT.Bomb).Button!);
            GameInWindow.Run(Window, 12);
            Assert.Equal(PT.Bomb, board.ActivePowerUp);
            // The cell nearest the middle of the area in view that the bomb may take (level 10's cave lies beside it).
            var r = board.ActiveRect;
            var middle = new Vector2((r.xMin + r.xMax) / 2f, (r.yMin + r.yMax) / 2f);
            var target = Enumerable.Range((int)r.xMin, (int)(r.xMax - r.xMin) + 1)
                .SelectMany(x => Enumerable.Range((int)r.yMin, (int)(r.yMax - r.yMin) + 1).Select(y => new BoardPos(x, y)))
                .Where(p => Bomb.CanGetCell(board, board.GetCell(p)))
                .OrderBy(p => (new Vector2(p.x, p.y) - middle).sqrMagnitude).First();
            var (tx, ty) = CellOnScreen(target);
            FakeX.MoveTo(tx, ty);
            GameInWindow.Run(Window, 4);
            var state = (BoardMousePowerUpState)board.MouseState!;
            Assert.Equal(target, state.Target?.BoardPos);
            Assert.True(state.HighlightedArea.Count > 1);
            Assert.All(state.HighlightedArea, c => Assert.True(Math.Abs(c.BoardPos.x - target.x) <= 1 && Math.Abs(c.BoardPos.y - target.y) <= 1));
            // The bomb's picture, drawn by the game, sits under the pointer (the screenshot has no system pointer).
            var picture = EngineObject.FindObjectOfType<Board.View.CursorController>()!.CurrentCursor;
            Assert.True(picture != null && picture.name == "Bomb", "no bomb picture on the pointer");
            var image = picture!.GetComponent<Engine.UI.Image>()!;
            var drawn = Engine.Rendering.RenderSystem.Frame.Passes.SelectMany(p => Enumerable.Range(0, p.list.CommandCount).Select(i => p.list[i]))
                .Where(c => ReferenceEquals(c.source, image)).Select(c => c.bounds).FirstOrDefault();
            var pointer = board.CellToScreen(target);
            Output.WriteLine($"bomb picture drawn at {drawn}, pointer at {pointer}, {picture.activeInHierarchy} {image.enabled} {picture.transform.position} {picture.transform.lossyScale}");
            Assert.True(drawn.width > 40f && drawn.Contains(pointer), $"the bomb's picture is drawn at {drawn}, not under the pointer at {pointer}");
            // And it reaches the window: the same frame without it differs over much of the picture's square round the pointer.
            using (var aimed = GameInWindow.Shot(Window, Output, "powerups_bomb_aimed"))
            {
                picture.SetActive(false);
                GameInWindow.Run(Window, 1);
                using (var bare = GameInWindow.Shot(Window, Output, "powerups_bomb_aimed_without_picture"))
                {
                    int changed = 0, all = 0;
                    var half = (int)(drawn.width / 4f);
                    var (px, py) = ((int)pointer.x, 1080 - (int)pointer.y);
                    for (var y = py - half; y < py + half; y++)
                        for (var x = px - half; x < px + half; x++, all++)
                            if (aimed.GetPixel(x, y) != bare.GetPixel(x, y)) changed++;
                    Assert.True(changed > all / 2, $"the bomb's picture changes {changed} of {all} pixels round the pointer in the window");
                }
                picture.SetActive(true);
                GameInWindow.Run(Window, 1);
            }
            FakeX.QuickClick(tx, ty);
            GameInWindow.Run(Window, 2);
            Assert.Equal(2, player.PowerUpCounter[PT.Bomb]);
            Assert.Equal(target, Assert.IsType<Bomb>(Assert.Single(board.PowerUpWorker.GetAAction())).Target);
            GameInWindow.Run(Window, 14);
            using (GameInWindow.Shot(Window, Output, "powerups_bomb_blast")) { }
            GameInWindow.Run(Window, 60 * 3);
            Assert.Equal("2", dock.GetSlot(PT.Bomb).Count!.text);

            // Dragged from its slot and dropped on a cell: the picture rides under the held pointer, the drop blasts.
            var (sx, sy) = OnScreen(GameInWindow.ScreenCentre(dock.GetSlot(PT.Bomb).Button!).Item1, GameInWindow.ScreenCentre(dock.GetSlot(PT.Bomb).Button!).Item2);
            var drop = Enumerable.Range((int)r.xMin, (int)(r.xMax - r.xMin) + 1)
                .SelectMany(x => Enumerable.Range((int)r.yMin, (int)(r.yMax - r.yMin) + 1).Select(y => new BoardPos(x, y)))
                .Where(p => Bomb.CanGetCell(board, board.GetCell(p)) && Math.Abs(p.x - target.x) >= 3)
                .OrderBy(p => (new Vector2(p.x, p.y) - middle).sqrMagnitude).First();
            var (dx, dy) = CellOnScreen(drop);
            FakeX.MoveTo(sx, sy);
            GameInWindow.Run(Window, 3);
            FakeX.Button(true);
            GameInWindow.Run(Window, 3);
            for (var i = 1; i <= 15; i++)
            {
                FakeX.MoveTo(sx + (dx - sx) * i / 15, sy + (dy - sy) * i / 15);
                GameInWindow.Run(Window, 1);
            }
            GameInWindow.Run(Window, 4);
            Assert.Equal(PT.Bomb, board.ActivePowerUp);
            Assert.True(board.IsPowerupDragging);
            Assert.Equal(drop, ((BoardMousePowerUpState)board.MouseState!).Target?.BoardPos);
            var carried = EngineObject.FindObjectOfType<Board.View.CursorController>()!.CurrentCursor;
            Assert.True(carried != null && carried.name == "Bomb", "no bomb picture on the held pointer");
            var carriedImage = carried!.GetComponent<Engine.UI.Image>()!;
            var carriedAt = Engine.Rendering.RenderSystem.Frame.Passes.SelectMany(p => Enumerable.Range(0, p.list.CommandCount).Select(i => p.list[i]))
                .Where(c => ReferenceEquals(c.source, carriedImage)).Select(c => c.bounds).FirstOrDefault();
            var held = board.CellToScreen(drop);
            Assert.True(carriedAt.width > 40f && carriedAt.Contains(held), $"the dragged bomb's picture is drawn at {carriedAt}, not under the pointer at {held}");
            using (GameInWindow.Shot(Window, Output, "powerups_bomb_dragged")) { }
            FakeX.Button(false);
            GameInWindow.Run(Window, 3);
            Assert.Equal(1, player.PowerUpCounter[PT.Bomb]);
            Assert.Equal(drop, Assert.IsType<Bomb>(Assert.Single(board.PowerUpWorker.GetAAction())).Target);
            GameInWindow.Run(Window, 14);
            using (GameInWindow.Shot(Window, Output, "powerups_bomb_dropped")) { }
            GameInWindow.Run(Window, 60 * 3);
            Assert.Equal("1", dock.GetSlot(PT.Bomb).Count!.text);

            // The lightning strikes on the first click on a chip; caught while it strikes.
            ClickOn(dock.GetSlot(PT.Lightning).Button!);
            GameInWindow.Run(Window, 12);
            Assert.Equal(PT.Lightning, board.ActivePowerUp);
            var chip = Enumerable.Range((int)r.xMin + 1, (int)(r.xMax - r.xMin) - 1)
                .SelectMany(x => Enumerable.Range((int)r.yMin + 1, (int)(r.yMax - r.yMin) - 1).Select(y => new BoardPos(x, y)))
                .OrderBy(p => (new Vector2(p.x, p.y) - middle).sqrMagnitude)
                .First(p => Lightning.CanGetCell(board, board.GetCell(p)) && board.GetCell(p)!.TileType > TileType.TT_Normal_1 && !board.GetCell(p)!.IsGem());
            var (lx, ly) = CellOnScreen(chip);
            FakeX.MoveTo(lx, ly);
            GameInWindow.Run(Window, 3);
            FakeX.QuickClick(lx, ly);
            GameInWindow.Run(Window, 2);
            Assert.Equal(0, player.PowerUpCounter[PT.Lightning]);
            GameInWindow.Run(Window, 12);
            using (GameInWindow.Shot(Window, Output, "powerups_lightning_strikes")) { }
            // Off the board before the next part, which scripts its own input.
            FakeX.MoveTo(win.X + 4, win.Y + 4);
            GameInWindow.Run(Window, 60 * 3);
        }
        finally { Window.FeedsGameInput = false; }

        // The lightning slot is empty now: its buy button opens the purchase window.
        Assert.True(dock.GetSlot(PT.Lightning).Add!.activeInHierarchy);
        dock.PowerUpLightingAddOnClick();
        GameInWindow.Run(Window, 40);
        var buy = EngineObject.FindObjectOfType<PowerupBuyWindowUIController>();
        Assert.True(buy is { IsShowing: true }, "no purchase window");
        using (GameInWindow.Shot(Window, Output, "powerups_buy_window")) { }
        buy!.ButtonCloseOnClick();
        GameInWindow.Run(Window, 30);

        // Boots used on the last move: caught running up into the moves counter.
        player.PowerUpsState[PT.Boots] = 1;
        player.PowerUpCounter[PT.Boots] = 1;
        EventManager.CallOnPowerUpChangedEvent(new EventData("OnPowerUpChangedEvent"));
        board.MatchBoardData.MoveCount = 0;
        GameInWindow.Run(Window, 2);
        dock.PowerUpJumpOnClick();
        GameInWindow.Run(Window, 16);
        Assert.NotNull(GameObject.Find("BootsTrail_particle"));
        using (GameInWindow.Shot(Window, Output, "powerups_boots_trail")) { }
        GameInWindow.Run(Window, 60 * 3);
        Assert.Equal(QRemoteTuningVariables.DefaultOutOfMoves02Boots, board.MatchBoardData.MoveCount);

        // A morning star's hits stand in the moves counter's place while it is held.
        player.PowerUpCounter[PT.Morningstar] = 1;
        var mace = new EventData("OnPowerUpClickedEvent");
        mace.Data["type"] = (int)PT.Morningstar;
        EventManager.CallOnPowerUpClickedEvent(mace);
        GameInWindow.Run(Window, 30);
        Assert.Equal(PT.Morningstar, board.ActivePowerUp);
        using (GameInWindow.Shot(Window, Output, "powerups_morningstar_counter")) { }
        board.SetBoardValue(BoardValueType.BVT_ReturnPowerUp, 0, 0f, BoardPos.Zero);
        GameInWindow.Run(Window, 30);
    }
}
