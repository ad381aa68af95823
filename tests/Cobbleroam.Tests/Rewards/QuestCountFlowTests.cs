using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level;
using Cobbleroam.Profile;
using Cobbleroam.Rewards;
using Cobbleroam.Tests.Castle;
using Cobbleroam.Tests.Frame.Windows;
using static Cobbleroam.Tests.Frame.Windows.LevelFlowTests;

namespace Cobbleroam.Tests.Rewards;

/// <summary>What a level played with a quest accepted adds to it: the chips it clears, the items it finds.</summary>
public sealed class QuestCountFlowTests
{
    // A returning player at the level, the story quests before it paid; the castle's start chain hands out what the
    // level offers, and the player holds the quest, accepted (a quest is kept until it is done, so it may come from
    // an earlier level); alone, every other story quest is paid.
    private static GameRun Boot(int level, QuestsSO.QuestName name, Action<Quest>? shape = null, bool alone = false)
    {
        var run = CastleRun.Boot(level, p =>
        {
            foreach (var def in GameManager.Instance!.GameData!.QuestsData.Quests)
                if (def.QuestType == QuestsSO.QuestType.Regular && (def.Level < level - 1 || alone) && def.Name != name) p.CompletedQuests.Add(def.Name);
        }, settled: true, afterSettling: p =>
        {
            var q = p.CurrentQuests.FirstOrDefault(q => q.QuestData.Name == name);
            if (q == null) p.CurrentQuests.Add(q = Quest.GetQuest(name));
            q.Accepted = q.isAlreadyShown = true;
            shape?.Invoke(q);
        });
        CastleRun.ToCastleAndChainEnd(run);
        return run;
    }

    // The level played from the castle's play button to its results, won; the level's record as the board left it.
    private static Cobbleroam.Board.MatchLevelData PlayWon(GameRun run)
    {
        run.Click(run.Gm.mainMenuUIController!.PlayNextButton!.gameObject);
        var mm = EnterLevel(run);
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 6f));
        var board = mm.GetBoard()!;
        var level = board.MatchBoardData;
        // The bot plays as the desktop autoplay does: into the level's battles and caves, through its gates, then swaps.
        using var sides = new LevelAutoPlay(board, inScene: true);
        var bot = new Cobbleroam.Board.Control.AutoPlayer(3);
        var stat = board.GetStrategy<StatisticStrategy>()!;
        Assert.True(run.Until(() =>
        {
            if (Waiting(board) && !run.Flow.IsSomeWindow() && !sides.TryAct()) bot.TryMove(board);
            return stat.Won != null;
        }, 600f), "the level never ended");
        Assert.True(stat.Won, "the level was not won");
        var window = StatisticWindowUIController.Find()!;
        Assert.True(run.Until(() => window.CanClose, 60f));
        return level;
    }

    public static TheoryData<string, QuestsSO.QuestName, int> LevelQuests => new()
    {
        // Each kind of a story quest a level counts, and a level soon after the quest is offered that does it.
        { "apples", QuestsSO.QuestName.QuestTitle_6, 16 },
        { "blue potions", QuestsSO.QuestName.QuestTitle_13, 30 },
        { "shields", QuestsSO.QuestName.QuestTitle_21, 32 },
        { "golden helmets", QuestsSO.QuestName.QuestTitle_27, 39 },
        { "levels", QuestsSO.QuestName.QuestTitle_2, 6 },
        { "crates or dirt", QuestsSO.QuestName.QuestTitle_4, 18 },
        { "battles", QuestsSO.QuestName.QuestTitle_7, 22 },
        { "crates", QuestsSO.QuestName.QuestTitle_9, 20 },
        { "amphorae", QuestsSO.QuestName.QuestTitle_12, 23 },
        { "chains", QuestsSO.QuestName.QuestTitle_16, 30 },
    };

    [Theory]
    [MemberData(nameof(LevelQuests))]
    public void A_quest_accepted_counts_what_a_level_played_does_for_its_kind(string label, QuestsSO.QuestName name, int levelNumber)
    {
        using var run = Boot(levelNumber, name);
        var kind = GameManager.Player!.CurrentQuests.Single(q => q.QuestData.Name == name).QuestData.Requirements.Single().RequirementType;
        var level = PlayWon(run);
        var chips = kind is >= QuestsSO.QuestRequirement.Clear_X_Morningstar and <= QuestsSO.QuestRequirement.Clear_X_GoldenHelmet;
        Assert.True(level.CheckClearedChips == chips, label + ": cleared chips counted " + level.CheckClearedChips + " with a chip quest " + chips);
        var counted = level.TempQuestRequirements[kind];
        var task = GameManager.Player!.CurrentQuests.Single(q => q.QuestData.Name == name).QuestData.Requirements.Single();
        Assert.True(counted > 0, label + ": the level did nothing for the quest");
        Assert.Equal(Math.Min(counted, task.Amount), task.CurrentAmount);
    }

    [Fact]
    public void An_upgrade_bought_on_the_castle_counts_for_a_quest_to_build_at_once()
    {
        // "Stone by Stone": three upgrades.
        using var run = Boot(21, QuestsSO.QuestName.QuestTitle_10, shape: q => GameManager.Player!.Gold = 100000);
        var panel = EngineObject.FindObjectOfType<Cobbleroam.Castle.RestorePanel>()!;
        run.Click(run.Find("item_0"));
        run.Seconds(1f);
        Assert.True(panel.BuyButton!.activeInHierarchy, "the tap on the first upgrade did not open it");
        run.Click(panel.BuyButton);
        run.Seconds(2f);
        var task = GameManager.Player!.CurrentQuests.Single(q => q.QuestData.Name == QuestsSO.QuestName.QuestTitle_10).QuestData.Requirements.Single();
        Assert.Equal(1, task.CurrentAmount);
    }

    [Fact]
    public void Items_a_quest_needs_found_over_two_levels_add_up_to_its_count()
    {
        // "The Healer's Bag" asking three bandages, of which the levels before found two.
        using var run = Boot(18, QuestsSO.QuestName.QuestTitle_5, q => (q.QuestData.Requirements[0].Amount, q.QuestData.Requirements[0].CurrentAmount) = (3, 2), alone: true);
        PlayWon(run);
        var p = GameManager.Player!;
        var found = p.GetItemsCount(GameData.ItemType.Quest_Bandage);
        Assert.True(found >= 1, "the level hid no bandage where the player found it");
        var tasks = p.CurrentQuests.Single(q => q.QuestData.Name == QuestsSO.QuestName.QuestTitle_5).QuestData.Requirements;
        Assert.Equal(Math.Min(3, 2 + found), tasks[0].CurrentAmount);
        Assert.Equal(Math.Min(tasks[1].Amount, p.GetItemsCount(GameData.ItemType.Quest_Seedling)), tasks[1].CurrentAmount);
    }

    [Fact]
    public void A_level_without_a_chip_quest_counts_no_chips()
    {
        using var run = Boot(6, QuestsSO.QuestName.QuestTitle_2);
        var level = PlayWon(run);
        Assert.False(level.CheckClearedChips);
        Assert.All(Enumerable.Range(1, 8), k => Assert.Equal(0, level.TempQuestRequirements[(QuestsSO.QuestRequirement)k]));
    }
}

