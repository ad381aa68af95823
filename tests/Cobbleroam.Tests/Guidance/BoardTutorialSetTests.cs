using System.Xml.Linq;
using Cobbleroam.Board;
using Cobbleroam.Board.Tmx;
using Cobbleroam.Board.View;
using Cobbleroam.Engine.Content;
using Cobbleroam.Guidance.Tutorials;
using Cobbleroam.Tests.Board;
using Condition = Cobbleroam.Guidance.Tutorials.TutorialNodeData.TutorialGameBoardData.TutorialGameBoardCondition;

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

    [Fact]
    public void Each_board_step_stands_on_a_level_whose_map_has_what_it_teaches()
    {
        using var world = new WorldScope(1);
        Resources.RootFolder = Content;
        var prefabs = BoardView.Install(BoardArt.Load(Content));
        foreach (var t in Set().tutorials)
        foreach (var step in t.tutorialsActions.Where(s => s.tutorialActionType == TutorialNodeData.TutorialActionType.gameBoard))
        foreach (var level in t.levelNumbers)
        {
            var loader = new MapLoader { Prefabs = prefabs };
            Map? map = null;
            Assert.True(loader.LoadMap($"BQ_T{level:00}", m => map = m, level, false), loader.LastError);
            var cells = map!.AllCells().ToList();
            Func<Cell, bool>? has = step.gameBoardData.condition switch
            {
                Condition.Match3 or Condition.MatchGoldTiles or Condition.WithoutMatchedTiles => c => c.TileType == TileType.TT_LevelTile,
                Condition.MatchChains => c => c.Chain > 0,
                Condition.MatchRocks => c => c.CellType == CellType.CT_ItemInRock,
                Condition.MatchAmphora => c => c.ChipType == ChipType.Amphora,
                Condition.MatchBomb => c => c.ChipType == ChipType.Bomb,
                Condition.CaveUnlocked => c => c.CellType == CellType.CT_SecretCaveEntrance,
                _ => null,
            };
            // The board's fixed cells of these steps must all be playable on the map.
            BoardPos[]? fixedCells = step.gameBoardData.condition switch
            {
                Condition.Match4 => new BoardPos[] { new(2, 5), new(3, 5), new(3, 4), new(3, 6), new(3, 7) },
                Condition.Match5 => new BoardPos[] { new(10, 6), new(11, 6), new(11, 4), new(11, 5), new(11, 7), new(11, 8) },
                Condition.BattleMatch4 => new BoardPos[] { new(53, 4), new(54, 4), new(54, 3), new(54, 5), new(54, 6) },
                _ => null,
            };
            if (fixedCells != null)
                Assert.All(fixedCells, p => Assert.True(map.GetCell(p.x, p.y)?.WillHaveChip() == true,
                    $"{t.tutorialName}: cell {p.x},{p.y} of level {level} holds no chip"));
            if (has != null) Assert.True(cells.Any(has), $"{t.tutorialName} teaches {step.gameBoardData.condition} on level {level}, whose map has none");
        }
    }
}
