using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Particles;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Random = Cobbleroam.Engine.Random;

namespace Cobbleroam.Effects;

/// <summary>An endless soft scale pulse of a button or a mark, switched on and off by its owner.</summary>
public class PulsatingEffect : Behaviour
{
    public const float PULSE_TIME = 1f;
    public const float LOW_SCALE = 0.9f;

    public float maxScale = 1.1f;

    /// <summary>On starts a pulse (a second on without an off runs a second one alongside); off leaves the scale where it is.</summary>
    public void ActivatePulsating(bool state)
    {
        if (state) PulsateUp();
        else Tweens.KillTweensOf(gameObject);
    }

    public void PulsateUp() =>
        Tweens.Value(gameObject, 0f, 1f, PULSE_TIME, Scaler(new Vector3(maxScale, maxScale, 1f))).SetEase(Ease.InSine).OnComplete(PulsateDown);

    public void PulsateDown() =>
        Tweens.Value(gameObject, 0f, 1f, PULSE_TIME, Scaler(new Vector3(LOW_SCALE, LOW_SCALE, LOW_SCALE))).SetEase(Ease.OutSine).OnComplete(PulsateUp);

    // Each leg starts from wherever the scale is when it begins.
    private Action<float> Scaler(Vector3 to)
    {
        var t = transform;
        var from = t.localScale;
        return v => t.localScale = Vector3.LerpUnclamped(from, to, v);
    }

    protected override void OnDestroy() => Tweens.KillTweensOf(gameObject);

    /// <summary>The pulse of an object, added on first use.</summary>
    public static PulsatingEffect Of(GameObject go) => go.GetComponent<PulsatingEffect>() ?? go.AddComponent<PulsatingEffect>();
}

/// <summary>A text that breathes between its own size and nine tenths of it, from its first frame until it goes.</summary>
public class PulsatingText : Behaviour
{
    public const float PULSATE_SCALE_MAX = 1.0f;

    protected override void Start() => PulsateUp();

    private void PulsateUp() =>
        Leg(new Vector3(PULSATE_SCALE_MAX, PULSATE_SCALE_MAX, PULSATE_SCALE_MAX), Ease.InSine, PulsateDown);

    private void PulsateDown() =>
        Leg(new Vector3(PulsatingEffect.LOW_SCALE, PulsatingEffect.LOW_SCALE, PulsatingEffect.LOW_SCALE), Ease.OutSine, PulsateUp);

    private void Leg(Vector3 to, Ease ease, Action next)
    {
        var t = transform;
        var from = t.localScale;
        Tweens.Value(gameObject, 0f, 1f, PulsatingEffect.PULSE_TIME, v => t.localScale = Vector3.LerpUnclamped(from, to, v)).SetEase(ease).OnComplete(next);
    }

    protected override void OnDestroy() => Tweens.KillTweensOf(gameObject);
}

/// <summary>Twinkles on the logo: every few seconds one or a few of its star effects, never the same twice at once, start again.</summary>
public class LogoParticlesRandomizer : Behaviour
{
    public List<ParticleSystem> Particles = new();
    public float MinDelay = 5f;
    public float MaxDelay = 10f;
    public int MinStarsAtOnce = 1;
    public int MaxStarsAtOnce = 1;

    /// <summary>The systems restarted by the last draw (tests).</summary>
    public List<ParticleSystem> LastDraw { get; } = new();
    public int Draws { get; private set; }

    protected override void Start() => PlayNextParticle();

    public void PlayNextParticle()
    {
        LastDraw.Clear();
        Draws++;
        var candidates = Enumerable.Range(0, Particles.Count).ToList();
        // More stars than systems would pick one twice: the draw is held to the systems there are.
        var k = Math.Min(Random.Range(MinStarsAtOnce, MaxStarsAtOnce + 1), candidates.Count);
        for (var i = 0; i < k; i++)
        {
            var at = Random.Range(0, candidates.Count);
            var ps = Particles[candidates[at]];
            candidates.RemoveAt(at);
            if (ps == null) continue;
            ps.Stop();
            ps.Play();
            LastDraw.Add(ps);
        }
        Invoke(nameof(PlayNextParticle), Random.Range(MinDelay, MaxDelay));
    }
}

/// <summary>An image whose picture is read by path when its object is made; skipped where the build has no such pictures.</summary>
public class StreamingImageSetter : Behaviour
{
    public Image? AImage;
    public string Path = "image";
    public string Extenshion = ".png";
    public bool SetNativeSize = true;
    public bool IgnoreMobile = true;

    protected override void Awake()
    {
        var app = GameManager.InstanceIfExists;
        if (app != null) app.StartCoroutine(SetImage());
        else StartCoroutine(SetImage());
    }

