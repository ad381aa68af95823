namespace Cobbleroam.Engine.Content.Art;

public sealed record AtlasPackOptions
{
    /// <summary>Largest page side. Pages are packed as squares up to this, then trimmed to what they hold.</summary>
    public int MaxPageSize { get; init; } = 2048;
    /// <summary>Smallest page side tried first.</summary>
    public int MinPageSize { get; init; } = 128;
    /// <summary>Empty pixels between neighbouring sprites, on top of the extruded edge.</summary>
    public int Padding { get; init; } = 2;
    /// <summary>How many times each sprite's outer row of pixels is repeated outward, against bleeding.</summary>
    public int Extrude { get; init; } = 1;
}

/// <summary>One picture to pack.</summary>
public sealed record PackInput(string Name, PixelBuffer Pixels, SpriteMeta Meta);

/// <summary>
/// Packs pictures into square pages with a skyline packer, tallest first. Each sprite sits in a cell of its size
/// plus extrusion on every side plus padding; the extruded ring copies the sprite's edge pixels so that filtered
/// sampling at the edge never reads a neighbour.
/// </summary>
public static class AtlasPacker
{
    public static Atlas Pack(string name, IReadOnlyList<PackInput> inputs, AtlasPackOptions? options = null)
    {
        options ??= new AtlasPackOptions();
        if (options.Extrude < 0 || options.Padding < 0) throw new ArgumentException("negative padding or extrusion");
        var margin = options.Extrude + options.Padding;
        var order = Enumerable.Range(0, inputs.Count)
            .OrderByDescending(i => inputs[i].Pixels.Height).ThenByDescending(i => inputs[i].Pixels.Width)
            .ThenBy(i => inputs[i].Name, StringComparer.Ordinal).ToArray();
        foreach (var i in order)
        {
            var p = inputs[i].Pixels;
            if (p.Width + 2 * margin > options.MaxPageSize || p.Height + 2 * margin > options.MaxPageSize)
                throw new ArgumentException("sprite '" + inputs[i].Name + "' (" + p.Width + "x" + p.Height + ") does not fit a " + options.MaxPageSize + " page");
        }

        var placements = new (int page, int x, int y)[inputs.Count];
        var pageSizes = new List<int>();
        var remaining = order.ToList();
        while (remaining.Count > 0)
        {
            // Smallest page that holds everything left, else a full-size page holding what fits.
            var size = options.MinPageSize;
            List<int> placed;
            Dictionary<int, (int x, int y)> spots;
            while (true)
            {
                (placed, spots) = PackPage(inputs, remaining, size, margin);
                if (placed.Count == remaining.Count || size >= options.MaxPageSize) break;
                size *= 2;
            }
            var pageIndex = pageSizes.Count;
            pageSizes.Add(size);
            foreach (var i in placed) placements[i] = (pageIndex, spots[i].x, spots[i].y);
            var done = new HashSet<int>(placed);
            remaining = remaining.Where(i => !done.Contains(i)).ToList();
        }

        // A page only as large as what it holds (rounded up to 4 px), so a half-empty page costs little memory.
        var used = pageSizes.Select(_ => (w: 0, h: 0)).ToArray();
        for (var i = 0; i < inputs.Count; i++)
        {
            var (page, cx, cy) = placements[i];
            used[page] = (Math.Max(used[page].w, cx + inputs[i].Pixels.Width + 2 * margin),
                Math.Max(used[page].h, cy + inputs[i].Pixels.Height + 2 * margin));
        }
        var pages = pageSizes.Select((s, p) => new PixelBuffer(Math.Min(s, RoundUp4(used[p].w)), Math.Min(s, RoundUp4(used[p].h)))).ToList();
        var sprites = new List<AtlasSprite>(inputs.Count);
        for (var i = 0; i < inputs.Count; i++)
        {
            var (page, cx, cy) = placements[i];
            var input = inputs[i];
            var x = cx + margin;
            var y = cy + margin;
            Blit(pages[page], input.Pixels, x, y, options.Extrude);
            sprites.Add(new AtlasSprite(input.Name, page, x, y, input.Pixels.Width, input.Pixels.Height, input.Meta));
        }
        return new Atlas(name, pages, sprites);
    }

