using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Guidance.Arrows;

namespace Cobbleroam.Guidance.Legacy;

/// <summary>
/// Darkens the screen around what an older tip points at: a black picture at a tenth of the design resolution with
/// transparent holes over the highlighted objects, faded in; reports the holes' corners so an arrow can stand at
/// their edge.
/// </summary>
public class TutorialFaderCreator : BaseTutorial
{
    public const int TextureWidth = 192;
    public const int TextureHeight = 108;

    /// <summary>A world sprite to cut a hole for: its position, its sprite's local bounds and its absolute world scale.</summary>
    public readonly record struct SpriteHole(Vector3 Position, Rect LocalBounds, Vector2 Scale);

    public List<GameObject> RemoveAbove = new();
    /// <summary>Board pieces drawn outside the object tree (a cell's base tile), cut as world sprites.</summary>
    public List<SpriteHole> RemoveAboveSprites = new();
    public Action? CallBeforeCreate;
    public Action? CallAfterCreate;
    public bool IsUI;
    public Vector3[]? corners;
    public Image? image;
    public Texture2D? texture;
    public bool isShowed;
    public bool needCreate;
    public float alpha;

    public void CreateFaderDelayed(float alpha)
    {
        this.alpha = alpha;
        needCreate = true;
    }

    public void CheckDelayedCreate()
    {
        if (!needCreate) return;
        CallBeforeCreate?.Invoke();
        CreateFaderForce();
        needCreate = false;
        CallAfterCreate?.Invoke();
    }

    /// <summary>The hole size in picture pixels that the first world sprite fixes for all.</summary>
    public static (int W, int H) HoleSize(float bw, float bh, float orthoSize, float screenW, float screenH) => (
        Mathf.CeilToInt(1920f * (bw * 0.5f / orthoSize * (1920f / screenW * screenH / 1080f)) * 0.5f / 10f),
        Mathf.CeilToInt(bh * 0.5f / orthoSize * (1920f / 1080f) * 1080f * 0.5f / 10f));

    /// <summary>Clears the hole whose bottom-left screen point is p; the outermost row and column stay dark.</summary>
    public static void CutSpriteHole(Texture2D tex, Vector2 p, int w, int h, float screenW, float screenH)
    {
        var x0 = Mathf.CeilToInt(p.x * tex.width / screenW);
        var y0 = Mathf.CeilToInt(p.y * tex.height / screenH);
        for (var i = 0; i <= w; i++)
            for (var j = 0; j <= h; j++)
            {
                int x = x0 + i, y = y0 + j;
                if (x >= 1 && y >= 1 && x < tex.width && y < tex.height) tex.SetPixel(x, y, Color.clear);
            }
    }

    /// <summary>Clears a screen rectangle given in design units (1920 x 1080, y from the top), at the picture's tenth.</summary>
    public static void CutDesignRect(Texture2D tex, Rect design)
    {
        var x0 = Mathf.FloorToInt(design.x / 10f);
        var x1 = Mathf.CeilToInt((design.x + design.width) / 10f);
        var yTop = Mathf.FloorToInt(design.y / 10f);
        var yBottom = Mathf.CeilToInt((design.y + design.height) / 10f);
        for (var x = Math.Max(x0, 0); x < Math.Min(x1, tex.width); x++)
            for (var yd = Math.Max(yTop, 0); yd < Math.Min(yBottom, tex.height); yd++)
                tex.SetPixel(x, tex.height - 1 - yd, Color.clear);
    }

    private static void MergeMinMax(ref Vector3[]? c, Vector3 min, Vector3 max)
    {
        if (c == null)
        {
            c = new[] { min, new Vector3(min.x, max.y, 0f), new Vector3(max.x, min.y, 0f), max };
            return;
        }
        c[0] = new Vector3(Mathf.Min(c[0].x, min.x), Mathf.Min(c[0].y, min.y), 0f);
        c[1] = new Vector3(Mathf.Min(c[1].x, min.x), Mathf.Max(c[1].y, max.y), 0f);
        c[2] = new Vector3(Mathf.Max(c[2].x, max.x), Mathf.Min(c[2].y, min.y), 0f);
        c[3] = new Vector3(Mathf.Max(c[3].x, max.x), Mathf.Max(c[3].y, max.y), 0f);
    }

    public void CreateFaderForce()
    {
        image = gameObject.GetComponent<Image>() ?? gameObject.AddComponent<Image>();
        texture = new Texture2D(TextureWidth, TextureHeight) { name = "TutorialFader" };
        texture.Fill(Color.black);
        var used = CutHoles(texture);
        texture.Apply();

        if (used == 0)
        {
            Debug.LogWarning("RemoveAbove arr empty");
            Tweens.DelayedCall(this, 1f, Hide);
        }
        if (IsUI) transform.localScale = Vector3.zero;
        else StretchOverScreen(image, texture);
        isShowed = false;
        var data = new EventData("OnFaderChangedEvent");
        data.Data["hint"] = false;
        EventManager.CallOnFaderChangedEvent(data);
    }

