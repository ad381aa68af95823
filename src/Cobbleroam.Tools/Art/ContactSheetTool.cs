using System.Globalization;
using System.Runtime.InteropServices;
using Cobbleroam.Engine.Content.Art;
using SkiaSharp;

namespace Cobbleroam.Tools.Art;

/// <summary>
/// The contact sheet (tools/ContactSheet): every sprite of the art sets with its name in one PNG, for reviewing the
/// art, and the smaller pictures beside it (a sample board, a sample window, a map tileset's row, one SVG).
/// </summary>
public static class ContactSheetTool
{
    public const string Usage =
        "usage: ContactSheet CONTENT OUTPUT.png [SET-PREFIX] [CELL-SIZE]   every sprite of the sets whose names start so\n" +
        "       ContactSheet --board CONTENT OUTPUT.png [TILE-SET]        a sample board, to judge the pieces together\n" +
        "       ContactSheet --window CONTENT OUTPUT.png                  a sample window of stretched nine-slice pieces\n" +
        "       ContactSheet --tiles CONTENT PREFIX COUNT OUTPUT.png      sprites PREFIX_0.. in one row: a map tileset image\n" +
        "       ContactSheet --svg INPUT.svg OUTPUT.png                   one SVG file as the game rasterises it\n" +
        "       ContactSheet --timing CONTENT                             cold and warm load of every atlas through a fresh cache\n" +
        "exit code: 0 written; 2 refused arguments";

    private static readonly string[] Modes = { "--board", "--window", "--tiles", "--svg", "--timing" };

