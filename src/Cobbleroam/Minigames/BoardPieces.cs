/*
 * Creates UI objects in code: Node makes a centred rect under a parent, Picture and Label each add
 * one graphic to such a rect, and SetAlpha serves fades that step a graphic's opacity.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.UI;

namespace Cobbleroam.Minigames;

/// <summary>The interface pieces the puzzle boards build for themselves: centred rects, pictures and labels.</summary>
public static class BoardPieces
{
    public const int UiLayer = 5;

    /// <summary>
    /// Anchors and pivot all sit in the middle, so pos is the offset of the piece's centre from the
    /// parent's centre and size is its full size, whatever the parent measures.
    /// </summary>
    public static RectTransform Node(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, rect: true) { layer = UiLayer };
        // False keeps the new object's local scale, so a piece put under a scaled picture is
        // scaled with it.
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A picture by art name ("art/minigames/X"); a missing one is reported, the piece stays blank.</summary>
    public static Image Picture(Transform parent, string name, string? art, Vector2 pos, Vector2 size, bool hit = false)
    {
        var image = Node(parent, name, pos, size).gameObject.AddComponent<Image>();
        image.raycastTarget = hit;
        if (art != null) image.sprite = Load(art);
        return image;
    }

    /// <summary>
    /// Returns null after logging when nothing is found, so callers must accept a missing sprite.
    /// </summary>
    public static Sprite? Load(string art)
    {
        var s = Resources.Load<Sprite>(art);
        if (s == null) Debug.LogError("Missing picture " + art);
        return s;
    }

    public static Text Label(Transform parent, string name, Vector2 pos, Vector2 size, float fontSize, Color color, string font = "Fonts/BodyBold")
    {
        var t = Node(parent, name, pos, size).gameObject.AddComponent<Text>();
        t.fontName = font;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = TextAlignmentOptions.Center;
        t.raycastTarget = false;
        return t;
    }

    public static void SetAlpha(Graphic g, float a)
    {
        var c = g.color;
        c.a = a;
        g.color = c;
    }
}
