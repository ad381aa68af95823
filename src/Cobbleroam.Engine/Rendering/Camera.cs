namespace Cobbleroam.Engine.Rendering;

public enum CameraClearFlags { SolidColor, Depth, Nothing }

/// <summary>
/// An orthographic 2D camera. It looks at its transform's position; <see cref="orthographicSize"/> is half the
/// visible height in world units. Screen points are pixels, origin bottom-left.
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> _enabled = new();
    [KeptOverWorldReset("ids stay unique for the whole program")]
    private static int _seq;
    internal int _order;

    public float orthographicSize { get; set; } = 5f;
    public bool orthographic { get => true; set { } }
    public Color backgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 1f);
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;
    /// <summary>Cameras draw from low depth to high.</summary>
    public float depth { get; set; }
    /// <summary>Object layers this camera draws (bit per layer).</summary>
    public int cullingMask { get; set; } = -1;
    /// <summary>Draw into this texture instead of the screen.</summary>
    public RenderTexture? targetTexture { get; set; }
    /// <summary>Normalised viewport on the target.</summary>
    public Rect rect { get; set; } = new(0, 0, 1, 1);
    /// <summary>
    /// A scissor in target pixels (origin bottom-left) for the sources on sorting layers from
    /// <see cref="layerClipFrom"/> to <see cref="layerClipTo"/> (values, inclusive); null: none. What lies on other
    /// layers (a backdrop behind them, effects over them) keeps the whole viewport.
    /// </summary>
    public Rect? layerClip { get; set; }
    public int layerClipFrom { get; set; }
    public int layerClipTo { get; set; }
    /// <summary>
    /// Full-camera effects applied in order after this camera drew (blur, shock waves). Effect components add
    /// and remove their material here.
    /// </summary>
    public List<Material> postEffects { get; } = new();
    /// <summary>
    /// Effects on the world alone (shock waves): they run on what this camera drew before the first interface
    /// canvas aimed at it, so the canvases it draws stay as laid out; <see cref="postEffects"/> run after them.
    /// </summary>
    public List<Material> worldPostEffects { get; } = new();

    /// <summary>Raised for each camera once its pass of the frame is drawn (a camera may switch itself off here).</summary>
    [KeptOverWorldReset("listeners take themselves off, as on the event bus")]
    public static event Action<Camera>? onPostRender;

    internal static void RaisePostRender(Camera c) => onPostRender?.Invoke(c);

    public static Camera? main
    {
        get
        {
            foreach (var c in _enabled) if (c.gameObject.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    internal static List<Camera> Enabled => _enabled;

    private int TargetWidth => targetTexture != null ? targetTexture.width : RenderSystem.ScreenWidth;
    private int TargetHeight => targetTexture != null ? targetTexture.height : RenderSystem.ScreenHeight;

    /// <summary>The viewport in target pixels.</summary>
    public Rect pixelRect => new(rect.x * TargetWidth, rect.y * TargetHeight, rect.width * TargetWidth, rect.height * TargetHeight);
    public int pixelWidth => (int)MathF.Round(pixelRect.width);
    public int pixelHeight => (int)MathF.Round(pixelRect.height);
    public float aspect => pixelRect.height > 0 ? pixelRect.width / pixelRect.height : 1f;

    /// <summary>Pixels per world unit.</summary>
    public float pixelsPerUnit => orthographicSize > 1e-6f ? pixelRect.height / (2f * orthographicSize) : 1f;

    /// <summary>World units to target pixels.</summary>
    public Affine2D worldToPixels
    {
        get
        {
            var pr = pixelRect;
            var s = pixelsPerUnit;
            var p = transform.position;
            return new Affine2D(s, 0, 0, s, pr.x + pr.width / 2f - p.x * s, pr.y + pr.height / 2f - p.y * s, 0);
        }
    }

    /// <summary>The world rectangle the camera sees.</summary>
    public Rect worldRect
    {
        get
        {
            var h = orthographicSize * 2f;
            var w = h * aspect;
            var p = transform.position;
            return new Rect(p.x - w / 2f, p.y - h / 2f, w, h);
        }
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var s = worldToPixels.MultiplyPoint(new Vector3(world.x, world.y, 0));
        return new Vector3(s.x, s.y, world.z - transform.position.z);
    }

    /// <summary>A screen pixel to the world; z of the result is the camera's z plus the given distance.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var w = worldToPixels.Inverse().MultiplyPoint(new Vector3(screen.x, screen.y, 0));
        return new Vector3(w.x, w.y, transform.position.z + screen.z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport) => ScreenToWorldPoint(ViewportToScreenPoint(viewport));

    public Vector3 ViewportToScreenPoint(Vector3 v)
    {
        var pr = pixelRect;
        return new Vector3(pr.x + v.x * pr.width, pr.y + v.y * pr.height, v.z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 s)
    {
        var pr = pixelRect;
        return new Vector3(pr.width > 0 ? (s.x - pr.x) / pr.width : 0, pr.height > 0 ? (s.y - pr.y) / pr.height : 0, s.z);
    }

    protected override void OnEnable()
    {
        _order = ++_seq;
        if (!_enabled.Contains(this)) _enabled.Add(this);
    }

    protected override void OnDisable() => _enabled.Remove(this);

    protected override void OnDestroy() => _enabled.Remove(this);

    internal static void ResetAll() => _enabled.Clear();
}

/// <summary>Blurs everything its camera drew; <see cref="blurSize"/> is the spread in pixels (0: sharp).</summary>
public sealed class CameraBlur : Behaviour
{
    private readonly Material _material = new(Shader.CameraBlur) { name = "CameraBlur" };
    private Camera? _camera;

    public float blurSize
    {
        get => _material.GetFloat("_BlurSize");
        set => _material.SetFloat("_BlurSize", value);
    }

    protected override void OnEnable()
    {
        _camera = GetComponent<Camera>();
        if (_camera != null && !_camera.postEffects.Contains(_material)) _camera.postEffects.Add(_material);
    }

    protected override void OnDisable() => _camera?.postEffects.Remove(_material);
}
