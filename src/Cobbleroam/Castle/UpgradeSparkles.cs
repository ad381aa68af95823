using Cobbleroam.Effects;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.UI;

namespace Cobbleroam.Castle;

/// <summary>
/// The glints round an upgrade the player can afford: a few stars along the item's edge that swell and fade one after
/// another for as long as they play.
/// </summary>
public class UpgradeSparkles : Behaviour
{
    public const float TWINKLE_TIME = 0.7f;

    public Sprite? StarSprite;
    public float StarSize = 34f;

    // Fixed spots round the top and sides (fractions of the half size; the price sits at the bottom) and their start
    // phases, so every item glints alike.
    private static readonly (float x, float y, float phase, float scale)[] Spots =
    {
        (-0.85f, 0.8f, 0f, 1f), (0.88f, 0.5f, 0.45f, 0.8f), (0.98f, -0.05f, 0.9f, 1.1f),
        (-0.98f, 0.1f, 1.3f, 0.75f), (0.2f, 0.98f, 1.7f, 0.9f), (-0.4f, 1f, 2.1f, 0.7f),
    };

    private readonly List<Image> _stars = new();

    public bool isPlaying { get; private set; }
    public IReadOnlyList<Image> Stars => _stars;

    public void Play()
    {
        gameObject.SetActive(true);
        if (isPlaying) return;
        isPlaying = true;
        Build();
        _started = TwinkleClock.Now;
        Show();
    }

    public void Stop()
    {
        isPlaying = false;
        if (gameObject.activeSelf) gameObject.SetActive(false);
    }

    private float _started;

    protected override void Update()
    {
        if (isPlaying) Show();
    }

    /// <summary>
    /// Each star swells in and fades out over <see cref="TWINKLE_TIME"/>, then again, from its own start; on the
    /// twinkle clock, so every glint on the screen moves on the same frames.
    /// </summary>
    private void Show()
    {
        var t = TwinkleClock.Now - _started;
        for (int i = 0; i < _stars.Count; i++)
        {
            var local = t - Spots[i].phase;
            var v = 0f;
            if (local > 0f)
            {
                var leg = local / TWINKLE_TIME % 2f;
                var x = leg < 1f ? leg : 2f - leg;
                v = 0.5f - 0.5f * MathF.Cos(MathF.PI * x);
            }
            var peak = Spots[i].scale;
            _stars[i].transform.localScale = new Vector3(v * peak, v * peak, 1f);
            _stars[i].color = new Color(1f, 0.9f, 0.45f, v);
        }
    }

    private void Build()
    {
        if (_stars.Count > 0 || StarSprite == null) return;
        var size = transform is RectTransform r ? r.sizeDelta : new Vector2(156f, 156f);
        foreach (var (x, y, _, _) in Spots)
        {
            var go = new GameObject("Star", rect: true) { layer = gameObject.layer };
            go.transform.SetParent(transform, false);
            var rt = (RectTransform)go.transform;
            rt.sizeDelta = new Vector2(StarSize, StarSize);
            rt.anchoredPosition = new Vector2(x * size.x * 0.5f, y * size.y * 0.5f);
            var image = go.AddComponent<Image>();
            image.sprite = StarSprite;
            image.raycastTarget = false;
            image.color = new Color(1f, 0.9f, 0.45f, 0f);
            _stars.Add(image);
        }
    }
}
