namespace Cobbleroam.Board;

/// <summary>The glint that sweeps over a level tile: a countdown, then the glow texture offset runs 0.5 to 0.</summary>
public sealed class MatchBoardTilesShining
{
    public bool HasMaterial { get; set; }
    public float Delay;
    private readonly float _startOffset = 0.5f;
    private readonly float _endOffset = 0f;
    private readonly float _speed = 0.45f;
    private float _timer = -1f;
    private float _glintTime = -1f;

    /// <summary>Horizontal offset of the glow texture ("_MKGlowTex") the presentation applies.</summary>
    public float GlowOffsetX { get; private set; } = 0.5f;
    public bool IsCountingDown => _timer >= 0f;
    public bool IsGlinting => _glintTime >= 0f;
    /// <summary>Glints started so far.</summary>
    public int GlintCount { get; private set; }

    public void Shine() => _timer = 0f;

    public void Update(float dt)
    {
        if (_timer >= 0f)
        {
            _timer += dt;
            if (_timer >= Delay)
            {
                _timer = -1f;
                if (HasMaterial)
                {
                    _glintTime = 0f;
                    GlowOffsetX = _startOffset;
                    GlintCount++;
                }
            }
        }
        else if (_glintTime >= 0f)
        {
            _glintTime += dt;
            var t = _glintTime >= _speed ? 1f : _glintTime / _speed;
            GlowOffsetX = _startOffset + (_endOffset - _startOffset) * t;
            if (t >= 1f) _glintTime = -1f;
        }
    }
}

/// <summary>Shows only the middle of an oversized tile sprite, and can open up to the whole sprite.</summary>
public sealed class TileAreaClip
{
    public const string Shader = "Sprites/ClipArea";
    public float MinX, MaxX, MinY, MaxY;
    private float _openTime = -1f;
    private float _fromMinX, _fromMaxX, _fromMinY, _fromMaxY;

    /// <summary>Clip bounds (texture coordinates) for a sprite rectangle (x, y, w, h) in a W x H texture.</summary>
    public void SetBounds(float textureWidth, float textureHeight, float x, float y, float w, float h)
    {
        var half = MatchConsts.HALF_TILE_SIZE.x;
        var mx = (w - half - 22f) * 0.5f / textureWidth;
        var my = (h - MatchConsts.HALF_TILE_SIZE.y - 22f) * 0.5f / textureHeight;
        MinX = mx + x / textureWidth;
        MaxX = (x + w) / textureWidth - mx;
        MinY = my + y / textureHeight;
        MaxY = (y + h) / textureHeight - my;
    }

    public void ShowAll()
    {
        _openTime = 0f;
        (_fromMinX, _fromMaxX, _fromMinY, _fromMaxY) = (MinX, MaxX, MinY, MaxY);
    }

    public void Update(float dt)
    {
        if (_openTime < 0f) return;
        _openTime += dt;
        var t = _openTime >= 0.2f ? 1f : _openTime / 0.2f;
        MinX = _fromMinX * (1f - t);
        MinY = _fromMinY * (1f - t);
        MaxX = _fromMaxX + (1f - _fromMaxX) * t;
        MaxY = _fromMaxY + (1f - _fromMaxY) * t;
        if (t >= 1f) _openTime = -1f;
    }
}

/// <summary>Idle animations of a chip (its particle effects and the extra ones of owl and crow), switched by the animation option.</summary>
public class ChipAnimationController
{
    public bool ObjectActive { get; set; } = true;
    public bool ParticlesActive { get; protected set; } = true;
    public bool ExtraRunning { get; protected set; }

    public void UpdateAnimationsState(bool state)
    {
        if (!ObjectActive) return;
        ParticlesActive = state;
        if (state) StartExtraAnimations(); else StopExtraAnimations();
    }

    /// <summary>First frame of the chip.</summary>
    public virtual void Start(bool showAnimations)
    {
        if (!showAnimations)
        {
            ParticlesActive = false;
            StopExtraAnimations();
        }
    }

    public void TurnOnAllAnimations() { ParticlesActive = true; StartExtraAnimations(); }
    public void TurnOffAllAnimations() { ParticlesActive = false; StopExtraAnimations(); }

    public virtual void StopExtraAnimations() { }
    public virtual void StartExtraAnimations() { }
    public virtual void Update(float dt) { }
}

/// <summary>The owl chip blinks: eyes closed for 0.1-0.5 s, open for 3-10 s.</summary>
public sealed class OwlEyesBlinker : ChipAnimationController
{
    public bool EyesClosed { get; private set; }
    private float _wait = -1f;

    public override void Start(bool showAnimations)
    {
        EyesClosed = Engine.Random.Range(0, 100) > 80;
        if (showAnimations) StartExtraAnimations();
    }

    public override void StopExtraAnimations() { ExtraRunning = false; _wait = -1f; }
    public override void StartExtraAnimations() { ExtraRunning = true; NextWait(); }

    private void NextWait() => _wait = EyesClosed ? Engine.Random.Range(0.1f, 0.5f) : Engine.Random.Range(3f, 10f);

    public override void Update(float dt)
    {
        if (!ExtraRunning) return;
        _wait -= dt;
        if (_wait > 0f) return;
        EyesClosed = !EyesClosed;
        NextWait();
    }
}

/// <summary>The crow chip turns its head between two pictures every MinDelay to MaxDelay seconds.</summary>
public sealed class CrowHeadChanger : ChipAnimationController
{
    public float MinDelay = 5f;
    public float MaxDelay = 8f;
    public bool Head1Shown { get; private set; } = true;
    private float _wait = -1f;

    public override void Start(bool showAnimations)
    {
        if (Engine.Random.Range(0, 100) > 50) TurnOn2(); else TurnOn1();
        if (showAnimations) StartExtraAnimations();
    }

    public void TurnOn1() => Head1Shown = true;
    public void TurnOn2() => Head1Shown = false;

    public override void StopExtraAnimations() { ExtraRunning = false; _wait = -1f; }
    public override void StartExtraAnimations() { ExtraRunning = true; _wait = Engine.Random.Range(MinDelay, MaxDelay); }

    public override void Update(float dt)
    {
        if (!ExtraRunning) return;
        _wait -= dt;
        if (_wait > 0f) return;
        if (Head1Shown) TurnOn2(); else TurnOn1();
        _wait = Engine.Random.Range(MinDelay, MaxDelay);
    }
}
