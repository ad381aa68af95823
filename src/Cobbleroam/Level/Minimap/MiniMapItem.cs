using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Level.Screen;

namespace Cobbleroam.Level.Minimap;

/// <summary>A minimap icon with two looks: closed (always there) and opened (may be missing).</summary>
public sealed class MiniMapItem : Behaviour
{
    public const float OpenTime = 0.5f;

    public Image? ImageA;
    public Image? ImageB;

    public bool IsOpenLook => ImageB != null ? ImageB.gameObject.activeSelf : ImageA == null || !ImageA.gameObject.activeSelf;

    public void OpenForce()
    {
        if (ImageA != null) ImageA.gameObject.SetActive(false);
        if (ImageB != null) ImageB.gameObject.SetActive(true);
    }

    public void CloseForce()
    {
        if (ImageB != null) ImageB.gameObject.SetActive(false);
        if (ImageA != null) ImageA.gameObject.SetActive(true);
    }

    /// <summary>The closed look fades out while the opened one fades in.</summary>
    public void Open()
    {
        if (ImageA != null)
        {
            Tweens.KillTweensOf(ImageA.gameObject);
            UiFades.Fade(ImageA, 0f, OpenTime);
        }
        if (ImageB == null) return;
        ImageB.gameObject.SetActive(true);
        var c = ImageB.color;
        ImageB.color = new Color(c.r, c.g, c.b, 0f);
        UiFades.Fade(ImageB, 1f, OpenTime);
    }
}
