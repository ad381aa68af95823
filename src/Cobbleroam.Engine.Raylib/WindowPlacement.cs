namespace Cobbleroam.Engine.Raylib;

/// <summary>Where a desktop window opens: the whole window, frame and title bar included, inside the work area.</summary>
public static class WindowPlacement
{
    /// <summary>
    /// The inner rectangle (screen pixels, top-left origin) for a window of the wanted size: that size when it fits
    /// with its frame inside the work area, otherwise the largest one of the same shape that does; centred in the
    /// work area. An empty rectangle when nothing fits.
    /// </summary>
    public static (int X, int Y, int Width, int Height) Fit(int width, int height, int areaX, int areaY, int areaWidth, int areaHeight,
        int frameLeft, int frameTop, int frameRight, int frameBottom)
    {
        var freeW = areaWidth - frameLeft - frameRight;
        var freeH = areaHeight - frameTop - frameBottom;
        if (width <= 0 || height <= 0 || freeW <= 0 || freeH <= 0) return (0, 0, 0, 0);
        int w = width, h = height;
        if (w > freeW || h > freeH)
        {
            // Whole pixels, worked out in integers so the shape is the design's to the pixel.
            if ((long)freeW * height <= (long)freeH * width) { w = freeW; h = (int)((long)freeW * height / width); }
            else { h = freeH; w = (int)((long)freeH * width / height); }
            if (w <= 0 || h <= 0) return (0, 0, 0, 0);
        }
        return (areaX + frameLeft + (freeW - w) / 2, areaY + frameTop + (freeH - h) / 2, w, h);
    }

    /// <summary>True when the window with its frame lies wholly inside the work area.</summary>
    public static bool Inside((int X, int Y, int Width, int Height) window, int areaX, int areaY, int areaWidth, int areaHeight,
        int frameLeft, int frameTop, int frameRight, int frameBottom) =>
        window.X - frameLeft >= areaX && window.Y - frameTop >= areaY &&
        window.X + window.Width + frameRight <= areaX + areaWidth && window.Y + window.Height + frameBottom <= areaY + areaHeight;

    /// <summary>
    /// Where the game's picture stands in a window of any shape (top-left origin): the largest rectangle of the
    /// design's shape that fits, centred, the rest left black. A window of the design's shape (to a hundredth) is filled.
    /// </summary>
    public static (int X, int Y, int Width, int Height) Letterbox(int windowWidth, int windowHeight, int designWidth, int designHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || designWidth <= 0 || designHeight <= 0) return (0, 0, Math.Max(1, windowWidth), Math.Max(1, windowHeight));
        int w = windowWidth, h = windowHeight;
        // A shape within a hundredth of the design's (1366 x 768 for 16:9) is the design's: the game fills it.
        if (Math.Abs((long)windowWidth * designHeight - (long)windowHeight * designWidth) * 100 <= (long)windowHeight * designWidth) return (0, 0, w, h);
        // Integers, so a window of the design's shape keeps its own size to the pixel.
        if ((long)windowWidth * designHeight > (long)windowHeight * designWidth) w = (int)((long)windowHeight * designWidth / designHeight);
        else h = (int)((long)windowWidth * designHeight / designWidth);
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        return ((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }
}
