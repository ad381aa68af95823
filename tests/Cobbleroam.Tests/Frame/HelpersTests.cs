using Cobbleroam.Engine;
using Cobbleroam.Frame;

namespace Cobbleroam.Tests.Frame;

public class HelpersTests
{
    public HelpersTests() => World.Reset();

    [Fact]
    public void Child_lookup_is_root_first_in_hierarchy_order_and_skips_inactive_unless_asked()
    {
        var root = new GameObject("Button");
        var a = new GameObject("A");
        a.transform.SetParent(root.transform, false);
        var hidden = new GameObject("Text");
        hidden.transform.SetParent(a.transform, false);
        hidden.SetActive(false);
        var b = new GameObject("Text");
        b.transform.SetParent(root.transform, false);

        Assert.Same(root, HelperFunctions.GetChildGameObject(root, "Button", false));
        Assert.Same(b, HelperFunctions.GetChildGameObject(root, "Text", false));
        Assert.Same(hidden, HelperFunctions.GetChildGameObject(root, "Text", true));
        Assert.Null(HelperFunctions.GetChildGameObject(root, "text", true));
    }

    [Fact]
    public void Position_on_canvas_applies_the_anchor_scale_and_layers_reach_grandchildren()
    {
        var anchor = new GameObject("Canvas");
        anchor.transform.localScale = new Vector3(2, 2, 1);
        var target = new GameObject("Item");
        target.transform.SetParent(anchor.transform, false);
        target.transform.localPosition = new Vector3(10, 20, 0);
        var p = HelperFunctions.GetObjectLocalPositionOnUICanvas(target.transform, anchor.transform);
        Assert.Equal((20f, 40f, 0f), (p.x, p.y, p.z));

        var grandchild = new GameObject("Deep");
        grandchild.transform.SetParent(target.transform, false);
        anchor.transform.SetLayer(9);
        Assert.Equal(9, grandchild.layer);
    }

    [Fact]
    public void Shuffle_keeps_the_elements_and_bounds_checks_are_exact()
    {
        var one = new List<int> { 5 };
        SharpTools.Shuffle(one);
        Assert.Equal(new[] { 5 }, one);
        SharpTools.Shuffle(new List<int>());

        var list = Enumerable.Range(0, 50).ToList();
        var seenMoved = false;
        for (var i = 0; i < 5 && !seenMoved; i++)
        {
            SharpTools.Shuffle(list);
            seenMoved = !list.SequenceEqual(Enumerable.Range(0, 50));
        }
        Assert.True(seenMoved);
        Assert.Equal(Enumerable.Range(0, 50), list.OrderBy(x => x));

        Assert.False(list.InBounds(50));
        Assert.False(list.InBounds(-1));
        Assert.True(list.InBounds(49));

        Assert.Equal(0.5f, Helpers.FadeInTime(2f, 0.75f, true), 5);
        Assert.Equal(0f, Helpers.FadeInTime(2f, 1f, true), 5);
        Assert.Throws<ArgumentException>(() => RTHelper.CreateDictionary(new[] { 1, 1 }, new[] { "a", "b" }));
    }
}
