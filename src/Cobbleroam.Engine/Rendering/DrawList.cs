namespace Cobbleroam.Engine.Rendering;

/// <summary>A vertex in screen pixels (origin bottom-left, y up), texture coordinates (v up) and a colour.</summary>
public struct DrawVertex
{
    public float x, y;
    public float u, v;
    public Color32 color;

    public DrawVertex(float x, float y, float u, float v, Color32 color) { this.x = x; this.y = y; this.u = u; this.v = v; this.color = color; }
}

/// <summary>
/// One drawn thing (a sprite, a panel, a run of text, a particle system) as triangles of one texture and
/// material. <see cref="label"/> says what it is (the sprite name or the text), <see cref="bounds"/> where
/// it lies on the screen, so headless tests can ask what is on screen and click it.
/// </summary>
public struct DrawCommand
{
    public Texture texture;
    public Material? material;
    /// <summary>Per-renderer parameter overrides (null when none).</summary>
    public MaterialPropertyBlock? properties;
    public int firstIndex, indexCount;
    public int firstVertex, vertexCount;
    /// <summary>Scissor rectangle in screen pixels when <see cref="clipped"/>.</summary>
    public bool clipped;
    public Rect clipRect;
    public string? label;
    /// <summary>The component that drew it (a sprite renderer, a UI graphic).</summary>
    public object? source;
    public Rect bounds;
    public int sortingLayer, sortingOrder;
    /// <summary>
    /// The sprite's own rectangle in texture coordinates when the quads reach past it (an outline drawn around
    /// a tightly cut sprite); empty otherwise, and effects then use the extent of the vertices.
    /// </summary>
    public Rect spriteUv;
}

/// <summary>
/// The reusable list of triangles for one pass. Sources add commands in draw order; buffers grow and are kept,
/// so a steady frame allocates nothing.
/// </summary>
public sealed class DrawList
{
    private DrawVertex[] _vertices = new DrawVertex[4096];
    private int[] _indices = new int[6144];
    private DrawCommand[] _commands = new DrawCommand[512];
    private int _vertexCount, _indexCount, _commandCount;
    private bool _open;
    private Rect[] _clipStack = new Rect[16];
    private int _clipDepth;
    private float _minX, _minY, _maxX, _maxY;

    public int CommandCount => _commandCount;
    public ReadOnlySpan<DrawVertex> Vertices => new(_vertices, 0, _vertexCount);
    public ReadOnlySpan<int> Indices => new(_indices, 0, _indexCount);
    public ReadOnlySpan<DrawCommand> Commands => new(_commands, 0, _commandCount);
    public ref readonly DrawCommand this[int index] => ref _commands[index];

    /// <summary>Sorting key stamped on the commands that follow (the renderer sets it per source).</summary>
    public int CurrentSortingLayer, CurrentSortingOrder;

    public void Clear()
    {
        _vertexCount = _indexCount = _commandCount = 0;
        _clipDepth = 0;
        _open = false;
        // Drop references so released textures and destroyed sources can be collected.
        Array.Clear(_commands);
    }

    // ---------------- clipping ----------------

    /// <summary>Clips what follows to a screen rectangle (intersected with any enclosing clip).</summary>
    public void PushClip(Rect screenRect)
    {
        if (_clipDepth > 0) screenRect = Intersect(_clipStack[_clipDepth - 1], screenRect);
        if (_clipDepth == _clipStack.Length) Array.Resize(ref _clipStack, _clipStack.Length * 2);
        _clipStack[_clipDepth++] = screenRect;
    }

    public void PopClip() { if (_clipDepth > 0) _clipDepth--; }

