using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using NVec2 = System.Numerics.Vector2;

namespace Cobbleroam.Engine.Raylib;

/// <summary>
/// A message alone in the window, for a start that ends before the game is set up: the start picture's backdrop
/// with the text in lines, centred, in a font read straight from its file (the game's own fonts are not loaded).
/// </summary>
internal sealed class MessagePicture : IDisposable
{
    private const int FontPixels = 44;
    private static readonly RlColor Ink = new(0xF4, 0xEB, 0xD6, 255);
    private Raylib_cs.Font _font;
    private bool _own;
    private string? _text;

    public void Draw(int width, int height, string text, string? fontFile)
    {
        if (_text != text) Load(text, fontFile);
        Rl.ClearBackground(BootPicture.Backdrop);
        var unit = MathF.Min(width, height) / 1080f;
        var size = FontPixels * unit;
        var spacing = size / 20f;
        var lines = Wrap(text, size, spacing, MathF.Min(width * 0.8f, 1300f * unit));
        var lineHeight = size * 1.35f;
        var y = (height - lines.Count * lineHeight) / 2f;
        foreach (var kept in lines)
        {
            // A no-break space only keeps its words on one line; the font draws a plain one.
            var line = kept.Replace('\u00A0', ' ');
            var measured = Rl.MeasureTextEx(_font, line, size, spacing);
            Rl.DrawTextEx(_font, line, new NVec2(MathF.Round((width - measured.X) / 2f), MathF.Round(y)), size, spacing, Ink);
            y += lineHeight;
        }
    }

    private List<string> Wrap(string text, float size, float spacing, float widest)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var longer = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Rl.MeasureTextEx(_font, longer.Replace('\u00A0', ' '), size, spacing).X > widest)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = longer;
            }
            lines.Add(line);
        }
        return lines;
    }

    private void Load(string text, string? fontFile)
    {
        Dispose();
        _text = text;
        // Only the letters of this text, at the size drawn: nothing else of the font is needed.
        var codepoints = new SortedSet<int>();
        foreach (var rune in text.EnumerateRunes()) codepoints.Add(rune.Value);
        codepoints.Add('?');
        if (fontFile != null && File.Exists(fontFile))
        {
            var points = codepoints.ToArray();
            _font = Rl.LoadFontEx(fontFile, FontPixels * 2, points, points.Length);
            _own = _font.Texture.Id != 0;
        }
        if (!_own) _font = Rl.GetFontDefault();
        else Rl.SetTextureFilter(_font.Texture, Raylib_cs.TextureFilter.Bilinear);
    }

    public void Dispose()
    {
        if (_own) Rl.UnloadFont(_font);
        _own = false;
        _text = null;
    }
}
