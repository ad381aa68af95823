/*
 * Draws a real level and the tutorial fader through the render system into a recording device,
 * then reads the recorded command list. A command's index in that list is its drawing order, so
 * "above the fader" means a larger index than the fader's own sprite. The constructor sets up
 * process-wide state (resource root, prefabs, render system, main camera) that Dispose partly
 * takes down again. Each test then loads the level, creates the fader under the camera, and steps
 * frames before looking at the result.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Tmx;
using Cobbleroam.Board.View;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Audio;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Guidance.Tutorials;
using Cobbleroam.Tests.Board;

namespace Cobbleroam.Tests.Guidance;

/// <summary>The board tutorial's fader over a real level drawn through the presenter, and the cells lifted above it.</summary>
public sealed class TutorialFaderTests : IDisposable
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the art sits in a static Lazy and
    /// is loaded once for all of them.
    /// </summary>
    private static readonly Lazy<BoardArt> SharedArt = new(() => BoardArt.Load(Content));

    private readonly WorldScope _world = new(77);
    private readonly RecordingGraphicsDevice _device = new(1920, 1080);
    private readonly MatchPrefabsCache _prefabs;
    private readonly Camera _camera;

    /// <summary>
    /// The order matters: the resource root comes first because later loads resolve against it, and
    /// the fader's assembly is registered before MakeFader loads a template that carries that
    /// behaviour.
    /// </summary>
    public TutorialFaderTests()
    {
        Resources.RootFolder = Content;
        TestSupport.SharedArt.Ensure(Resources.RootFolder);
        Engine.Scenes.TypeRegistry.Register(typeof(TutorialFaderBehaviour).Assembly);
        _prefabs = BoardView.Install(SharedArt.Value);
        RenderSystem.Install(_device);
        _camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
    }

    public void Dispose()
    {
        AudioSystem.Device = null;
        RenderSystem.Install(null);
        _world.Dispose();
    }

    private Map Level1()
    {
        var loader = new MapLoader { Prefabs = _prefabs };
        Map? map = null;
        Assert.True(loader.LoadMap("BQ_T01", m => map = m, 1, false), loader.LastError);
        // Chips get a fixed pattern instead of random ones. The column is (x + 2y) % 4, so a step
        // right moves it by 1 and a step down by 2, and direct neighbours differ: (3,2) gives 3,
        // (4,2) gives 0 and (3,3) gives 1.
        foreach (var c in map!.AllCells())
            if (c.WillHaveChip())
            {
                c.ChipType = (ChipType)MatchConsts.CHIPS_SETS[MatchConsts.ClampChipsSet(c.ChipsSet), (c.BoardPos.x + 2 * c.BoardPos.y) % 4];
                c.UpdateChipObject();
            }
        BoardView.Present(SharedArt.Value, map).FitCamera(_camera);
        return map;
    }

    /// <summary>
    /// Steps the world by 1/60 s per frame and returns the commands of the last frame only; 40
    /// frames are about 0.67 s.
    /// </summary>
    private List<DrawCommand> Frame(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Step(1f / 60f);
        return _device.LastFrame!.ScreenCommands();
    }

    private TutorialFaderBehaviour MakeFader()
    {
        // Log lines are collected just while the template loads, so a failed load shows its reason
        // in the assertion message.
        var log = new List<string>();
        void Hook(LogLevel _, string t) => log.Add(t);
        Debug.MessageLogged += Hook;
        var template = Resources.Load<GameObject>("Prefabs/UI/tutorials/TutorialGameBoardFader");
        Debug.MessageLogged -= Hook;
        Assert.True(template != null, string.Join("\n", log));
        var go = EngineObject.Instantiate(template!, _camera.transform);
        return go.GetComponent<TutorialFaderBehaviour>()!;
    }

    /// <summary>The first command drawn for the piece of that cell (its object, or a child of it).</summary>
    private static int Under(List<DrawCommand> frame, BoardVisual v, Cell cell) => frame.FindIndex(c =>
    {
        if (c.source is not Renderer r) return false;
        var piece = false;
        // Climbs from the renderer to its ancestors. The piece's name has to be met before the
        // cell's name, which ties the match to this cell and not to a like-named piece elsewhere.
        for (var t = r.transform; t != null; t = t.parent)
        {
            if (t.gameObject.name == v.Name) piece = true;
            if (t.gameObject.name == cell.Name) return piece;
        }
        return false;
    });

    [Fact]
    public void The_fader_covers_the_board_and_the_lifted_cell_draws_above_it_until_it_is_let_down()
    {
        var map = Level1();
        var lifted = map.AllCells().First(c => c.ChipObject != null && c.BaseTileObject != null);
        var other = map.AllCells().First(c => c != lifted && c.ChipObject != null);
        var fader = MakeFader();
        fader.SetFaderVisibility(true);
        var frame = Frame(40);
        var sheet = frame.FindIndex(c => c.source is SpriteRenderer r && r.gameObject == fader.gameObject);
        Assert.True(sheet >= 0, "the fader is drawn");
        var bounds = frame[sheet].bounds;
        Assert.True(bounds.xMin <= 0 && bounds.yMin <= 0 && bounds.xMax >= 1920 && bounds.yMax >= 1080, "the fader covers the screen: " + bounds);
        Assert.Equal(0.72f, fader.FaderSpriteRenderer!.color.a, 2);

        int Index(List<DrawCommand> f, BoardVisual v) => Under(f, v, lifted);
        Assert.True(Index(frame, lifted.ChipObject!) < sheet, "before lifting, the chip lies under the fader");

        // Both pieces join the same sorting group, and the orders 1 and 3 keep the chip in front
        // of its floor tile.
        lifted.BaseTileObject!.SortingGroup = new SortingGroup("UnderUIEffects", 1);
        lifted.ChipObject!.SortingGroup = new SortingGroup("UnderUIEffects", 3);
        frame = Frame();
        sheet = frame.FindIndex(c => c.source is SpriteRenderer r && r.gameObject == fader.gameObject);
        var chip = Index(frame, lifted.ChipObject!);
        var floor = Index(frame, lifted.BaseTileObject!);
        Assert.True(floor > sheet && chip > floor, $"floor {floor} then chip {chip} above the fader {sheet}");
        Assert.True(Under(frame, other.ChipObject!, other) < sheet, "another chip stays under it");

        lifted.ChipObject!.SortingGroup = null;
        lifted.BaseTileObject!.SortingGroup = null;
        frame = Frame();
        sheet = frame.FindIndex(c => c.source is SpriteRenderer r && r.gameObject == fader.gameObject);
        Assert.True(Index(frame, lifted.ChipObject!) < sheet, "let down, the chip goes back under the fader");
    }

    [Fact]
    public void Fades_start_from_clear_and_the_fade_out_removes_the_sheet_even_during_the_fade_in()
    {
        Level1();
        var fader = MakeFader();
        // A half-opaque start makes the check meaningful: a fade-in that continued from the
        // current alpha would still be near 0.5 after one frame, not below 0.1.
        fader.setSpriteAlpha(0.5f);
        fader.FadeIn();
        Frame();
        Assert.True(fader.FaderSpriteRenderer!.color.a < 0.1f, "a fade-in starts from clear");
        // With the frame above, the fade-in has run 16 frames, about 0.27 s, when the fade-out
        // cuts in. The sheet must still exist 20 frames later and be gone after 40.
        Frame(15);
        fader.SetFaderVisibility(false);
        Frame(20);
        Assert.False(fader.gameObject.IsDestroyed);
        Frame(20);
        Assert.True(fader.gameObject == null || fader.gameObject.IsDestroyed, "gone when the fade-out ends");
    }
}
