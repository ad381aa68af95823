using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;

namespace Cobbleroam.Rewards;

/// <summary>A burst of confetti pieces flung out of the box and fading as they fall.</summary>
public class ConfettiBurst : Behaviour
{
    protected override void Start()
    {
        for (int i = 0; i < transform.childCount; i++)
        {
            var piece = (RectTransform)transform.GetChild(i);
            var img = piece.GetComponent<Image>();
            // A fixed fan of directions keeps the burst the same every time.
            float angle = 25f + 130f * i / Mathf.Max(1, transform.childCount - 1);
            float rad = angle * Mathf.Deg2Rad;
            var up = new Vector3(Mathf.Cos(rad) * 260f, Mathf.Sin(rad) * 300f, 0f);
            var down = up + new Vector3(0f, -420f, 0f);
            piece.anchoredPosition3D = Vector3.zero;
            Tweens.Value(piece.gameObject, Vector3.zero, up, 0.6f, p => piece.anchoredPosition3D = p).SetEase(Ease.OutQuad)
                .OnComplete(() => Tweens.Value(piece.gameObject, up, down, 1.8f, p => piece.anchoredPosition3D = p).SetEase(Ease.InQuad));
            Tweens.RotateZ(piece, 720f * (i % 2 == 0 ? 1 : -1), 2.4f);
            if (img != null) Tweens.Value(piece.gameObject, 1f, 0f, 1.2f, a => { var c = img.color; c.a = a; img.color = c; }).SetDelay(1.2f);
        }
    }
}
