/*
 * Checks how fonts.json maps font and material names to assets, using a temporary content folder
 * with a single face. The root folder and font cache are static, so they are switched before any
 * lookup and restored in the finally block. Lookups go through Resources.Load and FontAsset, and a
 * text drawn in a UiFixture then shows that the loaded material reaches the draw command.
 */
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.UI;

namespace Cobbleroam.Engine.Tests.UI;

public class FontCatalogTests
{
    [Fact]
    public void Font_assets_and_text_materials_come_from_the_content_catalogue()
    {
        var previous = Resources.RootFolder;
        var root = Path.Combine(Path.GetTempPath(), "cobbleroam-fonts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Fonts"));
        try
        {
            File.Copy("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", Path.Combine(root, "Fonts", "Face.ttf"));
            File.WriteAllText(Path.Combine(root, "Fonts", "fonts.json"), """
                {
                  "default": "Face.ttf",
                  "fonts": { "Fonts/MinionPro-Bold SDF": "Face.ttf" },
                  "materials": { "Fonts/MinionPro-Bold_Outline_2": { "font": "Face.ttf", "outlineWidth": 0.2, "outlineColor": "#3A2414" } }
                }
                """);
            Resources.RootFolder = root;
            // Assets cached under the previous root would otherwise answer for the same names.
            FontAsset.ClearCache();
            Debug.WriteToConsole = false;
            UiSystem.Install();

            var font = Resources.Load<FontAsset>("Fonts/MinionPro-Bold SDF");
            Assert.NotNull(font);
            Assert.Equal(Path.Combine(root, "Fonts", "Face.ttf"), font!.path);
            // Unlisted names get the default face; every name of one face shares its atlas.
            var other = FontAsset.Get("Fonts/Whatever SDF");
            // Same compares references: a second asset for the same face would mean a second
            // atlas, even if it looked equal.
            Assert.Same(font, other);
            Assert.Same(font, FontAsset.defaultFontAsset);

            var mat = Resources.Load<Material>("Fonts/MinionPro-Bold_Outline_2");
            Assert.NotNull(mat);
            Assert.Equal(FontAsset.SdfMaterialName, mat!.shaderName);
            Assert.Equal(0.2f, mat.GetFloat(SdfShader.OutlineWidthProperty), 4);
            // The expected colour is parsed from the same string as in the catalogue, red 58,
            // green 36 and blue 20, so no rounded values have to be written here.
            Assert.True(Color.TryParseHtml("#3A2414", out var brown));
            Assert.Equal(brown, mat.GetColor(SdfShader.OutlineColorProperty));
            // Materials have no fallback: an unlisted name gives null, whereas an unlisted font
            // name gives the default face.
            Assert.Null(FontAsset.LoadTextMaterial("Fonts/NoSuchMaterial"));

            // A text given the material draws with it.
            var f = new UiFixture();
            var t = UiFixture.Add<Text>("Big", f.Root, Vector2.zero, new Vector2(400, 100));
            t.fontName = "Fonts/MinionPro-Bold SDF";
            t.text = "Match 5";
            // Until a material is assigned, the text uses the one belonging to its font.
            Assert.Same(font.material, t.fontMaterial);
            t.fontMaterial = mat;
            f.Frame();
            Assert.Same(mat, RenderSystem.Frame.FindOnScreen("Match 5").Single().material);
        }
        finally
        {
            // Runs even when an assertion fails, so the static root does not keep pointing at a
            // deleted folder.
            Resources.RootFolder = previous;
            FontAsset.ClearCache();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
