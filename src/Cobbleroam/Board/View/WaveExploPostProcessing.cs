using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Board.View;

/// <summary>
/// One full-screen shock wave on a camera: the ring grows from 0 to <see cref="MaxRadius"/> in
/// <see cref="Duration"/> seconds, then the effect leaves the camera and the component removes itself. It bends
/// the world the camera draws, never the interface canvases drawn through the same camera.
/// </summary>
public sealed class WaveExploPostProcessing : Behaviour
{
    public const float MaxRadius = 1.34f;
    public const float Duration = 1f;

    private readonly Material _mat = new(Shader.ScreenWave) { name = "WaveExplo" };
    private Camera? _camera;
    private float _radius;
    private float _elapsed;
    private bool _running;

    public float Radius
    {
        get => _radius;
        set { _radius = value; _mat.SetFloat("_Radius", value); }
    }

    /// <summary>Adds another wave to the camera's object; waves may overlap.</summary>
    public static WaveExploPostProcessing Get(Camera camera) => camera.gameObject.AddComponent<WaveExploPostProcessing>();

    /// <summary>Starts the wave at a point in screen pixels measured from the screen centre.</summary>
    public void StartIt(float centerX, float centerY, float strength)
    {
        var w = Math.Max(1f, Screen.width);
        var h = Math.Max(1f, Screen.height);
        _mat.SetFloat("_CenterX", (centerX + w * 0.5f) / w);
        _mat.SetFloat("_CenterY", (centerY + h * 0.5f) / h);
        _mat.SetFloat("_Amplitude", strength);
        Radius = 0f;
        _elapsed = 0f;
        _running = true;
        _camera = GetComponent<Camera>();
        if (_camera != null && !_camera.worldPostEffects.Contains(_mat)) _camera.worldPostEffects.Add(_mat);
    }

    protected override void Update()
    {
        if (!_running) return;
        _elapsed += Time.deltaTime;
        if (_elapsed < Duration)
        {
            Radius = MaxRadius * _elapsed / Duration;
            return;
        }
        Radius = MaxRadius;
        _running = false;
        Destroy(this);
    }

    protected override void OnDestroy()
    {
        _camera?.worldPostEffects.Remove(_mat);
        _camera = null;
        Destroy(_mat);
    }
}
