using System.Collections;
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;

namespace Cobbleroam.Frame.Windows;

/// <summary>
/// The "no more moves" notice shown while the board shuffles its chips: it slides in, stays a moment and leaves by
/// itself; it has no buttons and never waits for the player.
/// </summary>
public class ReshuffleAnimationController : BaseUIController
{
    public const float ShowTime = 2f;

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
        var t = HelperFunctions.GetChildGameObject(gameObject, "ReshuffleText", true);
        var text = t != null ? t.GetComponent<Text>() : null;
        if (text != null) text.text = Localer.GetText("reshuffle_text");
    }

    public override void Show() => StartCoroutine(ShowRoutine());

    private IEnumerator ShowRoutine()
    {
        base.Show();
        yield return new WaitForSeconds(ShowTime);
        Hide();
    }

    public void Enable() { }

    public void Disable() { }
}
