/*
 * Loads a real level, puts a fixed chip pattern on it and compares the recorded draw commands with
 * where the cells should be on screen. Level1 builds the map and its view, Frame steps the world
 * and returns the last frame's commands, and ScreenCentreOf gives the expected centre of a cell.
 * Tests change the map's cells and records, then step a frame so that the presenter carries the
 * change over to the engine objects. Render device, audio device and resource folder are static
 * state, set for each test.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Tmx;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Audio;
using Cobbleroam.Frame;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Board.View;

namespace Cobbleroam.Tests.Board.View;

/// <summary>A real level drawn through the presenter into the recording device; assertions on what reached the screen.</summary>
public sealed class BoardPresenterTests : IDisposable
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");
    // Rasterising the board set takes a moment; the pictures do not change between tests.
    private static readonly Lazy<BoardArt> SharedArt = new(() => BoardArt.Load(Content));

    private readonly WorldScope _world = new(77);
    private readonly RecordingGraphicsDevice _device = new(1920, 1080);
    private readonly BoardArt _art;
    private readonly MatchPrefabsCache _prefabs;
    private readonly Camera _camera;

    public BoardPresenterTests()
    {
        // Resource paths resolve from this folder, so it comes before the art and the prefabs. The
        // device is in place before the first frame is stepped.
        Resources.RootFolder = Content;
        _art = SharedArt.Value;
        _prefabs = BoardView.Install(_art);
        RenderSystem.Install(_device);
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        _camera = cam.AddComponent<Camera>();
    }

    public void Dispose()
    {
        // Only one test sets an audio device, but clearing it for all keeps a recorder from
        // reaching the next test.
        AudioSystem.Device = null;
        RenderSystem.Install(null);
        _world.Dispose();
    }

    private (Map map, BoardPresenter view) Level1(bool flipped = false)
    {
        var loader = new MapLoader { Prefabs = _prefabs };
        Map? map = null;
        // The map arrives through the callback during the call; LastError explains a refusal.
        Assert.True(loader.LoadMap("BQ_T01", m => map = m, 1, flipped), loader.LastError);
        // The rules fill the board at level start; a fixed pattern stands in for them here.
        foreach (var c in map!.AllCells())
            if (c.WillHaveChip())
            {
                // The index shifts by one to the right and by two downwards, so neighbours differ:
                // cell (3, 2) gives 7 % 4 = 3, the cell to its right 0 and the one below 1.
                c.ChipType = (ChipType)MatchConsts.CHIPS_SETS[MatchConsts.ClampChipsSet(c.ChipsSet), (c.BoardPos.x + 2 * c.BoardPos.y) % 4];
                // Assigning the type does not change the picture; the chip's record has to be
                // rebuilt.
                c.UpdateChipObject();
            }
        // Presented after the chips are set, and the camera is fitted to the finished view.
        var view = BoardView.Present(_art, map);
        view.FitCamera(_camera);
        return (map, view);
    }

    private List<DrawCommand> Frame(int frames = 1)
    {
        // Each step draws a frame and only the last one's commands are returned, so Frame(30) also
        // means half a second of game time.
        for (var i = 0; i < frames; i++) World.Step(1f / 60f);
        return _device.LastFrame!.ScreenCommands();
    }

    private Vector2 ScreenCentreOf(BoardPresenter view, int x, int y)
    {
        // Drawn where the controller's pointer test and camera put the cell's centre (62 board pixels a cell,
        // 100 a unit, y up, row 0 at the top).
        var world = view.transform.TransformPoint(Cobbleroam.Board.Control.MatchBoard.CellWorldPosition(new BoardPos(x, y)));
        // The presenter and the board controller must agree on a cell's centre, otherwise a tap
        // would hit a different cell from the one seen. The view's transform is included, so this
        // holds for mirrored levels too.
        Assert.Equal(world, view.CellCentre(new BoardPos(x, y)));
        var s = _camera.WorldToScreenPoint(world);
        return new Vector2(s.x, s.y);
    }

    private static void AssertCentredOn(DrawCommand c, Vector2 centre)
    {
        // Up to a pixel and a half of drift is accepted on each axis, to allow for rounding.
        Assert.True(MathF.Abs(c.bounds.center.x - centre.x) < 1.5f && MathF.Abs(c.bounds.center.y - centre.y) < 1.5f,
            $"{c.label} drawn at {c.bounds.center}, expected {centre}");
    }

    [Fact]
    public void Level_one_draws_floors_level_tiles_chips_and_edges_at_their_cells_in_layer_order()
    {
        var (map, view) = Level1();
        var cmds = Frame();
        Assert.DoesNotContain(_world.Log, l => l.level == LogLevel.Error);

        // In a row of CHIPS_SETS, the entry at index CHIPS_TYPES_ON_BOARD is the number that goes
        // into the floor sprite names.
        var tileSet = MatchConsts.CHIPS_SETS[MatchConsts.ClampChipsSet(map.GetCell(0, 1)!.ChipsSet), MatchConsts.CHIPS_TYPES_ON_BOARD];
        // Holds the highest draw index of floors and level tiles, while firstChip holds the lowest
        // of the chips. The start values lose to any real index.
        var lastBelowChips = -1;
        var firstChip = int.MaxValue;
        var chips = 0;
        foreach (var cell in map.AllCells().Where(c => c.Enabled))
        {
            int x = cell.BoardPos.x, y = cell.BoardPos.y;
            var centre = ScreenCentreOf(view, x, y);
            // Floors alternate like a chessboard: cell (2, 3) adds up to 5, which is odd, so it
            // takes the dark one.
            var floorPrefix = ((x + y) % 2 == 1 ? "BaseTileDark_" : "BaseTileLight_") + tileSet + "_";
            // The name's ending varies between floors, so a floor is recognised by its prefix
            // together with its position.
            var floors = cmds.Select((c, i) => (c, i)).Where(p => p.c.label != null && p.c.label.StartsWith(floorPrefix, StringComparison.Ordinal)
                && MathF.Abs(p.c.bounds.center.x - centre.x) < 1.5f && MathF.Abs(p.c.bounds.center.y - centre.y) < 1.5f).ToList();
            Assert.Single(floors);
            lastBelowChips = Math.Max(lastBelowChips, floors[0].i);

            var chipName = MatchPrefabsCache.ChipTemplateName(cell.ChipType);
            // Many chips share a picture, so the command is found by its renderer and not by its
            // label.
            var chip = cmds.Select((c, i) => (c, i)).Single(p => ReferenceEquals(p.c.source, view.GetObject(cell.ChipObject)!.GetComponent<SpriteRenderer>()));
            Assert.Equal(chipName, chip.c.label);
            AssertCentredOn(chip.c, centre);
            firstChip = Math.Min(firstChip, chip.i);
            chips++;

            if (cell.TileType == TileType.TT_LevelTile)
            {
                var tile = cmds.Select((c, i) => (c, i)).Single(p => ReferenceEquals(p.c.source, view.GetObject(cell.TileObject)!.GetComponent<SpriteRenderer>()));
                Assert.Equal("cells_sheet_4", tile.c.label);
                AssertCentredOn(tile.c, centre);
                Assert.Equal(Shader.Glow, tile.c.material!.shaderName);
                Assert.Same(_art.GlowTexture, tile.c.material.GetTexture("_MKGlowTex"));
                lastBelowChips = Math.Max(lastBelowChips, tile.i);
            }
        }
        // Seven columns by the seven rows below the edge row.
        Assert.Equal(7 * 7, chips);
        Assert.Equal(9, map.AllCells().Count(c => c.TileType == TileType.TT_LevelTile));
        Assert.True(lastBelowChips < firstChip, "a floor or level tile is drawn after a chip");

        // The top row's edge pieces come from the map's own tileset.
        for (var x = 0; x < 7; x++)
        {
            // Looking at the column alone is enough to find the piece, as Single fails if a second
            // one turns up in that column. The next check then confirms the row.
            var edge = cmds.Single(c => c.label is "cells_sheet_82" or "cells_sheet_83" or "cells_sheet_84"
                && MathF.Abs(c.bounds.center.x - ScreenCentreOf(view, x, 0).x) < 1.5f);
            AssertCentredOn(edge, ScreenCentreOf(view, x, 0));
        }
        // The camera frames the board: its centre lies in the middle of the screen.
        var mid = (ScreenCentreOf(view, 0, 0) + ScreenCentreOf(view, 6, 7)) * 0.5f;
        // Cells (0, 0) and (6, 7) are opposite corners, so their average is the board's middle,
        // expected at (960, 540) on a 1920x1080 screen.
        Assert.InRange(mid.x, 959f, 961f);
        Assert.InRange(mid.y, 539f, 541f);
    }

    [Fact]
    public void Mirrored_level_draws_the_columns_the_other_way_round()
    {
        var (map, view) = Level1(flipped: true);
        var cmds = Frame();
        // A cell away from the middle column, because mirroring would leave the middle one where
        // it is.
        var cell = map.GetCell(1, 4)!;
        var chip = cmds.Single(c => ReferenceEquals(c.source, view.GetObject(cell.ChipObject)!.GetComponent<SpriteRenderer>()));
        AssertCentredOn(chip, ScreenCentreOf(view, 1, 4));
        // The mirror reaches the sprites as flips: no drawn object carries a negative scale (the window
        // backend culls quads of reversed winding). Chips take the mirrored scale themselves, which undoes the
        // cell's mirror: their pictures read the right way round.
        var renderers = view.GetComponentsInChildren<SpriteRenderer>();
        // Makes sure the check of all renderers covers a full board: chips, floors, level tiles
        // and edges alone come to 49 + 49 + 9 + 7 = 114.
        Assert.True(renderers.Length > 100);
        Assert.All(renderers, r => Assert.True(r.transform.lossyScale.x > 0f && r.transform.lossyScale.y > 0f, r.name));
        Assert.False(view.GetObject(cell.ChipObject)!.GetComponent<SpriteRenderer>()!.flipX);
        // An edge piece does not undo the mirror, so its renderer has to be flipped.
        var edge = map.GetCell(2, 0)!.BorderObjects.Single();
        Assert.True(view.GetObject(edge)!.GetComponent<SpriteRenderer>()!.flipX);

        // A piece moved right within a mirrored cell shows to the left of the cell's centre.
        cell.ChipObject!.LocalPosition = new Vector3(0.2f, 0f, 0f);
        chip = Frame().Single(c => ReferenceEquals(c.source, view.GetObject(cell.ChipObject)!.GetComponent<SpriteRenderer>()));
        Assert.True(chip.bounds.center.x < ScreenCentreOf(view, 1, 4).x - 10f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_chip_falling_in_is_hidden_above_the_top_edge_of_its_column(bool flipped)
    {
        var (map, view) = Level1(flipped);
        Frame();
        // The smallest y is the highest cell with a chip in column 3, as rows count downwards.
        var top = map.AllCells().Where(c => c.BoardPos.x == 3 && c.ChipObject != null).MinBy(c => c.BoardPos.y)!;
        var below = map.GetCell(3, top.BoardPos.y + 1)!;
        // Screen direction of "up" and the column's top edge, half a row above the top cell's centre.
        var topCentre = ScreenCentreOf(view, 3, top.BoardPos.y).y;
        // The sign, 1 or -1, tells which way the screen's y grows, so the test holds for either
        // direction.
        var up = MathF.Sign(topCentre - ScreenCentreOf(view, 3, below.BoardPos.y).y);
        var edge = topCentre + up * MathF.Abs(topCentre - ScreenCentreOf(view, 3, below.BoardPos.y).y) * 0.5f;
        // How far a drawing extends upwards, signed so that a larger value is higher in both
        // cases. With up at -1, a top edge at y = 100 counts as -100.
        float Reach(DrawCommand c) => up > 0 ? c.bounds.yMax : -c.bounds.yMin;
        // Steps a frame before looking, so a change made to the record just before is already on
        // screen.
        DrawCommand Drawn(Cell c) => Frame().Single(d => ReferenceEquals(d.source, view.GetObject(c.ChipObject)!.GetComponent<SpriteRenderer>()));

        // Half a cell above its place with no limit, the top chip reaches past the edge...
        top.ChipObject!.LocalPosition = new Vector3(0f, 0.31f, 0f);
        // The offset 0.31 is half of a 62-pixel cell at 100 pixels a unit. This proves that
        // without a limit the chip does cross the edge, so the limited case below means something.
        Assert.True(Reach(Drawn(top)) > up * edge + 10f);
        // ...limited to the column's top edge it stops there, and what is still below the edge is drawn.
        top.ChipObject.ClipTop = 0.31f;
        // The limit counts from each cell's own centre, so the same column edge is 0.31 for the
        // top cell and 0.31 + 0.62 = 0.93 for the one below.
        below.ChipObject!.LocalPosition = new Vector3(0f, 0.62f, 0f);
        below.ChipObject.ClipTop = 0.31f + 0.62f;
        foreach (var c in new[] { top, below })
        {
            var d = Drawn(c);
            // The cut may fall up to 1.5 pixels short of the edge but at most half a pixel beyond
            // it.
            Assert.InRange(Reach(d), up * edge - 1.5f, up * edge + 0.5f);
            // A chip that was hidden completely would also stay below the edge, so some of it must
            // remain visible.
            Assert.True(d.bounds.height > 10f);
        }
        // Landed, the limit is lifted with the record's.
        top.ChipObject.ClipTop = null;
        Assert.True(Reach(Drawn(top)) > up * edge + 10f);
    }

    [Fact]
    public void Randomly_mirrored_floors_are_drawn_as_flips_not_negative_scales()
    {
        var (map, view) = Level1();
        Frame();
        var floors = map.AllCells().Where(c => c.BaseTileObject != null).ToList();
        // At least one floor has to be mirrored, or the comparison of flips below would prove
        // nothing.
        Assert.Contains(floors, c => c.BaseTileObject!.LocalScale.x < 0f);
        foreach (var c in floors)
        {
            var r = view.GetObject(c.BaseTileObject)!.GetComponent<SpriteRenderer>()!;
            Assert.True(r.transform.lossyScale.x > 0f && r.transform.lossyScale.y > 0f);
            // The sign of the record's scale moves into the flip, and the object itself keeps a
            // positive scale.
            Assert.Equal(c.BaseTileObject!.LocalScale.x < 0f, r.flipX);
            Assert.Equal(c.BaseTileObject!.LocalScale.y < 0f, r.flipY);
        }
    }

    [Fact]
    public void Rebuilt_pieces_replace_their_objects_and_requests_are_carried_out()
    {
        var (map, view) = Level1();
        Frame();
        var cell = map.GetCell(3, 2)!;
        // Taken before the rebuild, because afterwards the cell's record leads to the new object.
        var oldChip = view.GetObject(cell.ChipObject)!;

        cell.ChipType = ChipType.Bomb;
        cell.UpdateChipObject();
        var cmds = Frame();
        // The variable still refers to the old object; comparing equal to null is how the engine
        // shows that it was destroyed.
        Assert.True(oldChip == null, "the replaced chip's object is still alive");
        Assert.Single(cmds, c => c.label == "Chip_Bomb");

        // A requested fade starts transparent and reaches full colour after its time.
        cell.UpdateVisible(animated: true);
        var renderer = view.GetObject(cell.ChipObject)!.GetComponent<SpriteRenderer>()!;
        Frame();
        Assert.True(renderer.color.a < 0.1f, "fade did not start from transparent: " + renderer.color.a);
        // 31 frames into the fade, about half a second, the colour is partly there; 20 frames
        // later it is full.
        Frame(30);
        Assert.InRange(renderer.color.a, 0.3f, 0.9f);
        Frame(20);
        Assert.Equal(1f, renderer.color.a, 3);

        // An effect with a lifetime goes by itself.
        var fx = _prefabs.InstantiateBoardEffect("BaseTile_1_outline", cell.Root);
        // Half a second is 30 frames; the 1 + 35 stepped below go past it.
        fx.DestroyAfter = 0.5f;
        cmds = Frame();
        Assert.Single(cmds, c => c.label == "BaseTile_1_outline");
        Frame(35);
        Assert.True(fx.Destroyed);
        Assert.DoesNotContain(Frame(), c => c.label == "BaseTile_1_outline");

        // A piece asked to fade out keeps drawing while it fades, then is gone.
        var floor = cell.BaseTileObject!;
        var floorObject = view.GetObject(floor)!;
        // The flag is set before Destroy, so that the object is faded and not dropped at once. It
        // was looked up earlier for the same reason: it outlives its record.
        floor.FadingOut = true;
        floor.Destroy();
        Frame(5);
        Assert.True(floorObject != null && floorObject.GetComponent<SpriteRenderer>()!.color.a is > 0f and < 1f);
        Frame(20);
        Assert.True(floorObject == null, "a faded piece stayed");
    }

    [Fact]
    public void Level_tile_glint_moves_the_glow_texture_and_tremble_moves_the_chip()
    {
        var (map, view) = Level1();
        Frame();
        var area = map.GetCell(2, 3)!;
        // This is the material the tile draws with, so the values read later show what the glint
        // has done to it.
        var mat = view.GetObject(area.TileObject)!.GetComponent<SpriteRenderer>()!.sharedMaterial!;
        Assert.Equal(0.5f, mat.GetTextureOffset("_MKGlowTex").x);
        // Between glints the band has no strength, so the tile can draw as a plain sprite.
        Assert.Equal(0f, mat.GetFloat("_MKGlowTexStrength"));
        // Without a delay the glint starts at once and three frames are enough to catch it under
        // way.
        area.Shining!.Delay = 0f;
        area.Shine();
        Frame(3);
        var x = mat.GetTextureOffset("_MKGlowTex").x;
        // The offset runs from 0.5 down to 0, so a value in between means the band is crossing the
        // tile.
        Assert.InRange(x, 0.05f, 0.49f);
        Assert.Equal(1f, mat.GetFloat("_MKGlowTexStrength"));
        Frame(30);
        Assert.Equal(0f, mat.GetTextureOffset("_MKGlowTex").x);
        Assert.Equal(0f, mat.GetFloat("_MKGlowTexStrength"));

        var cell = map.GetCell(4, 6)!;
        var chip = view.GetObject(cell.ChipObject)!;
        cell.ChipTremble = new CellTremble();
        // The numbers are the largest shift, 0.05 units on each axis, and the time, 0.3 s.
        cell.ChipTremble.StartTremble(0.05f, 0.3f);
        var moved = false;
        for (var i = 0; i < 10; i++)
        {
            // The cell works out the shift and the following frame applies it to the chip's
            // object, so the order matters.
            cell.UpdateAnimations(1f / 60f);
            Frame();
            var p = chip.transform.localPosition;
            Assert.InRange(p.x, -0.05f, 0.05f);
            Assert.InRange(p.y, -0.05f, 0.05f);
            // A single frame may happen to show no shift, so one movement in ten frames is enough.
            moved |= p.x != 0f || p.y != 0f;
        }
        Assert.True(moved);
        // 10 + 20 frames make half a second, well past 0.3 s: the tremble must have removed itself
        // and left the chip exactly in place.
        for (var i = 0; i < 20; i++) { cell.UpdateAnimations(1f / 60f); Frame(); }
        Assert.Null(cell.ChipTremble);
        Assert.Equal(Vector3.zero, chip.transform.localPosition);
    }

    [Fact]
    public void Clipped_rock_tile_gets_the_clip_material_bounds_and_its_top_border()
    {
        var (map, view) = Level1();
        var cell = map.GetCell(1, 1)!;
        var rock = _prefabs.InstantiateObjectWithName("ItemRock", cell.Root);
        var cmds = Frame(2);
        var rockCmd = cmds.Single(c => c.label == "ItemRock");
        Assert.Equal(Shader.ClipArea, rockCmd.material!.shaderName);
        var sprite = _art.GetSprite("ItemRock")!;
        // The expected bounds are worked out from the sprite's rectangle inside its texture, as
        // the clip works in texture coordinates.
        var expect = new TileAreaClip();
        expect.SetBounds(sprite.texture.width, sprite.texture.height, sprite.rect.x, sprite.rect.y, sprite.rect.width, sprite.rect.height);
        Assert.Equal(expect.MinX, rockCmd.material.GetFloat("_MinX"), 5);
        Assert.Equal(expect.MaxX, rockCmd.material.GetFloat("_MaxX"), 5);
        Assert.Equal(expect.MinY, rockCmd.material.GetFloat("_MinY"), 5);
        Assert.Equal(expect.MaxY, rockCmd.material.GetFloat("_MaxY"), 5);
        var top = cmds.Select((c, i) => (c, i)).Single(p => p.c.label == "top_item_in_rock");
        // A later index is drawn on top, so the border must come after the rock.
        Assert.True(top.i > cmds.IndexOf(rockCmd));
        AssertCentredOn(top.c, ScreenCentreOf(view, 1, 1));

        // ShowAll opens the bounds over the next frames to the whole range from 0 to 1. The
        // command recorded earlier refers to the same material, so its values can be read again.
        view.GetObject(rock)!.GetComponent<TileAreaClipView>()!.ShowAll();
        Frame(15);
        Assert.Equal(0f, rockCmd.material.GetFloat("_MinX"));
        Assert.Equal(1f, rockCmd.material.GetFloat("_MaxY"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Owl_and_crow_chips_blink_and_turn_their_heads_on_screen_only_with_animations_on(bool show)
    {
        var (map, view) = Level1();
        // Set before the chips are rebuilt, so that the new animations start out under this
        // setting.
        view.ShowAnimations = show;
        var owl = map.GetCell(2, 2)!;
        owl.ChipType = ChipType.WhiteOwl;
        owl.UpdateChipObject();
        var crow = map.GetCell(3, 3)!;
        crow.ChipType = ChipType.Crow;
        crow.UpdateChipObject();
        Frame();
        var blinker = Assert.IsType<OwlEyesBlinker>(owl.ChipAnimation);
        var head = Assert.IsType<CrowHeadChanger>(crow.ChipAnimation);
        Assert.Equal(show, blinker.ExtraRunning);
        var turns = 0;
        var shown = head.Head1Shown;
        // What the screen shows of the two: the owl's shut eyes, and each of the crow's heads (one at a time).
        var drawn = new HashSet<string>();
        // Twenty seconds, because blinks and head turns come only now and then.
        for (var i = 0; i < 60 * 20; i++)
        {
            var labels = Frame().Select(c => c.label ?? "").ToList();
            // Checked in every frame: the two heads must never show together, and the crow must
            // never be without one.
            Assert.Equal(1, labels.Count(l => l is "Chip_10_1_Head1" or "Chip_10_1_Head2"));
            drawn.UnionWith(labels);
            // A turn is counted when the shown head differs from the one in the frame before.
            if (head.Head1Shown != shown) { turns++; shown = head.Head1Shown; }
        }
        // Two to four turns are expected in the twenty seconds with animations on, and none with
        // them off.
        if (show) Assert.InRange(turns, 2, 4); else Assert.Equal(0, turns);
        if (show) Assert.Superset(new HashSet<string> { "Chip_12_1_EyesClosed", "Chip_10_1_Head1", "Chip_10_1_Head2" }, drawn);
        else Assert.Single(drawn, l => l.StartsWith("Chip_10_1_Head", StringComparison.Ordinal));
    }
    /// <summary>
    /// Notes the name of each clip it is asked to play and makes no sound. The voice number is the
    /// count so far, so the first clip gets 1, and a voice is reported as finished at once.
    /// </summary>
    internal sealed class CountingAudio : IAudioDevice
    {
        public readonly List<string> Played = new();
        public int Play(AudioClip clip, float volume, float pitch, bool loop) { Played.Add(clip.name); return Played.Count; }
        public void Stop(int voice) { }
        public void Pause(int voice) { }
        public void Resume(int voice) { }
        public void SetVolume(int voice, float volume) { }
        public bool IsPlaying(int voice) => false;
        public void Update() { }
        public void Release(AudioClip clip) { }
    }

    [Fact]
    public void Board_sounds_play_through_the_frame_while_a_board_is_shown_and_not_after()
    {
        var audio = new CountingAudio();
        AudioSystem.Device = audio;
        // Clips are found by name, so both are registered before the board asks for them.
        MusicManager.LoadSounds(new[] { AudioClip.FromSamples("ice_crack", new short[50], 100), AudioClip.FromSamples("chain_break", new short[50], 100) });
        var (map, view) = Level1();
        var cell = map.GetCell(3, 3)!;
        cell.Ice = 1;
        cell.UpdateIceObject(playEffect: true);
        // The sound starts within the update itself, before any frame is stepped.
        Assert.Equal(new[] { "ice_crack" }, audio.Played);
        Frame();
        Assert.Single(Frame(), c => c.label == "IceTile_1");

        // The frame after this lets the view be removed; a sound played from then on must leave
        // the list as it was.
        EngineObject.Destroy(view.gameObject);
        Frame();
        BoardSounds.Play("chain_break");
        Assert.Equal(new[] { "ice_crack" }, audio.Played);
    }
    [Theory]
    [InlineData("Chip_3_1", "Chip_3_1")]
    [InlineData("art/match3/board/Chip_3_1", "Chip_3_1")]
    [InlineData("art/match3/board/chips_sheet/chip_3_1", "Chip_3_1")]
    [InlineData("cells_sheet_4", "cells_sheet_4")]
    [InlineData("art/match3/board/top_item_in_rock", "top_item_in_rock")]
    [InlineData("Chip_99_1", null)]
    public void Board_sprites_are_found_by_name_path_and_chip_atlas_alias(string asked, string? found)
    {
        // The art and the resource loader must give the same answer, and an unknown name gives
        // null from both, not a placeholder.
        Assert.Equal(found, _art.GetSprite(asked)?.name);
        Assert.Equal(found, Resources.Load<Sprite>(asked)?.name);
        var atlas = _prefabs.GetAtlas("cells_sheet");
        Assert.NotNull(atlas);
        Assert.Equal(128, atlas!.Sprites.Length);
        // The tile size is the picture without its frame, the same 62 pixels that a board cell
        // measures.
        Assert.Equal(62, atlas.TileSize);
    }
}
