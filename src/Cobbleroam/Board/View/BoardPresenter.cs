using Cobbleroam.Board.Control;
using Cobbleroam.Board.Tmx;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Audio;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Frame;

namespace Cobbleroam.Board.View;

/// <summary>
/// Draws a built map: every cell's <see cref="BoardVisual"/> tree becomes scene objects with sprite renderers,
/// kept in step with the model once per frame (after the board's own update), so the rules only ever change
/// the plain visual records. Carries out the records' requests: fades, effect lifetimes, the level-tile glint,
/// the chips' idle pictures, and the board's sounds.
/// </summary>
public sealed class BoardPresenter : Behaviour
{
    public const float FadeOutSeconds = BoardVisual.DefaultFadeOutSeconds;
    public const string GlowTexture = "_MKGlowTex";
    public const string GlowStrength = "_MKGlowTexStrength";

    private sealed class Entry
    {
        public required BoardVisual Visual;
        public required GameObject Object;
        public required SpriteRenderer[] Renderers;
        public required Color[] BaseColors;
        /// <summary>The template's own scale (board art is drawn at 76 pixels a cell, the board's cells are 62).</summary>
        public Vector3 BaseScale = new(1f, 1f, 1f);
        public int Seen;
        public bool LifetimeScheduled;
        /// <summary>The piece runs its own fade-out and removes itself.</summary>
        public bool OwnFade;
        public ChipAnimationController? Idle;
        /// <summary>The renderers' own layers and orders, given back when a sorting group is taken off.</summary>
        public required (string Layer, int Order)[] BaseSorting;
        public SortingGroup? AppliedGroup;
        public float AppliedParticleSpeed = 1f;
    }

    private readonly Dictionary<BoardVisual, Entry> _entries = new();
    private readonly Dictionary<Cell, GameObject> _cellObjects = new();
    private readonly List<BoardVisual> _gone = new();
    private int _pass;
    private Sprite? _placeholder;
    private bool _soundsHooked;

    public BoardArt? Art { get; set; }
    public Map? Map { get; private set; }
    /// <summary>Whether chips play their idle animations (the player's animation option).</summary>
    public bool ShowAnimations { get; set; } = true;
    /// <summary>
    /// The only cells drawn (columns and rows, inclusive; null: every cell). A battle is fought on its own: the
    /// neighbouring areas would otherwise show around and under the battle screen's panels.
    /// </summary>
    public BoardRect? OnlyCells { get; set; }
    /// <summary>Scene units of one cell (map tile width / 100).</summary>
    public float CellUnits { get; private set; } = MatchConsts.CELL_SIZE.x / 100f;

    /// <summary>Shows a map's cells; any earlier map's objects go.</summary>
    public void Show(Map map)
    {
        Clear();
        Map = map;
        CellUnits = map.TileWidth / 100f;
        Sync();
    }

    public void Clear()
    {
        foreach (var go in _cellObjects.Values) if (go != null) Destroy(go);
        _cellObjects.Clear();
        _entries.Clear();
        Map = null;
    }

    /// <summary>The scene object drawing a visual record, or null when it has none (yet).</summary>
    public GameObject? GetObject(BoardVisual? visual) =>
        visual != null && _entries.TryGetValue(visual, out var e) && e.Object != null ? e.Object : null;

    public GameObject? GetCellObject(Cell cell) => _cellObjects.TryGetValue(cell, out var go) ? go : null;

    /// <summary>The scene object drawn for a piece (none before its first sync).</summary>
    public GameObject? ObjectOf(BoardVisual v) => _entries.TryGetValue(v, out var e) ? e.Object : null;

    /// <summary>World position of a cell's centre (where its chip is drawn at rest).</summary>
    public Vector3 CellCentre(BoardPos pos)
    {
        return transform.TransformPoint(new Vector3(pos.x * CellUnits, -(pos.y + 1) * CellUnits, 0f));
    }

    /// <summary>Centre of the board in scene units, relative to this object.</summary>
    public Vector3 LocalBoardCentre => Map == null ? default : new Vector3((Map.Width - 1) * CellUnits / 2f, -(Map.Height + 1) * CellUnits / 2f, 0f);

    /// <summary>Points the camera at the board's centre and zooms so the board fills it with a margin.</summary>
    public void FitCamera(Camera camera, float margin = 1.1f)
    {
        if (Map == null) return;
        var c = transform.TransformPoint(LocalBoardCentre);
        camera.transform.position = new Vector3(c.x, c.y, camera.transform.position.z);
        var halfH = Map.Height * CellUnits / 2f;
        var halfW = Map.Width * CellUnits / 2f / MathF.Max(camera.aspect, 0.01f);
        camera.orthographicSize = MathF.Max(halfH, halfW) * margin;
    }

