using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.Rules;
using Cobbleroam.Frame;
using Cobbleroam.Level.Battles;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Board;
using Cobbleroam.Tests.Board.Rules;

namespace Cobbleroam.Tests.Level;

/// <summary>A small level with a battle area beside its first area, played through the board and the battle strategy.</summary>
internal static class BattleBoard
{
    // Area 0 on the left, the battle area (1) on the right. The battle's chips are set by each test.
    public const string Picture = """
        #_ #_ #_ #_ -_ #_ #_ #_ #_ #_ #_ #_
        .a .b .c La -_ 1a 1a 1a 1a 1a 1a 1a
        .c .d .a .b -_ 1a 1a 1a 1a 1a 1a 1a
        .a .b .c .d -_ 1a 1a 1a 1a 1a 1a 1a
        .c .d .a .b -_ 1a 1a 1a 1a 1a 1a 1a
        .a .b .c .d -_ 1a 1a 1a 1a 1a 1a 1a
        .c .d .a .b -_ 1a 1a 1a 1a 1a 1a 1a
        """;

    // A battle area with no run and no possible move: kinds a to f laid so that no two neighbours ever pair up.
    public const string Still = """
        -_ -_ -_ -_ -_ -_ -_ -_ -_ -_ -_ -_
        -_ -_ -_ -_ -_ 1a 1b 1c 1d 1e 1f 1a
        -_ -_ -_ -_ -_ 1c 1d 1e 1f 1a 1b 1c
        -_ -_ -_ -_ -_ 1e 1f 1a 1b 1c 1d 1e
        -_ -_ -_ -_ -_ 1a 1b 1c 1d 1e 1f 1a
        -_ -_ -_ -_ -_ 1c 1d 1e 1f 1a 1b 1c
        -_ -_ -_ -_ -_ 1e 1f 1a 1b 1c 1d 1e
        """;

    public static BoardRunner Create(int level = 19, bool strategies = true)
    {
        TutorialGate.Reset();
        var tmx = BoardPicture.ToTmx(Picture, 0).Replace("<layer name=\"New-1\" width=\"12\" height=\"7\">",
            "<layer name=\"New-1\" width=\"12\" height=\"7\"><properties><property name=\"boardtype\" value=\"battle\"/></properties>");
        var r = BoardRunner.Create("battle_map", tmx, Harness.Profile(level), 30, strategies);
        if (strategies) r.RunUntil(() => r.WaitingForInput, 60 * 20);
        return r;
    }

    /// <summary>What opening the battle's entrance does to its cells: shown and free to move.</summary>
    public static void Open(BoardRunner r)
    {
        foreach (var c in r.Map.AllCells())
            if (c.AreaIndex == 1) { c.Locked = false; c.Visible = true; }
    }

    public static void Enter(BoardRunner r)
    {
        Open(r);
        r.Board.MoveCameraToArea(1, true, 1f);
        Harness.SetChips(r, Still);
        r.RunUntil(() => r.WaitingForInput && !r.Board.IsCameraMoving, 60 * 10);
    }

    /// <summary>Sets the chips of the battle area from rows of letters (columns 5 to 11, rows 1 to 6).</summary>
    public static void SetBattleChips(BoardRunner r, params string[] rows)
    {
        for (var y = 0; y < rows.Length; y++)
        {
            var kinds = rows[y].Split(' ');
            for (var x = 0; x < kinds.Length; x++)
            {
                var c = r.Board.GetCell(5 + x, 1 + y)!;
                c.ChipType = BoardPicture.ChipOf(kinds[x][0]);
                c.UpdateChipObject();
            }
        }
    }

    public static BattleData Battle(BoardRunner r) => r.Board.MatchBoardData.AreaData[1].BattleData;
}

