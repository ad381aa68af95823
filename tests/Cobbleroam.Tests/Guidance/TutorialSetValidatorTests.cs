/*
 * Checks tutorial sets for broken references, first in memory and then from files. The in-memory
 * tests pass nodes built by Lesson to TutorialSetValidator, with a stub content that decides which
 * texts, sprites, levels and so on exist, and compare whole problem messages. The file tests write
 * JSON sets into a temporary folder laid out like the repository and run ContentChecker on it, so
 * they also cover the reported file, line and field path. Lesson yields a node that is sound
 * against the stub, and each case then breaks one thing.
 */
using Cobbleroam.Guidance.Tutorials;
using Cobbleroam.Profile;
using Cobbleroam.Tools;
using Node = Cobbleroam.Guidance.Tutorials.TutorialNodeData;
using TN = Cobbleroam.Frame.Consts.TutorialNames;
using SC = Cobbleroam.Guidance.Tutorials.BaseTutorialNodeSO.TutorialStartCondition;

namespace Cobbleroam.Tests.Guidance;

/// <summary>The content check's rules for tutorial sets, on small sets broken one way each.</summary>
public sealed class TutorialSetValidatorTests
{
    /// <summary>
    /// Each member answers whether a name exists. The answers are narrow on purpose: levels run
    /// from 1 to 40, so 41 is the first missing one, and InfoPopUp is the only template that is
    /// lacking.
    /// </summary>
    private static readonly TutorialContent Content = new()
    {
        Text = id => id.StartsWith("T_ok", StringComparison.Ordinal),
        FramePack = p => p == "T_Match3",
        Template = t => t != "InfoPopUp",
        Sprite = s => s == "art/ui/Icon",
        Level = n => n is >= 1 and <= 40,
        ShopItem = i => i == GameData.ShopItemType.bag_of_gems,
        Upgrade = u => u == "castle1_gate_doors",
    };

    /// <summary>
    /// Makes a node with one form step whose text the stub knows. The step callback runs after
    /// these defaults are set, so it can override any of them.
    /// </summary>
    private static Node Lesson(TN name, int level = 3, Action<Node.TutorialNodeSequenceData>? step = null, params TN[] deps)
    {
        var n = new Node { tutorialName = name };
        n.levelNumbers.Add(level);
        n.dependsOnTutorials.AddRange(deps);
        var s = new Node.TutorialNodeSequenceData { tutorialActionType = Node.TutorialActionType.ui };
        s.uiData.uiType = Node.TutorialUIData.TutorialUIType.form;
        s.uiData.formData.textID = "T_ok";
        step?.Invoke(s);
        n.tutorialsActions.Add(s);
        return n;
    }

    /// <summary>
    /// Changes the node itself, where Lesson's callback reaches only its step. It returns the same
    /// object, so it fits inside an array initializer.
    /// </summary>
    private static Node With(Node n, Action<Node> change) { change(n); return n; }

    /// <summary>
    /// Validates the nodes as a single set named "Set", which is the prefix of each expected
    /// message.
    /// </summary>
    private static List<string> Check(params Node[] nodes) =>
        TutorialSetValidator.Validate(new[] { ("Set", new MainTutorialsDataSO { tutorials = nodes.ToList() }) }, Content);