    protected override void OnEnable()
    {
        if (!_soundsHooked) { BoardSounds.SoundRequested += PlaySound; BoardSounds.PannedSoundRequested += PlayPanned; _soundsHooked = true; }
    }

    protected override void OnDisable()
    {
        if (_soundsHooked) { BoardSounds.SoundRequested -= PlaySound; BoardSounds.PannedSoundRequested -= PlayPanned; _soundsHooked = false; }
    }

    private static void PlaySound(string name) => MusicManager.playSound(name);

    /// <summary>A sound on its own short-lived source, placed left or right.</summary>
    private void PlayPanned(string name, float pan)
    {
        var clip = MusicManager.HaveSounds() ? MusicManager.getSoundClip(name) : null;
        if (clip == null) return;
        var go = new GameObject("_playPanSounds");
        go.transform.SetParent(transform, false);
        var source = go.AddComponent<AudioSource>();
        source.loop = false;
        source.clip = clip;
        source.panStereo = pan;
        source.volume = GameManager.Player?.SoundVolume ?? 1f;
        source.Play();
        Destroy(go, 1f);
    }

    protected override void LateUpdate()
    {
        if (Map == null) return;
        StepTimers(Time.deltaTime);
        Sync();
    }

    /// <summary>Brings every object in line with its record: new records get objects, gone ones lose them.</summary>
    public void Sync()
    {
        if (Map == null) return;
        _pass++;
        foreach (var cell in Map.AllCells())
        {
            if (!_cellObjects.TryGetValue(cell, out var go) || go == null)
            {
                go = new GameObject(cell.Name);
                go.transform.SetParent(transform, false);
                _cellObjects[cell] = go;
            }
            // The cell record's position is the cell's centre, the point the controller's pointer test and camera
            // use; pieces placed at local zero (chips, floors) are centred on it.
            go.transform.localPosition = cell.LocalPosition;
            var shown = OnlyCells is not { } only || cell.BoardPos.x >= only.xMin && cell.BoardPos.x <= only.xMax
                && cell.BoardPos.y >= only.yMin && cell.BoardPos.y <= only.yMax;
            if (go.activeSelf != shown) go.SetActive(shown);
            // Mirroring is carried as flips down the tree rather than as negative scales: quads drawn with a
            // reversed winding are culled by the window backend.
            var s = cell.LocalScale;
            var sign = new Vector2(s.x < 0f ? -1f : 1f, s.y < 0f ? -1f : 1f);
            go.transform.localScale = s == default ? new Vector3(1f, 1f, 1f) : new Vector3(MathF.Abs(s.x), MathF.Abs(s.y), 1f);
            if (cell.Root.Children != null)
                foreach (var child in cell.Root.Children) SyncVisual(child, go.transform, cell, sign, null, null);
        }
        foreach (var v in _ended) v.Destroy();
        _ended.Clear();
        foreach (var (v, e) in _entries)
            if (e.Seen != _pass || v.Destroyed) _gone.Add(v);
        foreach (var v in _gone) Remove(v);
        _gone.Clear();
        Map.NeedsRedraw = false;
    }

    private readonly List<BoardVisual> _ended = new();

