namespace Cobbleroam.Engine.Rendering;

public enum RenderSpace
{
    /// <summary>World units, drawn by every camera whose culling mask holds the source's layer.</summary>
    World,
    /// <summary>Screen pixels, drawn in one camera's pass, sorted among that camera's world sources.</summary>
    ScreenSpaceCamera,
    /// <summary>Screen pixels, drawn after every camera, over everything.</summary>
    ScreenSpaceOverlay,
}

/// <summary>
/// Something the renderer draws: world renderers (sprites, particles, lines) and canvases. Register it with
/// <see cref="RenderSystem.Register"/> while it is enabled. Each frame the renderer walks the cameras by depth;
/// per camera it draws its world sources and its screen-space-camera sources sorted by (sorting layer value,
/// sorting order, registration order); then the overlay sources in the same order onto the screen.
/// </summary>
public interface IRenderSource
{
    RenderSpace renderSpace { get; }

    /// <summary>For <see cref="RenderSpace.ScreenSpaceCamera"/>: the camera; null draws as an overlay.</summary>
    Camera? renderCamera { get; }

    /// <summary>Draw position of the sorting layer (<see cref="SortingLayer.GetLayerValueFromID"/>).</summary>
    int sortingLayerValue { get; }
    int sortingOrder { get; }

    /// <summary>The object layer tested against a camera's culling mask (world sources).</summary>
    int cullingLayer { get; }

    /// <summary>False skips it this frame (inactive, disabled, nothing to draw).</summary>
    bool isRenderable { get; }

    /// <summary>World bounds for culling; false when unknown (never culled).</summary>
    bool TryGetWorldBounds(out Rect bounds);

    /// <summary>Adds this source's commands to <see cref="RenderContext.list"/>.</summary>
    void Render(RenderContext context);
}

/// <summary>What a source is drawing into right now.</summary>
public sealed class RenderContext
{
    public RenderPass pass { get; internal set; } = null!;
    public DrawList list => pass.list;
    /// <summary>World units to pass pixels.</summary>
    public Affine2D worldToPixels => pass.worldToPixels;
    public int width => pass.width;
    public int height => pass.height;

    /// <summary>Maps a world transform to pass pixels.</summary>
    public Affine2D LocalToPixels(in Affine2D localToWorld) => pass.worldToPixels * localToWorld;
}