    /// <summary>Cuts a hole for every highlighted object and sprite; gives the number of holes cut.</summary>
    private int CutHoles(Texture2D tex)
    {
        float sw = Screen.width, sh = Screen.height;
        var sprites = new SpriteHoleCutter(Camera.main, sw, sh);
        var used = 0;
        foreach (var go in RemoveAbove)
        {
            if (go == null) continue;
            var sr = go.GetComponent<SpriteRenderer>();
            if (sr != null && sr.sprite != null)
            {
                var s = go.transform.lossyScale;
                if (CutSprite(tex, sprites, go.transform.position, sr.sprite.bounds, new Vector2(s.x, s.y))) used++;
                continue;
            }
            if (CutImageHole(tex, go, sw, sh)) used++;
        }
        foreach (var s in RemoveAboveSprites)
            if (CutSprite(tex, sprites, s.Position, s.LocalBounds, s.Scale)) used++;
        return used;
    }

    private bool CutSprite(Texture2D tex, SpriteHoleCutter sprites, Vector3 position, Rect bounds, Vector2 scale)
    {
        if (!sprites.Cut(tex, position, bounds, scale, out var min, out var max)) return false;
        if (!IsUI) MergeMinMax(ref corners, min, max);
        return true;
    }

    /// <summary>A hole over an interface picture, in design units from its screen corners.</summary>
    private bool CutImageHole(Texture2D tex, GameObject go, float sw, float sh)
    {
        var img = go.GetComponent<Image>();
        if (img == null || go.transform is not RectTransform rt) return false;
        var world = new Vector3[4];
        rt.GetWorldCorners(world);
        var canvas = img.canvas;
        var ccam = canvas != null && canvas.renderMode != RenderMode.ScreenSpaceOverlay ? canvas.worldCamera : null;
        var a = RectTransformUtility.WorldToScreenPoint(ccam, world[0]);
        var b = RectTransformUtility.WorldToScreenPoint(ccam, world[2]);
        var w = (b.x - a.x) * 1920f / sw;
        var h = (b.y - a.y) * 1080f / sh;
        CutDesignRect(tex, new Rect(a.x * 1920f / sw, (sh - a.y) * 1080f / sh - h, w, h));
        if (IsUI) MergeMinMax(ref corners, world[0], world[2]);
        return true;
    }

    /// <summary>World sprites' holes: the first sprite cut fixes the hole's size for every one after it.</summary>
    private sealed class SpriteHoleCutter(Camera? cam, float sw, float sh)
    {
        private int _holeW = -1, _holeH = -1;
        private float _worldW, _worldH;

        public bool Cut(Texture2D tex, Vector3 position, Rect bounds, Vector2 scale, out Vector3 min, out Vector3 max)
        {
            min = max = default;
            if (cam == null) return false;
            if (_holeW < 0)
            {
                _worldW = bounds.width * Mathf.Abs(scale.x);
                _worldH = bounds.height * Mathf.Abs(scale.y);
                (_holeW, _holeH) = HoleSize(_worldW, _worldH, cam.orthographicSize, sw, sh);
            }
            var extents = new Vector3(_worldW * 0.5f, _worldH * 0.5f, 0f);
            var centre = new Vector3(bounds.center.x * Mathf.Abs(scale.x), bounds.center.y * Mathf.Abs(scale.y), 0f);
            var p = cam.WorldToScreenPoint(position - extents - centre);
            CutSpriteHole(tex, new Vector2(p.x, p.y), _holeW, _holeH, sw, sh);
            min = position - extents - centre;
            max = min + new Vector3(_worldW, _worldH, 0f);
            return true;
        }
    }

    /// <summary>The darkened picture laid over the whole screen, transparent until it fades in.</summary>
    private void StretchOverScreen(Image img, Texture2D tex)
    {
        img.sprite = Engine.Rendering.Sprite.Create(tex, new Rect(0, 0, TextureWidth, TextureHeight), new Vector2(0.5f, 0.5f), 100f, default, "TutorialFader");
        img.color = new Color(1f, 1f, 1f, 0f);
        img.raycastTarget = false;
        img.alphaHitTestMinimumThreshold = 0.2f;
        if (transform is RectTransform me)
        {
            me.anchorMin = Vector2.zero;
            me.anchorMax = Vector2.one;
            me.sizeDelta = Vector2.zero;
            me.anchoredPosition = Vector2.zero;
            me.pivot = new Vector2(0.5f, 0.5f);
        }
    }

    public override void Show()
    {
        base.Show();
        CheckDelayedCreate();
        if (isShowed || image == null) return;
        isShowed = true;
        // Over interface pieces the fader draws nothing (its scale is 0): it must not take the press its target waits for.
        image.raycastTarget = !IsUI;
        var img = image;
        Tweens.Value(gameObject, img.color.a, alpha, UIConsts.SHOW_TWEEN_TIME, v => img.color = img.color with { a = v });
    }

    public override void Hide()
    {
        if (!isShowed) return;
        isShowed = false;
        var next = NextTutorial;
        if (image != null)
        {
            var img = image;
            Tweens.Value(gameObject, img.color.a, 0f, UIConsts.SHOW_TWEEN_TIME, v => img.color = img.color with { a = v })
                .OnComplete(() => { img.raycastTarget = false; next?.Invoke(); });
        }
        else next?.Invoke();
        Destroy(gameObject, 1.1f);
        var data = new EventData("OnFaderChangedEvent");
        data.Data["hint"] = true;
        EventManager.CallOnFaderChangedEvent(data);
    }
}
