using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.UI;

namespace Cobbleroam.Tests.Frame;

/// <summary>
/// Text a player must read reaches 4.5:1 against the picture it sits on, in every template and scene: labels on
/// buttons, and figures on badges, dots, ribbons, dark panels and input fields. A text with a dark outline of that
/// contrast reads on anything.
/// </summary>
public sealed class TextContrastTests
{
    // Pictures that carry text of their own besides buttons.
    private static readonly string[] GreenButtons = { "Button_Small", "Button_Medium", "Button_Large" };
    private static readonly string[] Plates = { "PowerUpBadge", "Notification_Dot", "ShopRibbon", "Panel_Dark", "InputField", "ProgressBar_Back" };

    [Fact]
    public void Labels_on_buttons_badges_ribbons_and_dark_panels_read_at_four_and_a_half_to_one()
    {
        World.Reset();
        Resources.RootFolder = Cobbleroam.Tests.Profile.ProfileTestWorld.RepoContentFolder();
        TestSupport.SharedArt.Ensure(Resources.RootFolder);
        Engine.Scenes.TypeRegistry.Register(typeof(Cobbleroam.Frame.GameManager).Assembly);
        var faults = new List<string>();
        var checkedCount = 0;
        foreach (var file in Directory.GetFiles(Path.Combine(Resources.RootFolder, "Prefabs"), "*.xml", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(Resources.RootFolder, file).Replace('\\', '/')[..^4];
            // The language buttons are tinted at run time (their own test measures them).
            if (name.Contains("language_select_window", StringComparison.Ordinal)) continue;
            var template = Resources.Load<GameObject>(name);
            // A template that does not load cannot be measured: that is a fault of its own.
            if (template == null) { faults.Add($"{name}: the template does not load"); continue; }
            foreach (var text in template.GetComponentsInChildren<Text>(true))
            {
                var plate = Behind(text.transform);
                if (plate == null) continue;
                checkedCount++;
                var contrast = Contrast(text.color, plate.Value.Colour);
                var outline = text.GetComponent<Shadow>();
                // One label style per button colour: green buttons carry light labels, as the language buttons do.
                if (GreenButtons.Any(g => plate.Value.What.EndsWith("(" + g + ")", StringComparison.Ordinal)) && Luminance(text.color) < 0.5f)
                    faults.Add($"{name}: {PathOf(text.transform)} is a dark label on a green button");
                if (contrast >= 4.5f || outline != null && Contrast(text.color, outline.effectColor) >= 4.5f) continue;
                faults.Add($"{name}: {PathOf(text.transform)} on {plate.Value.What}: {contrast:0.00}");
            }
        }
        Assert.True(checkedCount > 100, "only " + checkedCount + " texts on buttons and plates were found");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>The button or plate the text sits on: the nearest ancestor with a picture, when it is one of those.</summary>
    private static (Color Colour, string What)? Behind(Transform text)
    {
        for (var x = text.parent; x != null; x = x.parent)
        {
            var image = x.GetComponent<Image>();
            if (image == null || !image.enabled || image.color.a < 0.5f) continue;
            var sprite = image.sprite?.name ?? "";
            var isPlate = x.GetComponent<Button>() != null || Plates.Contains(sprite);
            return isPlate ? (Sample(image), x.gameObject.name + " (" + sprite + ")") : null;
        }
        return null;
    }

    /// <summary>The picture's middle as drawn: the sprite's centre texel under the image's tint.</summary>
    private static Color Sample(Image image)
    {
        if (image.sprite == null) return image.color;
        var texture = (Texture2D)image.sprite.texture;
        var r = image.sprite.textureRect;
        return texture.GetPixel((int)r.center.x, (int)r.center.y) * image.color;
    }

    private static string PathOf(Transform t)
    {
        var parts = new List<string>();
        for (var x = t; x.parent != null; x = x.parent) parts.Add(x.gameObject.name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    private static float Luminance(Color c)
    {
        static float Ch(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Ch(c.r) + 0.7152f * Ch(c.g) + 0.0722f * Ch(c.b);
    }

    internal static float Contrast(Color a, Color b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05f) / (Math.Min(la, lb) + 0.05f);
    }
}
