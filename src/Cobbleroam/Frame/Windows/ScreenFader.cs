using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;

namespace Cobbleroam.Frame.Windows;

/// <summary>The full-screen black fade of scene switches: it lives across scene loads, above every canvas.</summary>
public class ScreenFader : Behaviour
{
    public const int SortingOrder = 30000;

    private Image? _image;

    /// <summary>The fade's present opacity (0 clear, 1 black).</summary>
    public float Alpha => _image != null ? _image.color.a : 0f;

    public static ScreenFader Create()
    {
        var go = new GameObject("ScreenFader", rect: true) { layer = (int)UIConsts.LayersID.UI };
        DontDestroyOnLoad(go);
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = SortingOrder;
        var imageGo = new GameObject("Black", rect: true);
        imageGo.transform.SetParent(go.transform, false);
        ((RectTransform)imageGo.transform).Stretch();
        var image = imageGo.AddComponent<Image>();
        image.color = new Color(0f, 0f, 0f, 0f);
        image.raycastTarget = false;
        var fader = go.AddComponent<ScreenFader>();
        fader._image = image;
        return fader;
    }

    /// <summary>A fade is under way: the screen is not yet clear.</summary>
    public bool Running { get; private set; }

    /// <summary>Raised once when a fade has cleared the screen again; its listeners are then dropped.</summary>
    private Action? _cleared;

    /// <summary>Calls <paramref name="done"/> when the fade under way has cleared, or at once when none runs.</summary>
    public void WhenClear(Action done)
    {
        if (Running) _cleared += done;
        else done();
    }

    /// <summary>Takes back a listener whose owner went before the fade cleared.</summary>
    public void Forget(Action done) => _cleared -= done;

    /// <summary>To black over <paramref name="fadeIn"/>, black for <paramref name="hold"/>, clear over <paramref name="fadeOut"/>.</summary>
    public void Play(float fadeIn, float hold, float fadeOut)
    {
        if (_image == null) return;
        var image = _image;
        Tweens.KillTweensOf(gameObject);
        Running = true;
        Tweens.Value(gameObject, image.color.a, 1f, fadeIn, a => image.color = new Color(0f, 0f, 0f, a))
            .OnComplete(() => Tweens.Value(gameObject, 1f, 0f, fadeOut, a => image.color = new Color(0f, 0f, 0f, a)).SetDelay(hold)
                .OnComplete(() =>
                {
                    Running = false;
                    var done = _cleared;
                    _cleared = null;
                    done?.Invoke();
                }));
    }
}
