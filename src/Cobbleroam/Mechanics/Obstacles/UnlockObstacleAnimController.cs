using Cobbleroam.Engine;
using Cobbleroam.Engine.Particles;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;

namespace Cobbleroam.Mechanics.Obstacles;

/// <summary>
/// The opening burst of an obstacle (template "ObstacleUnlock_anim"): plays its clip <see cref="Count"/> times with
/// <see cref="Delay"/> seconds between, each play bursting <see cref="EmitCount"/> particles from every emitter, then
/// fades out and removes the effect's parent. Without an animator a play lasts <see cref="ClipLength"/>.
/// </summary>
public sealed class UnlockObstacleAnimController : Behaviour
{
    public const string ClipState = "clip1";
    public const float FadeTime = 0.35f;

    public ParticleSystem[] Particles = Array.Empty<ParticleSystem>();
    public int EmitCount = 20;
    public Animator? Anim;
    public int Count = 3;
    public float Delay = 0.3f;
    public bool PlayOnStart = true;
    public float ClipLength = 0.4f;

    private int _count;
    // Seconds to the end of the play running, or to the next play; below zero nothing is due.
    private float _playLeft = -1f, _waitLeft = -1f;

    public bool Fading { get; private set; }

    protected override void Start()
    {
        _count = Count;
        if (PlayOnStart) PlayAnim();
    }

    public void Play()
    {
        _count = Count;
        PlayAnim();
    }

    public void PlayAnim()
    {
        Anim?.Play(ClipState);
        EmitParticle();
        var clip = Anim?.controller?.FindClip(Anim.controller.FindState(ClipState)?.clip ?? "");
        _playLeft = clip is { length: > 0f } ? clip.length : ClipLength;
    }

    public void EmitParticle()
    {
        foreach (var p in Particles)
            if (p != null) p.Emit(EmitCount);
    }

    public void OnEndAnimation()
    {
        _count--;
        if (_count > 0)
        {
            _waitLeft = Delay;
            return;
        }
        Fading = true;
        var renderers = gameObject.GetComponentsInChildren<SpriteRenderer>(true);
        var start = renderers.Select(r => r.color).ToArray();
        var root = transform.parent != null ? transform.parent.gameObject : gameObject;
        Tweens.Value(gameObject, 1f, 0f, FadeTime, a =>
        {
            for (var i = 0; i < renderers.Length; i++)
                renderers[i].color = new Color(start[i].r, start[i].g, start[i].b, start[i].a * a);
        }).OnComplete(() => Destroy(root));
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        if (_playLeft >= 0f)
        {
            _playLeft -= dt;
            if (_playLeft < 0f) OnEndAnimation();
        }
        else if (_waitLeft >= 0f)
        {
            _waitLeft -= dt;
            if (_waitLeft < 0f) PlayAnim();
        }
    }
}
