using System.Collections;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Particles;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Frame;
using Random = Cobbleroam.Engine.Random;

namespace Cobbleroam.Castle;

/// <summary>Fireworks over a castle just restored: rockets burst in colours for a few seconds, then it goes.</summary>
public class FireworksController : Behaviour
{
    public const int ROCKETS = 9;
    public const float ROCKET_INTERVAL = 0.45f;
    public const float LIFETIME = 7f;

    private static readonly Color[] Colours =
    {
        new(1f, 0.85f, 0.3f, 1f), new(1f, 0.45f, 0.4f, 1f), new(0.5f, 0.95f, 1f, 1f),
        new(0.7f, 1f, 0.45f, 1f), new(0.95f, 0.6f, 1f, 1f),
    };

    public GameObject? Burst;
    public int BurstsShown { get; private set; }

    public void ActivateFireworks()
    {
        StopAllCoroutines();
        StartCoroutine(Show());
        Destroy(gameObject, LIFETIME);
    }

    private IEnumerator Show()
    {
        for (int i = 0; i < ROCKETS; i++)
        {
            MusicManager.playSound("firework_shoot");
            yield return new WaitForSeconds(ROCKET_INTERVAL);
            Explode(i);
        }
    }

    private void Explode(int i)
    {
        if (Burst == null) return;
        var burst = Instantiate(Burst);
        burst.name = "Burst";
        // Over the castle, alternating left and right of its keep.
        float side = i % 2 == 0 ? -1f : 1f;
        burst.transform.position = new Vector3(side * Random.Range(0.8f, 4.2f), Random.Range(1.2f, 3.6f), 0f);
        burst.SetActive(true);
        var ps = burst.GetComponent<ParticleSystem>();
        if (ps != null)
        {
            ps.main.startColor = Colours[i % Colours.Length];
            ps.Play();
        }
        MusicManager.playSound("firework_explode_" + (1 + i % 3));
        BurstsShown++;
    }
}

/// <summary>A mason's hammer knocking three times at a repaired zone, then fading away.</summary>
public class HammerAnim : Behaviour
{
    public GameObject? Hammer;

    protected override void Start()
    {
        MusicManager.playSound("castle_repair");
        if (Hammer != null)
        {
            var t = Hammer.transform;
            t.localRotationZ = 20f;
            Tweens.RotateZ(t, -25f, 0.2f).SetLoops(6, LoopType.Yoyo).SetEase(Ease.InOutSine);
            var r = Hammer.GetComponent<SpriteRenderer>();
            if (r != null)
                Tweens.Value(Hammer, 1f, 0f, 0.3f, a => r.color = new Color(1f, 1f, 1f, a)).SetDelay(1.3f);
        }
        Destroy(gameObject, 2.2f);
    }

    protected override void OnDestroy()
    {
        if (Hammer != null) Tweens.KillTweensOf(Hammer);
        if (Hammer != null) Tweens.KillTweensOf(Hammer.transform);
    }
}

/// <summary>
/// The night-to-day effect over the castle screen: its night layers fade into day, and half a second after it
/// starts the weather looks again (a castle restored at night wakes to sunshine).
/// </summary>
public class RestoreNightToDayEffect : Behaviour
{
    public const float DAWN_TIME = 3f;

    protected override void Start()
    {
        Invoke(nameof(TryChangeWeather), 0.5f);
        foreach (var r in GetComponentsInChildren<SpriteRenderer>())
        {
            var from = r.color;
            Tweens.Value(gameObject, from.a, 0f, DAWN_TIME, a => r.color = new Color(from.r, from.g, from.b, a)).SetEase(Ease.InOutSine);
        }
        Destroy(gameObject, DAWN_TIME + 0.1f);
    }

    protected override void OnDestroy() => Tweens.KillTweensOf(gameObject);

    public void TryChangeWeather()
    {
        var fon = World.Roots.FirstOrDefault(t => t.gameObject.name == "MainMenuFon");
        fon?.GetComponent<WeatherController>()?.TryChangeWeather();
    }
}

/// <summary>Fits the castle camera to the screen's shape, so the castle and its landscape fill wide and narrow screens.</summary>
public class UpgradesCameraScaller : Behaviour
{
    public float horizontalResolution = 1920f;
    private const float DESIGN_WIDTH = 1920f, DESIGN_HEIGHT = 1080f;

    protected override void Start() => UpdateSize();

    public void UpdateSize()
    {
        var cam = Camera.main;
        if (cam == null) return;
        SetHorizontalResolution(cam.aspect);
        cam.orthographicSize = Size(cam.aspect, horizontalResolution);
    }

    public void SetHorizontalResolution(float aspect) => horizontalResolution = HorizontalResolution(aspect);

    public static float HorizontalResolution(float a) =>
        a >= 2.3f ? 2048f : a >= 1.9f ? 2240f : a >= 1.7f ? 1920f : a >= 1.4f ? 2240f : a >= 1.3f ? 2112f : 2240f;

    /// <summary>The camera's half height for a screen aspect and a horizontal resolution.</summary>
    public static float Size(float screenAspect, float resolution)
    {
        const float design = DESIGN_WIDTH / DESIGN_HEIGHT;
        float extra = screenAspect > design ? (screenAspect / design * DESIGN_WIDTH - DESIGN_WIDTH) * 0.5f : 0f;
        return (extra + resolution) / screenAspect / 200f;
    }
}
