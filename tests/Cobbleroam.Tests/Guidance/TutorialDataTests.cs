using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Guidance.Arrows;
using Cobbleroam.Guidance.Tutorials;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Board;
using Node = Cobbleroam.Guidance.Tutorials.TutorialNodeData;

namespace Cobbleroam.Tests.Guidance;

/// <summary>The tutorial records as a designer writes them, the frame library and the arrows' placement.</summary>
public class TutorialDataTests
{
    [Fact]
    public void A_set_reads_enums_by_name_or_number_and_an_omitted_member_keeps_its_default()
    {
        const string json = """
        { "tutorials": [
          { "tutorialName": "TUTORIAL_3", "levelNumbers": [2, -1], "tutorialStartCondition": "MovedToSpecificBoard",
            "dependsOnTutorials": ["TUTORIAL_1"],
            "tutorialsActions": [
              { "tutorialActionType": "ui", "uiData": { "uiType": "popUp", "popUpData": { "textID": "T_x", "popupPositioning": "Left" } } },
              { "tutorialActionType": 2, "gameBoardData": { "condition": "Match4", "tutorialArrowData": { "arrowType": "ArrowDown", "offset": { "x": 1, "y": 2, "z": 0 } } } }
            ] },
          { "tutorialName": "UI_TUTORIAL_1" }
        ] }
        """;
        var problems = new List<string>();
        var set = TutorialSets.Read(json, problems)!;
        Assert.Empty(problems);
        var first = set.tutorials[0];
        Assert.Equal((Consts.TutorialNames.TUTORIAL_3, Node.TutorialStartCondition.MovedToSpecificBoard), (first.tutorialName, first.tutorialStartCondition));
        Assert.Equal(new[] { 2, -1 }, first.levelNumbers);
        Assert.Equal(new[] { Consts.TutorialNames.TUTORIAL_1 }, first.dependsOnTutorials);
        Assert.Equal(Node.TutorialUIData.TutorialUIType.popUp, first.tutorialsActions[0].uiData.uiType);
        Assert.Equal(Node.TutorialPopUpData.PopupPositioning.Left, first.tutorialsActions[0].uiData.popUpData.popupPositioning);
        Assert.Equal(Node.TutorialActionType.gameBoard, first.tutorialsActions[1].tutorialActionType);
        Assert.Equal(new Vector3(1, 2, 0), first.tutorialsActions[1].gameBoardData.tutorialArrowData.offset);
        // The defaults of an omitted member.
        var bare = set.tutorials[1];
        Assert.Equal((-1, 1, Node.TutorialStartCondition.AtStart), (bare.boardID, bare.priority, bare.tutorialStartCondition));
        Assert.Empty(bare.tutorialsActions);
        var step = new Node.TutorialNodeSequenceData();
        Assert.Equal(GameData.ShopItemType.None, step.customTutorialData.shopItemName);
        Assert.True(step.uiData.popUpData.clickable);
        Assert.Equal(UIConsts.FORM_ID.SHOP, step.uiData.formID);
        Assert.Equal(Node.CustomActionType.BombTutorial, step.customTutorialData.customActionType);
    }

    [Theory]
    [InlineData("""{ "tutorials": [ { "tutorialName": "TUTORIAL_99" } ] }""", "tutorials[0].tutorialName: 'TUTORIAL_99' is not a Consts.TutorialNames")]
    [InlineData("""{ "tutorials": [ { "tutorialName": "TUTORIAL_1", "priorty": 2 } ] }""", "tutorials[0].priorty: no such field")]
    [InlineData("""{ "tutorials": [ { "tutorialsActions": [ { "uiData": { "uiType": 9 } } ] } ] }""", "tutorials[0].tutorialsActions[0].uiData.uiType: 9 is not a TutorialNodeData.TutorialUIData.TutorialUIType")]
    [InlineData("""{ "tutorials": { } }""", "tutorials: expected a list")]
    public void A_member_the_records_lack_or_a_value_its_enum_lacks_is_reported_with_its_place(string json, string problem)
    {
        var problems = new List<string>();
        TutorialSets.Read(json, problems);
        Assert.Contains(problem, problems);
    }

    [Fact]
    public void Text_that_is_not_json_reads_as_no_set()
    {
        var problems = new List<string>();
        Assert.Null(TutorialSets.Read("{ tutorials: ", problems));
        Assert.Single(problems);
    }

    [Fact]
    public void Both_scenes_sets_and_the_frame_library_load_from_the_content()
    {
        using var scope = new WorldScope();
        Resources.RootFolder = Cobbleroam.Tests.Profile.ProfileTestWorld.RepoContentFolder();
        TestSupport.SharedArt.Ensure(Resources.RootFolder);
        Assert.Equal(TutorialSets.MainMenuSet, TutorialSets.PathFor(UIConsts.SCENE_ID.MAINMENU));
        Assert.Equal(TutorialSets.GameBoardSet, TutorialSets.PathFor(UIConsts.SCENE_ID.MATCH3));
        Assert.Null(TutorialSets.PathFor(UIConsts.SCENE_ID.SPLASH_SCENE));
        Assert.NotNull(TutorialSets.Load(TutorialSets.MainMenuSet));
        Assert.NotNull(TutorialSets.Load(TutorialSets.GameBoardSet));
        var lib = TutorialsSOAnimate.LoadLibrary()!;
        Assert.DoesNotContain(scope.Log, l => l.level == LogLevel.Error);
        Assert.NotEmpty(lib.tutorials_name);
        Assert.All(lib.tutorials_name, p => Assert.True(p.frames.Count >= 2, p.name));
        Assert.Equal(6, lib.Find("T_Match3")!.Count);
    }