    private static int RoundUp4(int v) => (v + 3) & ~3;

    // Skyline bottom-left: the skyline is a list of segments (x, width, top y); a cell goes where its top ends lowest.
    private static (List<int> placed, Dictionary<int, (int x, int y)> spots) PackPage(
        IReadOnlyList<PackInput> inputs, List<int> order, int size, int margin)
    {
        var skyline = new List<(int x, int w, int y)> { (0, size, 0) };
        var placed = new List<int>();
        var spots = new Dictionary<int, (int, int)>();
        foreach (var i in order)
        {
            var cw = inputs[i].Pixels.Width + 2 * margin;
            var ch = inputs[i].Pixels.Height + 2 * margin;
            int bestY = int.MaxValue, bestX = 0, bestSeg = -1, bestWaste = int.MaxValue;
            for (var s = 0; s < skyline.Count; s++)
            {
                var x = skyline[s].x;
                if (x + cw > size) break;
                int y = 0, spanned = 0, j = s;
                while (spanned < cw)
                {
                    y = Math.Max(y, skyline[j].y);
                    spanned += skyline[j].w;
                    j++;
                }
                if (y + ch > size) continue;
                var waste = 0;
                spanned = 0;
                for (var k = s; spanned < cw; k++) { var part = Math.Min(skyline[k].w, cw - spanned); waste += part * (y - skyline[k].y); spanned += skyline[k].w; }
                if (y < bestY || (y == bestY && waste < bestWaste)) { bestY = y; bestX = x; bestSeg = s; bestWaste = waste; }
            }
            if (bestSeg < 0) continue;
            spots[i] = (bestX, bestY);
            placed.Add(i);
            // Replace the covered segments by one at the new height, keeping any part of the last one sticking out.
            var top = bestY + ch;
            var end = bestX + cw;
            var newLine = new List<(int x, int w, int y)>();
            foreach (var seg in skyline)
            {
                var segEnd = seg.x + seg.w;
                if (segEnd <= bestX || seg.x >= end) { newLine.Add(seg); continue; }
                if (seg.x < bestX) newLine.Add((seg.x, bestX - seg.x, seg.y));
                if (seg.x <= bestX) newLine.Add((bestX, cw, top));
                if (segEnd > end) newLine.Add((end, segEnd - end, seg.y));
            }
            // Merge neighbours of equal height.
            skyline.Clear();
            foreach (var seg in newLine)
            {
                if (skyline.Count > 0 && skyline[^1].y == seg.y && skyline[^1].x + skyline[^1].w == seg.x)
                    skyline[^1] = (skyline[^1].x, skyline[^1].w + seg.w, seg.y);
                else skyline.Add(seg);
            }
        }
        return (placed, spots);
    }

    private static void Blit(PixelBuffer page, PixelBuffer src, int x, int y, int extrude)
    {
        src.CopyTo(page, x, y);
        if (extrude == 0) return;
        int w = src.Width, h = src.Height;
        for (var e = 1; e <= extrude; e++)
        {
            // Top and bottom rows, then left and right columns including the corners.
            src.CopyTo(page, x, y - e, 0, 0, w, 1);
            src.CopyTo(page, x, y + h - 1 + e, 0, h - 1, w, 1);
        }
        for (var row = -extrude; row < h + extrude; row++)
        {
            var sy = Math.Clamp(row, 0, h - 1);
            var left = src.GetPixel(0, sy);
            var right = src.GetPixel(w - 1, sy);
            for (var e = 1; e <= extrude; e++)
            {
                page.SetPixel(x - e, y + row, left.r, left.g, left.b, left.a);
                page.SetPixel(x + w - 1 + e, y + row, right.r, right.g, right.b, right.a);
            }
        }
    }
}
