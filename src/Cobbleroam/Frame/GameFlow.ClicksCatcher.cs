using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Frame;

// The windows shown over one another and the click catcher that dims and blocks what lies under the top one.
public partial class GameFlow
{
    // Every window that has shown and not hidden since, oldest first, however it was opened (by id, from the
    // template cache, a sub-window of another, a popup its owner shows): the click catcher lies directly under the
    // last one, so whatever is drawn before that window is dimmed and takes no pointer.
    private readonly List<BaseUIController> _shownWindows = new();

    // True while the catcher lies where a shown window put it (not kept by a closing window's "activeClicksCatcher").
    private bool _catcherUnderWindow;

    /// <summary>The window the click catcher lies under: the last shown one still standing, or null.</summary>
    public BaseUIController? TopShownWindow
    {
        get
        {
            _shownWindows.RemoveAll(w => w == null || w.Shade == WindowShade.None);
            return _shownWindows.Count > 0 ? _shownWindows[^1] : null;
        }
    }

    // The frame whose back-key press a window has already answered.
    private int _backKeyAnsweredFrame = -1;

    /// <summary>
    /// Whether <paramref name="window"/> answers the back key in this frame: the key went down, no window answered it
    /// yet, and the window is the one in front (a shown window or nothing but the screen's own menu under it). One
    /// press so closes one window: the window uncovered by the close does not hear the same press.
    /// </summary>
    public bool TakeBackKey(Component window)
    {
        if (_backKeyAnsweredFrame == Time.frameCount || !AppPlatform.BackKeyDown()) return false;
        var top = TopShownWindow;
        // A lesson's tip drawn over the window in front takes the press itself, never the window under it. (A window
        // opened over a tip, as the shop over a board lesson's words, is in front of it.)
        _overWindows.RemoveWhere(p => p == null || !p.gameObject.activeInHierarchy);
        var tip = _overWindows.FirstOrDefault(o => top == null || DrawnAbove(o.transform, WindowRoot(top)));
        if (tip != null)
        {
            if (tip != window && !_overWindows.Contains(window)) return false;
            _backKeyAnsweredFrame = Time.frameCount;
            return true;
        }
        if (top != null && top.gameObject != window.gameObject && top.gameObject != BaseWindow) return false;
        _backKeyAnsweredFrame = Time.frameCount;
        return true;
    }

    // What stands in no window list but answers the back key itself (the board's popups by a gate or a chest, a
    // lesson's tip): while one is up the screen's back key leaves the press to it, whichever hears it first.
    private readonly HashSet<Component> _overlays = new();

    private readonly HashSet<Component> _overWindows = new();

    /// <summary>
    /// Something that answers the back key itself is up or gone; <paramref name="overWindows"/>: it is drawn over
    /// every window (a lesson's tip), so while it is up no window hears the key.
    /// </summary>
    public void OverlayShown(Component overlay, bool shown, bool overWindows = false)
    {
        if (shown) _overlays.Add(overlay);
        else _overlays.Remove(overlay);
        if (shown && overWindows) _overWindows.Add(overlay);
        else _overWindows.Remove(overlay);
    }

    public bool IsOverlayUp
    {
        get
        {
            _overlays.RemoveWhere(p => p == null || !p.gameObject.activeInHierarchy);
            return _overlays.Count > 0;
        }
    }

    /// <summary>A window answered the back key in this frame.</summary>
    public bool BackKeyAnswered => _backKeyAnsweredFrame == Time.frameCount;

    /// <summary>The windows shown over one another, oldest first (a passing notice without a catcher is not among them).</summary>
    internal IReadOnlyList<BaseUIController> ShownWindows => _shownWindows;

    /// <summary>Called by a window as it begins to show.</summary>
    public void WindowShown(BaseUIController window)
    {
        _shownWindows.Remove(window);
        if (window.Shade == WindowShade.None) return;
        _shownWindows.Add(window);
        PlaceClicksCatcher();
    }

    /// <summary>Called by a window as it begins to hide.</summary>
    public void WindowHidden(BaseUIController window)
    {
        if (_shownWindows.Remove(window)) PlaceClicksCatcher();
    }