/// <summary>A chip quest's words name the chip the board draws for its kind, in every language.</summary>
public sealed class ChipQuestWordsTests
{
    // What each chip's picture shows, as the player would name it.
    private static readonly Dictionary<Cobbleroam.Board.ChipType, string> Drawn = new()
    {
        [Cobbleroam.Board.ChipType.Food] = "apple",
        [Cobbleroam.Board.ChipType.Stone] = "stone",
        [Cobbleroam.Board.ChipType.BluePotion] = "blue potion",
        [Cobbleroam.Board.ChipType.Shield] = "shield",
        [Cobbleroam.Board.ChipType.Helmet] = "helmet",
        [Cobbleroam.Board.ChipType.Morningstar] = "morningstar",
        [Cobbleroam.Board.ChipType.WhiteOwl] = "white owl",
        [Cobbleroam.Board.ChipType.GreenBottle] = "green bottle",
    };

    // The chip kind the board counts for a chip-clearing requirement, asked of the board's own rule.
    private static Cobbleroam.Board.ChipType CountedFor(QuestsSO.QuestRequirement kind)
    {
        foreach (var chip in Enum.GetValues<Cobbleroam.Board.ChipType>())
        {
            var level = new Cobbleroam.Board.MatchLevelData();
            level.InitData(0, new UserData());
            level.CheckClearedChips = true;
            Cobbleroam.Board.Actions.Play.QuestChips.Count(level, chip, 1);
            if (level.TempQuestRequirements[kind] == 1) return chip;
        }
        throw new InvalidOperationException("no chip counts for " + kind);
    }

    private static Dictionary<string, string> Table(string language)
    {
        var asset = Resources.Load<TextAsset>("Data/Locales/" + language);
        Assert.NotNull(asset);
        var t = new Dictionary<string, string>();
        Assert.Null(LocaleTextTable.Parse(asset!.text, t));
        return t;
    }

    public static TheoryData<string> Languages => new() { "English", "Dutch", "French", "Italian", "Portuguese", "Spanish", "German" };

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_chip_quest_names_in_its_task_and_its_text_the_chip_its_kind_counts(string language)
    {
        World.Reset();
        Resources.RootFolder = Path.Combine(AppContext.BaseDirectory, "content");
        var english = Table("English");
        var words = Table(language);
        var data = Resources.Load<QuestsSO>(GameData.QuestsDataPath)!;
        var quests = data.Quests.SelectMany(q => q.Requirements.Select(t => (q.Name, q.Description, Kind: t.RequirementType)))
            .Concat(data.RandomizedQuests.Select(r => (r.Name, r.Description, Kind: r.Requirements)))
            .Where(q => q.Kind >= QuestsSO.QuestRequirement.Clear_X_Morningstar && q.Kind <= QuestsSO.QuestRequirement.Clear_X_GoldenHelmet).ToList();
        Assert.Equal(10, quests.Count);
        foreach (var (name, description, kind) in quests)
        {
            var id = kind.ToString().Replace("Clear_X_", "Chip.");
            // The task row's word is the chip the board draws, and the quest's own text speaks of it.
            Assert.Contains(Drawn[CountedFor(kind)], english[id], StringComparison.OrdinalIgnoreCase);
            Assert.Contains(words[id], words[description], StringComparison.OrdinalIgnoreCase);
        }
    }
}