    private static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.xMin, b.xMin); var y0 = MathF.Max(a.yMin, b.yMin);
        var x1 = MathF.Min(a.xMax, b.xMax); var y1 = MathF.Min(a.yMax, b.yMax);
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    // ---------------- commands ----------------

    /// <summary>Starts a command; add quads or triangles, then <see cref="End"/>.</summary>
    public void Begin(Texture texture, Material? material, string? label, object? source, MaterialPropertyBlock? properties = null)
    {
        if (_open) End();
        if (_commandCount == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        ref var c = ref _commands[_commandCount];
        c.texture = texture;
        c.material = material;
        c.properties = properties;
        c.firstIndex = _indexCount;
        c.firstVertex = _vertexCount;
        c.indexCount = 0;
        c.vertexCount = 0;
        c.clipped = _clipDepth > 0;
        c.clipRect = c.clipped ? _clipStack[_clipDepth - 1] : default;
        c.label = label;
        c.source = source;
        c.sortingLayer = CurrentSortingLayer;
        c.sortingOrder = CurrentSortingOrder;
        c.spriteUv = default;
        _minX = _minY = float.MaxValue;
        _maxX = _maxY = float.MinValue;
        _open = true;
    }

    /// <summary>Marks the open command's sprite rectangle (texture coordinates) for effects that sample around it.</summary>
    public void SetSpriteUv(Rect uv)
    {
        if (_open) _commands[_commandCount].spriteUv = uv;
    }

    /// <summary>Closes the command; an empty one is dropped.</summary>
    public void End()
    {
        if (!_open) return;
        _open = false;
        ref var c = ref _commands[_commandCount];
        c.indexCount = _indexCount - c.firstIndex;
        c.vertexCount = _vertexCount - c.firstVertex;
        if (c.indexCount == 0) { c = default; return; }
        var b = Rect.MinMaxRect(_minX, _minY, _maxX, _maxY);
        if (c.clipped) b = Intersect(b, c.clipRect);
        c.bounds = b;
        _commandCount++;
    }

    /// <summary>Adds a quad; corners bottom-left, bottom-right, top-right, top-left.</summary>
    public void AddQuad(in DrawVertex bl, in DrawVertex br, in DrawVertex tr, in DrawVertex tl)
    {
        if (!_open) throw new InvalidOperationException("AddQuad outside Begin/End.");
        EnsureRoom(4, 6);
        var i = _vertexCount;
        _vertices[i] = bl; _vertices[i + 1] = br; _vertices[i + 2] = tr; _vertices[i + 3] = tl;
        Grow(bl); Grow(br); Grow(tr); Grow(tl);
        var k = _indexCount;
        _indices[k] = i; _indices[k + 1] = i + 1; _indices[k + 2] = i + 2;
        _indices[k + 3] = i; _indices[k + 4] = i + 2; _indices[k + 5] = i + 3;
        _vertexCount += 4;
        _indexCount += 6;
    }

    /// <summary>Adds a quad for a rectangle in local units mapped to the screen by a matrix.</summary>
    public void AddQuad(in Affine2D localToScreen, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color32 color)
    {
        var m = localToScreen;
        AddQuad(
            new DrawVertex(m.a * x0 + m.c * y0 + m.tx, m.b * x0 + m.d * y0 + m.ty, u0, v0, color),
            new DrawVertex(m.a * x1 + m.c * y0 + m.tx, m.b * x1 + m.d * y0 + m.ty, u1, v0, color),
            new DrawVertex(m.a * x1 + m.c * y1 + m.tx, m.b * x1 + m.d * y1 + m.ty, u1, v1, color),
            new DrawVertex(m.a * x0 + m.c * y1 + m.tx, m.b * x0 + m.d * y1 + m.ty, u0, v1, color));
    }

    /// <summary>One whole command with one quad: the common sprite case.</summary>
    public void AddSprite(Texture texture, Material? material, in Affine2D localToScreen, Rect local, Rect uv, Color32 color, string? label, object? source)
    {
        Begin(texture, material, label, source);
        AddQuad(localToScreen, local.xMin, local.yMin, local.xMax, local.yMax, uv.xMin, uv.yMin, uv.xMax, uv.yMax, color);
        End();
    }

    private void EnsureRoom(int vertices, int indices)
    {
        if (_vertexCount + vertices > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + vertices));
        if (_indexCount + indices > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + indices));
    }

    private void Grow(in DrawVertex v)
    {
        if (v.x < _minX) _minX = v.x;
        if (v.x > _maxX) _maxX = v.x;
        if (v.y < _minY) _minY = v.y;
        if (v.y > _maxY) _maxY = v.y;
    }

    // ---------------- queries (tests, picking) ----------------

    /// <summary>Commands whose label is exactly this text, in draw order.</summary>
    public List<DrawCommand> FindByLabel(string label)
    {
        var r = new List<DrawCommand>();
        for (var i = 0; i < _commandCount; i++) if (_commands[i].label == label) r.Add(_commands[i]);
        return r;
    }

    /// <summary>The index of the last-drawn command covering a screen point, or -1.</summary>
    public int TopmostAt(Vector2 screenPoint)
    {
        for (var i = _commandCount - 1; i >= 0; i--)
            if (_commands[i].bounds.Contains(screenPoint)) return i;
        return -1;
    }

    public List<string> Labels()
    {
        var r = new List<string>(_commandCount);
        for (var i = 0; i < _commandCount; i++) if (_commands[i].label != null) r.Add(_commands[i].label!);
        return r;
    }
}