    /// <summary>Runs the tool as the program does, printing to <paramref name="io"/>; returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, ToolConsole io)
    {
        var line = new ToolCommandLine("ContactSheet", Usage, flags: Modes);
        if (!line.Read(args, io, out var exit)) return exit;
        var modes = Modes.Where(line.Has).ToList();
        if (modes.Count > 1) return line.Refuse(io, "one of " + string.Join(", ", modes) + ", not both");
        var mode = modes.SingleOrDefault() ?? "";
        var w = line.Words;
        var (least, most) = mode switch
        {
            "--board" => (2, 3), "--window" => (2, 2), "--tiles" => (4, 4), "--svg" => (2, 2), "--timing" => (1, 1), _ => (2, 4),
        };
        if (w.Count < least || w.Count > most)
            return line.Refuse(io, (mode.Length > 0 ? mode : "a contact sheet") + " takes " + (least == most ? least.ToString(CultureInfo.InvariantCulture) : least + " to " + most) + " names, not " + w.Count);
        string Full(string p) => Path.GetFullPath(p, io.Folder);
        if (mode == "--svg")
            return File.Exists(Full(w[0])) ? OneSvg(Full(w[0]), Full(w[1]), io.Out) : line.Refuse(io, "no SVG file " + Full(w[0]));
        var content = Full(w[0]);
        if (!Directory.Exists(Path.Combine(content, "art"))) return line.Refuse(io, "no art folder in " + content);
        switch (mode)
        {
            case "--timing": return Timing(content, io.Out);
            case "--window": return Window(content, Full(w[1]), io.Out);
            case "--board": return Board(content, Full(w[1]), w.Count > 2 ? w[2] : "1", io.Out);
            case "--tiles":
                if (!int.TryParse(w[2], NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count < 1)
                    return line.Refuse(io, "--tiles takes a count of at least 1, not '" + w[2] + "'");
                return Tiles(content, w[1], count, Full(w[3]), io.Out);
        }
        var cell = 160;
        if (w.Count > 3)
        {
            if (!int.TryParse(w[3], NumberStyles.None, CultureInfo.InvariantCulture, out cell))
                return line.Refuse(io, "the cell size is a whole number of pixels, not '" + w[3] + "'");
            cell = Math.Clamp(cell, 48, 1024);
        }
        return Sheet(content, Full(w[1]), w.Count > 2 ? w[2] : "", cell, io.Out);
    }

    private static int Sheet(string content, string output, string prefix, int cell, TextWriter log)
    {
        var artRoot = Path.Combine(content, "art");
        var sets = ArtLibrary.FindSets(artRoot).Where(s => s.StartsWith(prefix, StringComparison.Ordinal)).ToList();
        var atlases = ArtLibrary.Load(artRoot, sets, cache: null, out var report);
        log.WriteLine($"{report.Sets} sets, {report.SpritesRasterised} sprites in {report.Elapsed.TotalMilliseconds:F0} ms, {report.AtlasBytes / 1048576.0:F1} MB of pages");

        using var face = SKTypeface.FromFile(Path.Combine(content, "Fonts", "Lato-Bold.ttf")) ?? SKTypeface.Default;
        using var label = new SKFont(face, 13);
        using var heading = new SKFont(face, 24);
        const int columns = 10;
        const int labelHeight = 34;
        const int headingHeight = 44;
        var rows = atlases.Values.Sum(a => (a.SpriteCount + columns - 1) / columns);
        var width = columns * cell;
        var height = atlases.Count * headingHeight + rows * (cell + labelHeight) + 16;

        using var sheet = new SKBitmap(width, height);
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(new SKColor(0x4a, 0x3a, 0x2e));
        using var text = new SKPaint { Color = new SKColor(0xff, 0xf1, 0xd6), IsAntialias = true };
        using var dim = new SKPaint { Color = new SKColor(0xd8, 0xc0, 0x98), IsAntialias = true };
        using var checkA = new SKPaint { Color = new SKColor(0x5c, 0x4a, 0x3c) };
        using var checkB = new SKPaint { Color = new SKColor(0x6a, 0x57, 0x47) };
        using var sampling = new SKPaint { IsAntialias = true };
        var y = 0;
        foreach (var (setName, atlas) in atlases.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            canvas.DrawText($"art/{setName}   ({atlas.SpriteCount} sprites, {atlas.Pages.Count} page(s) {string.Join(", ", atlas.Pages.Select(p => p.Width + "²"))})",
                12, y + 31, SKTextAlign.Left, heading, text);
            y += headingHeight;
            var i = 0;
            foreach (var s in atlas.Sprites.OrderBy(s => s.Name, StringComparer.Ordinal))
            {
                var x = i % columns * cell;
                var top = y + i / columns * (cell + labelHeight);
                // Checkerboard behind each sprite shows its transparent parts.
                for (var cy = 0; cy < cell - 8; cy += 12)
                for (var cx = 0; cx < cell - 8; cx += 12)
                    canvas.DrawRect(x + 4 + cx, top + 4 + cy, Math.Min(12, cell - 8 - cx), Math.Min(12, cell - 8 - cy), ((cx + cy) / 12 % 2 == 0) ? checkA : checkB);
                using var image = ToImage(atlas.ExtractPixels(s));
                var scale = Math.Min(1f, (cell - 12f) / Math.Max(s.Width, s.Height));
                var w = s.Width * scale;
                var h = s.Height * scale;
                canvas.DrawImage(image, SKRect.Create(x + (cell - w) / 2, top + 4 + (cell - 8 - h) / 2, w, h), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), sampling);
                canvas.DrawText(Fit(s.Name, label, cell - 6), x + cell / 2f, top + cell + 10, SKTextAlign.Center, label, text);
                canvas.DrawText($"{s.Width}x{s.Height}" + (s.Border.IsEmpty ? "" : $"  9s {s.Border.Left}/{s.Border.Bottom}/{s.Border.Right}/{s.Border.Top}"),
                    x + cell / 2f, top + cell + 25, SKTextAlign.Center, label, dim);
                i++;
            }
            y += (atlas.SpriteCount + columns - 1) / columns * (cell + labelHeight);
        }
        canvas.Flush();
        SavePng(sheet, output);
        log.WriteLine("wrote " + output + $" ({width}x{height})");
        return 0;
    }

    private static int OneSvg(string input, string output, TextWriter log)
    {
        using var image = ToImage(SvgRasterizer.Rasterize(File.ReadAllText(input)));
        using var png = image.Encode(SKEncodedImageFormat.Png, 90);
        using var file = File.Create(output);
        png.SaveTo(file);
        log.WriteLine("wrote " + output);
        return 0;
    }

    private static void SavePng(SKBitmap bitmap, string output)
    {
        using var png = bitmap.Encode(SKEncodedImageFormat.Png, 90);
        using var file = File.Create(output);
        png.SaveTo(file);
    }

