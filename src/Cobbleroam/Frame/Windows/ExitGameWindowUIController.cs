using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;

namespace Cobbleroam.Frame.Windows;

/// <summary>The exit window: "yes" lets the quit through (after a level snapshot), "no" and close go back.</summary>
public class ExitGameWindowUIController : BaseUIController
{
    public const float QuitDelay = 0.1f;

    protected override void Start()
    {
        ReInit();
        if (!Dynamic) gameObject.SetActive(false);
    }

    // Set while the window asks whether to try a failed save again: "no" then leaves without it.
    private bool _askingToSaveAgain;

    public override bool OpenForm(EventData? payload)
    {
        TryRescale();
        _askingToSaveAgain = false;
        ReInit();
        return true;
    }

    /// <summary>The quit's save failed: the window asks to try again ("yes", the quit once more) or to leave anyway ("no").</summary>
    public void AskToSaveAgain(string question)
    {
        _askingToSaveAgain = true;
        var fon = HelperFunctions.GetChildGameObject(gameObject, "ExitWindowFon", true);
        var t = fon != null ? HelperFunctions.GetChildGameObject(fon, "Text", true) : null;
        if (t != null && t.GetComponent<Text>() is { } text) text.text = question;
    }

    public override void ReInit()
    {
        base.ReInit();
        SetText("ButtonYes", "Label", "yes");
        SetText("ButtonNo", "Label", "no");
        SetText("ExitWindowFon", "Text", "exit_game");
    }

    private void SetText(string child, string textName, string id)
    {
        var c = HelperFunctions.GetChildGameObject(gameObject, child, true);
        if (c == null) return;
        var t = HelperFunctions.GetChildGameObject(c, textName, true);
        var text = t != null ? t.GetComponent<Text>() : null;
        if (text != null) text.text = Localer.GetText(id);
    }

    // The exit window stands apart from the window stack, like the confirm window.
    protected override void AddHidePayload(EventData data) => data.Data[GameFlow.ExitWindowKey] = true;

    public void ButtonYesOnClick()
    {
        var gm = GameManager.InstanceIfExists;
        if (gm == null) return;
        gm.allowQuit = true;
        if (gm.isNeedReminder) Hide();
        EventManager.CallOnNeedSaveLevelEvent(new EventData("OnNeedSaveLevelEvent"));
        Invoke(nameof(Quit), QuitDelay);
    }

    public void ButtonNoOnClick()
    {
        if (_askingToSaveAgain) Profile.SaveNotice.LeaveAnyway();
        else Hide();
    }

    // On the desktop the back key opens this window, so it also takes the answer back (No).
    protected override void Update()
    {
        base.Update();
        if (AppPlatform.BackKeyAsksToQuit && GameManager.InstanceIfExists is { allowQuit: false } &&
            GameManager.InstanceIfExists.GameFlow?.LastWindowOpenedFrame != Time.frameCount && AppPlatform.BackKeyFor(this))
            ButtonNoOnClick();
    }

    public void ButtonCloseOnClick() => Hide();

    public void Quit() => AppPlatform.Quit();
}
