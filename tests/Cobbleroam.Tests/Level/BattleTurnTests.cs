/*
 * Plays whole battle turns on the small battle level: moves, damage, the change of sides, and
 * winning or losing. Entered brings each test to the battle area with the player to move and a
 * layout without moves, over which a test may lay its own chips. Some tests swap chips and run
 * time; others raise the battle events directly to reach a rare moment at once. Results are read
 * from the battle record, the level data and the events the strategy raises. Handlers on the
 * static events must be removed at the end of each test.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Frame;
using Cobbleroam.Level.Battles;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Board;
using Cobbleroam.Tests.Board.Rules;

namespace Cobbleroam.Tests.Level;

public class BattleTurnTests
{
    /// <summary>
    /// Records the requests to open a form while it is alive. It has to be created before the
    /// action under test, as earlier requests are not seen, and disposed afterwards to leave the
    /// static event.
    /// </summary>
    private sealed class Requests : IDisposable
    {
        public readonly List<EventData> Seen = new();
        private readonly EventController.MethodContainer _h;
        public Requests() { _h = e => { if (e != null) Seen.Add(e); }; EventManager.OnOpenFormNeededEvent += _h; }
        /// <summary>
        /// A request without a "type" entry is passed over, since TryGetValue fails instead of
        /// throwing.
        /// </summary>
        public bool Has(string type) => Seen.Any(e => e.Data.TryGetValue("type", out var t) && t as string == type);
        public void Dispose() => EventManager.OnOpenFormNeededEvent -= _h;
    }

    /// <summary>
    /// The attack helper is created before the battle is entered, so it is present from the first
    /// turn. The caller owns it and must dispose it.
    /// </summary>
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
            // Single also fails on a second request, so the intro must have been asked for exactly
            // once by now.
            var intro = req.Seen.Single(e => Equals(e.Data["form"], Cobbleroam.Frame.Windows.UIConsts.FORM_ID.CAVE_BATTLE_WINDOW));
            Assert.Equal(("battle", 200, BattleEnemyLogicDifficult.Easy), (intro.Data["setting"] as string, intro.Data["prize"] as int?, intro.Data["ailevel"] as BattleEnemyLogicDifficult?));
            // Leaves for the first area and comes back, with time for both camera moves to end.
            // The second entry must not ask for the intro again.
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
            // The event carries the side that receives the turn, so one full round is recorded as
            // Enemy, then Player.
            EventController.MethodContainer h = e => sides.Add((BattlePlayer)e!.Data["Player"]!);
            EventManager.OnChangeBattlePlayer += h;
            try
            {
                Assert.True(r.Swap(7, 1, 7, 2));
                Assert.True(r.Board.IsPlayerMadeMoveInBattle());
                r.RunUntil(() => b.ActiveBattlePlayer == BattlePlayer.Enemy, 60 * 10);
                // The line of four takes 5 from a full meter of 100. This is read as soon as the
                // turn passes, while the enemy's turn also forbids leaving the battle.
                Assert.Equal(95f, b.EnemyMeter);
                Assert.False(b.IsAllowExit());
                r.RunUntil(() => b.ActiveBattlePlayer == BattlePlayer.Player, 60 * 20);
                Assert.Equal(new[] { BattlePlayer.Enemy, BattlePlayer.Player }, sides);
                // The counter starts at 1, so 2 means that the enemy made exactly one move before
                // handing the turn back.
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
            // Row 2 reads "f f e f f", so the f dropped from (7, 1) to (7, 2) completes five in
            // columns 5 to 9.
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
                // The extra time lets a late change of sides show itself. Without it the count of
                // 0 could be read before the turn had a chance to pass.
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
            // Entered has left the still layout in place, so the enemy gets the turn with nothing
            // to swap. It must give the turn back within 1.2 seconds and count one passed turn.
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
            // The meter equals the damage of the attack, so this single hit brings it to 0 and
            // must lead to the replay question.
            b.PlayerMeter = 5f;
            b.ActiveBattlePlayer = BattlePlayer.Enemy;
            var e = new EventData("OnAttackInBattle");
            // The event names its own area. The hit lands after the view has gone to area 0, so
            // the damage has to follow this number and not the active area.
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
            // Just above half, so the win counts for both health quests, the one for 30 and the
            // one for 50.
            b.PlayerMeter = 50.5f;
            var level = r.Board.MatchBoardData;
            level.BattleStolenItems[GameData.ItemType.treasure_map] = 2;
            var gold = new List<(int id, BoardPos pos)>();
            var counter = new Harness.SignalCounter();
            // The counter must be on the board before the win, or it would miss the gold signal.
            r.Board.AddBoardStrategy(counter);
            // The same finishing hit arrives twice. The first takes the meter from 5 to 0, and the
            // second must not announce or count the win again.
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
            // Read after the win but before the acknowledgement: the two stolen maps are handed
            // over only when the message has been shown.
            var before = r.Board.Profile.GetItemsCount(GameData.ItemType.treasure_map);
            EventManager.CallOnBattleWonMessageShowedEvent(new EventData("OnBattleWonMessageShowedEvent"));
            var won = counter.Seen.Single(x => x.type == BoardValueType.BVT_WonGold);
            Assert.Equal((200, level.AreaData[1].Center), (won.id, won.pos));
            Assert.Equal(before + 2, r.Board.Profile.GetItemsCount(GameData.ItemType.treasure_map));
            Assert.Empty(level.BattleStolenItems);
            // The quest counts 1 here although two maps were returned.
            Assert.Equal(1, level.TempQuestRequirements[QuestsSO.QuestRequirement.StealInBattles]);
        }
    }

    /// <summary>
    /// "Yes" stays in the battle area and "no" makes area 0 active, but both restore the meters
    /// from 0 and 40 to 100 and drop the stolen items. No time is run after the event, so all of
    /// this must happen inside the call.
    /// </summary>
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