    private static SKImage ToImage(PixelBuffer p)
    {
        var info = new SKImageInfo(p.Width, p.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(p.Rgba, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(info, handle.AddrOfPinnedObject(), p.Width * 4);
            return SKImage.FromPixelCopy(pixmap);
        }
        finally { handle.Free(); }
    }

    private static string Fit(string s, SKFont font, float width)
    {
        if (font.MeasureText(s) <= width) return s;
        while (s.Length > 4 && font.MeasureText(s + "…") > width) s = s[..^1];
        return s + "…";
    }

    private static int Timing(string content, TextWriter log)
    {
        var artRoot = Path.Combine(content, "art");
        var cacheDir = Path.Combine(Path.GetTempPath(), "cobbleroam-timing-" + Environment.ProcessId);
        try
        {
            var cache = new AtlasCache(cacheDir);
            ArtLibrary.LoadAll(artRoot, cache, out var cold);
            ArtLibrary.LoadAll(artRoot, cache, out var warm);
            log.WriteLine($"cold: {cold.Elapsed.TotalMilliseconds:F0} ms, {cold.SpritesRasterised} sprites rasterised in {cold.Sets} sets");
            log.WriteLine($"warm: {warm.Elapsed.TotalMilliseconds:F0} ms, {warm.SetsFromCache} of {warm.Sets} sets from the cache");
            log.WriteLine($"atlas memory: {warm.AtlasBytes / 1048576.0:F1} MB");
            return 0;
        }
        finally { try { Directory.Delete(cacheDir, true); } catch (IOException) { } }
    }

    private static int Board(string content, string output, string tileSet, TextWriter log)
    {
        var catalog = ArtCatalog.Load(Path.Combine(content, "art"), null, out _);
        const int n = 8, cell = 76, rim = 14;
        var size = n * cell + 2 * rim;
        using var bitmap = new SKBitmap(size + 80, size + 80);
        using var canvas = new SKCanvas(bitmap);
        using (var bg = ToImage(Sprite(catalog, "art/match3/backgrounds/Background_6")))
            canvas.DrawImage(bg, SKRect.Create(0, 0, size + 80, size + 80), new SKSamplingOptions(SKFilterMode.Linear), null);
        var rnd = new Random(7);
        int[] chips = { 4, 11, 3, 8, 6 };
        void Put(string name, float x, float y)
        {
            using var img = ToImage(Sprite(catalog, name));
            canvas.DrawImage(img, x, y, new SKSamplingOptions(SKFilterMode.Linear), null);
        }
        float ox = 40 + rim, oy = 40 + rim;
        for (var y = 0; y < n; y++)
        for (var x = 0; x < n; x++)
        {
            var px = ox + x * cell;
            var py = oy + y * cell;
            Put(((x + y) % 2 == 1 ? "BaseTileDark_" : "BaseTileLight_") + tileSet + "_" + rnd.Next(0, 4), px, py);
            if (y == 0 && x is 2 or 5) Put("LevelTile", px, py);
            if (y == 6 && x < 2) { Put("Crate", px, py); continue; }
            if (y == 7 && x == 7) { Put("IronBars", px, py); }
            Put(x == 3 && y == 3 ? "Chip_Amphora" : x == 5 && y == 4 ? "Chip_Bomb" : "Chip_" + chips[rnd.Next(chips.Length)] + "_1", px, py);
            if (y == 2 && x is 6 or 7) Put("IceTile_" + (x - 5), px, py);
            if (y == 5 && x == 1) Put("ChainTile_1", px, py);
        }
        for (var i = 0; i < n; i++)
        {
            Put("Edge_Top", ox + i * cell, oy - rim);
            Put("Edge_Bottom", ox + i * cell, oy + n * cell);
            Put("Edge_Left", ox - rim, oy + i * cell);
            Put("Edge_Right", ox + n * cell, oy + i * cell);
        }
        Put("Corner_Outer_TL", ox - rim, oy - rim);
        Put("Corner_Outer_TR", ox + n * cell, oy - rim);
        Put("Corner_Outer_BL", ox - rim, oy + n * cell);
        Put("Corner_Outer_BR", ox + n * cell, oy + n * cell);
        canvas.Flush();
        SavePng(bitmap, output);
        log.WriteLine("wrote " + output);
        return 0;
    }

    // Tiles drawn as sprites also need the map editor's picture of their tileset: the same sprites side by side.
    private static int Tiles(string content, string prefix, int count, string output, TextWriter log)
    {
        var catalog = ArtCatalog.Load(Path.Combine(content, "art"), null, out _);
        var first = Sprite(catalog, prefix + "_0");
        int w = first.Width, h = first.Height;
        using var bitmap = new SKBitmap(w * count, h);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        for (var i = 0; i < count; i++)
        {
            using var img = ToImage(Sprite(catalog, prefix + "_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            canvas.DrawImage(img, SKRect.Create(i * w, 0, w, h), new SKSamplingOptions(SKFilterMode.Linear), null);
        }
        canvas.Flush();
        SavePng(bitmap, output);
        log.WriteLine("wrote " + output + " (" + (w * count) + " x " + h + ")");
        return 0;
    }

    private static PixelBuffer Sprite(ArtCatalog catalog, string name)
    {
        if (!catalog.TryFind(name, out var atlas, out var sprite)) throw new ArgumentException("no sprite " + name);
        return atlas.ExtractPixels(sprite);
    }

    private static int Window(string content, string output, TextWriter log)
    {
        var catalog = ArtCatalog.Load(Path.Combine(content, "art"), null, out _);
        using var bitmap = new SKBitmap(900, 640);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(new SKColor(0x4a, 0x3a, 0x2e));
        using var face = SKTypeface.FromFile(Path.Combine(content, "Fonts", "CherryBomb-Regular.ttf"));
        using var body = SKTypeface.FromFile(Path.Combine(content, "Fonts", "Lato-Bold.ttf"));
        using var title = new SKFont(face, 34);
        using var text = new SKFont(body, 22);
        using var white = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var brown = new SKPaint { Color = new SKColor(0x3b, 0x23, 0x14), IsAntialias = true };
        var sampling = new SKSamplingOptions(SKFilterMode.Linear);
        void Nine(string name, float x, float y, float w, float h)
        {
            if (!catalog.TryFind(name, out var atlas, out var s)) throw new ArgumentException(name);
            using var img = ToImage(atlas.ExtractPixels(s));
            var b = s.Border;
            // Three columns and three rows: corners keep their size, edges and middle stretch.
            float[] sx = { 0, b.Left, s.Width - b.Right, s.Width }, sy = { 0, b.Top, s.Height - b.Bottom, s.Height };
            float[] dx = { x, x + b.Left, x + w - b.Right, x + w }, dy = { y, y + b.Top, y + h - b.Bottom, y + h };
            for (var r = 0; r < 3; r++)
            for (var c = 0; c < 3; c++)
                canvas.DrawImage(img, new SKRect(sx[c], sy[r], sx[c + 1], sy[r + 1]), new SKRect(dx[c], dy[r], dx[c + 1], dy[r + 1]), sampling, null);
        }
        void Put(string name, float x, float y, float scale = 1)
        {
            if (!catalog.TryFind(name, out var atlas, out var s)) throw new ArgumentException(name);
            using var img = ToImage(atlas.ExtractPixels(s));
            canvas.DrawImage(img, SKRect.Create(x, y, s.Width * scale, s.Height * scale), sampling, null);
        }
        Nine("art/ui/Window_Frame", 60, 60, 780, 520);
        Nine("art/ui/Panel_Header", 250, 30, 400, 64);
        canvas.DrawText("Ravenhold Castle", 450, 72, SKTextAlign.Center, title, white);
        Put("art/ui/Button_Close", 790, 40);
        Put("Avatar_1", 110, 120);
        canvas.DrawText("Árbol, Größe, Ça va, Ñandú, Ærø", 260, 150, SKTextAlign.Left, text, brown);
        Nine("art/ui/ProgressBar_Back", 260, 180, 420, 32);
        Nine("art/ui/ProgressBar_Fill", 260, 180, 260, 32);
        Put("art/ui/Icon_Star", 690, 164);
        Nine("art/ui/Panel", 110, 270, 320, 200);
        Put("Icon_Gold", 130, 290); canvas.DrawText("1 250", 205, 332, SKTextAlign.Left, text, brown);
        Put("Icon_Gem", 130, 360); canvas.DrawText("38", 205, 402, SKTextAlign.Left, text, brown);
        Put("Icon_Moves", 290, 290); Put("Icon_Lock", 290, 360);
        Put("CheckBox", 470, 280); Put("CheckMark", 470, 276); canvas.DrawText("Music", 540, 318, SKTextAlign.Left, text, brown);
        Put("Toggle_On", 470, 350); Put("Toggle_Knob", 530, 353);
        Nine("art/ui/InputField", 470, 420, 300, 56); canvas.DrawText("Rowan", 490, 456, SKTextAlign.Left, text, brown);
        Nine("art/ui/Scrollbar_Track", 790, 120, 24, 360); Nine("art/ui/Scrollbar_Handle", 790, 160, 24, 90);
        Nine("art/ui/Button_Large", 150, 492, 300, 88); canvas.DrawText("Play", 300, 540, SKTextAlign.Center, title, white);
        Nine("art/ui/Button_Medium_Disabled", 480, 500, 220, 72); canvas.DrawText("Shop", 590, 544, SKTextAlign.Center, text, white);
        canvas.Flush();
        SavePng(bitmap, output);
        log.WriteLine("wrote " + output);
        return 0;
    }
}
