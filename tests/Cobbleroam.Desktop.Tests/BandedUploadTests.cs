using Xunit.Abstractions;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Desktop.Tests;

/// <summary>
/// A texture that writes its pixels on demand (an atlas page on disk) goes to the device a band of rows at a time:
/// no buffer of the whole page is made beside the device's copy, and every band lands on its own rows.
/// </summary>
[Collection("window")]
public sealed class BandedUploadTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    [WindowFact]
    public void A_page_written_on_demand_is_uploaded_a_band_of_rows_at_a_time_each_on_its_own_rows()
    {
        World.Reset();
        PlayerPrefs.Store = new PreferencesStore(null);
        Debug.WriteToConsole = false;
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.orthographicSize = 5.4f;
        cam.backgroundColor = Color.black;

        const int size = 1024;
        var asked = new List<(int First, int Rows)>();
        // Each row says which it is: red counts the quarter of the page, green the row within it.
        var tex = new Texture2D(size, size, (first, target) =>
        {
            var rows = target.Length / (size * 4);
            asked.Add((first, rows));
            for (var y = 0; y < rows; y++)
                for (var x = 0; x < size; x++)
                {
                    var i = (y * size + x) * 4;
                    var row = first + y;
                    target[i] = (byte)(row / 256 * 60 + 30);
                    target[i + 1] = (byte)(row % 256);
                    target[i + 2] = 128;
                    target[i + 3] = 255;
                }
        }) { name = "Page", filterMode = FilterMode.Point };
        // A hundred pixels a unit: the page stands a texel a pixel in the middle of the screen.
        TestArt.SpriteObject("Page", Sprite.Create(tex, 100f), Vector3.zero, "Default", 0);
        Window.Step();

        Assert.True(asked.Count > 1, "the page was written in one piece");
        Assert.All(asked, a => Assert.True(a.Rows * size * 4 <= 1 << 20, $"a band of {a.Rows} rows from {a.First}"));
        Assert.Equal(Enumerable.Range(0, size), asked.SelectMany(a => Enumerable.Range(a.First, a.Rows)).Order());
        Assert.True(Window.Device.ReadPixels(null, out var px, out var w, out _));
        // The screen's rows count from the bottom as the texture's do; the page's bottom row is 28 rows up.
        foreach (var row in new[] { 0, 255, 256, 511, 700, 1023 })
        {
            var i = ((28 + row) * w + 960) * 4;
            Assert.True((px[i], px[i + 1], px[i + 2]) == ((byte)(row / 256 * 60 + 30), (byte)(row % 256), (byte)128),
                $"row {row} shows ({px[i]}, {px[i + 1]}, {px[i + 2]})");
        }
        Assert.False(tex.FillsRowsOnDemand);
    }
}