    /// <summary>Drops shown windows that were switched off or destroyed without hiding; the catcher checks each frame.</summary>
    public void DropVanishedWindows()
    {
        if (_shownWindows.RemoveAll(w => w == null || !w.gameObject.activeInHierarchy) > 0) PlaceClicksCatcher();
    }

    // The catcher goes under the top shown window, in that window's own parent (a sub-window such as the rename box
    // dims the window it sits in), stretched over the whole canvas wherever it lies; with no window it fades out.
    private void PlaceClicksCatcher()
    {
        var catcher = _uiCreator?.ClicksCatcher;
        if (catcher == null) return;
        var top = TopShownWindow;
        if (top == null)
        {
            if (_catcherUnderWindow && openedWindowsList.Count == 0 && !_isSomeForm) HideClicksCatcher();
            return;
        }
        _catcherUnderWindow = true;
        var window = WindowRoot(top);
        var parent = window.parent ?? _uiCreator!.GetUICanvasObject()?.transform;
        if (parent == null) return;
        catcher.transform.SetParent(parent, false);
        var below = window.GetSiblingIndex();
        catcher.transform.SetSiblingIndex(catcher.transform.GetSiblingIndex() < below ? below - 1 : below);
        FitClicksCatcher();
        ShowClicksCatcher(top.Shade == WindowShade.Clear, true);
    }

    // Whether a is drawn after b: lifted onto a later sorting layer, or later among the children of the first
    // parent they share.
    private static bool DrawnAbove(Transform a, Transform b)
    {
        int Layer(Transform t)
        {
            for (var p = t; p != null; p = p.parent)
                if (p.gameObject.GetComponent<Canvas>() is { overrideSorting: true } c) return c.sortingLayerValue;
            return t.gameObject.GetComponentInParent<Canvas>()?.rootCanvas.sortingLayerValue ?? 0;
        }
        var (la, lb) = (Layer(a), Layer(b));
        if (la != lb) return la > lb;
        var pathB = new List<Transform>();
        for (var p = b; p != null; p = p.parent) pathB.Add(p);
        Transform? childA = null;
        for (var p = a; p != null; childA = p, p = p.parent)
        {
            var i = pathB.IndexOf(p);
            if (i < 0) continue;
            // a holds b (drawn under it), or b holds a (drawn over it)
            if (childA == null) return false;
            if (i == 0) return true;
            return childA.GetSiblingIndex() > pathB[i - 1].GetSiblingIndex();
        }
        return false;
    }

    private static Transform WindowRoot(BaseUIController w) => w.mainForm || w.transform.parent == null ? w.transform : w.transform.parent;

    /// <summary>Stretches the catcher over its whole canvas, whichever window it lies in.</summary>
    public void FitClicksCatcher()
    {
        var catcher = _uiCreator?.ClicksCatcher;
        if (catcher == null || catcher.transform is not RectTransform rt || rt.parent is not RectTransform parent) return;
        var canvas = parent.gameObject.GetComponentInParent<Canvas>();
        var root = canvas != null ? canvas.rootCanvas.transform as RectTransform : null;
        // Checked each frame: only a change is written, so a resting catcher costs no layout.
        if (root == null || root == parent)
        {
            if (rt.anchorMin != Vector2.zero || rt.anchorMax != Vector2.one || rt.sizeDelta != Vector2.zero || rt.anchoredPosition != Vector2.zero)
                rt.Stretch();
            return;
        }
        var corners = new Vector3[4];
        root.GetWorldCorners(corners);
        var a = parent.InverseTransformPoint(corners[0]);
        var b = parent.InverseTransformPoint(corners[2]);
        var centre = parent.rect.center;
        var middle = new Vector2(0.5f, 0.5f);
        var position = new Vector2((a.x + b.x) / 2f - centre.x, (a.y + b.y) / 2f - centre.y);
        var size = new Vector2(MathF.Abs(b.x - a.x), MathF.Abs(b.y - a.y));
        if (rt.anchorMin != middle) rt.anchorMin = middle;
        if (rt.anchorMax != middle) rt.anchorMax = middle;
        if (rt.pivot != middle) rt.pivot = middle;
        if (rt.anchoredPosition != position) rt.anchoredPosition = position;
        if (rt.sizeDelta != size) rt.sizeDelta = size;
    }

