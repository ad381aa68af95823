using Cobbleroam.Engine.Rendering;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;
using NVec2 = System.Numerics.Vector2;

namespace Cobbleroam.Engine.Raylib;

/// <summary>
/// The window's back buffer: opening it for drawing, copying a picture into it, and handing a finished frame to
/// the driver. The buffers are swapped at the start of the next frame's drawing, so a software renderer fills
/// this frame on its threads while the game works out the next one.
/// </summary>
internal sealed class WindowPresenter
{
    private bool _swapPending;
    private static bool _noFlush;
    private readonly List<PixelRect> _only = new();
    private readonly List<PixelRect> _copies = new();
    private bool _partial;
    private SubBufferCopy? _copy;
    private bool _copyLooked;

    public static void BeginWindow() => Rl.BeginDrawing();

    /// <summary>Copies a picture into the window, of its own shape and centred (black bars where the shapes differ).</summary>
    public static void CopyToWindow(RlTexture t, int windowWidth, int windowHeight)
    {
        var box = WindowPlacement.Letterbox(windowWidth, windowHeight, Math.Max(1, t.Width), Math.Max(1, t.Height));
        Rl.DrawTexturePro(t, new Raylib_cs.Rectangle(0, 0, t.Width, -t.Height),
            new Raylib_cs.Rectangle(box.X, box.Y, box.Width, box.Height), NVec2.Zero, 0f, RlColor.White);
    }

    // Drawing into a target inside BeginDrawing leaves the window's projection behind: put it back.
    public static void RestoreWindowTarget()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Rl.GetRenderWidth(), Rl.GetRenderHeight());
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixProjection(Raylib_cs.Raymath.MatrixOrtho(0, Rl.GetScreenWidth(), Rl.GetScreenHeight(), 0, 0, 1));
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>
    /// Hands the drawing to the driver; the swap waits for <see cref="ShowPendingFrame"/>. With
    /// <paramref name="changed"/> only those areas were drawn, and where the platform can show part of the back
    /// buffer only they are sent to the screen (an empty list sends nothing).
    /// </summary>
    public void Submit(IReadOnlyList<PixelRect>? changed = null)
    {
        Rlgl.DrawRenderBatchActive();
        Flush();
        _swapPending = true;
        _partial = changed != null;
        _only.Clear();
        if (changed != null) _only.AddRange(changed);
    }

    /// <summary>Shows the frame handed over by the last <see cref="Submit"/>, if it is still waiting.</summary>
    public void ShowPendingFrame()
    {
        if (!_swapPending) return;
        _swapPending = false;
        if (_partial && CopyOfPart() is { } copy)
        {
            // The back buffer stays as it is: the next frame again starts from this one.
            CopyAreas.Merge(_only, _copies);
            foreach (var r in _copies) { copy.Copy(r); Copies++; }
            return;
        }
        Rl.SwapScreenBuffer();
    }

    /// <summary>Copies of part of the back buffer sent to the window so far.</summary>
    public long Copies { get; private set; }

    private SubBufferCopy? CopyOfPart()
    {
        if (!_copyLooked)
        {
            _copyLooked = true;
            _copy = SubBufferCopy.TryCreate();
        }
        return _copy;
    }

    /// <summary>GLX's copy of part of the back buffer to the window (an extension Mesa offers), when there is one.</summary>
    private sealed class SubBufferCopy
    {
        private delegate void CopySubBuffer(IntPtr display, IntPtr drawable, int x, int y, int width, int height);

        private readonly CopySubBuffer _copy;
        private readonly IntPtr _display;

        private SubBufferCopy(CopySubBuffer copy, IntPtr display) { _copy = copy; _display = display; }

        public static SubBufferCopy? TryCreate()
        {
            if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("COBBLEROAM_WHOLE_SWAPS") == "1") return null;
            try
            {
                var display = NativeGlx.glXGetCurrentDisplay();
                if (display == IntPtr.Zero) return null;
                var extensions = System.Runtime.InteropServices.Marshal.PtrToStringAnsi(NativeGlx.glXQueryExtensionsString(display, 0)) ?? "";
                if (!extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return null;
                var proc = NativeGlx.glXGetProcAddressARB("glXCopySubBufferMESA");
                return proc == IntPtr.Zero ? null
                    : new SubBufferCopy(System.Runtime.InteropServices.Marshal.GetDelegateForFunctionPointer<CopySubBuffer>(proc), display);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return null;
            }
        }

        // GLX counts from the bottom-left corner, as the areas do.
        public void Copy(PixelRect r) => _copy(_display, NativeGlx.glXGetCurrentDrawable(), r.x, r.y, r.width, r.height);
    }

    private static class NativeGlx
    {
        [System.Runtime.InteropServices.DllImport("libGL.so.1")]
        public static extern IntPtr glXGetCurrentDisplay();

        [System.Runtime.InteropServices.DllImport("libGL.so.1")]
        public static extern IntPtr glXGetCurrentDrawable();

        [System.Runtime.InteropServices.DllImport("libGL.so.1")]
        public static extern IntPtr glXQueryExtensionsString(IntPtr display, int screen);

        [System.Runtime.InteropServices.DllImport("libGL.so.1", CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
        public static extern IntPtr glXGetProcAddressARB(string name);
    }

    // Starts the driver on the queued drawing without waiting for it; without it the work would wait for the swap.
    private static void Flush()
    {
        if (_noFlush) return;
        try { NativeGl.glFlush(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noFlush = true;
        }
    }

    /// <summary>
    /// Whether the back buffer still holds the last frame after a swap (a copying swap), found by showing the
    /// picture <paramref name="draw"/> makes twice, with a small mark of two barely different colours in the middle,
    /// and reading the mark back after each swap. Without it every frame must be drawn whole.
    /// </summary>
    public static unsafe bool BackBufferKeepsPixels(Action draw)
    {
        try
        {
            var first = new RlColor(0x23, 0x30, 0x4E, 255);
            var second = new RlColor(0x23, 0x30, 0x50, 255);
            return SwapAndRead(first) == Pack(first) && SwapAndRead(second) == Pack(second);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }

        uint SwapAndRead(RlColor mark)
        {
            int w = Rl.GetScreenWidth(), h = Rl.GetScreenHeight();
            Rl.BeginDrawing();
            draw();
            Rl.DrawRectangle(w / 2 - 2, h / 2 - 2, 5, 5, mark);
            Rlgl.DrawRenderBatchActive();
            Rl.SwapScreenBuffer();
            uint pixel = 0;
            // GL rows count from the bottom.
            NativeGl.glReadPixels(w / 2, h - 1 - h / 2, 1, 1, GlRgba, GlUnsignedByte, &pixel);
            return pixel | 0xFF000000u;
        }

        static uint Pack(RlColor c) => c.R | (uint)c.G << 8 | (uint)c.B << 16 | 0xFF000000u;
    }

    private const uint GlRgba = 0x1908, GlUnsignedByte = 0x1401;

    private static unsafe class NativeGl
    {
        [System.Runtime.InteropServices.DllImport("libGL.so.1")]
        public static extern void glFlush();

        [System.Runtime.InteropServices.DllImport("libGL.so.1")]
        public static extern void glReadPixels(int x, int y, int width, int height, uint format, uint type, void* pixels);
    }
}