public class BattleRecordTests
{
    [Theory]
    [InlineData(13, BattleEnemyLogicDifficult.Stupid)]
    [InlineData(19, BattleEnemyLogicDifficult.Easy)]
    [InlineData(28, BattleEnemyLogicDifficult.Easy)]
    [InlineData(22, BattleEnemyLogicDifficult.Normal)]
    [InlineData(30, BattleEnemyLogicDifficult.Normal)]
    [InlineData(25, BattleEnemyLogicDifficult.Medium)]
    public void Early_battles_have_their_opponent_fixed_by_level_and_remember_it(int level, BattleEnemyLogicDifficult skill)
    {
        using var _ = new WorldScope();
        var p = Harness.Profile(level);
        Assert.Equal(skill, BattleData.GetEnemySkillByLevel(level, p));
        Assert.Equal(skill, p.PreviousEnemy);
    }

    [Theory]
    [InlineData(0, 20, 50, 80, BattleEnemyLogicDifficult.Normal)]
    [InlineData(20, 20, 50, 80, BattleEnemyLogicDifficult.Normal)]
    [InlineData(21, 20, 50, 80, BattleEnemyLogicDifficult.Medium)]
    [InlineData(80, 20, 50, 80, BattleEnemyLogicDifficult.Strong)]
    [InlineData(81, 20, 50, 80, BattleEnemyLogicDifficult.Hardest)]
    [InlineData(100, 10, 30, 60, BattleEnemyLogicDifficult.Hardest)]
    public void Later_battles_draw_their_opponent_in_bands(int draw, int low, int middle, int high, BattleEnemyLogicDifficult skill) =>
        Assert.Equal(skill, BattleData.SkillForDraw(draw, low, middle, high));

    [Fact]
    public void From_level_31_the_opponent_is_never_the_one_before_and_a_resumed_level_keeps_it()
    {
        using var _ = new WorldScope(7);
        var p = Harness.Profile(45);
        for (var i = 0; i < 40; i++)
        {
            var before = p.PreviousEnemy;
            var skill = BattleData.GetEnemySkillByLevel(45, p);
            Assert.NotEqual(before, skill);
            Assert.InRange((int)skill, (int)BattleEnemyLogicDifficult.Medium, (int)BattleEnemyLogicDifficult.Hardest);
        }
        p.SavedLevel = 45;
        p.SavedLevelData = new SavedLevelData();
        var kept = p.PreviousEnemy;
        Assert.Equal(kept, BattleData.GetEnemySkillByLevel(45, p));
    }

    [Fact]
    public void A_battle_layer_makes_a_full_record_with_the_player_to_move_and_hints_only_on_level_13()
    {
        using var _ = new WorldScope();
        var r = BattleBoard.Create(13, strategies: false);
        var b = BattleBoard.Battle(r);
        Assert.True(b.IsBattle && !b.Finished && b.needHints && b.IsAllowExit());
        Assert.Equal((100f, 100f, BattlePlayer.Player, BattleEnemyLogicDifficult.Stupid), (b.PlayerMeter, b.EnemyMeter, b.ActiveBattlePlayer, b.EnemySkill));
        Assert.False(r.Board.MatchBoardData.AreaData[0].BattleData.IsBattle);
        Assert.False(BattleBoard.Battle(BattleBoard.Create(19, strategies: false)).needHints);
    }
}

public class BattleEnemyLogicTests
{
    private static List<List<Cobbleroam.Board.Rules.MatchStrategy.CellBotInfo>> Field(params string[] rows) =>
        rows.Select((row, y) => row.Split(' ').Select((k, x) => new Cobbleroam.Board.Rules.MatchStrategy.CellBotInfo(
            new BoardPos(x, y), k == "#" ? ChipType.None : BoardPicture.ChipOf(k[0]), k == "#")).ToList()).ToList();

