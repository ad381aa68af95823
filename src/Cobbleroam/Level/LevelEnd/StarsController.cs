using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level.Screen;

namespace Cobbleroam.Level;

/// <summary>The end-of-level window's three stars: each earned one flies in from afar, lands and sounds its number.</summary>
public class StarsController : Behaviour
{
    public const float STAR_ANIM_ALL_TIME = 0.35f;
    public const float STAR_ANIM_EXTRA_DELAY = 0.3f;
    public const float STAR_ANIM_OPACITY_PART = 0.3f;

    public List<GameObject?> Stars = new();
    /// <summary>The places of the three stars, each telling the points its star needs while the pointer rests on it.</summary>
    public List<GameObject?> StarsPopups = new();
    public GameObject? PopupTemplate;
    /// <summary>The light that bursts on a star as it lands.</summary>
    public GameObject? EffectPrefab;
    public const float EffectLife = 4f;

    private readonly List<Vector3> _restPositions = new();
    private readonly List<Vector3> _restScales = new();

    /// <summary>The stars that have landed so far.</summary>
    public int Played { get; private set; }

    /// <summary>Hides the stars, remembering where they rest.</summary>
    public void PrepareStars()
    {
        _restPositions.Clear();
        _restScales.Clear();
        Played = 0;
        foreach (var s in Stars)
        {
            _restPositions.Add(s != null ? s.transform.localPosition : Vector3.zero);
            _restScales.Add(s != null ? s.transform.localScale : Vector3.one);
            s?.SetActive(false);
        }
    }

    public void PlayStars(int starsCount)
    {
        if (_restPositions.Count != Stars.Count) PrepareStars();
        UpdateStarsPopups(starsCount);
        for (var j = 0; j < starsCount && j < Stars.Count; j++)
        {
            var k = j;
            Tweens.DelayedCall(gameObject, 0.5f + (STAR_ANIM_ALL_TIME + STAR_ANIM_EXTRA_DELAY) * j, () => PlayStar(k));
        }
    }

    /// <summary>The stars' points tooltips: their texts always, switched on once all three stars are won.</summary>
    public void UpdateStarsPopups(int starsCount)
    {
        var need = GameManager.Player?.MatchBoardData?.Scores.StarPointsNeeded ?? Array.Empty<int>();
        for (var j = 0; j < StarsPopups.Count; j++)
        {
            if (StarsPopups[j] is not { } place || PopupTemplate == null) continue;
            var trigger = place.GetComponent<PopupTrigger>();
            if (trigger == null)
            {
                trigger = place.AddComponent<PopupTrigger>();
                trigger.SetPopupPrefab(PopupTemplate);
                // Over the stars and the rest of the panel, not among the empty star places.
                trigger.SetParentForPopup(place.transform.parent?.parent ?? place.transform);
                trigger.enabled = false;
            }
            var points = j < need.Length ? need[j] : 0;
            trigger.SetText(points.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + Localer.GetText("pts"));
            if (trigger.Popup is { } popup && popup.transform is RectTransform rt && place.transform is RectTransform at)
                rt.anchoredPosition = at.anchoredPosition + (at.parent is RectTransform row ? row.anchoredPosition : Vector2.zero) + new Vector2(0f, at.sizeDelta.y / 2f);
            if (starsCount >= 3) trigger.enabled = true;
        }
    }

    /// <summary>A star's points tooltip, once made.</summary>
    public PopupTrigger? StarPopup(int j) => j < StarsPopups.Count ? StarsPopups[j]?.GetComponent<PopupTrigger>() : null;

    private void CreateEffect(GameObject star)
    {
        if (EffectPrefab == null) return;
        var fx = Instantiate(EffectPrefab, star.transform, false);
        fx.name = EffectPrefab.name;
        fx.transform.localScale = new Vector3(3f, 3f, 1f);
        fx.transform.localPosition = Vector3.zero;
        Destroy(fx, EffectLife);
    }

    public void PlayStar(int k)
    {
        var star = k < Stars.Count ? Stars[k] : null;
        if (star == null) return;
        star.SetActive(true);
        var group = star.GetComponent<CanvasGroup>();
        if (group != null)
        {
            group.alpha = 0f;
            UiFades.Fade(group, 1f, STAR_ANIM_ALL_TIME * STAR_ANIM_OPACITY_PART);
        }
        var rest = _restPositions[k];
        var scale = _restScales[k];
        star.transform.localScale = new Vector3(scale.x * 10f, scale.y * 10f, 1f);
        Tweens.Scale(star.transform, scale, STAR_ANIM_ALL_TIME);
        var dx = k == 0 ? -800f : k == 2 ? 800f : 0f;
        star.transform.localPosition = new Vector3(rest.x + dx, rest.y + 1200f, rest.z);
        Tweens.MoveLocal(star.transform, rest, STAR_ANIM_ALL_TIME).OnComplete(() =>
        {
            Played++;
            CreateEffect(star);
            BadgeCompleteAnimation.Play(star.transform, new Vector3(0f, -50f, 0f), Consts.GOLD_PER_STAR * (k + 1));
            Tweens.Scale(star.transform, new Vector3(scale.x * 1.2f, scale.y * 1.2f, 1f), 0.1f).SetLoops(2, LoopType.Yoyo).SetEase(Ease.InOutSine);
            MusicManager.playSound("star" + (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        });
    }
}
