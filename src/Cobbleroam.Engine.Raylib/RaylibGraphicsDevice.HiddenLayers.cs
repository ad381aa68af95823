using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Engine.Raylib;

public sealed partial class RaylibGraphicsDevice
{
    // ---------------- what an opaque cover hides ----------------

    // A pass may cover the whole screen again above its backdrop: a level's start hides its board under an opaque
    // copy of the backdrop for its first second, while the camera glides in. Nothing drawn before such a cover
    // shows, so a frame (whole or in an area) starts at the cover: no clear, no backdrop, no board under it. The
    // cover is drawn blended all the same, which over any pixels gives its own colours.

    /// <summary>Leave out what the first screen pass draws under a later opaque command over the whole screen.</summary>
    public bool SkipHiddenUnderCover { get; set; } = true;

    /// <summary>How many of the last frame's first commands lay under an opaque cover and were not drawn (0 when none).</summary>
    public int LastHiddenCommands { get; private set; }

    /// <summary>
    /// The index of the first screen pass's last command after its first that covers the whole screen opaquely,
    /// or 0 for none (and while a reference picture is drawn plainly or the window's size settles).
    /// </summary>
    private int HiddenUnderCover(RenderFrame frame)
    {
        if (!SkipHiddenUnderCover || _plainFills || _sizeUnsettled) return 0;
        for (var p = 0; p < frame.passCount; p++)
        {
            var pass = frame[p];
            if (pass.target != null) continue;
            var list = pass.list;
            for (var k = list.CommandCount - 1; k > 0; k--)
            {
                var b = list[k].bounds;
                if (b.xMin > 0f || b.yMin > 0f || b.xMax < Width || b.yMax < Height) continue;
                if (!_batcher.StartsWithOpaqueCover(list, Width, Height, k)) continue;
                LastHiddenCommands = k;
                return k;
            }
            return 0;
        }
        return 0;
    }

    /// <summary>Draws the first screen pass from its cover on: its clear and what lies under the cover are left out.</summary>
    private void DrawFromCover(RenderPass pass, int cover)
    {
        LastFrameCovered = true;
        _batcher.Draw(pass.list, Height, cover);
        _batcher.EndClip();
    }
}