    [Theory]
    // A line of three, of four, of five; a cross of three by three; a line of four across a pair; a blocked cell cuts a run.
    [InlineData(BattleEnemyLogic.RunKind.Three, "b a b", "b a b", "b x b")]
    [InlineData(BattleEnemyLogic.RunKind.Four, "b a b", "b a b", "b x b", "b a b")]
    [InlineData(BattleEnemyLogic.RunKind.FiveOrCross, "b a b", "b a b", "b x b", "b a b", "b a b")]
    [InlineData(BattleEnemyLogic.RunKind.FiveOrCross, "b a b", "b a b", "a x a")]
    [InlineData(BattleEnemyLogic.RunKind.Four, "b a b b", "b a b b", "b x a b", "b a b b")]
    [InlineData(BattleEnemyLogic.RunKind.None, "b # b", "b a b", "b x b")]
    public void Run_kind_at_a_position_counts_both_lines(BattleEnemyLogic.RunKind kind, params string[] rows)
    {
        var fixedRows = rows.Select(r => r.Replace('x', 'a')).ToArray();
        var y = Array.FindIndex(rows, r => r.Contains('x'));
        var x = rows[y].Split(' ').ToList().IndexOf("x");
        // The snapshot is indexed (row, column) = (y, x).
        Assert.Equal(kind, BattleEnemyLogic.GetMatchType(Field(fixedRows), (y, x)));
    }

    [Fact]
    public void Repeated_swaps_become_one_candidate_each_and_the_last_swap_counts_too()
    {
        using var _ = new WorldScope();
        var r = Harness.Board(Harness.Board9);
        Cell C(int x, int y) => r.Board.GetCell(x, y)!;
        var list = new List<Cell> { C(1, 1), C(1, 2), C(1, 2), C(1, 1), C(3, 3), C(4, 3), C(1, 1), C(1, 2), C(5, 5), C(5, 6) };
        var got = BattleEnemyLogic.Get45Matches(list, true);
        Assert.Equal(6, got.Count);
        Assert.True(BattleEnemyLogic.IsSameMatch(got[0], got[1], C(1, 1), C(1, 2)));
        Assert.Equal((C(3, 3), C(4, 3), C(5, 5), C(5, 6)), (got[2], got[3], got[4], got[5]));
        Assert.Equal(2, BattleEnemyLogic.Get45Matches(new List<Cell> { C(1, 1), C(1, 2) }, true).Count);
    }

    // Two four-making swaps and a three in the enemy's next kind (c): the skills choose among them by their tables.
    private static BoardRunner Fixture(BattleEnemyLogicDifficult skill, out BattleEnemyLogic logic)
    {
        var r = BattleBoard.Create(19, strategies: false);
        BattleBoard.Open(r);
        r.Board.MoveCameraToArea(1, false, 0f);
        BattleBoard.SetBattleChips(r,
            "a b f d e f a",
            "f f e f a b c",
            "e a b c d e f",
            "b c d e f a b",
            "d e c a b c d",
            "f a b c c f a");
        BattleBoard.Battle(r).SequenceEnemy = new SequenceData { Sequence = { ChipType.Stone, ChipType.Food }, Activated = 0 };
        logic = new BattleEnemyLogic { Skill = skill };
        return r;
    }

    private static (int, int, int, int) Key(List<Cell> pair) =>
        pair.Count < 2 ? (-1, -1, -1, -1) : (pair[0].BoardPos.x, pair[0].BoardPos.y, pair[1].BoardPos.x, pair[1].BoardPos.y);

    [Fact]
    public void Candidates_are_sorted_by_the_run_at_each_swapped_cell()
    {
        using var _ = new WorldScope();
        var r = Fixture(BattleEnemyLogicDifficult.Medium, out var unused);
        var all = new List<Cell>();
        r.Board.MatchCore.GetCanMatch(all, r.Board.ActiveRect, false, false);
        var lists = new BattleEnemyLogic.MatchLists();
        BattleEnemyLogic.DivideMatches(r.Board, BattleEnemyLogic.Get45Matches(all, true), lists, ChipType.Stone);
        // The f above column 7 drops into "f f e f": a line of four, formed at (7, 2).
        Assert.Contains((7, 2), Pairs(lists.Four).Select(p => (p.a.BoardPos.x, p.a.BoardPos.y)));
        Assert.All(Pairs(lists.NextInSequence), p => Assert.Equal(ChipType.Stone, p.b.ChipType));
        Assert.NotEmpty(lists.NextInSequence);
        Assert.Empty(lists.FourSequence);
    }