    private void SyncVisual(BoardVisual v, Transform parent, Cell cell, Vector2 parentSign, float? clipTop, SortingGroup? inherited)
    {
        if (v.Destroyed) return;
        if (_entries.TryGetValue(v, out var e) && e.Object == null)
        {
            // The piece ended itself (a one-shot effect whose particles destroy their object when done): its record
            // is finished too. Making it again would replay the effect for ever. (Ended after the pass: the record
            // leaves a list being walked.)
            _ended.Add(v);
            return;
        }
        if (e == null)
        {
            e = Create(v);
            _entries[v] = e;
        }
        e.Seen = _pass;
        var t = e.Object.transform;
        if (t.parent != parent) t.SetParent(parent, false);
        var p = v.LocalPosition;
        t.localPosition = new Vector3(p.x * parentSign.x, p.y * parentSign.y, p.z);
        var ls = v.LocalScale;
        t.localScale = new Vector3(MathF.Abs(ls.x) * e.BaseScale.x, MathF.Abs(ls.y) * e.BaseScale.y, 1f);
        t.localRotationZ = v.LocalRotationZ * parentSign.x * parentSign.y;
        var sign = new Vector2(ls.x < 0f ? -parentSign.x : parentSign.x, ls.y < 0f ? -parentSign.y : parentSign.y);
        var flipX = sign.x < 0f;
        var flipY = sign.y < 0f;
        if (e.Object.activeSelf != v.Active) e.Object.SetActive(v.Active);

        if (v.FadeInSeconds > 0f)
        {
            var seconds = v.FadeInSeconds;
            v.FadeInSeconds = 0f;
            v.Opacity = 0f;
            Tweens.Value(e.Object, 0f, 1f, seconds, a => v.Opacity = a);
        }
        if (v.FadingOut && !e.OwnFade && e.Object.GetComponent<IFadingOutPiece>() is { } fading)
        {
            e.OwnFade = true;
            fading.FadeOut();
        }
        if (v.ParticleSpeed != e.AppliedParticleSpeed)
        {
            e.AppliedParticleSpeed = v.ParticleSpeed;
            foreach (var ps in e.Object.GetComponentsInChildren<Cobbleroam.Engine.Particles.ParticleSystem>(true)) ps.main.simulationSpeed = v.ParticleSpeed;
        }
        if (v.DestroyAfter > 0f && !e.LifetimeScheduled)
        {
            e.LifetimeScheduled = true;
            Tweens.DelayedCall(e.Object, v.DestroyAfter, v.Destroy);
        }
        for (var i = 0; i < e.Renderers.Length; i++)
        {
            var b = e.BaseColors[i];
            var r = e.Renderers[i];
            r.color = new Color(b.r * v.Tint.r, b.g * v.Tint.g, b.b * v.Tint.b, b.a * v.Tint.a * v.Opacity);
            r.flipX = flipX;
            r.flipY = flipY;
        }
        // The limit is in the cell's frame; the renderers take it in world units.
        if (v.ClipTop is { } localTop && _cellObjects.TryGetValue(cell, out var cellObject))
            clipTop = cellObject.transform.localToWorldMatrix.MultiplyPoint(new Vector3(0f, localTop, 0f)).y;
        for (var i = 0; i < e.Renderers.Length; i++) e.Renderers[i].clipTop = clipTop;
        var group = v.SortingGroup ?? inherited;
        if (group != e.AppliedGroup) ApplyGroup(e, group);
        if (ReferenceEquals(v, cell.ChipObject)) SyncIdle(e, cell);
        if (v.Children != null)
            foreach (var child in v.Children) SyncVisual(child, t, cell, sign, clipTop, group);
    }

    private static void ApplyGroup(Entry e, SortingGroup? group)
    {
        e.AppliedGroup = group;
        for (var i = 0; i < e.Renderers.Length; i++)
        {
            var (layer, order) = group is { } g ? (g.Layer, g.Order) : e.BaseSorting[i];
            e.Renderers[i].sortingLayerName = layer;
            e.Renderers[i].sortingOrder = order;
        }
    }

    private Entry Create(BoardVisual v)
    {
        GameObject go;
        if (v.TemplateName != null && Resources.Load<GameObject>(BoardContent.TemplatePath(v.TemplateName)) is { } template)
        {
            go = Instantiate(template);
            go.name = v.Name;
            // The template keeps its own layer; the record adds its order on top and may name another layer.
            foreach (var r in go.GetComponentsInChildren<SpriteRenderer>(true))
            {
                if (v.SortingLayer != "Default") r.sortingLayerName = v.SortingLayer;
                r.sortingOrder += v.SortingOrder;
            }
            // An effect's particles take the record's layer and order as its sprites do (an obstacle's dust draws
            // on the obstacles' layer, above their art).
            foreach (var r in go.GetComponentsInChildren<Cobbleroam.Engine.Particles.ParticleSystemRenderer>(true))
            {
                if (v.SortingLayer != "Default") r.sortingLayerName = v.SortingLayer;
                r.sortingOrder += v.SortingOrder;
            }
        }
        else
        {
            go = new GameObject(v.Name);
            if (v.SpriteName != null || v.TemplateName == null)
            {
                var r = go.AddComponent<SpriteRenderer>();
                r.sprite = SpriteFor(v.SpriteName);
                r.sortingLayerName = v.SortingLayer;
                r.sortingOrder = v.SortingOrder;
            }
        }
        go.layer = v.Layer;
        var renderers = go.GetComponentsInChildren<SpriteRenderer>(true);
        if (v.ShiningMaterial && renderers.Length > 0 && Art != null)
        {
            var m = new Material(Shader.Glow);
            m.SetTexture(GlowTexture, Art.GlowTexture);
            m.SetTextureOffset(GlowTexture, new Vector2(0.5f, 0f));
            m.SetFloat(GlowStrength, 0f);
            renderers[0].sharedMaterial = m;
        }
        return new Entry
        {
            BaseScale = go.transform.localScale,
            Visual = v,
            Object = go,
            Renderers = renderers,
            BaseColors = renderers.Select(r => r.color).ToArray(),
            BaseSorting = renderers.Select(r => (r.sortingLayerName, r.sortingOrder)).ToArray(),
        };
    }

