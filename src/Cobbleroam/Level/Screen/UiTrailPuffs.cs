using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;

namespace Cobbleroam.Level.Screen;

/// <summary>
/// A flying interface icon that leaves fading puffs where it passed and, once its flight is over, swells and fades
/// out where it landed (the boots' trail into the moves counter). Whatever moves it, it only watches where it is.
/// </summary>
public class UiTrailPuffs : Behaviour
{
    /// <summary>A hidden child copied at each drop.</summary>
    public GameObject? puff;
    public float every = 0.035f;
    public float puffSeconds = 0.45f;
    public float flightSeconds = 0.5f;
    public float fadeSeconds = 0.4f;

    private float _time, _nextDrop;
    private bool _landed;

    protected override void Update()
    {
        _time += Time.deltaTime;
        if (_time < flightSeconds)
        {
            if (_time < _nextDrop) return;
            _nextDrop = _time + every;
            DropPuff();
            return;
        }
        if (_landed) return;
        _landed = true;
        var t = transform;
        var start = t.localScale;
        Tweens.Value(this, 0f, 1f, fadeSeconds, p => t.localScale = start * (1f + 0.6f * p)).SetEase(Ease.OutQuad);
        foreach (var g in GetComponentsInChildren<Graphic>())
            Fade(g, fadeSeconds);
    }

    // A puff stays where it was dropped: it lives beside the icon, just under it.
    private void DropPuff()
    {
        var parent = transform.parent;
        if (puff == null || parent == null) return;
        var copy = Instantiate(puff, parent, false);
        copy.name = "Puff";
        copy.SetActive(true);
        copy.transform.SetSiblingIndex(Math.Max(0, transform.GetSiblingIndex()));
        copy.transform.localPosition = transform.localPosition + new Vector3(Engine.Random.Range(-8f, 8f), Engine.Random.Range(-8f, 8f), 0f);
        var scale = copy.transform.localScale;
        Tweens.Value(copy, 1f, 0.35f, puffSeconds, k => copy.transform.localScale = scale * k);
        if (copy.GetComponent<Image>() is { } image) Fade(image, puffSeconds);
        Destroy(copy, puffSeconds);
    }

    private static void Fade(Graphic g, float seconds)
    {
        var c = g.color;
        Tweens.Value(g, c.a, 0f, seconds, a => g.color = new Color(c.r, c.g, c.b, a)).SetEase(Ease.InQuad);
    }
}
