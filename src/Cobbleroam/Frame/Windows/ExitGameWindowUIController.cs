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

    public override bool OpenForm(EventData? payload)
    {
        TryRescale();
        return true;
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

    public void ButtonNoOnClick() => Hide();

    // On the desktop the back key opens this window, so it also takes the answer back (No).
    protected override void Update()
    {
        base.Update();
        if (AppPlatform.BackKeyAsksToQuit && AppPlatform.BackKeyDown() && GameManager.InstanceIfExists is { allowQuit: false } &&
            GameManager.InstanceIfExists.GameFlow?.LastWindowOpenedFrame != Time.frameCount)
            ButtonNoOnClick();
    }

    public void ButtonCloseOnClick() => Hide();

    public void Quit() => AppPlatform.Quit();
}