    private static IEnumerable<(Cell a, Cell b)> Pairs(List<Cell> l)
    {
        for (var i = 0; i + 1 < l.Count; i += 2) yield return (l[i], l[i + 1]);
    }

    [Theory]
    [InlineData(BattleEnemyLogicDifficult.Medium, "four")]
    [InlineData(BattleEnemyLogicDifficult.Strong, "next")]
    [InlineData(BattleEnemyLogicDifficult.Normal, "next")]
    [InlineData(BattleEnemyLogicDifficult.Hardest, "four")]
    public void Each_skill_prefers_its_kind_of_move(BattleEnemyLogicDifficult skill, string kind)
    {
        using var _ = new WorldScope();
        var r = Fixture(skill, out var logic);
        var field = BattleEnemyLogic.Snapshot(r.Board);
        for (var i = 0; i < 12; i++)
        {
            var pick = logic.ChooseMove(r.Board);
            Assert.Equal(2, pick.Count);
            var a = BattleEnemyLogic.GetPosOfCellInField(field, pick[0]);
            var b = BattleEnemyLogic.GetPosOfCellInField(field, pick[1]);
            BattleEnemyLogic.SwapChipsTypes(field, a, b);
            var runs = new[] { BattleEnemyLogic.GetMatchType(field, a), BattleEnemyLogic.GetMatchType(field, b) };
            var chips = new[] { field[a.r][a.c].ChipType, field[b.r][b.c].ChipType };
            BattleEnemyLogic.SwapChipsTypes(field, a, b);
            if (kind == "four") Assert.Contains(BattleEnemyLogic.RunKind.Four, runs);
            else Assert.Contains(Enumerable.Range(0, 2), k => runs[k] == BattleEnemyLogic.RunKind.Three && chips[k] == ChipType.Stone);
        }
    }

    [Fact]
    public void A_made_move_shows_the_cursor_at_once_swaps_later_and_counts_the_move()
    {
        using var _ = new WorldScope();
        var r = Fixture(BattleEnemyLogicDifficult.Strong, out var logic);
        var cursor = 0;
        EventController.MethodContainer seen = _ => cursor++;
        EventManager.OnShowEnemyCursorMove += seen;
        try
        {
            var before = r.Board.GetCell(7, 5)!.ChipType;
            Assert.True(logic.MakeMove(r.Board));
            Assert.Equal((1, 2), (cursor, logic.CurrentMove));
            r.RunSeconds(0.3f);
            Assert.True(r.Board.IsCalm);
            r.RunSeconds(0.2f);
            Assert.False(r.Board.IsCalm && r.Board.GetCell(7, 5)!.ChipType == before);
        }
        finally { EventManager.OnShowEnemyCursorMove -= seen; }
    }

    [Fact]
    public void No_possible_move_gives_no_pick_and_leaves_the_counter()
    {
        using var _ = new WorldScope();
        var r = BattleBoard.Create(19, strategies: false);
        BattleBoard.Open(r);
        r.Board.MoveCameraToArea(1, false, 0f);
        Harness.SetChips(r, BattleBoard.Still);
        var logic = new BattleEnemyLogic { Skill = BattleEnemyLogicDifficult.Easy };
        Assert.False(logic.MakeMove(r.Board));
        Assert.Equal(1, logic.CurrentMove);
    }
}

public class BattleTurnTests
{
    private sealed class Requests : IDisposable
    {
        public readonly List<EventData> Seen = new();
        private readonly EventController.MethodContainer _h;
        public Requests() { _h = e => { if (e != null) Seen.Add(e); }; EventManager.OnOpenFormNeededEvent += _h; }
        public bool Has(string type) => Seen.Any(e => e.Data.TryGetValue("type", out var t) && t as string == type);
        public void Dispose() => EventManager.OnOpenFormNeededEvent -= _h;
    }

    private static BoardRunner Entered(out HeadlessBattleAttacks attacks, int level = 19)
    {
        var r = BattleBoard.Create(level);
        attacks = new HeadlessBattleAttacks(r.Board);
        BattleBoard.Enter(r);
        return r;
    }

