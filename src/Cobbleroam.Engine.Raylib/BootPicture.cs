using Cobbleroam.Engine.Rendering;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using NVec2 = System.Numerics.Vector2;

namespace Cobbleroam.Engine.Raylib;

/// <summary>
/// The picture a window shows from the moment it opens until the first scene draws: the start screen's night-blue
/// backdrop with a ring of cobblestones, one lit stone running round it so the player sees the game working.
/// Drawn from shapes alone: nothing has to be loaded for it.
/// </summary>
internal static class BootPicture
{
    // The first scene's camera backdrop, so the switch to it shows no jump.
    internal static readonly RlColor Backdrop = new(0x23, 0x30, 0x4F, 255);
    private const int Stones = 8;
    private const double Turn = 1.2; // seconds for the lit stone to go round once

    public static void Draw(int width, int height, double seconds)
    {
        Rl.ClearBackground(Backdrop);
        var unit = MathF.Min(width, height) / 1080f;
        var centre = new NVec2(width / 2f, height / 2f);
        var ring = 70f * unit;
        var lit = seconds / Turn * Stones;
        for (var i = 0; i < Stones; i++)
        {
            var angle = MathF.Tau * i / Stones - MathF.PI / 2f;
            var at = centre + new NVec2(MathF.Cos(angle), MathF.Sin(angle)) * ring;
            // Stones behind the lit one fade back to grey, leaving a short trail.
            var behind = (float)((lit - i) % Stones + Stones) % Stones;
            var glow = MathF.Max(0f, 1f - behind / 3f);
            var radius = (13f + 5f * glow) * unit;
            Rl.DrawCircleV(at + new NVec2(0, 2f * unit), radius, new RlColor(0x12, 0x18, 0x2A, 255));
            Rl.DrawCircleV(at, radius, Mix(new RlColor(0x8E, 0x86, 0x78, 255), new RlColor(0xF2, 0xD0, 0x7A, 255), glow));
            Rl.DrawCircleV(at - new NVec2(radius * 0.3f, radius * 0.3f), radius * 0.35f, Mix(new RlColor(0xB5, 0xAE, 0xA2, 255), new RlColor(0xFF, 0xF1, 0xC4, 255), glow));
        }
    }

    /// <summary>The square the ring and its stones' shadows fill, in pixels (the same from either corner: it is centred).</summary>
    public static PixelRect RingArea(int width, int height)
    {
        var unit = MathF.Min(width, height) / 1080f;
        var half = (int)MathF.Ceiling((70f + 18f + 2f) * unit) + 2;
        return new PixelRect(width / 2 - half, height / 2 - half, 2 * half, 2 * half);
    }

    private static RlColor Mix(RlColor a, RlColor b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)255);
}
