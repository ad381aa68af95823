/*
 * Opens the intro window of a cave or a battle and passes the player's choice on as events.
 * OpenForm reads the payload, hands itself to the CaveBattleInner found in the layout and has it
 * show one of its two groups. A cave intro hides itself on a timer, while a battle intro waits for
 * the fight or leave button. Both buttons hide the window before raising their event.
 */
using System.Globalization;
using Cobbleroam.Board;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;

namespace Cobbleroam.Level.Caves;

/// <summary>The intro of a cave (announces its prize and closes itself) or of a battle (the two fighters, fight or leave).</summary>
public class CaveBattleWindowUIController : BaseUIController
{
    public const float CaveIntroTime = 3f;

    /// <summary>
    /// The content may sit one level deeper in the layout, so both paths are tried; the lookup is
    /// repeated on each read.
    /// </summary>
    public CaveBattleInner? Inner => transform.Find("CaveBattleWindow/CaveBattleFon")?.GetComponent<CaveBattleInner>()
                                     ?? transform.Find("CaveBattleFon")?.GetComponent<CaveBattleInner>();

    public override bool OpenForm(EventData? payload)
    {
        TryRescale();
        var setting = payload != null && payload.Data.TryGetValue("setting", out var s) ? s as string : null;
        // A prize that is missing or not an int is shown as 0.
        var prize = payload != null && payload.Data.TryGetValue("prize", out var p) && p is int n ? n : 0;
        Active = true;
        var inner = Inner;
        if (inner == null) return true;
        // Must be set before a group is shown, because the buttons and the back key reach the
        // window through it.
        inner.Window = this;
        switch (setting)
        {
            case "cave":
                inner.ShowCave(prize);
                Engine.Tweening.Tweens.DelayedCall(this, CaveIntroTime, Hide);
                break;
            case "battle":
                // The payload cannot be null here, since setting was read from it. A missing or
                // mistyped ailevel falls back to Stupid.
                var skill = payload!.Data.TryGetValue("ailevel", out var a) && a is BattleEnemyLogicDifficult d ? d : BattleEnemyLogicDifficult.Stupid;
                inner.ShowBattle(skill, prize);
                break;
            default:
                inner.ShowNeither();
                break;
        }
        return true;
    }
}

/// <summary>The content of the intro window: the battle group (fighters, prize, buttons) or the cave group.</summary>
public class CaveBattleInner : Behaviour
{
    public GameObject? BattleObjects;
    public GameObject? CaveObjects;
    public Text? RewardAmountText;
    public Image? PlayersAvatarImage;
    public Image? EnemiesAvatarImage;
    public List<Sprite> EnemiesSprites = new();
    public List<Sprite> PlayersSprites = new();
    internal CaveBattleWindowUIController? Window;

    public void ShowCave(int prizeAmount)
    {
        CaveObjects?.SetActive(true);
        BattleObjects?.SetActive(false);
        ShowPrize(prizeAmount);
    }

    public void ShowBattle(BattleEnemyLogicDifficult ailevel, int prizeAmount)
    {
        // Announced as soon as the intro opens, before the player has chosen to fight or leave.
        EventManager.CallOnStartBattle();
        CaveObjects?.SetActive(false);
        BattleObjects?.SetActive(true);
        var p = GameManager.Player;
        if (p != null) Pick(PlayersAvatarImage, PlayersSprites, p.AvatarId);
        // The difficulty's numeric value is the index, so EnemiesSprites must be in the enum's
        // order.
        Pick(EnemiesAvatarImage, EnemiesSprites, (int)ailevel);
        ShowPrize(prizeAmount);
    }

    public void ShowNeither()
    {
        CaveObjects?.SetActive(false);
        BattleObjects?.SetActive(false);
    }

    // A portrait the list lacks keeps the picture the layout gives.
    private static void Pick(Image? image, List<Sprite> sprites, int index)
    {
        if (image != null && index >= 0 && index < sprites.Count && sprites[index] != null) image.sprite = sprites[index];
    }

    private void ShowPrize(int amount)
    {
        if (RewardAmountText != null) RewardAmountText.text = amount.ToString(CultureInfo.InvariantCulture);
    }

    public void ButtonBattleOnClick()
    {
        Window?.Hide();
        if (GameManager.Player is { CurrentLevelNumber: 13 } p) p.AddAnalyticsEvent(global::Cobbleroam.Stats.AnalyticsEvent.yy_0013_020_battle_started, false, false);
        EventManager.CallOnBattleIntroClosedEvent(new EventData("OnBattleIntroClosedEvent"));
    }

    public void ButtonLeaveOnClick()
    {
        Window?.Hide();
        var level = GameManager.Player?.MatchBoardData;
        if (GameManager.Player is { CurrentLevelNumber: 13 } p) p.AddAnalyticsEvent(global::Cobbleroam.Stats.AnalyticsEvent.yy_0013_022_battle_leave, false, false);
        // Called before the leave event, so its listeners run after the battle has been told that
        // it may be left.
        level?.ActiveAreaData?.BattleData.AllowExit();
        var e = new EventData("OnBattleLeaveEvent");
        e.Data["prevArea"] = level?.PrevArea ?? 0;
        EventManager.CallOnBattleLeaveEvent(e);
    }

    protected override void Update()
    {
        // The back key counts as leaving only while the battle group is showing in an active
        // window; during a cave intro this check ignores it.
        if (BattleObjects != null && BattleObjects.activeSelf && Window is { Active: true } && AppPlatform.BackKeyFor(Window)) ButtonLeaveOnClick();
    }
}
