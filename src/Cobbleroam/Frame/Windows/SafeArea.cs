using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.UI;

namespace Cobbleroam.Frame.Windows;

/// <summary>A notched phone model (descriptive).</summary>
public class NotchedScreenDeviceData
{
    public string modelName = "";
    public bool moveTopElement;
}

/// <summary>A device family (descriptive).</summary>
public class SafeAreaDeviceData
{
    public string deviceName = "";
    public List<NotchedScreenDeviceData> notchedScreenDeviceData = new();
}

/// <summary>One known screen size and the safe area's size on it.</summary>
public class SafeAreaData
{
    public Vector2 screenSize;
    public Vector2 safeAreaSize;
    public List<SafeAreaDeviceData> devicesData = new();
}

/// <summary>The table of known screens ("Data/SafeAreaData").</summary>
public class SafeAreaSO
{
    public List<SafeAreaData> safeAreaDatas = new();
}

/// <summary>Works out once per run the safe rectangle the interface keeps to, from the table or the screen's report.</summary>
public class SafeArea : Behaviour
{
    public const string DataPath = "Data/SafeAreaData";

    public SafeAreaSO? safeAreaSO;
    public SafeAreaData? currentSafeAreaData;
    public Rect LastSafeArea;
    public bool ConformX = true;
    public bool ConformY;
    private Rect safeAreaRect;
    private bool identifiedSafeArea;
    public bool Is_Y_OffsetActivated { get; set; }

    public void Initialization()
    {
        safeAreaSO = Resources.Load<SafeAreaSO>(DataPath);
        currentSafeAreaData = safeAreaSO?.safeAreaDatas.FirstOrDefault(d =>
            (int)d.screenSize.x == Screen.width && (int)d.screenSize.y == Screen.height);
        currentSafeAreaData ??= new SafeAreaData
        {
            safeAreaSize = new Vector2(Screen.safeArea.width, Screen.safeArea.height),
            screenSize = new Vector2(Screen.width, Screen.height),
        };
    }

    public Rect SafeAreaRect
    {
        get
        {
            if (!identifiedSafeArea) Refresh();
            return safeAreaRect;
        }
    }

    private void Refresh()
    {
        Rect area;
        if (currentSafeAreaData != null)
        {
            area = new Rect(0f, 0f, currentSafeAreaData.safeAreaSize.x, currentSafeAreaData.safeAreaSize.y);
            Debug.Log("The interface is placed from the safe-area table");
            identifiedSafeArea = true;
        }
        else area = Screen.safeArea;
        if (area != LastSafeArea) ApplySafeArea(area);
    }

    private void ApplySafeArea(Rect r)
    {
        LastSafeArea = r;
        if (!ConformX) { r.x = 0f; r.width = Screen.width; }
        if (!ConformY) { r.y = 0f; r.height = Screen.height; }
        safeAreaRect = r;
    }
}

/// <summary>Moves an element near the screen's side inwards by half the width lost to notches.</summary>
public class CheckScreenSafeArea : Behaviour
{
    public enum SafeAreaOffsetType { Move_X = 0, Move_Y = 1, Move_X_Y = 2 }

    public SafeAreaOffsetType offsetType;
    public bool configured;
    private Vector2 _offset;
    private float _aspectRatioMultiplier;
    private RectTransform? _rectTransform;

    protected override void Start() => AdaptPosition();

    public Vector2 GetOffsetForNotchedScreen(float anchorMaxX, out float aspectRatioMultiplier)
    {
        var safe = GameManager.InstanceIfExists?.safeAreaManager;
        var rect = safe != null ? safe.SafeAreaRect : new Rect(0, 0, Screen.width, Screen.height);
        float w = rect.width, h = rect.height;
        aspectRatioMultiplier = w <= 0f || h <= 0f ? 1f : ((float)Screen.width / Screen.height) / (w / h);
        var sign = anchorMaxX == 1f ? -1f : 1f;
        return offsetType switch
        {
            SafeAreaOffsetType.Move_X or SafeAreaOffsetType.Move_X_Y => new Vector2(sign * (w * aspectRatioMultiplier - w) * 0.5f, 0f),
            _ => Vector2.zero,
        };
    }

    public Vector2 GetOffsetForNotchedScreen(float anchorMaxX) => GetOffsetForNotchedScreen(anchorMaxX, out _);

    public void AdaptPosition()
    {
        _rectTransform ??= transform as RectTransform;
        if (_rectTransform == null) return;
        _offset = GetOffsetForNotchedScreen(_rectTransform.anchorMax.x, out _aspectRatioMultiplier);
        if (_aspectRatioMultiplier <= 1f) return;
        _rectTransform.anchoredPosition += _offset;
        configured = true;
    }
}

/// <summary>Widens a canvas's reference width on screens wider than the design ratio.</summary>
public class CorrectCanvasAspectRatio : Behaviour
{
    private CanvasScaler? _canvasScaler;

    protected override void Start() => StartCoroutine(WaitAndCorrect());

    private System.Collections.IEnumerator WaitAndCorrect()
    {
        yield return null;
        CorrectAspectRatio();
    }

    public void CorrectAspectRatio()
    {
        _canvasScaler ??= GetComponent<CanvasScaler>();
        if (_canvasScaler == null || Screen.height == 0) return;
        var a = UIConsts.DESIGN_RESOLUTION.x / UIConsts.DESIGN_RESOLUTION.y;
        var r = (float)Screen.width / Screen.height;
        if (r <= a) return;
        var reference = _canvasScaler.referenceResolution;
        _canvasScaler.referenceResolution = new Vector2(r / a * reference.x, reference.y);
    }
}
