/*
 * Checks the note that announces a reward: its texts and picture for each kind, the payment of
 * gold, and its fading in and out. Castle plays a returning player's game up to the main menu and
 * puts the popup on the canvas; each test then drives it through ShowAfterQuestPopup and reads the
 * result from InnerData. Gold is the one reward the note itself pays out, so the second test
 * follows the balance through redraws, hiding and showing again.
 */
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;
using Cobbleroam.Rewards;
using Cobbleroam.Tests.Frame.Windows;
using RewardType = Cobbleroam.Profile.GameData.RewardType;

namespace Cobbleroam.Tests.Rewards;

/// <summary>
/// The after-quest note on the castle screen. No screen opens it yet, so it is made from the castle's template
/// cache, as a developer tool would.
/// </summary>
public sealed class AfterQuestPopupTests
{
    /// <summary>
    /// Hands back a running game along with the popup, and the caller must dispose of it.
    /// </summary>
    private static (GameRun run, AfterQuestPopup popup) Castle()
    {
        var run = GameRun.ReturningPlayer(12);
        var player = run.Gm.Settings!.User;
        Cobbleroam.TestSupport.SettledProfile.Apply(player);
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        Assert.True(run.Until(() => run.Scene == "MainMenu", 5f));
        // Reaching the scene is not enough: the log must also report the end of the queue, so that
        // the popup is made only after it has run out.
        Assert.True(run.Until(() => run.Log.Contains("queue has ended"), 8f));
        var template = ProjectCoreHelper.prefabCacheLoader!.Load<GameObject>("AfterQuestPopup");
        Assert.NotNull(template);
        var go = EngineObject.Instantiate(template, run.Flow.GetUICanvasObject()!.transform, false);
        run.Frames(2);
        return (run, go.GetComponent<AfterQuestPopup>()!);
    }

    /// <summary>
    /// The info text differs by kind: an item's name with an optional count, a word and a count, a
    /// bare number, or nothing. A count of 1 or none gives the plain singular name, as "Bomb 1"
    /// gives "Bomb". The expected names are exact, down to the two spaces in "3  bombs" and the
    /// single one in "4 trade tickets".
    /// </summary>
    public static TheoryData<RewardType, string, string, string> Notes => new()
    {
        // kind, info, name shown, description shown
        { RewardType.RT_PowerUp, "Bomb 3", "3  bombs", "Blasts the 3 x 3 block of cells around the cell you drop it on." },
        { RewardType.RT_PowerUp, "Bomb 1", "Bomb", "Blasts the 3 x 3 block of cells around the cell you drop it on." },
        { RewardType.RT_PowerUp, "Morningstar", "Morning star", "Smashes 5 cells of your choice, one tap each." },
        { RewardType.RT_CraftItem, "GoldKey 2", "2  gold keys", "Opens the gold chests." },
        { RewardType.RT_Upgrade, "Morningstar", "Stronger morning star", "Your morning star now smashes one more cell." },
        { RewardType.RT_RoyalCommendation, "1", "Royal commendation", "The king thanks you for your help. Collect them all!" },
        { RewardType.RT_TradeTickets, "tickets 4", "4 trade tickets", "Trade them with the blacksmith." },
        { RewardType.RT_SlotTocken, "3", "3 slot tokens", "Each token buys a spin of the slot machine." },
        { RewardType.RT_Morningstar, "", "Morning star", "Smashes 5 cells of your choice, one tap each." },
        { RewardType.RT_ShieldGamePiece4, "", "Last shield piece", "The old shield is whole again!" },
    };

    [Theory]
    [MemberData(nameof(Notes))]
    public void The_note_names_and_describes_each_reward_with_its_count_and_picture(RewardType kind, string info, string name, string description)
    {
        var (run, popup) = Castle();
        using (run)
        {
            // Set before the note is shown, because the rows that promise 5 smashed cells are
            // expected at this upgrade level.
            GameManager.Player!.PowerUpsUpgradeLevel[GameData.PowerUpType.Morningstar] = 2;
            var gold = GameManager.Player.Gold;
            popup.ShowAfterQuestPopup(kind, info);
            var inner = popup.InnerData!;
            Assert.Equal(name, inner.NameText);
            Assert.Equal(description, inner.DescriptionText);
            Assert.NotNull(inner.RewardSprite);
            Assert.Equal(gold, GameManager.Player.Gold); // only gold is paid by the note
        }
    }

    [Fact]
    public void Announced_gold_is_paid_once_per_showing_and_a_tap_fades_the_note_out_once()
    {
        var (run, popup) = Castle();
        using (run)
        {
            var player = GameManager.Player!;
            var gold = player.Gold;
            var hides = 0;
            // Counts the hide callbacks, so that a second run of the callback for one showing
            // would be seen.
            popup.onHide = () => hides++;
            popup.SetQuestType();
            popup.ShowAfterQuestPopup(RewardType.RT_Gold, "500");
            Assert.Equal("500 gold coins", popup.InnerData!.NameText);
            Assert.Equal(gold + 500, player.Gold);
            // Read from the stored save with no frame run since the grant, so the payment has to
            // be written at once and not at some later save.
            Assert.Equal(gold + 500, LevelFlowTests.SavedProfile().Gold); // saved with the grant
            // Drawn again (a language change refills it) or shown again after hiding: nothing more is paid.
            popup.InnerData.InitBase(RewardType.RT_Gold, "500");
            // Half a second lets the fade-in finish, hence the full alpha. The captions then show
            // that SetQuestType chose the quest header.
            run.Seconds(0.5f);
            Assert.Equal(1f, popup.Alpha, 2);
            Assert.True(popup.InnerData.transform.Find("Header/QuestCaption")!.gameObject.activeSelf);
            Assert.False(popup.InnerData.transform.Find("Header/SlotMachineCaption")!.gameObject.activeSelf);

            // The first press anywhere fades it out 0.1 s later; the hide runs once.
            run.Click(run.Find("Counter"));
            // Long enough for the 0.1 s delay and the fade that follows it.
            run.Seconds(0.6f);
            Assert.False(popup.IsShowing);
            Assert.Equal(0f, popup.Alpha, 2);
            Assert.Equal(1, hides);
            // Hiding a note that is already hidden must not run the callback again.
            popup.HidePopup();
            Assert.Equal(1, hides);
            // Showing it again without a new reward must not pay: the balance is still 500 above
            // the start after the fade-in.
            popup.ShowPopup();
            run.Seconds(0.5f);
            Assert.Equal(gold + 500, player.Gold);

            // A second showing for a new reward pays that one; the slot machine's header counts it up on the counter.
            popup.SetSlotMachineType();
            // A new call to ShowAfterQuestPopup makes the note pay again, although the last reward
            // was already paid: 500 + 50 = 550 above the start. The amount is found after the
            // leading word, so "bonus 50" reads as 50.
            popup.ShowAfterQuestPopup(RewardType.RT_Gold, "bonus 50");
            Assert.Equal(gold + 550, player.Gold);
            Assert.True(popup.InnerData.SlotMachineHeader);
            Assert.Equal("50 gold coins", popup.InnerData.NameText);
        }
    }
}
