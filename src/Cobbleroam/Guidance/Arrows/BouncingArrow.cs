using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;

namespace Cobbleroam.Guidance.Arrows;

/// <summary>Sways its object sideways for ever (a decoration placed by scenes and templates).</summary>
public class BouncingArrow : Behaviour
{
    public const float BOUNCING_MOVE_MAX = 20f;
    private float _startPositionX;

    protected override void Start()
    {
        _startPositionX = transform.localPosition.x;
        Invoke(nameof(StartBouncing), 0.1f);
    }

    public void StartBouncing()
    {
        var t = transform;
        var p = t.localPosition;
        // Out in an ease-in, back in the mirror of it (an ease-out), and again.
        Tweens.Value(gameObject, _startPositionX, _startPositionX + BOUNCING_MOVE_MAX, 1f, x => t.localPosition = new Vector3(x, p.y, p.z))
            .SetEase(Ease.InSine).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDestroy() => Tweens.KillTweensOf(gameObject);
}
