#if COBBLEROAM_DEVELOPER
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.DevTools;

/// <summary>The plain boxes, labels and buttons the developer tools are built of (their labels are not translated).</summary>
internal static class DevUi
{
    public const string Font = "Fonts/Lato-Bold";
    public static readonly Color Dark = new(0.12f, 0.10f, 0.09f, 0.88f);
    public static readonly Color Ink = new(1f, 0.96f, 0.86f, 1f);

    public static RectTransform Node(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name, rect: true) { layer = (int)UIConsts.LayersID.UI };
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }

    public static RectTransform Stretch(string name, Transform parent)
    {
        var rt = Node(name, parent, Vector2.zero, Vector2.zero, Vector2.zero);
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        return rt;
    }

    public static Image Box(RectTransform rt, Color color, bool catchClicks = false)
    {
        var image = rt.gameObject.AddComponent<Image>();
        image.color = color;
        image.raycastTarget = catchClicks;
        return image;
    }

    public static Text Label(RectTransform rt, string text, int size, TextAlignmentOptions align = TextAlignmentOptions.Center)
    {
        var t = rt.gameObject.AddComponent<Text>();
        t.fontName = Font;
        t.fontSize = size;
        t.color = Ink;
        t.alignment = align;
        t.enableWordWrapping = true;
        t.raycastTarget = false;
        t.text = text;
        return t;
    }

    public static Button Button(Transform parent, string name, string label, Vector2 anchor, Vector2 pos, Vector2 size, Action onClick,
                                Color? color = null, int fontSize = 26, string sprite = "art/ui/Button_Medium")
    {
        var rt = Node(name, parent, anchor, pos, size);
        var image = rt.gameObject.AddComponent<Image>();
        image.sprite = Resources.Load<Sprite>(sprite);
        image.color = color ?? new Color(0.66f, 0.66f, 0.66f, 1f);
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(() => onClick());
        var text = Node("Text", rt, new Vector2(0.5f, 0.5f), new Vector2(0f, 3f), size - new Vector2(12f, 8f));
        Label(text, label, fontSize);
        return button;
    }
}
#endif