    // A line of four for the player: the f of column 7 drops into "f f e f".
    private static readonly string[] FourForPlayer =
    {
        "a b f d e a b", "f f e f a c d", "e a b c d e f", "b c d e f a b", "d e f a b c d", "f a b c d e a",
    };

    [Fact]
    public void The_first_entry_asks_for_the_intro_once_and_the_player_moves_first()
    {
        using var _ = new WorldScope();
        using var req = new Requests();
        var r = Entered(out var attacks);
        using (attacks)
        {
            r.RunSeconds(1.2f);
            var intro = req.Seen.Single(e => Equals(e.Data["form"], Cobbleroam.Frame.Windows.UIConsts.FORM_ID.CAVE_BATTLE_WINDOW));
            Assert.Equal(("battle", 200, BattleEnemyLogicDifficult.Easy), (intro.Data["setting"] as string, intro.Data["prize"] as int?, intro.Data["ailevel"] as BattleEnemyLogicDifficult?));
            r.Board.MoveCameraToArea(0, true, 1f);
            r.RunSeconds(1.5f);
            r.Board.MoveCameraToArea(1, true, 1f);
            r.RunSeconds(1.5f);
            Assert.Single(req.Seen, e => Equals(e.Data["form"], Cobbleroam.Frame.Windows.UIConsts.FORM_ID.CAVE_BATTLE_WINDOW));
            Assert.Equal(BattlePlayer.Player, BattleBoard.Battle(r).ActiveBattlePlayer);
        }
    }

    [Fact]
    public void A_four_hits_the_enemy_meter_then_the_enemy_moves_and_hands_the_turn_back()
    {
        using var _ = new WorldScope();
        var r = Entered(out var attacks);
        using (attacks)
        {
            BattleBoard.SetBattleChips(r, FourForPlayer);
            var b = BattleBoard.Battle(r);
            var sides = new List<BattlePlayer>();
            EventController.MethodContainer h = e => sides.Add((BattlePlayer)e!.Data["Player"]!);
            EventManager.OnChangeBattlePlayer += h;
            try
            {
                Assert.True(r.Swap(7, 1, 7, 2));
                Assert.True(r.Board.IsPlayerMadeMoveInBattle());
                r.RunUntil(() => b.ActiveBattlePlayer == BattlePlayer.Enemy, 60 * 10);
                Assert.Equal(95f, b.EnemyMeter);
                Assert.False(b.IsAllowExit());
                r.RunUntil(() => b.ActiveBattlePlayer == BattlePlayer.Player, 60 * 20);
                Assert.Equal(new[] { BattlePlayer.Enemy, BattlePlayer.Player }, sides);
                Assert.Equal(2, r.Board.GetStrategy<BattleLevelStrategy>()!.EnemyLogic.CurrentMove);
                Assert.True(b.IsAllowExit());
                Assert.False(r.Board.IsPlayerMadeMoveInBattle());
            }
            finally { EventManager.OnChangeBattlePlayer -= h; }
        }
    }

    [Fact]
    public void A_run_of_five_gives_the_same_side_another_move()
    {
        using var _ = new WorldScope();
        var r = Entered(out var attacks);
        using (attacks)
        {
            BattleBoard.SetBattleChips(r,
                "a b f d e a b", "f f e f f c d", "e a b c d e f", "b c d e a a b", "d e f a b c d", "f a b c d e a");
            var b = BattleBoard.Battle(r);
            var changes = 0;
            EventController.MethodContainer h = _ => changes++;
            EventManager.OnChangeBattlePlayer += h;
            try
            {
                Assert.True(r.Swap(7, 1, 7, 2));
                r.RunUntil(() => b.EnemyMeter < 100f && r.IsCalm, 60 * 10);
                r.RunSeconds(2.5f);
                Assert.Equal((0, BattlePlayer.Player, false), (changes, b.ActiveBattlePlayer, b.OpponentSkipsNextMove));
                Assert.True(b.IsAllowExit());
                Assert.False(r.Board.IsPlayerMadeMoveInBattle());
            }
            finally { EventManager.OnChangeBattlePlayer -= h; }
        }
    }

