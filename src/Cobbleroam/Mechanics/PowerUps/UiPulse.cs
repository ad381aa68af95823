using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;

namespace Cobbleroam.Mechanics.PowerUps;

/// <summary>A light that swells to <see cref="grow"/> times its size while it fades out (slot unlock effects).</summary>
public class UiPulse : Behaviour
{
    public float grow = 2f;
    public float seconds = 1f;

    protected override void Start()
    {
        var t = transform;
        var start = t.localScale;
        Tweens.Value(this, 0f, 1f, seconds, p =>
        {
            var k = 1f + (grow - 1f) * p;
            t.localScale = new Vector3(start.x * k, start.y * k, start.z);
        }).SetEase(Ease.OutQuad);
        if (GetComponent<Image>() is { } image)
        {
            var c = image.color;
            Tweens.Value(image, c.a, 0f, seconds, a => image.color = new Color(c.r, c.g, c.b, a)).SetEase(Ease.InQuad);
        }
    }
}
