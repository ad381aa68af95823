using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Castle;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level.Screen;
using Cobbleroam.Profile;
using DI = Cobbleroam.Profile.GameData.DonkeyItems;

namespace Cobbleroam.Shop.Donkey;

/// <summary>One care item button: how many the player owns; a tap uses one, its plus button opens the buy popup.</summary>
public class DonkeyPanelItemUIController : Behaviour
{
    public DI Item;
    public Image? Icon;
    public Text? CountText;
    public Button? ItemButton;
    public GameObject? PlusButton;
    public DonkeyItemsPanelUIController? Panel;

    public void Refresh()
    {
        var p = GameManager.Player;
        if (p == null) return;
        var n = DonkeyRules.Count(p, Item);
        // With none left the badge goes, the plus offers a pack and the button itself takes no tap.
        if (CountText != null)
        {
            CountText.text = n.ToString(CultureInfo.InvariantCulture);
            CountText.gameObject.SetActive(n > 0);
        }
        if (ItemButton != null) ItemButton.interactable = n > 0;
        PlusButton?.SetActive(n == 0);
        // No shopping while the first levels' lessons hold the screen.
        if (PlusButton != null && PlusButton.GetComponent<Button>() is { } plus)
            plus.interactable = !(Board.Rules.TutorialGate.TutorialsActivated && p.CurrentLevelNumber <= 4);
    }

    /// <summary>The donkey's lesson is about the carrot: every other item shows none and stands greyed until its delivery.</summary>
    public void LessonLook(bool on)
    {
        var group = GetComponent<CanvasGroup>();
        if (Item == DI.Carrots) return;
        if (on)
        {
            group ??= gameObject.AddComponent<CanvasGroup>();
            group.enabled = true;
            group.alpha = LessonOpacity;
            if (CountText != null) CountText.text = "0";
        }
        else if (group != null) group.enabled = false;
    }

    public const float LessonOpacity = 0.4f;

    public void ItemOnClick()
    {
        var p = GameManager.Player;
        if (p == null) return;
        MusicManager.playSound("button_click");
        // The donkey's own lesson fills the bar with its one carrot, so the first feeding shows what a full bar is.
        var feedLesson = Guidance.Tutorials.MainTutorialsManager.Runs(Consts.TutorialNames.UI_TUTORIAL_2);
        if (DonkeyRules.UseItem(p, Item, Board.Rules.TutorialGate.TutorialsActivated, feedLesson))
        {
            MusicManager.playSound("gift_open");
            Panel?.FlyToBar(this);
            if (GameData.IsDonkeyFoodItem(Item) && p.CurrentLevelNumber == 4) p.AddAnalyticsEvent(global::Cobbleroam.Stats.AnalyticsEvent.yy_0003_a040_donkeybar_carrot, false, false);
        }
        Panel?.Changed();
    }

    public void PlusButtonOnClick() => Panel?.ShowBuyPopup(Item);
}
