using System.Xml.Linq;
using Cobbleroam.Board;
using Cobbleroam.Board.Tmx;
using Cobbleroam.Board.View;
using Cobbleroam.Engine.Content;
using Cobbleroam.Guidance.Tutorials;
using Cobbleroam.Tests.Board;
using Cobbleroam.Mechanics.Obstacles;
using Condition = Cobbleroam.Guidance.Tutorials.TutorialNodeData.TutorialGameBoardData.TutorialGameBoardCondition;
using Linked = Cobbleroam.Guidance.Tutorials.TutorialNodeData.TutorialArrowData.LinkedObjectType;

namespace Cobbleroam.Tests.Guidance;

/// <summary>The level screen's own tutorial set: it reads, its texts exist in every language, and each board step sits on a level that has what it teaches.</summary>
public sealed class BoardTutorialSetTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    private static MainTutorialsDataSO Set()
    {
        var problems = new List<string>();
        var set = TutorialSets.Read(File.ReadAllText(Path.Combine(Content, TutorialSets.GameBoardSet + ".json")), problems);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        return set!;
    }

    private static IEnumerable<string> TextIds(TutorialNodeData.TutorialNodeSequenceData s)
    {
        yield return s.uiData.formData.textID;
        yield return s.gameBoardData.uiForm.textID;
        yield return s.gameBoardData.tutorialPopUp.textID;
    }

    [Fact]
    public void The_set_reads_and_every_text_it_names_is_in_all_seven_languages()
    {
        var set = Set();
        Assert.NotEmpty(set.tutorials);
        Assert.Equal(set.tutorials.Count, set.tutorials.Select(t => t.tutorialName).Distinct().Count());
        var ids = set.tutorials.SelectMany(t => t.tutorialsActions).SelectMany(TextIds).Where(s => s.Length > 0).Distinct().ToList();
        foreach (var file in Directory.GetFiles(Path.Combine(Content, "Data", "Locales"), "*.xml"))
        {
            var have = XDocument.Load(file).Root!.Elements("String").Select(e => (string)e.Attribute("id")!).ToHashSet();
            Assert.All(ids, id => Assert.True(have.Contains(id), Path.GetFileName(file) + " lacks " + id));
        }
        foreach (var t in set.tutorials)
        {
            Assert.NotEmpty(t.tutorialsActions);
            Assert.All(t.dependsOnTutorials, d => Assert.Contains(set.tutorials, o => o.tutorialName == d));
        }
    }

    private static Map LoadLevel(MatchPrefabsCache prefabs, Match3Balance table, int level)
    {
        var row = LevelLookup.GetNextLevelToPlay(table, level)!.Value;
        var loader = new MapLoader { Prefabs = prefabs };
        Map? map = null;
        Assert.True(loader.LoadMap(row.FileName, m => map = m, level, row.Flipped), loader.LastError);
        return map!;
    }

    private static string Name(Condition c) => c.ToString();

    [Fact]
    public void Each_board_step_stands_on_a_level_whose_map_has_what_it_teaches()
    {
        using var world = new WorldScope(1);
        Resources.RootFolder = Content;
        var prefabs = BoardView.Install(BoardArt.Load(Content));
        var table = Match3Balance.Load()!;
        foreach (var t in Set().tutorials)
        foreach (var step in t.tutorialsActions.Where(s => s.tutorialActionType == TutorialNodeData.TutorialActionType.gameBoard))
        foreach (var level in t.levelNumbers)
        {
            var b = step.gameBoardData;
            var map = LoadLevel(prefabs, table, level);
            var cells = map.AllCells().ToList();
            Func<Cell, bool>? has = b.condition switch
            {
                Condition.Match3 or Condition.MatchGoldTiles or Condition.WithoutMatchedTiles => c => c.TileType == TileType.TT_LevelTile,
                Condition.MatchChains => c => c.Chain > 0,
                // The ring of rune tiles is laid round the rock when the board starts.
                Condition.MatchRocks => c => c.CellType == CellType.CT_ItemInRock,
                Condition.MatchAmphora => c => c.ChipType == ChipType.Amphora,
                Condition.MatchBomb => c => c.ChipType == ChipType.Bomb,
                Condition.CaveUnlocked => c => c.CellType == CellType.CT_SecretCaveEntrance,
                Condition.ObstaclePopUp or Condition.ObstacleUnlock => c => c.CellType == CellType.CT_Obstacle && c.Obstacleid == b.obstacleID,
                Condition.TreasureChest => c => c.CellType == CellType.CT_TreasureChest,
                Condition.PortalUnlocked => c => c.CellType == CellType.CT_Obstacle && map.Layers.Any(l => l.NameWithoutIndex == "Portal"),
                // The orange gem wall: its key is the chip the gem lesson looks for.
                Condition.GemOnBoard => c => c.CellType == CellType.CT_GemBlocker && GemBlockerStrategy.KeyItemOfChip(ChipType.OrangeGemBlocker) == GemBlockerStrategy.KeyOfBlocker(c.GemBlockerType),
                _ => null,
            };
            // A special piece is also there when the step before it in the lesson has the player make it.
            var steps = t.tutorialsActions;
            var before = steps.IndexOf(step) is > 0 and var k && steps[k - 1].tutorialActionType == TutorialNodeData.TutorialActionType.gameBoard
                ? steps[k - 1].gameBoardData.condition : (Condition?)null;
            var made = (b.condition, before) is (Condition.MatchAmphora, Condition.Match4) or (Condition.MatchBomb, Condition.Match5);
            if (has != null && !made) Assert.True(cells.Any(has), $"{t.tutorialName} teaches {Name(b.condition)} on level {level}, whose map has none");
            // The board's fixed cells of these steps must all be playable on the map.
            BoardPos[]? fixedCells = b.condition switch
            {
                Condition.Match4 => new BoardPos[] { new(2, 5), new(3, 5), new(3, 4), new(3, 6), new(3, 7) },
                Condition.Match5 => new BoardPos[] { new(10, 6), new(11, 6), new(11, 4), new(11, 5), new(11, 7), new(11, 8) },
                Condition.BattleMatch4 => new BoardPos[] { new(53, 4), new(54, 4), new(54, 3), new(54, 5), new(54, 6) },
                _ => null,
            };
            if (fixedCells != null)
                Assert.All(fixedCells, p => Assert.True(map.GetCell(p.x, p.y)?.WillHaveChip() == true,
                    $"{t.tutorialName}: cell {p.x},{p.y} of level {level} holds no chip"));
            // The arrows of these steps point at fixed cells: the chest's middle and the portal.
            var arrow = b.condition == Condition.PortalUnlocked || b.condition == Condition.GemOnBoard ? (b.uiForm.containsArrow ? b.uiForm.linkedArrow.linkedObjectType : (Linked?)null)
                : b.arrow ? b.tutorialArrowData.linkedObjectType : null;
            if (b.condition == Condition.TreasureChest && arrow == Linked.TreasureChest)
                Assert.True(map.GetCell(10, 4) is { CellType: CellType.CT_TreasureChest } c && c.TileAttributes.ContainsAttr(CellAttribute.CA_TC_Start),
                    $"{t.tutorialName}: the chest of level {level} has not its middle on (10, 4)");
            if (b.condition == Condition.PortalUnlocked && arrow == Linked.Portal)
                Assert.True(map.GetCell(40, 14) is { CellType: CellType.CT_Obstacle } c && c.Obstacleid >= 0,
                    $"{t.tutorialName}: level {level} has no portal on (40, 14)");
            if (b.condition == Condition.GemOnBoard && level == GemBlockerStrategy.KeyRunLevel)
                Assert.True(map.GetCell(GemBlockerStrategy.KeyRunCell.x, GemBlockerStrategy.KeyRunCell.y)?.WillHaveChip() == true,
                    $"{t.tutorialName}: level {level} runs its key from {GemBlockerStrategy.KeyRunCell}, which holds no chip");
        }
    }

    [Fact]
    public void Lessons_started_by_the_board_stand_on_the_levels_where_the_board_starts_them()
    {
        using var world = new WorldScope(1);
        Resources.RootFolder = Content;
        var prefabs = BoardView.Install(BoardArt.Load(Content));
        var table = Match3Balance.Load()!;
        var set = Set();
        foreach (var t in set.tutorials)
            switch (t.tutorialStartCondition)
            {
                // Only level 15's portal tells that it opened.
                case BaseTutorialNodeSO.TutorialStartCondition.PortalUnlocked:
                    Assert.Equal(new List<int> { 15 }, t.levelNumbers);
                    break;
                // A puzzle lesson's level has a gate that opens with a puzzle.
                case BaseTutorialNodeSO.TutorialStartCondition.MinigameOpened:
                    Assert.All(t.levelNumbers, level => Assert.Contains(LoadLevel(prefabs, table, level).Layers,
                        l => l.NameWithoutIndex == "Obstacle"
                        && string.Equals(l.GetPropertyAsString(ObstacleTable.UnlockActionProperty), ObstacleUnlockingData.PuzzleRequirement, StringComparison.OrdinalIgnoreCase)));
                    break;
                // A tool lesson's level hides a tool for a gate.
                case BaseTutorialNodeSO.TutorialStartCondition.ObstacleItemCollected:
                    Assert.All(t.levelNumbers, level => Assert.Contains(LoadLevel(prefabs, table, level).AllCells(), c => c.CellType == CellType.CT_Obstacle));
                    break;
            }
        // The mechanics a new player meets before level 16 each have their lesson there.
        var taught = set.tutorials.Where(t => t.levelNumbers.Any(l => l is >= 1 and <= 15))
            .SelectMany(t => t.tutorialsActions).Where(s => s.tutorialActionType == TutorialNodeData.TutorialActionType.gameBoard)
            .Select(s => s.gameBoardData.condition).ToHashSet();
        Assert.Superset(new HashSet<Condition> { Condition.MatchChains, Condition.MatchRocks, Condition.ObstaclePopUp, Condition.ObstacleUnlock,
            Condition.TreasureChest, Condition.GemOnBoard, Condition.PortalUnlocked, Condition.CaveUnlocked }, taught);
    }
}
