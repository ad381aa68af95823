using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Castle;

/// <summary>
/// The small parchment note the castle screen shows over something locked (an upgrade, a castle): a text on the
/// "ObstaclePopUpFon" background with a transparent catcher that closes it; it fades in and out.
/// </summary>
public sealed class LockedNote
{
    public const float FADE_TIME = 0.5f;

    public GameObject Popup { get; }
    public CanvasGroup Group { get; }
    public Text Text { get; }

    private LockedNote(GameObject popup, CanvasGroup group, Text text)
    {
        Popup = popup;
        Group = group;
        Text = text;
    }

    /// <summary>The note's own close button, when it was made with one.</summary>
    public GameObject? CloseButton { get; private set; }

    /// <summary>
    /// Made once under its owner; null (logged) when the background template is missing. With a caption id it also
    /// carries a small captioned close button above the text.
    /// </summary>
    public static LockedNote? Build(Transform parent, string textId, string fontName, int fontSize, int minFontSize, string? closeCaptionId = null)
    {
        var template = ProjectCoreHelper.prefabCacheLoader?.Load<GameObject>("ObstaclePopUpFon");
        if (template == null)
        {
            Debug.LogError("InstantiateObjectWithName: can't find resourse with name ObstaclePopUpFon");
            return null;
        }
        var popup = EngineObject.Instantiate(template, parent, false);
        popup.name = "ChainedPopUp";
        var group = popup.GetComponent<CanvasGroup>() ?? popup.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        var size = popup.transform is RectTransform r ? r.sizeDelta : new Vector2(360f, 110f);

        var textObject = new GameObject("PopUpText", rect: true) { layer = (int)UIConsts.LayersID.UI };
        textObject.transform.SetParent(popup.transform, false);
        ((RectTransform)textObject.transform).sizeDelta = new Vector2(size.x - 40f, size.y - 20f);
        var text = textObject.AddComponent<Text>();
        text.fontName = fontName;
        text.fontSize = fontSize;
        text.enableAutoSizing = minFontSize < fontSize;
        text.fontSizeMin = minFontSize;
        text.fontSizeMax = fontSize;
        text.enableWordWrapping = true;
        text.alignment = TextAlignmentOptions.Center;
        text.color = UIConsts.MATCH_POPUP_TEXT_COLOR;
        text.raycastTarget = false;
        text.text = Localer.GetText(textId);

        var catcher = new GameObject("PopUpButton", rect: true) { layer = (int)UIConsts.LayersID.UI };
        catcher.transform.SetParent(popup.transform, false);
        ((RectTransform)catcher.transform).sizeDelta = size;
        catcher.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0f);
        catcher.AddComponent<Button>();
        catcher.AddComponent<UIButton>().CascadeLevel = 2;
        var note = new LockedNote(popup, group, text);
        if (closeCaptionId != null) note.CloseButton = BuildCloseButton(popup.transform, closeCaptionId, fontName);
        return note;
    }

    // Sends "PopUpCloseButtonOnClick" to the note's owner.
    private static GameObject BuildCloseButton(Transform popup, string captionId, string fontName)
    {
        var button = new GameObject("PopUpCloseButton", rect: true) { layer = (int)UIConsts.LayersID.UI };
        button.transform.SetParent(popup, false);
        var rt = (RectTransform)button.transform;
        rt.sizeDelta = new Vector2(172f, 50f);
        rt.anchoredPosition = new Vector2(0f, 100f);
        var image = button.AddComponent<Image>();
        image.sprite = Engine.Content.Resources.Load<Engine.Rendering.Sprite>("art/ui/Button_Medium");
        button.AddComponent<Button>().targetGraphic = image;
        button.AddComponent<UIButton>().CascadeLevel = 2;
        var caption = new GameObject("Text", rect: true) { layer = (int)UIConsts.LayersID.UI };
        caption.transform.SetParent(button.transform, false);
        ((RectTransform)caption.transform).sizeDelta = new Vector2(150f, 40f);
        var text = caption.AddComponent<Text>();
        text.fontName = fontName;
        text.fontSize = 28;
        text.enableAutoSizing = true;
        text.fontSizeMin = 16;
        text.fontSizeMax = 28;
        text.alignment = TextAlignmentOptions.Center;
        text.color = UIConsts.MATCH_POPUP_TEXT_COLOR;
        text.raycastTarget = false;
        text.text = Localer.GetText(captionId);
        return button;
    }

    /// <summary>Places the note (local to its owner), draws it over its siblings and fades it in.</summary>
    public void FadeIn(Vector3 localPosition)
    {
        Popup.transform.localPosition = localPosition;
        Popup.transform.SetAsLastSibling();
        var g = Group;
        Tweens.KillTweensOf(Popup);
        Tweens.Value(Popup, g.alpha, 1f, FADE_TIME, a => g.alpha = a);
    }

    public void FadeOut()
    {
        var g = Group;
        Tweens.KillTweensOf(Popup);
        Tweens.Value(Popup, g.alpha, 0f, FADE_TIME, a => g.alpha = a);
    }
}