    [Fact]
    public void An_opponent_with_no_move_passes_its_turn()
    {
        using var _ = new WorldScope();
        var r = Entered(out var attacks);
        using (attacks)
        {
            var b = BattleBoard.Battle(r);
            var s = r.Board.GetStrategy<BattleLevelStrategy>()!;
            s.SwapPlayers();
            Assert.Equal(BattlePlayer.Enemy, b.ActiveBattlePlayer);
            r.RunSeconds(1.2f);
            Assert.Equal((BattlePlayer.Player, 1), (b.ActiveBattlePlayer, s.PassedEnemyTurns));
        }
    }

    [Fact]
    public void An_enemy_attack_in_flight_when_the_player_leaves_lands_on_its_own_battle()
    {
        using var _ = new WorldScope();
        using var req = new Requests();
        var r = Entered(out var attacks);
        using (attacks)
        {
            var b = BattleBoard.Battle(r);
            b.PlayerMeter = 5f;
            b.ActiveBattlePlayer = BattlePlayer.Enemy;
            var e = new EventData("OnAttackInBattle");
            e.Data["damage"] = 5f; e.Data["x"] = 1f; e.Data["y"] = 1f; e.Data["area"] = 1;
            EventManager.CallOnAttackInBattle(e);
            b.ActiveBattlePlayer = BattlePlayer.Player;
            r.Board.MoveCameraToArea(0, true, 1f);
            r.RunSeconds(1.2f);
            Assert.Equal(0f, b.PlayerMeter);
            Assert.Equal(0f, r.Board.MatchBoardData.AreaData[0].BattleData.PlayerMeter);
            Assert.True(req.Has("confirm_replay_battle"));
        }
    }

    [Fact]
    public void Emptying_the_enemy_meter_wins_once_and_the_acknowledgement_pays_gold_and_stolen_items()
    {
        using var _ = new WorldScope();
        using var req = new Requests();
        var r = Entered(out var attacks);
        using (attacks)
        {
            var b = BattleBoard.Battle(r);
            b.EnemyMeter = 5f;
            b.PlayerMeter = 50.5f;
            var level = r.Board.MatchBoardData;
            level.BattleStolenItems[GameData.ItemType.treasure_map] = 2;
            var gold = new List<(int id, BoardPos pos)>();
            var counter = new Harness.SignalCounter();
            r.Board.AddBoardStrategy(counter);
            foreach (var _x in new[] { 1, 2 })
            {
                var a = new EventData("OnAtackAnimationComplete");
                a.Data["atacker"] = BattlePlayer.Player; a.Data["damage"] = 5f; a.Data["area"] = 1;
                EventManager.CallOnAtackAnimationComplete(a);
            }
            Assert.True(b.Finished);
            Assert.Equal(BoardType.None, level.AreaData[1].BoardType);
            Assert.Equal(1, req.Seen.Count(x => x.Data.TryGetValue("type", out var t) && t as string == "battle_won"));
            Assert.Equal((1, 1, 1), (level.TempQuestRequirements[QuestsSO.QuestRequirement.WinBattles],
                level.TempQuestRequirements[QuestsSO.QuestRequirement.WinBattleHealth30], level.TempQuestRequirements[QuestsSO.QuestRequirement.WinBattleHealth50]));
            var before = r.Board.Profile.GetItemsCount(GameData.ItemType.treasure_map);
            EventManager.CallOnBattleWonMessageShowedEvent(new EventData("OnBattleWonMessageShowedEvent"));
            var won = counter.Seen.Single(x => x.type == BoardValueType.BVT_WonGold);
            Assert.Equal((200, level.AreaData[1].Center), (won.id, won.pos));
            Assert.Equal(before + 2, r.Board.Profile.GetItemsCount(GameData.ItemType.treasure_map));
            Assert.Empty(level.BattleStolenItems);
            Assert.Equal(1, level.TempQuestRequirements[QuestsSO.QuestRequirement.StealInBattles]);
        }
    }

