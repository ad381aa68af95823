using System.Collections;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Particles;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Frame;
using Random = Cobbleroam.Engine.Random;

namespace Cobbleroam.Castle;

/// <summary>
/// Fireworks over a castle just restored: every little while the first rocket not in the air goes up, until the
/// castle is switched or its closing dialogue ends; then no more go up, the night lifts and the show goes.
/// </summary>
public class FireworksController : Behaviour
{
    public const string SHOOT_SOUND = "firework_shoot";
    public const float MIN_PAUSE = 0.2f, MAX_PAUSE = 0.75f;
    public const float NIGHT_TO_DAY_LIFETIME = 9f, OWN_LIFETIME = 10f;

    public List<Firework> fireworks = new();
    public List<string> explodeSounds = new();
    public GameObject? RestoreNightToDayPrefab;
    public bool firstStart = true;

    /// <summary>Rockets sent up so far (tests and the screen's pieces).</summary>
    public int Launches { get; private set; }
    public bool Ending { get; private set; }

    protected override void Awake() => EventManager.OnFireworksControllerDestroyNeeded += DestroyController;

    protected override void OnDestroy() => EventManager.OnFireworksControllerDestroyNeeded -= DestroyController;

    public void ActivateFireworks()
    {
        FitToWorld();
        Initialize();
        StartCoroutine(nameof(PlayFireworkParicle));
        MusicManager.playSound(SHOOT_SOUND);
    }

    /// <summary>
    /// The show is laid out in world units over the castle; made under the UI canvas, it undoes the canvas's scale
    /// and stands at the world's centre.
    /// </summary>
    private void FitToWorld()
    {
        var parent = transform.parent;
        if (parent == null) return;
        var s = parent.lossyScale;
        transform.localScale = new Vector3(s.x != 0f ? 1f / s.x : 1f, s.y != 0f ? 1f / s.y : 1f, 1f);
        transform.position = Vector3.zero;
    }

    public void Initialize()
    {
        foreach (var f in fireworks)
        {
            if (f == null) continue;
            f.fireworksController = this;
            f.InitParticles();
        }
    }

    public IEnumerator PlayFireworkParicle()
    {
        Firework? next;
        if (firstStart)
        {
            firstStart = false;
            next = fireworks.FirstOrDefault(f => f != null);
        }
        else next = fireworks.FirstOrDefault(f => f != null && f.fireworkParticle is { isPlaying: false });
        if (next != null)
        {
            next.PlayParticleEffect(GetSoundName());
            Launches++;
        }
        yield return new WaitForSeconds(Random.Range(MIN_PAUSE, MAX_PAUSE));
        StartCoroutine(nameof(PlayFireworkParicle));
    }

    public string GetSoundName() => explodeSounds.Count == 0 ? "" : explodeSounds[Random.Range(0, explodeSounds.Count)];

    public void DestroyController(EventData? data)
    {
        if (Ending) return;
        Ending = true;
        StopCoroutine(nameof(PlayFireworkParicle));
        foreach (var f in fireworks) f?.fireworkParticle?.Stop(true, ParticleSystemStopBehavior.StopEmitting);
        if (RestoreNightToDayPrefab != null)
        {
            var night = Instantiate(RestoreNightToDayPrefab);
            night.transform.position = new Vector3(0f, 0f, -5f);
            night.SetActive(true);
            Destroy(night, NIGHT_TO_DAY_LIFETIME);
        }
        Destroy(gameObject, OWN_LIFETIME);
    }
}

/// <summary>
/// One rocket of the show: it rises with a trail of sparkles, and where it ends it bursts in one of the show's
/// colour gradients and is heard.
/// </summary>
public class Firework : Behaviour
{
    public ParticleSystem? fireworkParticle, sparkles, burst, burstSparkles, burstSparkles_2;
    public List<MinMaxGradient> gradients = new();
    public FireworksController? fireworksController;
    public List<int> distances = new();
    public string currentSound = "";

    private readonly Particle[] _rocket = new Particle[4];
    private Vector3 _top;

    public void InitParticles()
    {
        fireworkParticle = GetComponent<ParticleSystem>();
        sparkles = Child(transform, "Sparkles");
        var b = transform.Find("Burst");
        burst = b?.GetComponent<ParticleSystem>();
        burstSparkles = b == null ? null : Child(b, "Sparkles");
        burstSparkles_2 = b == null ? null : Child(b, "Sparkles_2");
        if (fireworkParticle != null)
        {
            fireworkParticle.Stopped -= OnRocketStopped;
            fireworkParticle.Stopped += OnRocketStopped;
        }

        static ParticleSystem? Child(Transform t, string name) => t.Find(name)?.GetComponent<ParticleSystem>();
    }

    public void PlayParticleEffect(string soundName)
    {
        ConfigureMainParticle();
        if (fireworkParticle == null) return;
        _top = transform.position;
        fireworkParticle.Play(false);
        sparkles?.Play(false);
        currentSound = soundName;
    }

    public void ConfigureMainParticle()
    {
        if (fireworkParticle == null) return;
        if (distances.Count > 0) fireworkParticle.main.startSpeed = distances[Random.Range(0, distances.Count)];
        if (gradients.Count == 0) return;
        var g = gradients[Random.Range(0, gradients.Count)];
        if (sparkles != null) { sparkles.colorOverLifetime.enabled = true; sparkles.colorOverLifetime.color = g; }
        if (burstSparkles != null) { burstSparkles.colorOverLifetime.enabled = true; burstSparkles.colorOverLifetime.color = g; }
        if (burst != null) burst.main.startColor = g;
        if (burstSparkles_2 != null) burstSparkles_2.main.startColor = g;
    }

    // The trail follows the rocket, and the burst waits where the rocket is, to go off when it ends.
    protected override void LateUpdate()
    {
        if (fireworkParticle == null || fireworkParticle.particleCount == 0) return;
        var n = fireworkParticle.GetParticles(_rocket);
        if (n == 0) return;
        var local = _rocket[0].position;
        _top = fireworkParticle.main.simulationSpace == ParticleSystemSimulationSpace.World
            ? local : transform.localToWorldMatrix.MultiplyPoint(local);
        if (sparkles != null) sparkles.transform.position = _top;
    }

    private void OnRocketStopped(ParticleSystem _)
    {
        sparkles?.Stop(false);
        if (burst != null)
        {
            burst.transform.position = _top;
            burst.Play(true);
        }
        if (currentSound.Length > 0) MusicManager.playSound(currentSound);
    }

    protected override void OnDestroy()
    {
        if (fireworkParticle != null) fireworkParticle.Stopped -= OnRocketStopped;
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
