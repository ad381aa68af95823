using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Board.Control;

/// <summary>
/// Shows the board: every drawn piece of every cell (chips, floors, tiles, blockers, effects) becomes a sprite
/// renderer under this object, placed, scaled, tinted and sorted as its piece says, and follows it every frame. Pieces
/// whose art is missing are logged once by name and drawn as nothing.
/// </summary>
public sealed class BoardPresenter : Behaviour
{
    public const string ArtFolder = "art/match3/board/";

    public MatchManager? Manager;
    /// <summary>Finds the sprite of a template or sprite name; by default the packaged board art.</summary>
    public Func<string, Sprite?>? SpriteResolver;

    private readonly Dictionary<BoardVisual, (GameObject go, SpriteRenderer sr)> _shown = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<BoardVisual> _seen = new(ReferenceEqualityComparer.Instance);
    private readonly List<BoardVisual> _gone = new();
    private readonly Dictionary<string, Sprite?> _sprites = new();
    private readonly HashSet<string> ReportedMissing = new();

    public int ShownCount => _shown.Count;

    private Sprite? Resolve(string name)
    {
        if (_sprites.TryGetValue(name, out var s)) return s;
        s = SpriteResolver != null ? SpriteResolver(name) : Resources.Load<Sprite>(ArtFolder + name);
        _sprites[name] = s;
        if (s == null && ReportedMissing.Add(name)) Debug.LogWarning("Board art \"" + name + "\" is missing; it is not drawn");
        return s;
    }

    protected override void LateUpdate()
    {
        var board = Manager?.GetBoard();
        if (board?.MapData == null) return;
        Sync(board);
    }

    /// <summary>Brings the sprites in line with the board's pieces.</summary>
    public void Sync(MatchBoard board)
    {
        _seen.Clear();
        var map = board.MapData!;
        foreach (var cell in map.AllCells())
        {
            var root = cell.Root;
            if (root.Children == null || root.Children.Count == 0) continue;
            Show(root, transform, true);
        }
        _gone.Clear();
        foreach (var kv in _shown)
            if (!_seen.Contains(kv.Key)) _gone.Add(kv.Key);
        foreach (var v in _gone)
        {
            Destroy(_shown[v].go);
            _shown.Remove(v);
        }
    }

    private void Show(BoardVisual v, Transform parent, bool activeAbove)
    {
        if (v.Destroyed) return;
        _seen.Add(v);
        if (!_shown.TryGetValue(v, out var entry))
        {
            var go = new GameObject(v.Name);
            go.transform.SetParent(parent, false);
            var sr = go.AddComponent<SpriteRenderer>();
            entry = (go, sr);
            _shown[v] = entry;
        }
        var t = entry.go.transform;
        if (t.parent != parent) t.SetParent(parent, false);
        t.localPosition = v.LocalPosition;
        t.localScale = v.LocalScale;
        t.localRotationZ = v.LocalRotationZ;
        var active = activeAbove && v.Active;
        var name = v.TemplateName ?? v.SpriteName;
        entry.sr.sprite = name == null ? null : Resolve(name);
        var c = v.Tint;
        entry.sr.color = new Color(c.r, c.g, c.b, c.a * v.Opacity);
        entry.sr.sortingLayerName = v.SortingLayer;
        entry.sr.sortingOrder = v.SortingOrder;
        entry.sr.enabled = active;
        if (v.Children == null) return;
        // The list may change while pieces are shown (nothing here changes it, but stay safe on a copy-free walk).
        for (var i = 0; i < v.Children.Count; i++) Show(v.Children[i], t, active);
    }
}
