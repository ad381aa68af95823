using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Profile;
using Cobbleroam.Rewards;
using Cobbleroam.Tests.Castle;
using Cobbleroam.Tests.Frame.Windows;

namespace Cobbleroam.Tests.Stats;

public sealed partial class AnalyticsMarksFlowTests
{
    private static IEnumerable<MarkRow> QuestsRows()
    {
        // On level 5 the first quest's Accept, pressed in its window.
        yield return new MarkRow("the first quest accepted on level 5", () =>
        {
            var run = CastleRun.Boot(5, settled: true, afterSettling: p => p.CurrentQuests.Add(Quest.GetQuest(QuestsSO.QuestName.QuestTitle_1)));
            CastleRun.ToCastle(run);
            Assert.True(run.Until(() => EngineObject.FindObjectsOfType<QuestWindowUIController>().FirstOrDefault() is { } w && w.IsShowing(), 8f), "the quest window never opened");
            run.Click(run.Find("ButtonAccept"));
            run.Frames(2);
            return run;
        }, "yy_0004_a020_tap_quest_accept_button");

        // On level 7 a quest's reward claimed in its reward popup.
        yield return new MarkRow("a quest's reward claimed on level 7", () =>
        {
            var run = CastleRun.Boot(7, settled: true, afterSettling: p =>
            {
                var q = Quest.GetQuest(QuestsSO.QuestName.QuestTitle_2);
                q.Accepted = q.isAlreadyShown = true;
                foreach (var t in q.QuestData.Requirements) { t.CurrentAmount = t.Amount; t.Completed = true; }
                p.CurrentQuests.Insert(0, q);
            });
            CastleRun.ToCastle(run);
            Assert.True(run.Until(() => EngineObject.FindObjectsOfType<RewardWithCallback>().Length == 1, 8f), "no reward popup");
            run.Seconds(1f);
            run.Click(run.Find("ButtonClaim"));
            run.Frames(2);
            return run;
        }, "yy_0006_a010_bombsaway_claim");

        // On level 11 the reward-claim window's Claim, after the daily gift's box.
        yield return new MarkRow("the daily gift's reward claimed on level 11", () =>
        {
            var run = GameRun.ReturningPlayer(11);
            var p = run.Gm.Settings!.User;
            p.lastLoginDateTicks = (RewardClock.Now() - TimeSpan.FromHours(25)).Ticks;
            p.IsAllowedGiftOpening = false;
            CastleRun.ToCastle(run);
            DailyReward7WindowUIController? gift = null;
            Assert.True(run.Until(() => (gift = EngineObject.FindObjectsOfType<DailyReward7WindowUIController>().FirstOrDefault()) is { IsOpen: true, IsHiding: false }, 8f), "the gift window did not open");
            run.Click(run.Find("Slot_4"));
            Assert.True(run.Until(() => gift!.RewardWindowUIController!.IsShowing, 5f), "no reward window after the box opened");
            run.Click(run.Find("ButtonClaim"));
            run.Frames(2);
            return run;
        }, "yy_0010_a030_claim_gems");
    }
}