    /// <summary>
    /// Each row holds a label, the nodes and the exact message expected, so a reworded message must
    /// be changed here too. In the template row the pop-up gets a known text, so that the lacking
    /// template is what the row tests. Steps are numbered from 0.
    /// </summary>
    public static TheoryData<string, Node[], string> Broken() => new()
    {
        { "no steps", new[] { new Node { tutorialName = TN.TUTORIAL_1, levelNumbers = { 1 } } }, "Set: TUTORIAL_1: the node has no steps" },
        { "missing text", new[] { Lesson(TN.TUTORIAL_1, step: s => s.uiData.formData.textID = "T_gone") }, "Set: TUTORIAL_1: step 0: its window names the text id \"T_gone\", which the text tables lack" },
        { "missing pack", new[] { Lesson(TN.TUTORIAL_1, step: s => s.uiData.formData.framesAnimationPackName = "T_None") }, "Set: TUTORIAL_1: step 0: its window names the frame pack \"T_None\", which the frame library lacks" },
        { "missing sprite", new[] { Lesson(TN.TUTORIAL_1, step: s => s.uiData.formData.additionalImages.Add("art/ui/Gone")) }, "Set: TUTORIAL_1: step 0: its window names the sprite \"art/ui/Gone\", which the art lacks" },
        { "missing template", new[] { Lesson(TN.TUTORIAL_1, step: s => { s.uiData.uiType = Node.TutorialUIData.TutorialUIType.popUp; s.uiData.popUpData.textID = "T_ok"; }) }, "Set: TUTORIAL_1: step 0: it needs the template InfoPopUp, which the content lacks" },
        { "missing level", new[] { Lesson(TN.TUTORIAL_1, level: 41) }, "Set: TUTORIAL_1: level 41 is not in the level table" },
        { "no window", new[] { Lesson(TN.TUTORIAL_1, step: s => { s.uiData.callBack = BaseTutorialNodeSO.CallBackType.ClosedWindow; s.uiData.formID = Cobbleroam.Frame.Windows.UIConsts.FORM_ID.NONE; }) }, "Set: TUTORIAL_1: step 0: it waits for a window but names none" },
        { "missing shop item", new[] { Lesson(TN.TUTORIAL_1, step: s => { s.tutorialActionType = Node.TutorialActionType.custom; s.customTutorialData.customActionType = Node.CustomActionType.ShopItemPurchasing; s.customTutorialData.shopItemName = GameData.ShopItemType.chest_of_gems; }) }, "Set: TUTORIAL_1: step 0: it is about the shop item chest_of_gems, which the shop does not sell" },
        { "missing upgrade", new[] { Lesson(TN.TUTORIAL_1, step: s => { s.tutorialActionType = Node.TutorialActionType.custom; s.customTutorialData.customActionType = Node.CustomActionType.UpgradePurchasing; s.customTutorialData.upgradeName = "castle9_moat"; }) }, "Set: TUTORIAL_1: step 0: it is about the upgrade \"castle9_moat\", which no castle has" },
        { "twice", new[] { Lesson(TN.TUTORIAL_1), Lesson(TN.TUTORIAL_1) }, "Set: TUTORIAL_1: the name is used by an earlier node of the set" },
        { "dormant start", new[] { With(Lesson(TN.TUTORIAL_1), n => n.tutorialStartCondition = SC.AfterMatch4) }, "Set: TUTORIAL_1: its start condition AfterMatch4 is raised by nothing: it would never start" },
        { "depends on a name no set has", new[] { Lesson(TN.TUTORIAL_2, deps: TN.TUTORIAL_1) }, "Set: TUTORIAL_2: it depends on TUTORIAL_1, which no set has" },
        // TUTORIAL_1 is armed on no level and has no other way in; TUTORIAL_2 hangs on it, TUTORIAL_3 on TUTORIAL_2.
        { "depends on one never shown", new[] { Lesson(TN.TUTORIAL_1, level: -5), Lesson(TN.TUTORIAL_2, deps: TN.TUTORIAL_1), Lesson(TN.TUTORIAL_3, deps: TN.TUTORIAL_2) }, "Set: TUTORIAL_3: it depends on TUTORIAL_2, which can never be shown" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_set_is_refused_with_the_node_named(string why, Node[] nodes, string problem)
    {
        // The message must equal one entry of the list; further problems are allowed. In the last
        // row, for instance, TUTORIAL_2 also depends on a node that is never shown.
        Assert.Contains(problem, Check(nodes));
        Assert.NotEmpty(why);
    }

    [Fact]
    public void A_sound_set_passes_and_a_dependency_on_the_other_sets_node_counts()
    {
        var quest = Lesson(TN.UI_TUTORIAL_1, level: -1);
        // A node started by a finished quest needs no level numbers, and validation must not
        // complain about the empty list.
        quest.levelNumbers.Clear();
        quest.tutorialStartCondition = SC.FinishedQuest;
        var sets = new[]
        {
            ("Castle", new MainTutorialsDataSO { tutorials = { quest } }),
            ("Board", new MainTutorialsDataSO { tutorials = { Lesson(TN.TUTORIAL_1), Lesson(TN.TUTORIAL_2, deps: new[] { TN.TUTORIAL_48, TN.UI_TUTORIAL_1 }) } }),
        };
        // Both sets go in together, so the board's dependency on UI_TUTORIAL_1 is met by the
        // castle set. TUTORIAL_48 is in neither and leaves exactly one problem.
        var problems = TutorialSetValidator.Validate(sets, Content);
        Assert.True(problems.Count == 1, string.Join("\n", problems));
        Assert.Equal("Board: TUTORIAL_2: it depends on TUTORIAL_48, which no set has", problems[0]);
    }

    // The content check's CC015 findings on a repository holding only the level screen's set (the castle's empty).
    private static List<ContentDiagnostic> CheckBoardSet(string boardSet)
    {
        // The random part of the name gives each call a folder of its own, so tests cannot meet
        // each other's files.
        var root = Path.Combine(Path.GetTempPath(), "cobbleroam-tutorials-" + Guid.NewGuid().ToString("N"));
        try
        {
            void Write(string rel, string text)
            {
                var path = Path.Combine(root, rel);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, text);
            }
            Write("Cobbleroam.sln", "");
            Write("content/Data/Tutorials/MainTutorialsData_MainMenu.json", "{ \"tutorials\": [] }");
            Write("content/Data/Tutorials/MainTutorialsData_GameBoard.json", boardSet);
            // ToList runs the query to its end before the finally block deletes the folder. The
            // filter drops findings with other codes, which a nearly empty repository may well
            // cause.
            return ContentChecker.ForRepository(root).Run().Where(d => d.Code == ContentChecker.CodeTutorialSet).ToList();
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void The_content_check_reports_a_broken_set_at_its_node_and_a_misspelt_member_of_it()
    {
        var found = CheckBoardSet("{ \"tutorials\": [\n  { \"tutorialName\": \"TUTORIAL_1\", \"levelNumbers\": [1] },\n  { \"tutorialName\": \"TUTORIAL_2\", \"levelNumbrs\": [1] }\n] }")
            .Select(d => d.ToString()).ToList();
        Assert.Contains(found, d => d.StartsWith("content/Data/Tutorials/MainTutorialsData_GameBoard.json(2): error CC015: MainTutorialsData_GameBoard: TUTORIAL_1: the node has no steps", StringComparison.Ordinal));
        Assert.Contains(found, d => d.Contains("tutorials[1].levelNumbrs: no such field", StringComparison.Ordinal));
    }

    [Fact]
    public void The_content_check_reports_a_bad_step_at_the_step_itself()
    {
        // The lesson's name stands first in the node before it, which depends on it; its second step names a text
        // the content lacks.
        var found = CheckBoardSet("""
            {
             "tutorials": [
              { "tutorialName": "TUTORIAL_2", "levelNumbers": [1], "dependsOnTutorials": ["TUTORIAL_1"],
                "tutorialsActions": [ { "tutorialActionType": "gameBoard" } ] },
              { "tutorialName": "TUTORIAL_1", "levelNumbers": [1],
                "tutorialsActions": [
                  { "tutorialActionType": "gameBoard" },
                  { "tutorialActionType": "ui",
                    "uiData": { "uiType": "form", "formData": { "textID": "Tutor_none" } } }
                ] }
             ]
            }
            """);
        // Narrowed to step 1 of TUTORIAL_1, the step with the unknown text; step numbers start at
        // 0, so this is its second step.
        var step = found.Where(d => d.Message.StartsWith("MainTutorialsData_GameBoard: TUTORIAL_1: step 1: ", StringComparison.Ordinal)).ToList();
        Assert.Contains(step, d => d.Message.Contains("names the text id \"Tutor_none\"", StringComparison.Ordinal));
        Assert.All(step, d => Assert.Equal(8, d.Line));
        // The first step of both nodes is a plain gameBoard step and must raise no finding.
        Assert.DoesNotContain(found, d => d.Message.Contains("step 0", StringComparison.Ordinal));
    }
}
