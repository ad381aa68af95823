using Cobbleroam.Engine;

namespace Cobbleroam.Board;

/// <summary>
/// What one drawn piece of the board shows: a map tile sprite or a copy of a named template, with its draw layer,
/// order and placement relative to its cell. The board keeps these as plain data; the level's presentation turns
/// them into sprites.
/// </summary>
public sealed class BoardVisual
{
    public BoardVisual(string name) { Name = name; }

    public string Name { get; set; }
    /// <summary>Template copied from the board template cache ("Chip_3_1", "BaseTileLight_1_2"), when it is one.</summary>
    public string? TemplateName { get; set; }
    /// <summary>Atlas and sprite of a map tile.</summary>
    public string? AtlasName { get; set; }
    public string? SpriteName { get; set; }
    /// <summary>Texture whose tileset material draws this tile.</summary>
    public string? MaterialTexture { get; set; }
    /// <summary>The tile has its own copy of the map's shining material (level tiles).</summary>
    public bool ShiningMaterial { get; set; }
    public string SortingLayer { get; set; } = "Default";
    public int SortingOrder { get; set; }
    /// <summary>
    /// Draw layer and order that this piece and its children take over their own while set (a tutorial lifts cells
    /// above its fader this way); null gives them back their own.
    /// </summary>
    public SortingGroup? SortingGroup { get; set; }
    /// <summary>Draw layer of the object (the level overview map draws the super-map layer).</summary>
    public int Layer { get; set; }
    public Vector3 LocalPosition { get; set; }
    public Vector3 LocalScale { get; set; } = new(1f, 1f, 1f);
    public float LocalRotationZ { get; set; }
    public bool Active { get; set; } = true;
    public float Opacity { get; set; } = 1f;
    /// <summary>How fast the particle effects of this piece run (1: their own pace).</summary>
    public float ParticleSpeed { get; set; } = 1f;
    /// <summary>
    /// Height above the cell's centre (scene units, the cell's frame) past which this piece and its children are not
    /// drawn; null: no limit. A new chip falling in appears from behind the top edge of its column.
    /// </summary>
    public float? ClipTop { get; set; }
    public Color Tint { get; set; } = Color.white;
    /// <summary>Asked to fade in from transparent over this many seconds (0: no fade).</summary>
    public float FadeInSeconds { get; set; }
    /// <summary>Asked to fade to transparent and go (cleared tiles), over <see cref="FadeOutSeconds"/>.</summary>
    public bool FadingOut { get; set; }
    public const float DefaultFadeOutSeconds = 0.3f;
    public float FadeOutSeconds { get; set; } = DefaultFadeOutSeconds;
    public bool Destroyed { get; private set; }
    /// <summary>Seconds after which a placed effect goes by itself; 0 for none.</summary>
    public float DestroyAfter { get; set; }
    /// <summary>The blocker kind recorded on a blocker object when it was applied.</summary>
    public TileType? BlockerType { get; set; }
    public BoardVisual? Parent { get; private set; }
    public List<BoardVisual>? Children { get; private set; }

    public void AddChild(BoardVisual child)
    {
        child.Parent?.Children?.Remove(child);
        child.Parent = this;
        (Children ??= new List<BoardVisual>()).Add(child);
    }

    public void Destroy()
    {
        if (Destroyed) return;
        Destroyed = true;
        Parent?.Children?.Remove(this);
        Parent = null;
    }

    public override string ToString() => Name + (TemplateName != null ? " <" + TemplateName + ">" : SpriteName != null ? " [" + SpriteName + "]" : "");
}

/// <summary>Sounds the board asks for; the audio side subscribes.</summary>
public static class BoardSounds
{
    [KeptOverWorldReset("the board's presenter hooks it once for the program")]
    public static event Action<string>? SoundRequested;
    /// <summary>A sound placed left or right of the centre: pan -1 left .. +1 right.</summary>
    [KeptOverWorldReset("the board's presenter hooks it once for the program")]
    public static event Action<string, float>? PannedSoundRequested;
    public static void Play(string name) => SoundRequested?.Invoke(name);

    public static void Play(string name, float pan)
    {
        if (PannedSoundRequested != null) PannedSoundRequested(name, pan);
        else SoundRequested?.Invoke(name);
    }
}

/// <summary>A draw layer and order for a piece and everything under it.</summary>
public readonly record struct SortingGroup(string Layer, int Order);
