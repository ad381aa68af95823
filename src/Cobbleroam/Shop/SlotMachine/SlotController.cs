using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;
using Random = Cobbleroam.Engine.Random;

namespace Cobbleroam.Shop.SlotMachine;

/// <summary>
/// One reel: a column of icons one height apart that turns fast, slows over its spin time and comes to rest with
/// its stop icon on the pay line (local y 0).
/// </summary>
public class SlotController : Behaviour
{
    public float maxSpeed = 2400f, minSpeed = 420f, spinTime = 1.6f;
    public List<GameObject> objectsInSlot = new();
    private int _winPosition;
    private float _currentSpeed, _offset, _currentTime, _itemHeight;
    private bool _needStop;
    public bool isTween;
    private SlotMachineController? _slotMachineController;
    private bool _laidOut;

    /// <summary>The stop icon's distance from the pay line.</summary>
    public float StopIconY => objectsInSlot.Count > _winPosition ? objectsInSlot[_winPosition].transform.localPosition.y : 0f;

    protected override void Awake() => LayOut();

    private void LayOut()
    {
        if (_laidOut || objectsInSlot.Count == 0) return;
        _laidOut = true;
        _itemHeight = objectsInSlot[0].transform is RectTransform rt ? rt.sizeDelta.y : 150f;
        if (_itemHeight <= 0f) _itemHeight = 150f;
        var n = objectsInSlot.Count;
        var s = Random.Range(0, n);
        for (var i = 0; i < n; i++)
            SetY(objectsInSlot[(s + i) % n], _itemHeight * (n - 2 - i));
    }

    private static void SetY(GameObject go, float y)
    {
        var p = go.transform.localPosition;
        go.transform.localPosition = new Vector3(p.x, y, p.z);
    }

    public void StartTween(SlotMachineController machine, int stop)
    {
        LayOut();
        _winPosition = stop;
        _slotMachineController = machine;
        if (isTween) return;
        _needStop = false;
        isTween = true;
        _currentTime = 0f;
        _currentSpeed = maxSpeed;
    }

    protected override void Update()
    {
        if (isTween) RotateCylinder(Time.deltaTime);
    }

    public void RotateCylinder(float dt)
    {
        if (_currentSpeed > minSpeed)
        {
            var t = Math.Clamp(1f - _currentTime / spinTime, 0f, 1f);
            _currentSpeed = (minSpeed - 1f) + (maxSpeed - (minSpeed - 1f)) * t;
            _offset = Math.Clamp(dt * _currentSpeed, 1f, _itemHeight);
            _currentTime += dt;
        }
        if (_needStop)
        {
            _currentSpeed = MathF.Max(20f, _currentSpeed - 210f * dt);
            _offset = MathF.Max(1f, dt * _currentSpeed);
        }
        var stopBefore = StopIconY;
        for (var i = 0; i < objectsInSlot.Count; i++)
        {
            var go = objectsInSlot[i];
            var y = go.transform.localPosition.y - _offset;
            SetY(go, y);
            if (y > -3f * _itemHeight) continue;
            MoveToTop(go);
            if (_currentSpeed < minSpeed && i == _winPosition) _needStop = true;
        }
        // The stop icon reached the pay line this frame: the reel rests with every icon on a whole row, so the
        // drawn result is what the player reads.
        if (_needStop && stopBefore > 0f && StopIconY <= 0f)
        {
            SnapToRows();
            isTween = false;
            _needStop = false;
            _slotMachineController?.OnStopSpin();
        }
    }

    private void SnapToRows()
    {
        var stop = StopIconY;
        foreach (var go in objectsInSlot)
            SetY(go, MathF.Round((go.transform.localPosition.y - stop) / _itemHeight) * _itemHeight);
    }

    /// <summary>The reel's row height (an icon's height).</summary>
    public float ItemHeight => _itemHeight;

    private void MoveToTop(GameObject go)
    {
        var top = float.MinValue;
        foreach (var o in objectsInSlot) top = MathF.Max(top, o.transform.localPosition.y);
        SetY(go, top + _itemHeight);
    }

    /// <summary>Flashes the stop icon's glow for the given time.</summary>
    public void Blink(float seconds)
    {
        if (objectsInSlot.Count <= _winPosition) return;
        var glow = objectsInSlot[_winPosition].transform.Find("Glow")?.gameObject;
        if (glow == null) return;
        Tweens.Value(glow, 7f, 1f, seconds, v => { if (glow != null) glow.SetActive((int)v % 2 == 0); })
            .OnComplete(() => { if (glow != null) glow.SetActive(false); });
    }
}
