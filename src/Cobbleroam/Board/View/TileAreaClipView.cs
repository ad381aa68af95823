/*
 * Start makes a material for this object alone and hands the clip object the sprite's place in its
 * texture, and Write copies the resulting window into the shader. After that, Update advances the
 * clip by the frame time and writes again, so a call to ShowAll becomes visible through the
 * following updates. Without a sprite no material is made, and Update and Write do nothing.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Frame;

namespace Cobbleroam.Board.View;

/// <summary>
/// Draws only the middle of its object's oversized tile sprite through the clip material, with the rock's top
/// border over it; <see cref="ShowAll"/> opens the window to the whole sprite.
/// </summary>
public sealed class TileAreaClipView : Behaviour
{
    public const string TopBorderSprite = "art/match3/board/top_item_in_rock";

    private readonly TileAreaClip _clip = new();
    private Material? _mat;

    protected override void Start()
    {
        var renderer = GetComponent<SpriteRenderer>();
        var top = new GameObject("topBorder");
        top.transform.SetParent(transform, false);
        var topRenderer = top.AddComponent<SpriteRenderer>();
        topRenderer.sortingLayerName = Consts.SORTING_BLOCKERS;
        topRenderer.sortingOrder = 1;
        topRenderer.sprite = Resources.Load<Sprite>(TopBorderSprite);

        // The border above is added even when there is no sprite; only the clipping is skipped.
        if (renderer?.sprite is not { } sprite) return;
        _mat = new Material(Shader.ClipArea);
        renderer.sharedMaterial = _mat;
        var r = sprite.rect;
        _clip.SetBounds(sprite.texture.width, sprite.texture.height, r.x, r.y, r.width, r.height);
        Write();
    }

    public void ShowAll() => _clip.ShowAll();

    protected override void Update()
    {
        if (_mat == null) return;
        _clip.Update(Time.deltaTime);
        Write();
    }

    private void Write()
    {
        if (_mat == null) return;
        // Nothing is sent while the window stands still; one changed edge rewrites all four.
        if (_mat.GetFloat("_MinX") == _clip.MinX && _mat.GetFloat("_MaxX") == _clip.MaxX
            && _mat.GetFloat("_MinY") == _clip.MinY && _mat.GetFloat("_MaxY") == _clip.MaxY) return;
        _mat.SetFloat("_MinX", _clip.MinX);
        _mat.SetFloat("_MaxX", _clip.MaxX);
        _mat.SetFloat("_MinY", _clip.MinY);
        _mat.SetFloat("_MaxY", _clip.MaxY);
    }
}
