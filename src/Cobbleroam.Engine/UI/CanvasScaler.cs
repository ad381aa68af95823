namespace Cobbleroam.Engine.UI;

/// <summary>
/// Scales a root canvas so that layouts made for the reference resolution fit the screen: match the width, the
/// height or a blend (on a log scale, so 0.5 sits between the two ratios), expand (whole reference visible) or
/// shrink (screen filled).
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1 }
    public enum ScreenMatchMode { MatchWidthOrHeight = 0, Expand = 1, Shrink = 2 }

    private ScaleMode _uiScaleMode = ScaleMode.ScaleWithScreenSize;
    private Vector2 _referenceResolution = new(1920, 1080);
    private ScreenMatchMode _screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    private float _matchWidthOrHeight;
    private float _scaleFactor = 1f;

    public ScaleMode uiScaleMode { get => _uiScaleMode; set { _uiScaleMode = value; Apply(); } }
    public Vector2 referenceResolution { get => _referenceResolution; set { _referenceResolution = value; Apply(); } }
    public ScreenMatchMode screenMatchMode { get => _screenMatchMode; set { _screenMatchMode = value; Apply(); } }
    /// <summary>0 matches the width, 1 the height.</summary>
    public float matchWidthOrHeight { get => _matchWidthOrHeight; set { _matchWidthOrHeight = Mathf.Clamp01(value); Apply(); } }
    /// <summary>The factor used in constant-pixel-size mode.</summary>
    public float scaleFactor { get => _scaleFactor; set { _scaleFactor = Math.Max(0.01f, value); Apply(); } }
    public float referencePixelsPerUnit = 100f;

    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (_uiScaleMode == ScaleMode.ConstantPixelSize) return _scaleFactor;
        var rw = Math.Max(1f, _referenceResolution.x);
        var rh = Math.Max(1f, _referenceResolution.y);
        var sw = Math.Max(1, screenWidth);
        var sh = Math.Max(1, screenHeight);
        return _screenMatchMode switch
        {
            ScreenMatchMode.Expand => Math.Min(sw / rw, sh / rh),
            ScreenMatchMode.Shrink => Math.Max(sw / rw, sh / rh),
            _ => MathF.Pow(2f, Mathf.LerpUnclamped(MathF.Log2(sw / rw), MathF.Log2(sh / rh), _matchWidthOrHeight)),
        };
    }

    protected override void OnEnable() => Apply();
    protected override void OnDisable()
    {
        if (TryGetComponent<Canvas>(out var c) && c != null) { c.scaleFactor = 1f; }
    }

    private void Apply()
    {
        if (!isActiveAndEnabled) return;
        if (TryGetComponent<Canvas>(out var c) && c != null) c.ApplyRootLayout();
    }
}
