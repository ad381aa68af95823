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
        var (player, mm, dock) = EnterLevelTenWithItsDock();
        var board = mm.GetBoard()!;
        var aim = new Aim(Window, board);
        Window.FeedsGameInput = true;
        try
        {
            ThePointerRestingOnTheBombSaysWhatItDoes(aim, dock);
            var target = ATapPicksTheBombAndAClickOnACellBlastsIt(aim, player, dock);
            ABombDraggedFromItsSlotBlastsWhereItIsDropped(aim, player, dock, target);
            TheLightningStrikesOnTheFirstClickOnAChip(aim, player, dock);
        }
        finally { Window.FeedsGameInput = false; }
        TheEmptyLightningSlotsBuyButtonOpensThePurchaseWindow(dock);
        BootsUsedOnTheLastMoveRunUpIntoTheMovesCounter(player, board, dock);
        AMorningStarsHitsStandInTheMovesCounter(player, board);
    }

    /// <summary>The window's own pointer over the board: screen points of buttons and cells, and the area in view.</summary>
    private sealed class Aim(WindowHarness window, MatchBoard board)
    {
        private BoardRect? _area;

        public readonly MatchBoard Board = board;
        public readonly (int X, int Y, int Width, int Height) Win = window.Backend.WindowRect;

        /// <summary>The area in view, as it is when the first power-up is aimed.</summary>
        public BoardRect Area => _area ??= Board.ActiveRect;
        public Vector2 Middle => new((Area.xMin + Area.xMax) / 2f, (Area.yMin + Area.yMax) / 2f);

        public (int, int) OnScreen(float x, float y) => (Win.X + (int)x, Win.Y + (window.Backend.ScreenHeight - (int)y));

        public (int, int) ButtonOnScreen(GameObject button) =>
            OnScreen(GameInWindow.ScreenCentre(button).Item1, GameInWindow.ScreenCentre(button).Item2);

        public void ClickOn(GameObject button)
        {
            var (bx, by) = ButtonOnScreen(button);
            FakeX.QuickClick(bx, by);
        }

        public (int, int) CellOnScreen(BoardPos p)
        {
            var c = Board.CellToScreen(p);
            return OnScreen(c.x, c.y);
        }

        /// <summary>The cells of the area in view, nearest its middle first.</summary>
        public IEnumerable<BoardPos> CellsFromTheMiddle(int inset = 0) =>
            Enumerable.Range((int)Area.xMin + inset, (int)(Area.xMax - Area.xMin) + 1 - 2 * inset)
                .SelectMany(x => Enumerable.Range((int)Area.yMin + inset, (int)(Area.yMax - Area.yMin) + 1 - 2 * inset).Select(y => new BoardPos(x, y)))
                .OrderBy(p => (new Vector2(p.x, p.y) - Middle).sqrMagnitude);

        /// <summary>Where the game drew the power-up's picture on the pointer this frame.</summary>
        public static Rect PictureDrawn(Engine.UI.Image image) =>
            Engine.Rendering.RenderSystem.Frame.Passes.SelectMany(p => Enumerable.Range(0, p.list.CommandCount).Select(i => p.list[i]))
                .Where(c => ReferenceEquals(c.source, image)).Select(c => c.bounds).FirstOrDefault();
    }

    /// <summary>
    /// Level 10 entered with a bomb, no boots and a locked lightning; the level intro opens the lightning slot (level
    /// 10 is past its tutorial's level) once the start banner has flown out; the boots open only on level 9.
    /// </summary>
    private (UserData player, MatchManager mm, PowerUpsDock dock) EnterLevelTenWithItsDock()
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
        for (var i = 0; i < 60 * 8 && !mm.LevelIntroIsDone; i++) Window.Step();
        GameInWindow.Run(Window, 30);
        Assert.Equal(1, player.PowerUpsState[PT.Lightning]);
        Assert.True(dock.GetSlot(PT.Bomb).Counter!.activeInHierarchy);
        Assert.Equal("3", dock.GetSlot(PT.Bomb).Count!.text);
        Assert.True(dock.GetSlot(PT.Boots).Lock!.activeInHierarchy);
        Assert.False(dock.GetSlot(PT.Boots).Button!.activeInHierarchy);
        Assert.Equal("1", dock.GetSlot(PT.Lightning).Count!.text);
        using (GameInWindow.Shot(Window, Output, "powerups_dock")) { }
        return (player, mm, dock);
    }

    /// <summary>The window's pointer resting on the bomb slot brings up the bomb's tooltip beside the dock.</summary>
    private void ThePointerRestingOnTheBombSaysWhatItDoes(Aim aim, PowerUpsDock dock)
    {
        var (bx, by) = aim.ButtonOnScreen(dock.GetSlot(PT.Bomb).Button!);
        FakeX.MoveTo(bx, by);
        GameInWindow.Run(Window, 30);
        var tip = dock.transform.Find("BombContainer/BombTip")!.gameObject;
        Assert.True(tip.activeInHierarchy && tip.GetComponent<Engine.UI.CanvasGroup>()!.alpha > 0.9f, "no tooltip over the bomb slot");
        Assert.Equal(Localer.GetText("Bomb_descr"), tip.GetComponentInChildren<Engine.UI.Text>()!.text);
        using (GameInWindow.Shot(Window, Output, "powerups_dock_tooltip")) { }
        FakeX.MoveTo(aim.Win.X + 4, aim.Win.Y + 4);
        GameInWindow.Run(Window, 30);
        Assert.False(tip.activeInHierarchy);
    }

    /// <summary>
    /// With the window's own pointer: a tap on the bomb slot picks it, the pointer over a cell aims it there and one
    /// click blasts the 3 x 3 around that cell.
    /// </summary>
    private BoardPos ATapPicksTheBombAndAClickOnACellBlastsIt(Aim aim, UserData player, PowerUpsDock dock)
    {
        var board = aim.Board;
        aim.ClickOn(dock.GetSlot(PT.Bomb).Button!);
        GameInWindow.Run(Window, 12);
        Assert.Equal(PT.Bomb, board.ActivePowerUp);
        // The cell nearest the middle of the area in view that the bomb may take (level 10's cave lies beside it).
        var target = aim.CellsFromTheMiddle().Where(p => Bomb.CanGetCell(board, board.GetCell(p))).First();
        var (tx, ty) = aim.CellOnScreen(target);
        FakeX.MoveTo(tx, ty);
        GameInWindow.Run(Window, 4);
        var state = (BoardMousePowerUpState)board.MouseState!;
        Assert.Equal(target, state.Target?.BoardPos);
        Assert.True(state.HighlightedArea.Count > 1);
        Assert.All(state.HighlightedArea, c => Assert.True(Math.Abs(c.BoardPos.x - target.x) <= 1 && Math.Abs(c.BoardPos.y - target.y) <= 1));
        TheBombsPictureIsUnderThePointerAndReachesTheWindow(board, target);
        FakeX.QuickClick(tx, ty);
        GameInWindow.Run(Window, 2);
        Assert.Equal(2, player.PowerUpCounter[PT.Bomb]);
        Assert.Equal(target, Assert.IsType<Bomb>(Assert.Single(board.PowerUpWorker.GetAAction())).Target);
        GameInWindow.Run(Window, 14);
        using (GameInWindow.Shot(Window, Output, "powerups_bomb_blast")) { }
        GameInWindow.Run(Window, 60 * 3);
        Assert.Equal("2", dock.GetSlot(PT.Bomb).Count!.text);
        return target;
    }

    /// <summary>
    /// The bomb's picture, drawn by the game, sits under the pointer (the screenshot has no system pointer), and it
    /// reaches the window: the same frame without it differs over much of the picture's square round the pointer.
    /// </summary>
    private void TheBombsPictureIsUnderThePointerAndReachesTheWindow(MatchBoard board, BoardPos target)
    {
        var picture = EngineObject.FindObjectOfType<Board.View.CursorController>()!.CurrentCursor;
        Assert.True(picture != null && picture.name == "Bomb", "no bomb picture on the pointer");
        var image = picture!.GetComponent<Engine.UI.Image>()!;
        var drawn = Aim.PictureDrawn(image);
        var pointer = board.CellToScreen(target);
        Output.WriteLine($"bomb picture drawn at {drawn}, pointer at {pointer}, {picture.activeInHierarchy} {image.enabled} {picture.transform.position} {picture.transform.lossyScale}");
        Assert.True(drawn.width > 40f && drawn.Contains(pointer), $"the bomb's picture is drawn at {drawn}, not under the pointer at {pointer}");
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
    }

    /// <summary>Dragged from its slot and dropped on a cell: the picture rides under the held pointer, the drop blasts.</summary>
    private void ABombDraggedFromItsSlotBlastsWhereItIsDropped(Aim aim, UserData player, PowerUpsDock dock, BoardPos target)
    {
        var board = aim.Board;
        var (sx, sy) = aim.ButtonOnScreen(dock.GetSlot(PT.Bomb).Button!);
        var drop = aim.CellsFromTheMiddle().Where(p => Bomb.CanGetCell(board, board.GetCell(p)) && Math.Abs(p.x - target.x) >= 3).First();
        var (dx, dy) = aim.CellOnScreen(drop);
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
        var carriedAt = Aim.PictureDrawn(carried!.GetComponent<Engine.UI.Image>()!);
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
    }

    /// <summary>The lightning strikes on the first click on a chip; caught while it strikes.</summary>
    private void TheLightningStrikesOnTheFirstClickOnAChip(Aim aim, UserData player, PowerUpsDock dock)
    {
        var board = aim.Board;
        aim.ClickOn(dock.GetSlot(PT.Lightning).Button!);
        GameInWindow.Run(Window, 12);
        Assert.Equal(PT.Lightning, board.ActivePowerUp);
        var chip = aim.CellsFromTheMiddle(inset: 1)
            .First(p => Lightning.CanGetCell(board, board.GetCell(p)) && board.GetCell(p)!.TileType > TileType.TT_Normal_1 && !board.GetCell(p)!.IsGem());
        var (lx, ly) = aim.CellOnScreen(chip);
        FakeX.MoveTo(lx, ly);
        GameInWindow.Run(Window, 3);
        FakeX.QuickClick(lx, ly);
        GameInWindow.Run(Window, 2);
        Assert.Equal(0, player.PowerUpCounter[PT.Lightning]);
        GameInWindow.Run(Window, 12);
        using (GameInWindow.Shot(Window, Output, "powerups_lightning_strikes")) { }
        // Off the board before the next part, which scripts its own input.
        FakeX.MoveTo(aim.Win.X + 4, aim.Win.Y + 4);
        GameInWindow.Run(Window, 60 * 3);
    }

    /// <summary>The lightning slot is empty now: its buy button opens the purchase window.</summary>
    private void TheEmptyLightningSlotsBuyButtonOpensThePurchaseWindow(PowerUpsDock dock)
    {
        Assert.True(dock.GetSlot(PT.Lightning).Add!.activeInHierarchy);
        dock.PowerUpLightingAddOnClick();
        GameInWindow.Run(Window, 40);
        var buy = EngineObject.FindObjectOfType<PowerupBuyWindowUIController>();
        Assert.True(buy is { IsShowing: true }, "no purchase window");
        using (GameInWindow.Shot(Window, Output, "powerups_buy_window")) { }
        buy!.ButtonCloseOnClick();
        GameInWindow.Run(Window, 30);
    }

    /// <summary>Boots used on the last move: caught running up into the moves counter.</summary>
    private void BootsUsedOnTheLastMoveRunUpIntoTheMovesCounter(UserData player, MatchBoard board, PowerUpsDock dock)
    {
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
    }

    /// <summary>A morning star's hits stand in the moves counter's place while it is held.</summary>
    private void AMorningStarsHitsStandInTheMovesCounter(UserData player, MatchBoard board)
    {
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