    // A window asked for again while it is on top (the shop) is not pushed twice: one close must empty its place,
    // or the stack would keep a hidden window and refuse every later request.
    public void AddWindowToOpenedList(BaseUIController window)
    {
        if (!openedWindowsList.Contains(window)) openedWindowsList.Add(window);
        SetClicksCatcherOrder();
    }

    public void SetClicksCatcherOrder() => PlaceClicksCatcher();

    public void RemoveWindowFromOpenedList(string name)
    {
        var wasShown = _shownWindows.RemoveAll(w => w == null || w.gameObject.name == name) > 0;
        if (wasShown) PlaceClicksCatcher();
        if (openedWindowsList.Count == 0) return;
        openedWindowsList.RemoveAll(w => w == null);
        if (openedWindowsList.Count == 0) return;
        var i = openedWindowsList.FindIndex(w => w.gameObject.name == name);
        if (i >= 0) openedWindowsList.RemoveAt(i);
        if (TopShownWindow != null) PlaceClicksCatcher();
        else if (openedWindowsList.Count == 0) HideClicksCatcher();
    }

    /// <summary>A tap on the catcher closes the top window of the stack, only when nothing else is shown over it.</summary>
    public void ClickCatcherOnClick()
    {
        openedWindowsList.RemoveAll(w => w == null);
        if (openedWindowsList.Count == 0) return;
        var top = TopShownWindow;
        if (top != null && top != openedWindowsList[^1]) return;
        openedWindowsList[^1].Hide();
    }

    public bool ContainsWindowInTheOpenedList(UIConsts.FORM_ID id) => openedWindowsList.Any(w => w != null && w.FormID == id);

    /// <summary>Shows the catcher; unless <paramref name="customOrder"/>, last on the UI canvas (it is placed again when a window shows).</summary>
    public void ShowClicksCatcher(bool clear, bool customOrder)
    {
        var catcher = _uiCreator?.ClicksCatcher;
        if (catcher == null) return;
        Tweens.KillTweensOf(catcher);
        if (!customOrder)
        {
            ReturnCatcherToCanvas(catcher);
            catcher.transform.SetAsLastSibling();
        }
        catcher.SetActive(true);
        var image = catcher.GetComponent<Image>();
        if (image != null)
        {
            if (clear) image.color = new Color(0f, 0f, 0f, 0f);
            else Tweens.Value(catcher, image.color, UIConsts.FADER_COLOR, UIConsts.FADER_TIME, c => image.color = c);
        }
        EventManager.CallOnShownClickCatchers();
    }

    public void HideClicksCatcher()
    {
        var catcher = _uiCreator?.ClicksCatcher;
        if (catcher == null) return;
        _catcherUnderWindow = false;
        Tweens.KillTweensOf(catcher);
        // Back on the canvas at once: a window it lay in may be destroyed while it fades.
        ReturnCatcherToCanvas(catcher);
        var image = catcher.GetComponent<Image>();
        var to = new Color(UIConsts.FADER_COLOR.r, UIConsts.FADER_COLOR.g, UIConsts.FADER_COLOR.b, 0f);
        if (image != null)
            Tweens.Value(catcher, image.color, to, UIConsts.FADER_TIME, c => image.color = c)
                .OnComplete(() => { if (catcher != null) catcher.SetActive(false); });
        else catcher.SetActive(false);
        EventManager.CallOnHiddenClickCatchers();
    }

    private void ReturnCatcherToCanvas(GameObject catcher)
    {
        var canvas = _uiCreator?.GetUICanvasObject();
        if (canvas == null || catcher.transform.parent == canvas.transform) return;
        var index = catcher.transform.parent != null && catcher.transform.parent.parent == canvas.transform
            ? catcher.transform.parent.GetSiblingIndex() : int.MaxValue;
        catcher.transform.SetParent(canvas.transform, false);
        catcher.transform.SetSiblingIndex(index);
        ((RectTransform)catcher.transform).Stretch();
    }
}