    [Fact]
    public void A_pack_is_found_by_its_exact_name_the_first_of_two_winning()
    {
        var lib = new TutorialsSOAnimate();
        var a = new Tutorial { name = "T_a" };
        var b = new Tutorial { name = "T_a" };
        lib.tutorials_name.AddRange(new[] { a, b });
        Assert.Same(a.frames, lib.Find("T_a"));
        Assert.Null(lib.Find("t_a"));
        Assert.Null(lib.Find("T_b"));
    }

    [Theory]
    [InlineData(Node.TutorialArrowData.ArrowType.ArrowDown, 0f, 13f, 24f)]
    [InlineData(Node.TutorialArrowData.ArrowType.ArrowUp, 180f, 13f, 16f)]
    [InlineData(Node.TutorialArrowData.ArrowType.ArrowRight, 90f, 7f, 24f)]
    [InlineData(Node.TutorialArrowData.ArrowType.ArrowLeft, -90f, 13f, 24f)]
    [InlineData(Node.TutorialArrowData.ArrowType.None, 0f, 0f, 0f)]
    public void A_simple_arrow_turns_to_its_target_and_stands_off_by_the_offset(Node.TutorialArrowData.ArrowType type, float angle, float x, float y)
    {
        using var _ = new WorldScope();
        var target = new GameObject("target").transform;
        target.position = new Vector3(10f, 20f, 5f);
        var arrow = new GameObject("arrow").AddComponent<SimpleArrow>();
        arrow.SetArrowRotation(type, target, new Vector3(3f, 4f, 9f));
        Assert.Equal(angle, arrow.transform.localRotationZ);
        Assert.Equal(new Vector3(x, y, 0f), arrow.transform.position);
    }

    [Fact]
    public void A_simple_arrow_hidden_before_it_showed_stays_and_a_shown_one_goes_once_faded()
    {
        using var _ = new WorldScope();
        AppPlatform.InitTweens(100);
        var go = new GameObject("arrow");
        var graphic = new GameObject("graphic");
        graphic.transform.SetParent(go.transform, false);
        var arrow = go.AddComponent<SimpleArrow>();
        arrow.ArrowObj = graphic;
        arrow.Group = go.AddComponent<Cobbleroam.Engine.UI.CanvasGroup>();
        arrow.Group.alpha = 0f;
        arrow.HideArrow();
        World.Step(0.1f);
        Assert.True(go != null && !go.IsDestroyed);
        var target = new GameObject("target").transform;
        arrow.Show(Node.TutorialArrowData.ArrowType.ArrowDown, target, Vector3.zero);
        arrow.Show(Node.TutorialArrowData.ArrowType.ArrowUp, target, Vector3.zero); // placed once
        for (var i = 0; i < 60; i++) World.Step(1f / 60f);
        Assert.Equal(1f, arrow.Group.alpha, 3);
        Assert.Equal(0f, go.transform.localRotationZ);
        arrow.HideArrow();
        for (var i = 0; i < 30; i++) World.Step(1f / 60f);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void A_world_arrow_bounces_by_half_a_unit_whatever_its_template_says()
    {
        using var _ = new WorldScope();
        var arrow = new GameObject("arrow").AddComponent<SimpleArrow>();
        arrow.IsUI = false;
        arrow.BounceDistance = 7f;
        arrow.Show(Node.TutorialArrowData.ArrowType.ArrowDown, null, Vector3.zero);
        Assert.Equal(SimpleArrow.WORLD_BOUNCE, arrow.BounceDistance);
    }

    [Fact]
    public void An_arrow_script_hidden_without_a_follower_fades_and_calls_nothing_and_with_one_calls_it()
    {
        using var _ = new WorldScope();
        AppPlatform.InitTweens(100);
        var arrow = new GameObject("arrow").AddComponent<ArrowScript>();
        Assert.Null(arrow.Id);
        arrow.ShowForce();
        Assert.Equal(1f, arrow.Group!.alpha);
        arrow.Hide();
        for (var i = 0; i < 30; i++) World.Step(1f / 60f);
        Assert.Equal(0f, arrow.Group.alpha);
        var called = 0;
        arrow.NextTutorial = () => called++;
        arrow.ShowForce();
        arrow.Hide();
        for (var i = 0; i < 30; i++) World.Step(1f / 60f);
        Assert.Equal(1, called);
        // As a simple arrow it shows once until hidden, then again.
        var target = new GameObject("t").transform;
        arrow.ShowArrowAsSimple(UIConsts.ArrowType.Down, target, 1f);
        Assert.True(arrow.IsShowing);
        arrow.HideArrowAsSimple();
        Assert.False(arrow.IsShowing);
        arrow.ShowArrowAsSimple(UIConsts.ArrowType.Down, target, 1f);
        Assert.True(arrow.IsShowing);
    }
}