    private System.Collections.IEnumerator SetImage()
    {
        if (AImage == null) AImage = GetComponent<Image>();
        if (!IgnoreMobile && AImage != null)
        {
            AImage.sprite = Resources.Load<Sprite>(Path);
            if (SetNativeSize && AImage.sprite != null) AImage.SetNativeSize();
        }
        yield return null;
    }
}

/// <summary>Puts the particle renderer of its object on a named draw layer and order.</summary>
public class ParticleSortingLayer : Behaviour
{
    public string SortingLayerName = "";
    public int SortingOrder;
    public Renderer? _renderer;

    protected override void Awake() => _renderer = GetComponent<ParticleSystemRenderer>();

    protected override void Start()
    {
        if (_renderer == null)
        {
            Debug.Log("Renderer=null");
            return;
        }
        _renderer.sortingLayerName = SortingLayerName;
        _renderer.sortingOrder = SortingOrder;
    }
}

/// <summary>Puts a trail on a named draw layer and order.</summary>
public class TrailSortingLayer : Behaviour
{
    public TrailRenderer? Trail;
    public string SortingLayerName = "";
    public int SortingOrder;

    protected override void Start()
    {
        if (Trail == null) return;
        Trail.sortingLayerName = SortingLayerName;
        Trail.sortingOrder = SortingOrder;
    }
}

/// <summary>Gives the trail of its object its own copy of a material, so that changes to one trail's look stay its own.</summary>
public class UniqueTrailMaterial : Behaviour
{
    public Material? SourceMaterial;
    public Material? _clonedMaterial;

    protected override void Start()
    {
        if (SourceMaterial == null) return;
        _clonedMaterial = new Material(SourceMaterial);
        var trail = GetComponent<TrailRenderer>();
        if (trail != null) trail.sharedMaterial = _clonedMaterial;
    }

    protected override void OnDestroy()
    {
        if (_clonedMaterial != null) Destroy(_clonedMaterial);
    }
}

/// <summary>The cave's lantern: it hears the cave's final animation and has nothing to do with it yet.</summary>
public class Lantern : Behaviour
{
    public int Heard { get; private set; }

    protected override void Awake() => EventManager.OnPlayFinalCaveAnimation += OnFinalCaveAnimation;

    protected override void OnDestroy() => EventManager.OnPlayFinalCaveAnimation -= OnFinalCaveAnimation;

    private void OnFinalCaveAnimation(EventData? data) => Heard++;
}

/// <summary>
/// A hammer that strikes a few times, sparks flying at each strike, then stops its dust, fades away and takes its
/// parent object with it. Its animation calls <see cref="EmitParticle"/> at the strike and
/// <see cref="OnEndAnimation"/> at its end.
/// </summary>
public class HammerAnimController : Behaviour
{
    public const float DestroyDelay = 10f;
    public const string CLIP = "clip1";

    public List<ParticleSystem> EmitedParticles = new();
    public List<ParticleSystem> DustParticles = new();
    public int EmitCount = 20;
    public Animator? Anim;
    public int Count = 3;
    public float Delay = 0.3f;
    public bool PlayOnStart = true;
    public int _count;

    /// <summary>Strikes so far (tests).</summary>
    public int Strikes { get; private set; }

    protected override void Start()
    {
        _count = Count;
        if (PlayOnStart) PlayAnim();
    }

    public void PlayAnim() => Anim?.Play(CLIP);

    public void Play()
    {
        _count = Count;
        PlayAnim();
    }

    public void EmitParticle()
    {
        Strikes++;
        foreach (var ps in EmitedParticles) ps?.Emit(EmitCount);
    }

    public void OnEndAnimation()
    {
        _count--;
        if (_count >= 1)
        {
            Invoke(nameof(PlayAnim), Delay);
            return;
        }
        foreach (var ps in DustParticles) if (ps != null) ps.emission.rateOverTime = 0f;
        var renderers = GetComponentsInChildren<SpriteRenderer>();
        var from = renderers.Select(r => r.color).ToArray();
        Tweens.Value(gameObject, 1f, 0f, Frame.Windows.UIConsts.HIDE_TWEEN_TIME, a =>
        {
            for (var i = 0; i < renderers.Length; i++)
                if (renderers[i] != null) renderers[i].color = new Color(from[i].r, from[i].g, from[i].b, from[i].a * a);
        }).OnComplete(() =>
        {
            var parent = transform.parent;
            if (parent != null) Destroy(parent.gameObject, DestroyDelay);
        });
    }

    protected override void OnDestroy() => Tweens.KillTweensOf(gameObject);
}
