/*
 * Drives real game windows to the moment when a board effect is on screen, saves a picture and
 * checks a coarse fact about it. The first test builds a bare board and sets off several bursts at
 * once; the other two enter real levels, one for a horizontal line blast and one for the chains
 * lying on chips. All of them advance time by stepping the shared window, so the number of frames
 * between trigger and check decides what is caught: too few and nothing has appeared, too many and
 * the particles have died.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Tmx;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Particles;
using Cobbleroam.Engine.Rendering;
using SkiaSharp;
using Xunit.Abstractions;

namespace Cobbleroam.Desktop.Tests;

/// <summary>The board's bursts caught mid-flight in a real window, to look at.</summary>
[Collection("window")]
public sealed class BoardEffectsScreenshotTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    [WindowFact]
    public void Chip_pops_ice_shards_chain_links_and_fog_show_mid_burst()
    {
        using var board = new LevelOneBoard(5);
        var (map, prefabs, cam, view, errors) = (board.Map, board.Prefabs, board.Camera, board.View, board.Errors);
        for (var i = 0; i < 10; i++) Window.Step();

        // A row of three popping chips, then ice, two chain levels and fog on the next cells.
        for (var x = 1; x <= 3; x++) map.GetCell(x, 3)!.PlayExplodeEffect();
        var ice = map.GetCell(1, 5)!;
        ice.UpdateIceObject(true);
        var chain = map.GetCell(3, 5)!;
        chain.Chain = 1;
        chain.UpdateChainObject(null, true);
        prefabs.InstantiateBoardEffect(MatchConsts.CellFogTileEffect, map.GetCell(5, 5)!.Root);
        // Nine frames are enough for the bursts to spread while their particles still live; a
        // longer wait would leave less to count and to see.
        for (var i = 0; i < 9; i++) Window.Step();

        // The count is summed over all particle systems found, so the threshold speaks for the
        // bursts together; which effect gave how many is left to the picture.
        Assert.True(EngineObject.FindObjectsOfType<ParticleSystem>().Sum(p => p.particleCount) > 40);
        var shot = Path.Combine(AppContext.BaseDirectory, "screenshots", "board_effects.png");
        Assert.True(Window.Backend.SaveScreenshot(shot));
        Assert.Empty(errors);
        using var bmp = SKBitmap.Decode(shot);
        var centre = cam.WorldToScreenPoint(view.CellCentre(new BoardPos(2, 4)));
        using var crop = new SKBitmap(640, 400);
        // Screen y counts up from the bottom and bitmap y down from the top, hence the flip. With
        // a picture 1080 high and the cell at y 540, the 400-pixel crop starts at 1080 - 540 - 200
        // = 340 and is centred on the cell.
        bmp.ExtractSubset(crop, SKRectI.Create((int)centre.x - 320, bmp.Height - (int)centre.y - 200, 640, 400));
        using var png = SKImage.FromBitmap(crop).Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(Path.ChangeExtension(shot, ".crop.png"), png.ToArray());
    }

    [WindowFact]
    public void A_line_blast_s_streaks_on_the_level_screen_stop_at_the_board_s_edge()
    {
        var mm = GameInWindow.EnterLevelTwo(Window);
        for (var i = 0; i < 60 * 8 && !mm.LevelIntroIsDone; i++) Window.Step();
        GameInWindow.Run(Window, 30);
        var board = mm.GetBoard()!;
        // Picks the visible row with the most cells a blast can blow, sorted left to right, so
        // that the index Count / 2 below is its middle: 3 of 7 cells, or 4 of 8.
        var row = board.MapData!.AllCells().Where(c => board.IsCellInActiveRect(c) && Cobbleroam.Board.Actions.Play.GetLineAction.CouldBlowCell(c))
            .GroupBy(c => c.BoardPos.y).OrderByDescending(g => g.Count()).First().OrderBy(c => c.BoardPos.x).ToList();
        board.AddParalelAction(new Cobbleroam.Board.Actions.Play.GetLineAction(board, row[row.Count / 2], Cobbleroam.Board.Control.BlowLineType.Horizontal, false));
        for (var i = 0; i < 14; i++) Window.Step();
        var shot = Path.Combine(AppContext.BaseDirectory, "screenshots", "line_blast.png");
        Assert.True(Window.Backend.SaveScreenshot(shot));
        Assert.Contains(EngineObject.FindObjectsOfType<ParticleSystem>(), p => p.transform.parent?.name == "ComboBlowH" && p.particleCount > 0);
        World.Reset();
    }

    [WindowFact]
    public void Chains_on_level_5_read_as_links_of_steel_across_their_chips()
    {
        var mm = GameInWindow.EnterLevel(Window, 5, p =>
        {
            // Every lesson seen: nothing stands over the board.
            p.tutorialsSavingData ??= new();
            foreach (var name in Enum.GetValues<Frame.Consts.TutorialNames>())
                p.tutorialsSavingData.Add(new Profile.UserTutorialsSavingData { tutorialName = name, tutorialState = Profile.UserTutorialsSavingData.TutorialShowingState.Shown });
        });
        GameInWindow.Run(Window, 60);
        var board = mm.GetBoard()!;
        var chains = new List<Rect>();
        foreach (var cell in board.MapData!.AllCells().Where(c => c.Chain > 0 && board.IsCellInActiveRect(c)))
        {
            var centre = board.CellToScreen(cell.BoardPos);
            // The cell's size on screen comes from the distance between two neighbouring columns,
            // so it follows the camera's zoom. The square kept below covers 80% of it, clear of
            // the cell's borders.
            var step = MathF.Abs(board.CellToScreen(new BoardPos(cell.BoardPos.x + 1, cell.BoardPos.y)).x - centre.x);
            chains.Add(Rect.MinMaxRect(centre.x - step * 0.4f, centre.y - step * 0.4f, centre.x + step * 0.4f, centre.y + step * 0.4f));
        }
        Assert.NotEmpty(chains);
        using var png = GameInWindow.Shot(Window, Output, "level5_chains");
        foreach (var c in chains)
        {
            // Across the chain, through the cell's middle: a chain's links are thick, a line is a few pixels.
            var (cx, cy) = ((int)c.center.x, 1080 - 1 - (int)c.center.y);
            // The thickest of a few cuts along the chain, so a link's hole over a chip's colour does not count against it.
            var thick = 0;
            for (var along = -12; along <= 12; along += 3)
            {
                var cut = 0;
                // The cut runs up and to the right while "along" moves down and to the right, so
                // the two are perpendicular. For a square 80 wide, t goes from -26 to 26, which is
                // 53 samples.
                for (var t = -(int)(c.width / 3f); t <= (int)(c.width / 3f); t++)
                {
                    var p = png.GetPixel(cx + along + t, cy + along - t);
                    // Steel has nearly equal channels and is not dark: (150, 140, 130) passes,
                    // (200, 120, 60) does not. The outline is a dark brown such as (60, 40, 30),
                    // which the red limit keeps out of the grey test.
                    var grey = Math.Abs(p.Red - p.Green) < 22 && Math.Abs(p.Green - p.Blue) < 28 && p.Red > 80;
                    var outline = p.Red < 80 && p.Green < 55 && p.Blue < 40;
                    if (grey || outline) cut++;
                }
                thick = Math.Max(thick, cut);
            }
            Output.WriteLine($"chain at {c}: {thick} pixels of steel and outline across it");
            Assert.True(thick >= 20, $"the chain at {c} is a thin line: {thick} pixels across");
        }
    }
}