    [Theory]
    [InlineData("yes", 1)]
    [InlineData("no", 0)]
    public void Either_replay_answer_refills_the_meters_and_no_takes_the_view_back(string answer, int area)
    {
        using var _ = new WorldScope();
        var r = Entered(out var attacks);
        using (attacks)
        {
            var b = BattleBoard.Battle(r);
            b.PlayerMeter = 0f; b.EnemyMeter = 40f;
            r.Board.MatchBoardData.BattleStolenItems[GameData.ItemType.treasure_map] = 1;
            var e = new EventData("OnRestartBattleLevelConfirmClickedEvent");
            e.Data["result"] = answer;
            EventManager.CallOnRestartBattleLevelConfirmClickedEvent(e);
            Assert.Equal((100f, 100f), (b.PlayerMeter, b.EnemyMeter));
            Assert.Empty(r.Board.MatchBoardData.BattleStolenItems);
            Assert.Equal(area, r.Board.MatchBoardData.ActiveArea);
        }
    }
}

public class BattleAutoplayTests
{
    [Theory]
    [InlineData(13)]
    [InlineData(19)]
    [InlineData(25)]
    [InlineData(30)]
    public void The_level_bot_fights_the_battle_of_an_authored_level_to_a_result_and_wins_the_level(int level)
    {
        using var _ = new WorldScope();
        var root = Cobbleroam.Tools.ContentChecker.FindRepositoryRoot(AppContext.BaseDirectory)!;
        var table = System.Text.Json.JsonSerializer.Deserialize<Match3Balance>(File.ReadAllText(Path.Combine(root, "content", "Data", "Match3Balance.json")),
            Cobbleroam.Engine.Content.DataAssetJson.Options)!;
        var row = table.dataArray![level - 1];
        // The bot wins these levels on most seeds, not on all: the first of a few seeds that wins is enough.
        for (var seed = 1; seed <= 5; seed++)
        {
            var decided = false;
            var entranceOpened = false;
            var shields = -1;
            var run = Cobbleroam.Tools.LevelBot.LevelSweep.Play(row, File.ReadAllText(Path.Combine(root, "content", "Levels", row.filename + ".tmx")), seed,
                r =>
                {
                    var battle = r.Board.MatchBoardData.AreaData.Values.Single(a => a.BattleData.IsBattle).BattleData;
                    decided = battle.Finished || battle.PlayerMeter < battle.PlayerMeterFull && battle.EnemyMeter < battle.EnemyMeterFull;
                    var entrance = r.Board.GetStrategy<Cobbleroam.Mechanics.Obstacles.ObstaclesStrategy>()!.Records.Single(o => o.Type == "battleentrance");
                    entranceOpened = entrance.Unlocked && entrance.Item == "OB_battleshield";
                    shields = r.Board.Profile.GetObstcleItemsCount(GameData.ItemType.OB_battleshield);
                });
            // The way in is the player's: the shield found under a level tile is spent on the battle entrance.
            Assert.True(entranceOpened, "seed " + seed + ": the battle entrance was not opened with its shield");
            Assert.Equal(0, shields);
            Assert.True(decided, "seed " + seed + ": the battle was not fought");
            if (run.Outcome == "won") return;
        }
        Assert.Fail("level " + level + " was not won on any of five seeds");
    }
}

public class SequenceRulesTests
{
    [Fact]
    public void A_battle_deals_five_of_the_first_four_kinds_of_its_set_and_an_ordinary_board_from_its_candidates()
    {
        using var _ = new WorldScope(5);
        var set = 3;
        var first4 = Enumerable.Range(0, 4).Select(k => (ChipType)MatchConsts.CHIPS_SETS[set, k]).ToHashSet();
        for (var i = 0; i < 30; i++)
        {
            var d = new SequenceData();
            SequenceRules.Deal(d, true, set, Array.Empty<int>(), 40);
            Assert.Equal((5, 0), (d.Sequence.Count, d.Activated));
            Assert.All(d.Sequence, k => Assert.Contains(k, first4));
            SequenceRules.Deal(d, false, 0, new[] { 7, 9 }, 40);
            Assert.All(d.Sequence, k => Assert.Contains((int)k, new[] { 7, 9 }));
        }
    }

