using Cobbleroam.Board.View;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Particles;
using Cobbleroam.Engine.Tweening;
using Random = Cobbleroam.Engine.Random;

namespace Cobbleroam.Effects;

/// <summary>
/// The drifting fog over one fogged cell. Each cell takes one of the fog looks with its own seed, so that
/// neighbouring cells do not move in step; when the cell is cleared the fog rises and fades over a second and goes.
/// </summary>
public class ParticleFogController : Behaviour, IFadingOutPiece
{
    public const float FADE_TIME = 1f;
    public const float RISE_GRAVITY = -0.1f;

    public ParticleSystem? FogParticle;
    public ParticleSystem[] FogParticles = Array.Empty<ParticleSystem>();

    /// <summary>Particles faded at the last step of the fade (tests).</summary>
    public int LastFaded { get; private set; }
    public bool TurningOff { get; private set; }

    protected override void Start()
    {
        if (FogParticles.Length == 0) return;
        FogParticle = FogParticles[Random.Range(0, FogParticles.Length)];
        FogParticle.useAutoRandomSeed = false;
        FogParticle.randomSeed = (uint)Random.Range(0, 1000);
        FogParticle.gameObject.SetActive(true);
    }

    void IFadingOutPiece.FadeOut() => TurnOffFog();

    public void TurnOffFog()
    {
        // Cleared before its first frame: the look is chosen now.
        if (FogParticle == null) Start();
        var fog = FogParticle;
        if (fog == null || TurningOff) return;
        TurningOff = true;
        fog.main.gravityModifier = RISE_GRAVITY;
        fog.main.loop = false;
        fog.time = 0.8f * fog.main.startLifetime.constant;
        var startAlpha = fog.main.startColor.color.a;
        var buffer = new Particle[fog.particleCount];
        Tweens.Value(gameObject, 1f, 0f, FADE_TIME, v =>
        {
            if (fog == null) return;
            var n = fog.GetParticles(buffer);
            for (var i = 0; i < n; i++)
            {
                var c = buffer[i].startColor;
                buffer[i].startColor = new Color(c.r, c.g, c.b, startAlpha * v);
            }
            fog.SetParticles(buffer, n);
            LastFaded = n;
        }).OnComplete(() =>
        {
            var root = fog != null ? fog.transform.parent : null;
            if (root != null) Destroy(root.gameObject);
        });
    }

    protected override void OnDestroy() => Tweens.KillTweensOf(gameObject);
}
