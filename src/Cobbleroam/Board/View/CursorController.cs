/*
 * Shows a picture at the pointer on the level screen, driven by events from the static
 * EventManager bus. Start builds the container and the switched-off glow and only then subscribes,
 * so the handlers find both ready. A set event adds a template copy under the container, an update
 * event can pin or place the container, and a remove event destroys the copy by name. Between
 * events, Update moves the container to the pointer each frame unless the stuck flag holds it. The
 * smash and rod events animate the current copy and the glow through tweens.
 */
using System.Globalization;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;

namespace Cobbleroam.Board.View;

/// <summary>
/// The level screen's pointer pictures: a "Cursor" container that follows the pointer and holds the cursor copies
/// the power-up code asks for through the bus (a hammer, a bomb ...), plus the dowsing-rod glow kept switched off.
/// </summary>
public class CursorController : Behaviour
{
    public const string CursorFolder = "Prefabs/UI/match_3_cursors/";
    public const string RodName = "SunburstCursor";
    public const float SmashStepTime = 0.08f;
    public const float RodFadeTime = 0.1f;

    private GameObject? _cursorContainer;
    private GameObject? _cursor;
    private GameObject? _dowsonRod;
    private CanvasGroup? _dowsonRodCanvas;
    private Canvas? _canvas;
    /// <summary>
    /// Offset in screen pixels, added to the pointer before the conversion to canvas units.
    /// </summary>
    private Vector3 _cursorDelta;
    /// <summary>
    /// While true, Update leaves the container alone, so a position given by an update event stays.
    /// </summary>
    private bool _cursorStuck;
    private bool _subscribed;
    /// <summary>
    /// Null until Start fills them; kept so that OnDestroy takes off the same delegates that were
    /// put on.
    /// </summary>
    private EventController.MethodContainer? _onSet, _onRemove, _onUpdate, _onSmash, _onRod;

    /// <summary>Whether the system pointer should be drawn; a power-up cursor may ask to hide it.</summary>
    public static bool SystemPointerVisible { get => Cursor.visible; private set => Cursor.visible = value; }

    public GameObject? CursorContainer => _cursorContainer;
    public GameObject? CurrentCursor => _cursor;
    public GameObject? DowsonRod => _dowsonRod;
    public CanvasGroup? DowsonRodGroup => _dowsonRodCanvas;
    public bool IsStuck => _cursorStuck;
    public Vector3 CursorDelta => _cursorDelta;

    protected override void Start()
    {
        _cursorStuck = false;
        _cursorDelta = Vector3.zero;
        _canvas = GetComponentInParent<Canvas>();
        _cursorContainer = new GameObject("Cursor", rect: true) { layer = gameObject.layer };
        _cursorContainer.transform.SetParent(transform, false);

        var rodTemplate = CursorTemplate(RodName);
        // Without a template an empty object takes its place, so the rod events still have
        // something to switch and fade.
        _dowsonRod = rodTemplate != null ? Instantiate(rodTemplate, _cursorContainer.transform, false) : new GameObject(RodName, rect: true);
        _dowsonRod.name = RodName;
        _dowsonRod.transform.SetParent(_cursorContainer.transform, false);
        // The fade works on a CanvasGroup's alpha, so one is added when the template brings none.
        _dowsonRodCanvas = _dowsonRod.GetComponent<CanvasGroup>() ?? _dowsonRod.AddComponent<CanvasGroup>();
        _dowsonRod.SetActive(false);

        _onSet = OnSetMatch3Cursor;
        _onRemove = OnRemoveMatch3Cursor;
        _onUpdate = OnUpdateMatch3Cursor;
        _onSmash = OnPlaySmashAnim;
        _onRod = OnDownsonRodEvent;
        EventManager.OnSetMatch3Cursor += _onSet;
        EventManager.OnRemoveMatch3Cursor += _onRemove;
        EventManager.OnUpdateMatch3Cursor += _onUpdate;
        EventManager.OnPlaySmashAnim += _onSmash;
        EventManager.OnDownsonRodEvent += _onRod;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        // An object destroyed before its Start ran has subscribed nothing.
        if (!_subscribed) return;
        EventManager.OnSetMatch3Cursor -= _onSet;
        EventManager.OnRemoveMatch3Cursor -= _onRemove;
        EventManager.OnUpdateMatch3Cursor -= _onUpdate;
        EventManager.OnPlaySmashAnim -= _onSmash;
        EventManager.OnDownsonRodEvent -= _onRod;
        _subscribed = false;
    }

