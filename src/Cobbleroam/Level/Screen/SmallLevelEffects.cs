using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Level.Screen;

/// <summary>A large text that grows, rises and fades out, then removes itself.</summary>
public class BigTextConfirm : Behaviour
{
    public Text? _text1;
    public CanvasGroup? _canvasGroup;
    public RectTransform? _myRectTransorm;
    private Vector2 _stopPos;

    /// <summary>Where the text stops rising: less far from high on the screen.</summary>
    public static Vector2 StopPosition(Vector2 start) => new(start.x, start.y + (start.y > 355f ? 100f : 200f));

    public void ShowMessage(string message, Vector2 matchPosition, string materialName)
    {
        if (!string.IsNullOrEmpty(materialName) && _text1 != null && Resources.Load<Material>("Fonts/" + materialName) is { } material)
            _text1.fontMaterial = material;
        var rt = _myRectTransorm ?? transform as RectTransform;
        if (rt == null) return;
        rt.anchoredPosition = matchPosition;
        _stopPos = StopPosition(matchPosition);
        if (_canvasGroup != null) _canvasGroup.alpha = 1f;
        if (_text1 != null) _text1.text = message;
        Tweens.Scale(transform, new Vector3(4f, 4f, 4f), UIConsts.FADER_TIME * 2f);
        Tweens.MoveAnchored(rt, _stopPos, UIConsts.FADER_TIME * 3f).SetEase(Ease.InQuint).OnComplete(() =>
            Tweens.DelayedCall(gameObject, 1f, () =>
            {
                if (_canvasGroup == null) { Destroy(gameObject); return; }
                UiFades.Fade(_canvasGroup, 0f, 1f).OnComplete(() => Destroy(gameObject));
            }));
    }
}

/// <summary>An attention mark that pulses while shown; templates bind its Show and Hide.</summary>
public class AchtungMarkAnimation : Behaviour
{
    public enum EState { Hided = 0, Hiding = 1, Showed = 2, Showing = 3 }

    public const float SPEED = 3f;
    public CanvasGroup? AGroup;
    public EState State = EState.Hided;
    private float _currentAlpha;
    private float _sign = 1f;

    protected override void Start()
    {
        _currentAlpha = 0f;
        if (AGroup != null) AGroup.alpha = 0f;
    }

    protected override void Update()
    {
        if (State != EState.Showed) return;
        _currentAlpha += Time.deltaTime * _sign * SPEED;
        if (_currentAlpha > 1f) { _currentAlpha = 1f; _sign = -1f; }
        else if (_currentAlpha < 0f) { _currentAlpha = 0f; _sign = 1f; }
        if (AGroup != null) AGroup.alpha = _currentAlpha;
    }

    public void Show()
    {
        if (State == EState.Showed) return;
        if (AGroup != null) { Tweens.KillTweensOf(AGroup.gameObject); AGroup.alpha = 0f; }
        _currentAlpha = 0f;
        _sign = 1f;
        State = EState.Showed;
    }

    public void Hide()
    {
        if (State == EState.Hided) return;
        if (AGroup != null) Tweens.KillTweensOf(AGroup.gameObject);
        _currentAlpha = 0f;
        _sign = 1f;
        State = EState.Hiding;
        if (AGroup == null) { State = EState.Hided; return; }
        UiFades.Fade(AGroup, 0f, 0.2f).OnComplete(() => State = EState.Hided);
    }
}

/// <summary>A feather that pops up with its sound and fades away by itself.</summary>
public class PhoenixFeatherEffect : Behaviour
{
    public CanvasGroup? Group;

    protected override void Start()
    {
        gameObject.name = "PhoenixFeatherEffect";
        transform.localScale = new Vector3(0f, 0f, 1f);
        Tweens.Scale(transform, Vector3.one, 0.5f);
        if (Group != null)
        {
            Group.alpha = 0f;
            UiFades.Fade(Group, 1f, 0.4f);
        }
        Invoke(nameof(HideEffect), 2.5f);
        MusicManager.playSound("phoenix_feather_use");
    }

    public void HideEffect()
    {
        if (Group != null) UiFades.Fade(Group, 0f, 0.5f);
        Destroy(gameObject, 0.6f);
    }
}
