/*
 * Shows a won prize as a short timed animation and pays it out when it is gold. ShowAnim fills in
 * the picture and the amount, then starts the Play coroutine, which pops the object in, pays, lets
 * the icon rise and fades the group out. Play ends by destroying its own game object, so an
 * instance serves for one prize.
 */
using System.Collections;
using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Level.Screen;
using Cobbleroam.Profile;

namespace Cobbleroam.Level.Battles;

/// <summary>
/// The pot of a completed sequence: it pops in beside the dock, pays its prize once it stands there, rises and fades.
/// </summary>
public class SequenceRewardAnim : Behaviour
{
    /// <summary>
    /// After the pop the object lasts HoldTime + FadeOutTime = 3 seconds, less than RiseTime, so
    /// the icon is still climbing when it disappears.
    /// </summary>
    public const float PopTime = 0.25f, RiseTime = 3.3f, Rise = 100f, HoldTime = 2.5f, FadeOutTime = 0.5f;

    /// <summary>The prize pictures by prize type; 0 is gold.</summary>
    public List<Sprite?> IconsSprites = new();
    public Image? Icon;
    public Text? Text;
    public CanvasGroup? Group;

    public void ShowAnim(int prizeType, int prizeAmount)
    {
        if (Icon != null && prizeType >= 0 && prizeType < IconsSprites.Count && IconsSprites[prizeType] is { } sprite) Icon.sprite = sprite;
        if (Text != null) Text.text = "+" + prizeAmount.ToString(CultureInfo.InvariantCulture);
        StartCoroutine(Play(prizeType, prizeAmount));
    }

    private IEnumerator Play(int prizeType, int prizeAmount)
    {
        if (Group != null)
        {
            Group.alpha = 0f;
            UiFades.Fade(Group, 1f, PopTime);
        }
        transform.localScale = new Vector3(0f, 0f, 1f);
        Tweens.Scale(transform, Vector3.one, PopTime);
        yield return new WaitForSeconds(PopTime);
        if (Icon != null) Tweens.MoveLocal(Icon.transform, Icon.transform.localPosition + new Vector3(0f, Rise, 0f), RiseTime);
        // Other prize types are displayed here but not granted.
        if (prizeType == 0) GameManager.Player?.AddGold(prizeAmount, CurrencyBelongingType.InLevel, false, false);
        yield return new WaitForSeconds(HoldTime);
        if (Group != null) UiFades.Fade(Group, 0f, FadeOutTime);
        Destroy(gameObject, FadeOutTime);
    }
}
