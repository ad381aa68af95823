using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;
using Cobbleroam.Rewards;
using Cobbleroam.TestSupport;
using Cobbleroam.Tests.Castle;
using static Cobbleroam.Tests.Frame.Windows.LevelFlowTests;

namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>The daily gift a day after the last one: a box opened, its gift held, shown and claimed once.</summary>
internal sealed class DailyGiftFlow : PayingFlow
{
    public override string Name => "daily gift";
    private static readonly DateTime Now = new(2026, 3, 14, 9, 30, 0);
    private int _gold;
    private readonly Dictionary<GameData.DailyRewardType, int> _before = new();
    private DailyReward? _shown;
    private readonly List<DailyReward> _claimed = new();

    private static readonly GameData.DailyRewardType[] Counted =
        Enum.GetValues<GameData.DailyRewardType>().Where(t => t is not (GameData.DailyRewardType.None or GameData.DailyRewardType.DRT_Gold or GameData.DailyRewardType.DRT_Boots_PowerUp)).ToArray();

    private static DailyReward7WindowUIController? Gift() => EngineObject.FindObjectsOfType<DailyReward7WindowUIController>().FirstOrDefault();

    public override GameRun Boot()
    {
        var run = GameRun.ReturningPlayer(12);
        RewardClock.Now = () => Now;
        var p = run.Gm.Settings!.User;
        p.lastLoginDateTicks = (Now - TimeSpan.FromHours(25)).Ticks;
        p.IsAllowedGiftOpening = false;
        p.Gem = 4;
        p.Gold = 100;
        SavedAsLeft(run);
        _gold = p.Gold;
        foreach (var k in Counted) _before[k] = RewardCount.Of(k);
        return run;
    }

    private static DailyReward7WindowUIController OpenedByTheChain(GameRun run)
    {
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        Assert.True(run.Until(() => run.Scene == "MainMenu", 5f));
        Assert.True(run.Until(() => Gift() is { IsOpen: true } && !Gift()!.IsHiding, 6f), "the gift window did not open");
        return Gift()!;
    }

    private void Claim(GameRun run, DailyReward7WindowUIController gift)
    {
        _claimed.Add(gift.CurrentReward);
        run.Click(run.Find("ButtonClaim"));
        Assert.True(gift.RewardWindowUIController!.Claimed);
    }

    private static void OpenBox(GameRun run, DailyReward7WindowUIController gift, string box)
    {
        run.Click(run.Find(box));
        Assert.True(run.Until(() => gift.RewardWindowUIController!.IsShowing, 5f), "no reward window after the box opened");
    }

    public override void PlayTo(GameRun run, FlowStep step)
    {
        var gift = OpenedByTheChain(run);
        if (step == FlowStep.Before) return;
        run.Click(run.Find("Slot_4"));
        _shown = gift.CurrentReward;
        if (step == FlowStep.Animating)
        {
            Assert.False(gift.RewardWindowUIController!.IsShowing);
            return;
        }
        Assert.True(run.Until(() => gift.RewardWindowUIController!.IsShowing, 5f), "no reward window after the box opened");
        if (step == FlowStep.AfterClaim) Claim(run, gift);
    }

    public override void FinishAndCheck(GameRun run, FlowStep step)
    {
        RewardClock.Now = () => Now + TimeSpan.FromMinutes(1);
        if (step == FlowStep.AfterClaim)
        {
            CastleRun.ToCastle(run);
            Assert.True(CastleRun.UntilChainEnds(run, 1, 10f), "the chain did not end");
            Assert.Null(Gift() is { IsOpen: true } ? Gift() : null);
        }
        else
        {
            var gift = OpenedByTheChain(run);
            // A gift drawn when its box opened comes back the same.
            if (_shown != null)
                Assert.Equal((_shown.RewardType1, _shown.Amount1, _shown.RewardType2, _shown.Amount2),
                    (gift.CurrentReward.RewardType1, gift.CurrentReward.Amount1, gift.CurrentReward.RewardType2, gift.CurrentReward.Amount2));
            AssertPaid(null);
            OpenBox(run, gift, "Slot_2");
            Claim(run, gift);
        }
        var r = Assert.Single(_claimed);
        AssertPaid(r);
        // The claim's stamp is saved with it, and the gift is no longer held.
        Assert.Equal((step == FlowStep.AfterClaim ? Now : Now + TimeSpan.FromMinutes(1)).Ticks, SavedProfile().lastLoginDateTicks);
        Assert.Null(DailyRewardMechanics.HeldGift(SavedProfile()));
    }

    private void AssertPaid(DailyReward? r)
    {
        int Paid(GameData.DailyRewardType t) => r == null ? 0 : (r.RewardType1 == t ? r.Amount1 : 0) + (r.RewardType2 == t ? r.Amount2 : 0);
        Assert.Equal(_gold + Paid(GameData.DailyRewardType.DRT_Gold), GameManager.Player!.Gold);
        foreach (var k in Counted) Assert.True(_before[k] + Paid(k) == RewardCount.Of(k), k + " held " + RewardCount.Of(k) + ", expected " + (_before[k] + Paid(k)));
    }
}