    // A cursor template by name; the glow has none yet, so an empty object stands in for it.
    private static GameObject? CursorTemplate(string name)
    {
        var path = CursorFolder + name;
        // The file is looked up first, so an unknown name gives null and each caller picks its own
        // fallback: Start makes an empty object, a set event logs an error and stops.
        return Resources.FindFile(path, ".xml") != null ? Resources.Load<GameObject>(path) : null;
    }

    protected override void Update()
    {
        if (_cursorStuck || _cursorContainer == null) return;
        var pointer = Engine.Input.Input.mousePosition;
        var p = new Vector3(pointer.x + _cursorDelta.x, pointer.y + _cursorDelta.y, 0f);
        _cursorContainer.transform.localPosition = ContainerPosition(p);
    }

    /// <summary>The container's local position for a screen point, in the canvas's own units.</summary>
    public Vector3 ContainerPosition(Vector3 screen)
    {
        var cam = _canvas != null ? _canvas.worldCamera : null;
        // Both branches give a fraction of the view, 0 to 1 across it; the screen-size checks
        // avoid dividing by zero.
        var v = cam != null
            ? cam.ScreenToViewportPoint(screen)
            : new Vector3(Screen.width > 0 ? screen.x / Screen.width : 0f, Screen.height > 0 ? screen.y / Screen.height : 0f, 0f);
        var crt = _canvas != null ? _canvas.transform as RectTransform : null;
        var s = crt != null ? crt.rect.size : Vector2.zero;
        var q = crt != null ? crt.pivot : new Vector2(0.5f, 0.5f);
        // Scales the fraction to the canvas size and shifts it so that zero falls on the pivot. On
        // a 1000 by 500 canvas with a centred pivot, the fraction (0.75, 0.5) gives (750 - 500,
        // 250 - 250), that is (250, 0). With no canvas the size is zero and x and y stay 0.
        return new Vector3(v.x * s.x - s.x * q.x, v.y * s.y - s.y * q.y, 10f);
    }

    /// <summary>Puts an object under the container, keeping where it is on screen.</summary>
    public void AttachToCursor(GameObject obj)
    {
        if (_cursorContainer != null) obj.transform.SetParent(_cursorContainer.transform, true);
    }

    private void OnSetMatch3Cursor(EventData? e)
    {
        // The event must name its cursor; without that key nothing changes.
        if (e == null || _cursorContainer == null || !e.Data.TryGetValue("cursor", out var c)) return;
        var name = Convert.ToString(c, CultureInfo.InvariantCulture) ?? "";
        var template = CursorTemplate(name);
        if (template == null)
        {
            Debug.LogError("CursorController: no cursor template '" + CursorFolder + name + "'");
            return;
        }
        var copy = Instantiate(template); // keeps the template's own placement
        copy.transform.SetParent(_cursorContainer.transform, false);
        copy.transform.SetAsLastSibling();
        // The remove event finds the copy by this name, so it must equal the name sent in the
        // event.
        copy.name = name;
        _cursor = copy;

        if (e.Data.ContainsKey("powerup"))
        {
            // The picture sits at the pointer, over the cell it aims at: a mouse hides nothing a finger would.
            _cursorDelta = Vector3.zero;
            // With no main camera the default size is used, which makes the ratio below 1.
            var camSize = Camera.main != null ? Camera.main.orthographicSize : BoardCameraScaler.DefaultCameraSize;
            // The picture grows as the camera zooms in: at the default size k is 1 + 0.6 = 1.6, at
            // twice that size 0.5 + 0.6 = 1.1.
            var k = BoardCameraScaler.DefaultCameraSize / camSize + 0.6f;
            var z = copy.transform.localScale.z;
            // The bomb is mirrored left to right by a negative x scale; z keeps the template's
            // value.
            copy.transform.localScale = new Vector3(name == "Bomb" ? -k : k, k, z);
            // Read by index, so an event with "powerup" has to carry "stucked" as well.
            _cursorStuck = Convert.ToBoolean(e.Data["stucked"], CultureInfo.InvariantCulture);
        }
        else _cursorDelta = Vector3.zero;

        // Only the key's presence counts, not its value; the same goes for "show_original" on
        // removal.
        if (e.Data.ContainsKey("hide_original")) SystemPointerVisible = false;
    }

