/*
 * Steps through a sprite list on the object's Image from a coroutine. Show starts the loop and
 * Hide stops it, and animateCorutine, non-null only between the two, tells both whether it runs.
 * Fill Frames before calling Show, which does nothing on an empty list and merely sets the sprite
 * when there is one frame.
 */
using System.Collections;
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Guidance.Tutorials;

/// <summary>Plays a list of sprites on an image as a looping frame animation (the tips' little films).</summary>
public class TutorFramedAnimator : Behaviour
{
    public const float FRAME_TIME = 0.1f;
    public List<Sprite?> Frames = new();
    private Image? img;
    public bool ResizeOnEachImage;
    private Coroutine? animateCorutine;

    public Image? Image { get => img ??= GetComponent<Image>(); set => img = value; }

    public void Show()
    {
        if (Frames.Count == 0) return;
        if (Frames.Count == 1) { ShowFrame(0); return; }
        // A second Show while the loop runs keeps that loop, so two never compete for the image.
        animateCorutine ??= StartCoroutine(Animate());
    }

    /// <summary>
    /// Needs at least one frame, since the yield sits inside the for loop. Three frames take 0.3
    /// seconds a round.
    /// </summary>
    public IEnumerator Animate()
    {
        while (true)
        {
            for (var i = 0; i < Frames.Count; i++)
            {
                ShowFrame(i);
                yield return new WaitForSeconds(FRAME_TIME);
            }
        }
    }

    public void Hide()
    {
        if (animateCorutine == null) return;
        StopCoroutine(animateCorutine);
        animateCorutine = null;
        if (Frames.Count > 0) ShowFrame(0);
    }

    private void ShowFrame(int i)
    {
        if (Image == null) return;
        Image.sprite = Frames[i];
        if (ResizeOnEachImage) Image.SetNativeSize();
    }
}
