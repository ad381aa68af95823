/*
 * Decides how the upgrades panel's HUD set appears and slides. ShowElement passes a show request
 * to the base class or, on a finished castle, to ChangeUpgradeShowedState; ShowPanel and HidePanel
 * move the object between the visible and hidden positions. All three run Init first if it has not
 * run, and both slides cancel earlier tweens on the object so that the latest request wins.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;

namespace Cobbleroam.Castle;

/// <summary>
/// The upgrades panel's HUD set: kept out of sight on a finished castle, slid in and out by the castle pieces,
/// and the panel's extra buttons shown only when every castle is restored (or never, as the scene sets).
/// </summary>
public class UISetsChangerReplayOutro : UISetsChanger, IUpgradesPanelSet
{
    public CanvasGroup? ButtonsGroup;
    public bool ShowWhenFinal = true;
    public RestorePanel? Panel { get; set; }

    public UISetsChangerReplayOutro() => NotVisibleOffset = 200f;

    public override void ShowElement(bool animated)
    {
        if (!isInited) Init();
        var player = GameManager.Player;
        var castles = player?.CastlesData;
        if (player != null && castles != null && player.CurrentCastle >= 0 && player.CurrentCastle < castles.Count &&
            castles[player.CurrentCastle].castleState == CastleData.CastleUpgradeState.finished)
        {
            ChangeUpgradeShowedState(true);
            return;
        }
        base.ShowElement(animated);
        if (ButtonsGroup == null) return;
        // The buttons show when the two flags agree: with ShowWhenFinal off, they show while
        // IsAllUpgraded is false. A missing controller counts as false.
        var on = (GameManager.InstanceIfExists?.castlesUpgradesController?.IsAllUpgraded() ?? false) == ShowWhenFinal;
        // Alpha only hides the group; the two flags after it keep the unseen buttons from catching
        // clicks.
        ButtonsGroup.alpha = on ? 1f : 0f;
        ButtonsGroup.interactable = on;
        ButtonsGroup.blocksRaycasts = on;
    }

    public void ShowPanel(float time)
    {
        if (!isInited) Init();
        gameObject.SetActive(true);
        // A hide still under way would keep moving the panel and switch it off at its end.
        Tweens.KillTweensOf(gameObject);
        if (time <= 0f) { Rect.anchoredPosition3D = VisiblePosition; return; }
        Tweens.Value(gameObject, Rect.anchoredPosition3D, VisiblePosition, time, v => Rect.anchoredPosition3D = v);
    }

    public void HidePanel(float time)
    {
        if (!isInited) Init();
        Tweens.KillTweensOf(gameObject);
        if (time <= 0f)
        {
            Rect.anchoredPosition3D = NotVisiblePosition;
            gameObject.SetActive(false);
            return;
        }
        // Starts from the present position, so a hide that interrupts a show does not jump. The
        // object stays active until the slide is over.
        Tweens.Value(gameObject, Rect.anchoredPosition3D, NotVisiblePosition, time, v => Rect.anchoredPosition3D = v)
            .OnComplete(() => gameObject.SetActive(false));
    }

    public void Rebuild() => Panel?.StartInit();
}