    private void OnRemoveMatch3Cursor(EventData? e)
    {
        if (e != null && e.Data.TryGetValue("cursor", out var c) && _cursorContainer != null)
        {
            var name = Convert.ToString(c, CultureInfo.InvariantCulture) ?? "";
            var child = _cursorContainer.transform.Find(name);
            if (child != null)
            {
                Destroy(child.gameObject);
                if (e.Data.ContainsKey("show_original")) SystemPointerVisible = true;
            }
        }
        // Cleared even when no child matched, so a later smash event does nothing until a new
        // cursor is set.
        _cursor = null;
    }

    private void OnUpdateMatch3Cursor(EventData? e)
    {
        if (e == null) return;
        // Applied before the position, so one event can pin the container and place it.
        if (e.Data.TryGetValue("stucked", out var s)) _cursorStuck = Convert.ToBoolean(s, CultureInfo.InvariantCulture);
        // "posX" is what triggers the move: a missing "posY" counts as 0, and "posY" alone is
        // ignored. The values are local canvas units, not screen pixels, and unless the container
        // is stuck the next Update replaces them.
        if (e.Data.TryGetValue("posX", out var x) && _cursorContainer != null)
        {
            var y = e.Data.TryGetValue("posY", out var py) ? Convert.ToSingle(py, CultureInfo.InvariantCulture) : 0f;
            _cursorContainer.transform.localPosition = new Vector3(Convert.ToSingle(x, CultureInfo.InvariantCulture), y, 0f);
        }
    }

    private void OnPlaySmashAnim(EventData? e)
    {
        if (_cursor == null) return;
        var t = _cursor.transform;
        // The two turns run one after the other, 0.08 seconds each, 0.16 in all.
        Tweens.Sequence()
            .Append(Tweens.RotateZ(t, 350f, SmashStepTime).SetEase(Ease.InOutSine))
            .Append(Tweens.RotateZ(t, 270f, SmashStepTime).SetEase(Ease.InOutSine));
    }

    private void OnDownsonRodEvent(EventData? e)
    {
        if (e == null || _dowsonRod == null || _dowsonRodCanvas == null) return;
        if (e.Data.TryGetValue("alpha", out var a))
        {
            var group = _dowsonRodCanvas;
            // Stops a fade still running, so that two tweens don't write the same alpha; the new
            // one starts from the alpha reached so far.
            Tweens.KillTweensOf(group);
            Tweens.Value(group, group.alpha, Convert.ToSingle(a, CultureInfo.InvariantCulture), RodFadeTime, v => group.alpha = v)
                .SetEase(Ease.Linear);
        }
        // "enable" is tested last, so it wins when an event carries both keys.
        if (e.Data.ContainsKey("disable")) _dowsonRod.SetActive(false);
        if (e.Data.ContainsKey("enable")) _dowsonRod.SetActive(true);
    }
}
