/*
 * Listens for the show and hide events of the cleared-tiles notice and slides one UI element
 * between two positions recorded in Awake. The event subscriptions last from Awake to OnDestroy,
 * so a show event can wake the object while it is inactive. A show picks the kind, sets icon and
 * text, then starts the slide; a hide slides back and deactivates the object at the end. Both
 * slides are tweens keyed on the game object, which is how one finds or stops the other.
 */
using Cobbleroam.Board;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Level.Screen;

/// <summary>
/// The notice that slides down when the active area's level tiles, or the whole area, are cleared, and stays until
/// the level ends.
/// </summary>
public class ClearedTilesNotification : Behaviour, ILanguageAware
{
    public enum NotifyType { LevelTilesCleared = 0, BoardCleared = 1 }

    public const float MOVE_OFFSET = 100f;
    public const float HIDE_SHOW_TIME = 0.5f;

    public GameObject? LevelTileIcon;
    public Text? NotifyText;

    /// <summary>
    /// The start position is the layout's own place, where the notice rests on show; the end
    /// position, MOVE_OFFSET above it, is where it waits hidden. A layout y of -40 gives a hidden y
    /// of 60.
    /// </summary>
    private Vector3 _startPosition, _endPosition;
    private NotifyType _currentNotifyType = NotifyType.LevelTilesCleared;
    private NotifyType _nextNotifyType = NotifyType.LevelTilesCleared;
    private RectTransform? _rectTransform;
    private bool _isHiding;
    private bool _ready;
    private EventController.MethodContainer? _onShow, _onHide;

    public NotifyType Current => _currentNotifyType;

    protected override void Awake()
    {
        _onShow = OnShowLevelTilesClearedNotify;
        _onHide = OnHideLevelTilesClearedNotify;
        EventManager.OnShowLevelTilesClearedNotify += _onShow;
        EventManager.OnHideLevelTilesClearedNotify += _onHide;
        _rectTransform = transform as RectTransform;
        if (_rectTransform != null)
        {
            // Read before the element is moved, or the resting place would be lost.
            _startPosition = _rectTransform.anchoredPosition3D;
            _endPosition = _startPosition + new Vector3(0f, MOVE_OFFSET, 0f);
            _rectTransform.anchoredPosition3D = _endPosition;
        }
        _ready = true;
        gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        EventManager.OnShowLevelTilesClearedNotify -= _onShow;
        EventManager.OnHideLevelTilesClearedNotify -= _onHide;
    }

    public void OnShowLevelTilesClearedNotify(EventData? e)
    {
        if (!_ready || e == null) return;
        var cave = e.Data.TryGetValue("BoardType", out var bt) && bt is BoardType.Cave;
        // The kind may come as the enum or as an int: 1 gives BoardCleared. A missing entry or
        // another type falls back to LevelTilesCleared.
        var kind = e.Data.TryGetValue("Type", out var t) && t is NotifyType or int ? (NotifyType)Convert.ToInt32(t) : NotifyType.LevelTilesCleared;
        // A notice of the other kind comes in afresh from above, so the change is seen.
        var other = !cave && gameObject.activeSelf && kind != _currentNotifyType;
        // ShowPopup starts nothing while a tween runs on this object, so the old one has to go
        // first.
        if (other) Tweens.KillTweensOf(gameObject);
        if (other && _rectTransform != null) _rectTransform.anchoredPosition3D = _endPosition;
        gameObject.SetActive(true);
        // For a cave the object is only activated; kind, text and position stay as they were.
        if (cave) return;
        _nextNotifyType = kind;
        ChangeNotify();
        ShowPopup();
    }

    private void ChangeNotify()
    {
        LevelTileIcon?.SetActive(_nextNotifyType == NotifyType.LevelTilesCleared);
        // Set before the text is refreshed, since OnLanguageChanged chooses its key by the current
        // kind.
        _currentNotifyType = _nextNotifyType;
        OnLanguageChanged();
    }

    public void OnLanguageChanged()
    {
        if (NotifyText != null)
            NotifyText.text = Localer.GetText(_currentNotifyType == NotifyType.BoardCleared ? "BoardClearedNotify" : "TilesClearedNotify");
    }

    private void ShowPopup()
    {
        gameObject.SetActive(true);
        // A repeated show during a slide leaves that slide running.
        if (_rectTransform == null || Tweens.IsTweening(gameObject)) return;
        var rt = _rectTransform;
        Tweens.Value(gameObject, rt.anchoredPosition3D, _startPosition, HIDE_SHOW_TIME, v => rt.anchoredPosition3D = v).SetEase(Ease.OutBack);
    }

    public void OnHideLevelTilesClearedNotify(EventData? e)
    {
        if (_isHiding || _rectTransform == null || !gameObject.activeSelf) return;
        _isHiding = true;
        // Stops a show slide still under way, so that two tweens don't both write the position;
        // the way back begins wherever the notice has got to.
        Tweens.KillTweensOf(gameObject);
        var rt = _rectTransform;
        Tweens.Value(gameObject, rt.anchoredPosition3D, _endPosition, HIDE_SHOW_TIME, v => rt.anchoredPosition3D = v).SetEase(Ease.InBack)
            .OnComplete(() =>
            {
                gameObject.SetActive(false);
                _isHiding = false;
            });
    }
}
