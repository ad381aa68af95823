/*
 * Runs a small generated level with the real background art and reads back, from a recording
 * device, where the picture was drawn. Level builds the map, registers the strategies, initialises
 * the board and presents it; Step then advances the board and the world by one frame, and the
 * tests compare the first screen command with what BackgroundStrategy reports. All boards of one
 * test share the carrier object, whose position is the scroll being measured.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.Strategies;
using Cobbleroam.Board.Tmx;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Frame;
using Cobbleroam.Tests.Board.Rules;
using Cobbleroam.Board.View;

namespace Cobbleroam.Tests.Board.View;

/// <summary>The picture behind the board: drawn under everything, covering the view, following the camera.</summary>
public sealed class BoardBackgroundTests : IDisposable
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>
    /// xUnit makes a new instance for each test, so the art is static and loaded once, on first
    /// use.
    /// </summary>
    private static readonly Lazy<BoardArt> SharedArt = new(() => BoardArt.Load(Content));
    private const float Frame = 1f / 60f;

    private readonly WorldScope _world = new(23);
    private readonly RecordingGraphicsDevice _device = new(1920, 1080);
    private readonly MatchPrefabsCache _prefabs;
    private readonly Camera _camera;
    private readonly GameObject _carrier = new("BoardBackground");

    public BoardBackgroundTests()
    {
        // The root folder is set before the shared art is first asked for, and the prefabs are
        // ready before Level passes them to a map.
        Resources.RootFolder = Content;
        _prefabs = BoardView.Install(SharedArt.Value);
        RenderSystem.Install(_device);
        _camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        _camera.orthographicSize = 5.4f;
    }

    public void Dispose()
    {
        // The render device is static state, so it is detached before the world goes.
        RenderSystem.Install(null);
        _world.Dispose();
    }

    private (MatchBoard board, BackgroundStrategy bg) Level(int level, bool reloaded = false)
    {
        // Nine by seven cells: wider and higher than one view, so the picture has somewhere to scroll.
        var rows = Enumerable.Range(0, 7).Select(y => string.Join(" ", Enumerable.Range(0, 9).Select(x => (x == 4 && y == 3 ? "L" : ".") + "abcd"[(x + 2 * y) % 4])));
        // Stepping right moves the letter index by one and stepping down by two, so no two
        // neighbours match at the start. Cell (4, 3) becomes "Lc", since (4 + 6) % 4 = 2.
        var map = Map.Load("bg_map", BoardPicture.ToTmx(string.Join("\n", rows), 0), new MapBuildSettings { LevelNumber = level, Prefabs = _prefabs });
        var board = new MatchBoard(Harness.Profile(level)) { MovesOverride = 20 };
        // Strategies go in before Init, and the view is presented only once the board has accepted
        // the map.
        BoardStrategyRegistry.RegisterAll(board, null, _carrier, reloaded);
        Assert.True(board.Init(map, _camera));
        BoardView.Present(SharedArt.Value, map);
        return (board, board.GetStrategy<BackgroundStrategy>()!);
    }

    private void Step(MatchBoard board)
    {
        // The board moves first, so the frame drawn by World.Step already shows this update.
        board.Update(Frame);
        World.Step(Frame);
    }

    private DrawCommand PictureCommand(BackgroundStrategy bg)
    {
        var screen = _device.LastFrame!.ScreenCommands();
        Assert.NotEmpty(screen);
        // Commands are in drawing order: being at index 0 means everything else lands on top.
        Assert.Same(bg.Picture, screen[0].source);
        return screen[0];
    }

    private static void AssertCovers(Rect b)
    {
        Assert.True(b.xMin <= 0f && b.yMin <= 0f && b.xMax >= 1920f && b.yMax >= 1080f, "picture at " + b);
    }

    [Theory]
    [InlineData(1, "Background_6")]
    [InlineData(4, "Background_3")]
    [InlineData(7, "Background_9")]
    public void The_level_picture_is_drawn_first_and_covers_the_view_while_the_camera_moves_in(int level, string picture)
    {
        var (board, bg) = Level(level);
        Assert.Equal(picture, bg.BackgroundName);
        Assert.NotNull(bg.Picture);
        Assert.Equal(picture, bg.Picture!.sprite!.name);
        Assert.Equal(BoardLayers.Background, bg.Picture.sortingLayerName);
        Assert.DoesNotContain(_world.Log, l => l.level == LogLevel.Error);

        var seen = new List<Vector3>();
        // Coverage is checked on each of the 70 frames, not only at the end, because a gap could
        // show up halfway through the scroll.
        for (var i = 0; i < 70; i++)
        {
            Step(board);
            AssertCovers(PictureCommand(bg).bounds);
            seen.Add(_carrier.transform.position);
        }
        // The level start scrolls the carrier to the place of the area's cell, easing in and out.
        var area = board.MatchBoardData.ActiveAreaData!.Center;
        var target = bg.CarrierPositionFor(area);
        Assert.Equal(target.x, seen[^1].x, 3);
        Assert.Equal(target.y, seen[^1].y, 3);
        // A scroll at constant speed would make these two steps equal; easing makes the one about
        // half a second in more than twice as long.
        var firstStep = (seen[1] - seen[0]).magnitude;
        var middleStep = (seen[30] - seen[29]).magnitude;
        Assert.True(middleStep > firstStep * 2f, "no easing: " + firstStep + " then " + middleStep);
    }

    [Fact]
    public void The_picture_spans_its_spare_size_from_the_first_cell_to_the_last()
    {
        var (board, bg) = Level(1);
        // Lets the level start scroll finish, so that it cannot mix with the positions set below.
        for (var i = 0; i < 70; i++) Step(board);
        // Width and height serve here as the far end position, not as a size: the carrier runs
        // from (x, y) to (width, height), at 100 pixels a unit.
        var r = bg.BackLevelRectInPixels;

        // This cell lies before the board's first one, so the carrier must stop at the near end
        // and not run past it.
        board.SetBoardValue(BoardValueType.BVT_CameraMoves, 0, 0f, new BoardPos(-3, -2));
        Step(board);
        Assert.Equal(r.x / 100f, _carrier.transform.localPosition.x, 3);
        Assert.Equal(r.y / 100f, _carrier.transform.localPosition.y, 3);
        var first = PictureCommand(bg).bounds;

        // Far beyond the nine by seven cells, so the carrier is held at the far end.
        board.SetBoardValue(BoardValueType.BVT_CameraMoves, 0, 0f, new BoardPos(40, 40));
        Step(board);
        Assert.Equal(r.width / 100f, _carrier.transform.localPosition.x, 3);
        Assert.Equal(r.height / 100f, _carrier.transform.localPosition.y, 3);
        var last = PictureCommand(bg).bounds;
        // Towards the right and bottom of the board the picture slides left and up on screen.
        Assert.True(last.x < first.x - 1f && last.y > first.y + 1f, first + " then " + last);

        // Cell (4, 3) is the middle one: 4 / 8 and 3 / 6 both give 0.5, halfway between the two
        // ends.
        board.SetBoardValue(BoardValueType.BVT_CameraMoves, 0, 0f, new BoardPos(4, 3));
        Step(board);
        Assert.Equal((r.x + 0.5f * (r.width - r.x)) / 100f, _carrier.transform.localPosition.x, 3);
        Assert.Equal((r.y + 0.5f * (r.height - r.y)) / 100f, _carrier.transform.localPosition.y, 3);
    }

    [Fact]
    public void A_copy_over_the_board_fades_out_and_then_input_is_free()
    {
        var (board, bg) = Level(2);
        var fader = bg.Fader;
        Assert.NotNull(fader);
        Assert.Equal(Consts.SORTING_LAYER_UNDERUIEFFECTS, fader!.sortingLayerName);
        Assert.Equal(BoardPauseType.BPT_Input, board.PauseType);
        // After 59 frames, just under a second, the copy is still opaque. At 74 frames it is about
        // half gone, and by 94 it has been removed and input is released.
        for (var i = 0; i < 59; i++) Step(board);
        Assert.Equal(1f, fader.color.a, 3);
        for (var i = 0; i < 15; i++) Step(board);
        Assert.InRange(fader.color.a, 0.4f, 0.6f);
        for (var i = 0; i < 20; i++) Step(board);
        Assert.Null(bg.Fader);
        // The local still holds its reference; the engine's equality reports a destroyed object as
        // null.
        Assert.True(fader == null);
        Assert.Equal(BoardPauseType.BPT_None, board.PauseType);
        Assert.NotNull(bg.Picture);

        // A reloaded level must come up without the covering copy.
        var (_, again) = Level(2, reloaded: true);
        Assert.Null(again.Fader);
    }
}