    private Sprite SpriteFor(string? name)
    {
        if (name != null && Art?.GetSprite(name) is { } s) return s;
        return _placeholder ??= Sprite.Create(Texture2D.whiteTexture, 1f, MatchPrefabsCache.PlaceholderSprite);
    }

    private void Remove(BoardVisual v)
    {
        var e = _entries[v];
        _entries.Remove(v);
        if (e.Object == null) return;
        if (e.OwnFade && e.Object.activeInHierarchy)
        {
            // It finishes its fade where it is, off the cell, and goes by itself.
            e.Object.transform.SetParent(transform, true);
            return;
        }
        Tweens.KillTweensOf(e.Object);
        if (v.FadingOut && e.Object.activeInHierarchy)
        {
            // Cleared tiles fade out where they were; the object leaves the cell so a new piece can take its place.
            var go = e.Object;
            var renderers = e.Renderers;
            var start = renderers.Select(r => r.color).ToArray();
            go.transform.SetParent(transform, true);
            Tweens.Value(go, 1f, 0f, v.FadeOutSeconds, a =>
            {
                for (var i = 0; i < renderers.Length; i++)
                    renderers[i].color = new Color(start[i].r, start[i].g, start[i].b, start[i].a * a);
            }).OnComplete(() => Destroy(go));
        }
        else Destroy(e.Object);
    }

    // ---- timers of the cells' own pieces ----

    private void StepTimers(float dt)
    {
        foreach (var cell in Map!.AllCells())
        {
            if (cell.Shining is { } shine)
            {
                var tile = GetObject(cell.TileObject);
                var mat = tile != null && _entries.TryGetValue(cell.TileObject!, out var e) && e.Renderers.Length > 0
                    ? e.Renderers[0].sharedMaterial : null;
                shine.HasMaterial = mat != null;
                shine.Update(dt);
                if (mat == null) continue;
                if (mat.GetTextureOffset(GlowTexture).x != shine.GlowOffsetX)
                    mat.SetTextureOffset(GlowTexture, new Vector2(shine.GlowOffsetX, 0f));
                // Between glints the band is off the tile: a zero strength lets the tile draw as a plain sprite.
                var strength = shine.IsGlinting ? 1f : 0f;
                if (mat.GetFloat(GlowStrength) != strength) mat.SetFloat(GlowStrength, strength);
            }
        }
        foreach (var e in _entries.Values) e.Idle?.Update(dt);
    }

    private void SyncIdle(Entry e, Cell cell)
    {
        if (e.Idle == null)
        {
            e.Idle = cell.ChipType switch
            {
                ChipType.WhiteOwl => new OwlEyesBlinker(),
                ChipType.Crow => new CrowHeadChanger(),
                _ => null,
            };
            e.Idle?.Start(ShowAnimations);
        }
        if (e.Idle == null) return;
        cell.ChipAnimation = e.Idle;
        e.Idle.ObjectActive = e.Object.activeInHierarchy;
        // Templates that carry the extra pictures name them; plain chip art simply has none.
        switch (e.Idle)
        {
            case OwlEyesBlinker owl:
                SetChildActive(e.Object, "EyesClosed", owl.EyesClosed);
                break;
            case CrowHeadChanger crow:
                SetChildActive(e.Object, "Head1", crow.Head1Shown);
                SetChildActive(e.Object, "Head2", !crow.Head1Shown);
                break;
        }
    }

    private static void SetChildActive(GameObject go, string child, bool active)
    {
        var t = go.transform.Find(child);
        if (t != null && t.gameObject.activeSelf != active) t.gameObject.SetActive(active);
    }

    protected override void OnDestroy()
    {
        if (_soundsHooked) { BoardSounds.SoundRequested -= PlaySound; BoardSounds.PannedSoundRequested -= PlayPanned; _soundsHooked = false; }
    }
}
