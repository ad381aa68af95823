/*
 * Slides in a prompt that invites the player to enter a name, and lists it as an active popup
 * until it is answered. OK asks for the new-profile form and destroys the prompt at once.
 * Declining only swaps the text and leaves the close button, which lets the name chain go on,
 * slides the prompt out and then destroys it.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Profile.Windows;

/// <summary>A story character's invitation to enter a name (made only after an opening with "backAfterClose").</summary>
public class FinleyChangeUserWindowScript : Behaviour
{
    public Text? finleyText;
    public GameObject? buttonOK, buttonNoThanks, buttonClose, clickCather;
    public RectTransform? CurrentRectTransform;


    protected override void Start()
    {
        CurrentRectTransform ??= transform as RectTransform;
        if (CurrentRectTransform != null) CurrentRectTransform.anchoredPosition3D = UIConsts.START_POSITION;
        var settings = GameManager.InstanceIfExists?.Settings;
        // Set as soon as the prompt appears, whatever the answer. The new-profile window renames
        // only while this is false, so with it set a name entered there makes a new profile.
        if (settings != null) settings.ChangeUserWindowShowed = true;
        Tweens.DelayedCall(this, 1f + UIConsts.SHOW_DELAY_TIME, () => MusicManager.playSound("menu_slide_in"));
        var rt = CurrentRectTransform;
        if (rt != null)
            Tweens.Value(this, UIConsts.START_POSITION, UIConsts.STOP_POSITION, UIConsts.SHOW_TWEEN_TIME, v => rt.anchoredPosition3D = v)
                .SetEase(UIConsts.SHOW_EASE).SetDelay(1f);
        GameManager.InstanceIfExists?.GameFlow?.AddActivePopupToList(gameObject.name);
    }

    public void ButtonOkOnClick()
    {
        GameManager.InstanceIfExists?.GameFlow?.RemoveActivePopUpFromList(gameObject.name);
        var data = new EventData("OnOpenFormNeededEvent");
        data.Data["form"] = UIConsts.FORM_ID.NEW_USER_WINDOW;
        // Forced opening shows the forced OK button and keeps a cancel from leading to the profile
        // list; the next key makes a cancel bring this prompt back.
        data.Data["isforce"] = true;
        data.Data["backAfterClose"] = true;
        EventManager.CallOnOpenFormNeededEvent(data);
        EventManager.CallOnHideWindowEvent();
        Destroy(gameObject);
    }

    public void ButtonNoThanksOnClick()
    {
        if (finleyText != null) finleyText.text = Localer.GetText("FinleyChangeUserNameInfo");
        buttonOK?.SetActive(false);
        buttonNoThanks?.SetActive(false);
        buttonClose?.SetActive(true);
    }

    public void ButtonCloseOnClick()
    {
        var data = new EventData("OnUpdateEnterNameChainNeeded");
        data.Data["stopQueue"] = false;
        EventManager.CallOnUpdateEnterNameChainNeeded(data);
        GameManager.InstanceIfExists?.GameFlow?.RemoveActivePopUpFromList(gameObject.name);
        EventManager.CallOnHideWindowEvent();
        MusicManager.playSound("menu_slide_in");
        var rt = CurrentRectTransform;
        if (rt == null) { Destroy(gameObject); return; }
        // The prompt may be destroyed before the slide ends, so the callback checks that it still
        // exists.
        Tweens.Value(this, UIConsts.STOP_POSITION, UIConsts.START_POSITION, UIConsts.HIDE_TWEEN_TIME, v => rt.anchoredPosition3D = v)
            .SetEase(UIConsts.HIDE_EASE).OnComplete(() => { if (this != null) Destroy(gameObject); });
    }
}
