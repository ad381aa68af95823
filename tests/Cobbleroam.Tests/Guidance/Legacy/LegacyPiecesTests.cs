using Cobbleroam.Board;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Guidance.Legacy;
using Cobbleroam.Mechanics.PowerUps;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Frame.Windows;

namespace Cobbleroam.Tests.Guidance.Legacy;

/// <summary>The older tips' pieces on their own: hole cutting, the scene key, frame order, the fader's and forced target's hide.</summary>
public sealed class LegacyPiecesTests
{
    [Fact]
    public void A_sprite_hole_is_cut_inclusively_from_the_rounded_up_point_and_never_on_the_outer_row_or_column()
    {
        var tex = new Texture2D(192, 108);
        tex.Fill(Color.black);
        // A point on the screen's corner: the hole would start at 0, 0, which stays dark.
        TutorialFaderCreator.CutSpriteHole(tex, new Vector2(0f, 0f), 2, 2, 1920f, 1080f);
        Assert.Equal(255, tex.GetPixel32(0, 0).a);
        Assert.Equal(255, tex.GetPixel32(0, 2).a);
        for (var x = 1; x <= 2; x++)
            for (var y = 1; y <= 2; y++)
                Assert.Equal(0, tex.GetPixel32(x, y).a);
        Assert.Equal(255, tex.GetPixel32(3, 1).a);
        // 105 px on a 1920 px screen is 10.5 picture pixels: the hole starts at 11 and runs 3 + 1 wide.
        TutorialFaderCreator.CutSpriteHole(tex, new Vector2(105f, 500f), 3, 0, 1920f, 1080f);
        Assert.Equal(255, tex.GetPixel32(10, 50).a);
        Assert.Equal(0, tex.GetPixel32(11, 50).a);
        Assert.Equal(0, tex.GetPixel32(14, 50).a);
        Assert.Equal(255, tex.GetPixel32(15, 50).a);
        // Past the far edge nothing is cut.
        TutorialFaderCreator.CutSpriteHole(tex, new Vector2(1915f, 1075f), 5, 5, 1920f, 1080f);
        Assert.Equal(255, tex.GetPixel32(191, 107).a);
    }

    [Theory]
    [InlineData(1f, 1f, 5f, 1920f, 1080f, 10, 10)]
    [InlineData(2f, 1f, 5f, 1920f, 1080f, 20, 10)]
    [InlineData(1f, 1f, 5f, 1280f, 1024f, 14, 10)]
    public void The_first_sprite_fixes_the_hole_size_from_the_camera_and_the_screen(float bw, float bh, float ortho, float w, float h, int ew, int eh)
    {
        Assert.Equal((ew, eh), TutorialFaderCreator.HoleSize(bw, bh, ortho, w, h));
    }

    [Fact]
    public void A_design_rectangle_is_cut_at_a_tenth_with_y_from_the_top()
    {
        var tex = new Texture2D(192, 108);
        tex.Fill(Color.black);
        TutorialFaderCreator.CutDesignRect(tex, new Rect(100f, 0f, 40f, 20f));
        Assert.Equal(0, tex.GetPixel32(10, 107).a);
        Assert.Equal(0, tex.GetPixel32(13, 106).a);
        Assert.Equal(255, tex.GetPixel32(14, 107).a);
        Assert.Equal(255, tex.GetPixel32(10, 105).a);
    }

    [Theory]
    [InlineData("GameBoardScene", 1, "BQ_T01")]
    [InlineData("GameBoardScene", 15, "BQ_T15")]
    [InlineData("GameBoardScene", 16, "BQ_R016")]
    [InlineData("MainMenu", 16, "MainMenu")]
    public void Tips_are_filed_under_the_levels_map_name_or_the_scenes_name(string scene, int level, string key)
    {
        var p = new UserData { CurrentLevelNumber = level };
        Assert.Equal(key, TutorialManager.SceneKey(scene, p));
    }

    [Fact]
    public void The_shipped_tips_read_and_the_fixture_level_is_matched_by_exact_name()
    {
        using var run = new GameRun();
        var data = TutorialsSO.Load()!;
        Assert.NotNull(data);
        var fixture = data.Levels.First(l => l.LevelName == "BQ_T01");
        Assert.Equal(TutorialData.TutorialType.TextOnly, fixture.Tutorials[0].Type);
        Assert.Equal(TutorialData.TextAnimationShowCondition.AfterTutorial, fixture.Tutorials[1].TextAnimationCondition);
        Assert.Equal(GameData.PowerUpType.Bomb, fixture.Tutorials[3].powerUpType);
        Assert.DoesNotContain(data.Levels, l => l.LevelName == "bq_t01");
    }

    [Fact]
    public void Animation_frames_go_by_the_number_after_their_last_underscore()
    {
        Sprite S(string n) => Sprite.Create(Texture2D.whiteTexture, 100f, n);
        var frames = new List<Sprite?> { S("T_A_10"), S("T_A_2"), S("T_A_1") };
        Assert.Equal(new[] { "T_A_1", "T_A_2", "T_A_10" }, frames.OrderBy(TutorialTextAnimationController.FrameNumber).Select(f => f!.name));
    }

    [Fact]
    public void Hiding_a_fader_never_shown_does_nothing_and_the_forced_target_hides_once()
    {
        using var run = new GameRun();
        var go = new GameObject("Tutorial ForceNotGoldMatch", rect: true);
        var fader = go.AddComponent<TutorialFaderCreator>();
        var calls = 0;
        fader.NextTutorial = () => calls++;
        fader.Hide();
        run.Frames(120);
        Assert.Equal(0, calls);
        Assert.True(fader != null && fader.gameObject != null);

        var forced = new GameObject("Tutorial ForceNotGoldMatch").AddComponent<ForcePowerupTutorial>();
        var cell = new Cell();
        forced.forcedCells.Add(cell);
        forced.NextTutorial = () => calls++;
        forced.Show();
        Assert.Same(cell, forced.cellWithSelection);
        Assert.Contains(cell, PowerUpsBase.forcedCells);
        Assert.Equal(TutorialManager.ForcedCellEffect, forced.effect!.Name);
        forced.Hide();
        forced.Hide();
        Assert.Equal(1, calls);
        Assert.Empty(PowerUpsBase.forcedCells);
    }
}
