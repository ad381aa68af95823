using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;

namespace Cobbleroam.Minigames;

/// <summary>The rules of the puzzle on show, faded in and out from the information button at one opacity unit per 0.2 s.</summary>
public class MinigameInfoShower : Behaviour
{
    public const float SHOW_HIDE_SPEED = 0.2f;
    public Text? Text;
    public CanvasGroup? Group;
    private GameObject? _object;
    public bool IsLocked;

    protected override void Awake()
    {
        _object = Group != null ? Group.gameObject : null;
        if (Group != null) Group.alpha = 0f;
        _object?.SetActive(false);
    }

    public float Opacity => Group != null ? Group.alpha : 0f;

    public void ShowPopup() => Fade(1f, null);

    public void HidePopup() => Fade(0f, () => _object?.SetActive(false));

    private void Fade(float to, Action? done)
    {
        if (_object == null || Group == null) return;
        if (to > 0f) _object.SetActive(true);
        Tweens.KillTweensOf(_object);
        IsLocked = true;
        var from = Group.alpha;
        var group = Group;
        Tweens.Value(_object, from, to, MathF.Abs(to - from) * SHOW_HIDE_SPEED, v => group.alpha = v)
            .OnComplete(() =>
            {
                IsLocked = false;
                done?.Invoke();
            });
    }

    public void ButtonInfoOnClick()
    {
        if (IsLocked) return;
        if (Opacity != 1f) ShowPopup();
        else HidePopup();
    }

    public void CloseInfoOnClick()
    {
        if (!IsLocked) HidePopup();
    }

    public void ShowPopupForce()
    {
        if (_object == null || Group == null) return;
        _object.SetActive(true);
        Tweens.KillTweensOf(_object);
        Group.alpha = 1f;
        IsLocked = false;
    }

    public void HidePopupForce()
    {
        IsLocked = false;
        if (_object == null || Group == null) return;
        Tweens.KillTweensOf(_object);
        Group.alpha = 0f;
        _object.SetActive(false);
    }

    public void SetText(string text)
    {
        if (Text != null) Text.text = text;
    }
}