    [Theory]
    // kinds matched in turn, ordinary board?, expected progress after each
    [InlineData("a b c", true, "1 2 3")]
    [InlineData("a x b", true, "1 0 0")]
    [InlineData("a x b", false, "1 1 2")]
    [InlineData("x a", true, "0 1")]
    public void The_next_kind_advances_and_only_an_ordinary_sequence_starts_over(string matches, bool ordinary, string progress)
    {
        var d = new SequenceData { Sequence = { ChipType.Food, ChipType.Wood, ChipType.Stone, ChipType.BluePotion, ChipType.Shield } };
        var got = matches.Split(' ').Select(m =>
        {
            var kind = m == "x" ? ChipType.Helmet : BoardPicture.ChipOf(m[0]);
            SequenceRules.Advance(d, ChipType.Eye, kind, ordinary);
            return d.Activated.ToString();
        });
        Assert.Equal(progress, string.Join(' ', got));
    }

    [Fact]
    public void The_fifth_kind_completes_and_a_complete_sequence_takes_no_more()
    {
        var d = new SequenceData { Sequence = { ChipType.Food, ChipType.Food, ChipType.Food, ChipType.Food, ChipType.Food } };
        var steps = Enumerable.Range(0, 6).Select(_ => SequenceRules.Advance(d, ChipType.Food, ChipType.Reserved, true)).ToList();
        Assert.Equal(SequenceRules.Step.Completed, steps[4]);
        Assert.Equal(SequenceRules.Step.Ignored, steps[5]);
        Assert.Equal(ChipType.None, d.Next);
    }
}

public class StealRulesTests
{
    private static UserData WithQuest(int amount, int current)
    {
        var p = Harness.Profile(40);
        var q = new Quest(new QuestsSO.Quest { Requirements = new List<QuestsSO.QuestRequiredTask>
        {
            new() { RequirementType = QuestsSO.QuestRequirement.CollectItems, ItemType = GameData.ItemType.diamond, Amount = amount, CurrentAmount = current },
        } }) { Accepted = true };
        p.CurrentQuests.Add(q);
        return p;
    }

    [Fact]
    public void Every_steal_works_until_its_tutorial_was_shown_then_about_half()
    {
        using var _ = new WorldScope(11);
        var p = Harness.Profile(40);
        Assert.All(Enumerable.Range(0, 50), _ => Assert.True(StealRules.Succeeds(p)));
        p.tutorialsSavingData.Add(new UserTutorialsSavingData { tutorialName = Consts.TutorialNames.TUTORIAL_44, tutorialState = UserTutorialsSavingData.TutorialShowingState.Shown });
        var wins = Enumerable.Range(0, 2000).Count(_ => StealRules.Succeeds(p));
        Assert.InRange(wins, 900, 1100);
    }

    [Fact]
    public void The_loot_is_the_quest_item_on_a_coin_while_the_quest_needs_it_else_a_drawn_item()
    {
        using var _ = new WorldScope(3);
        var level = new MatchLevelData();
        level.InitData(100);
        var p = WithQuest(5, 3);
        var loot = Enumerable.Range(0, 400).Select(_ => StealRules.Loot(p, level)).ToList();
        Assert.InRange(loot.Count(i => i == GameData.ItemType.diamond), 180, 260);
        Assert.All(loot, i => Assert.InRange((int)i, (int)GameData.ItemType.gold_nugget, (int)GameData.ItemType.RuneOfDisith));
        // Three of five collected and two already stolen in this battle: nothing more is needed.
        level.BattleStolenItems[GameData.ItemType.diamond] = 2;
        Assert.All(Enumerable.Range(0, 50), _ => Assert.Equal(GameData.ItemType.None, StealRules.GetRequiredItemForQuest(p, level)));
        StealRules.Keep(level, GameData.ItemType.diamond);
        Assert.Equal(3, level.BattleStolenItems[GameData.ItemType.diamond]);
    }
}
