using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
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
        for (int i = 0; i < _stars.Count; i++)
        {
            var star = _stars[i];
            var t = star.transform;
            var peak = Spots[i].scale;
            t.localScale = Vector3.zero;
            Tweens.Value(star.gameObject, 0f, 1f, TWINKLE_TIME, v =>
                {
                    t.localScale = new Vector3(v * peak, v * peak, 1f);
                    star.color = new Color(1f, 0.9f, 0.45f, v);
                })
                .SetDelay(Spots[i].phase).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        }
    }

    public void Stop()
    {
        isPlaying = false;
        foreach (var star in _stars) Tweens.KillTweensOf(star.gameObject);
        if (gameObject.activeSelf) gameObject.SetActive(false);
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

    protected override void OnDestroy()
    {
        foreach (var star in _stars) Tweens.KillTweensOf(star.gameObject);
    }
}
