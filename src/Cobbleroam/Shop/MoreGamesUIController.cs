/*
 * Builds a paged promotion window in which the page index ties together a link, a canvas group and
 * a set of numbered art and text keys. Awake runs Build, which turns the single page in the
 * template into one page per link. Pages are stacked and told apart by alpha alone, so turning a
 * page is a cross-fade between two groups. OpenForm and Show both return to the first page, and
 * the download button looks up the link at the current index and hands it to UrlOpener only if
 * IsAllowedLink accepts it.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level.Screen;

namespace Cobbleroam.Shop;

/// <summary>
/// The cross-promotion window: one page per link of the more-games list, paged left and right, with a download
/// button that opens the page's link. Links come from a data file, so only https addresses are opened.
/// </summary>
public class MoreGamesUIController : BaseUIController
{
    /// <summary>
    /// Length of a complete fade, not a rate: ChangePage multiplies it by the alpha still to cover.
    /// </summary>
    public const float ChangeSpeed = 0.25f;
    public const string Template = "Prefabs/UI/more_games/MoreGamesWindow";

    public List<CanvasGroup> Groups = new();
    /// <summary>Shown behind the window while it is open.</summary>
    public GameObject? _background;
    /// <summary>
    /// The count comes from the links, so it can differ from Groups.Count: with no links there is
    /// still one group, and without "Cont" there are none.
    /// </summary>
    private int _currentPage, _pagesCount;
    private GameObject? _buttonLeft, _buttonRight;
    private bool _built;

    /// <summary>Tests replace the browser.</summary>
    internal static Func<string, bool> UrlOpener { get; set; } = Application.OpenURL;

    [WorldReset]
    private static void ResetStatics() => UrlOpener = Application.OpenURL;

    public int CurrentPage => _currentPage;

    protected override void Awake()
    {
        FormID = UIConsts.FORM_ID.MORE_GAMES_WINDOW;
        NeedRescale = false;
        base.Awake();
        Build();
    }

    /// <summary>
    /// Looked up afresh on each use; a missing game manager, game data or list reads as empty.
    /// </summary>
    private static List<string> Links => GameManager.InstanceIfExists?.GameData?.MoreGamesLinks ?? new List<string>();

    private void Build()
    {
        // A second run would add the template page to Groups again and clone another set.
        if (_built) return;
        _built = true;
        _background?.SetActive(false);
        var fon = transform.Find("MoreGamesFon");
        if (fon == null) return;
        _buttonLeft = fon.Find("ButtonScrollLeft")?.gameObject;
        _buttonRight = fon.Find("ButtonScrollRight")?.gameObject;
        var cont = fon.Find("Cont");
        var links = Links;
        _pagesCount = links.Count;
        if (cont == null) return;
        Groups.Add(cont.GetComponent<CanvasGroup>() ?? cont.gameObject.AddComponent<CanvasGroup>());
        // Page 0 is the template itself, so cloning starts at 1. Clones are made before any page
        // is filled, so each starts from the untouched template.
        for (var i = 1; i < _pagesCount; i++)
        {
            var copy = Instantiate(cont.gameObject, cont.parent, false);
            copy.name = "Cont_" + i;
            var g = copy.GetComponent<CanvasGroup>()!;
            g.alpha = 0f;
            Groups.Add(g);
        }
        for (var i = 0; i < Groups.Count && i < _pagesCount; i++)
        {
            var page = Groups[i].transform;
            var n = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            SetSprite(page.Find("Banner")?.GetComponent<Image>(), "art/Splash/MoreGamesBanner_" + n);
            SetSprite(page.Find("Screenshot")?.GetComponent<Image>(), "art/Splash/MoreGamesScreenshot_" + n);
            var text = page.Find("Text")?.GetComponent<Text>();
            if (text != null) text.text = Localer.GetText("MoreGamesBanner_" + n);
        }
        UpdateButtons();
    }

    private static void SetSprite(Image? image, string path)
    {
        // Without a matching file the image keeps the template's sprite.
        if (image == null || Resources.FindFile(path, ".svg", ".png") == null) return;
        image.sprite = Resources.Load<Sprite>(path);
    }

    public override bool OpenForm(EventData? e)
    {
        ResetPages();
        return true;
    }

    public override void Show()
    {
        ResetPages();
        _background?.SetActive(true);
        base.Show();
    }

    public override void OnHided()
    {
        _background?.SetActive(false);
        base.OnHided();
    }

    private void ResetPages()
    {
        for (var i = 0; i < Groups.Count; i++)
        {
            // A fade still running would overwrite the alpha set next.
            Tweens.KillTweensOf(Groups[i].gameObject);
            Groups[i].alpha = i == 0 ? 1f : 0f;
        }
        _currentPage = 0;
        UpdateButtons();
    }

    private void UpdateButtons()
    {
        _buttonLeft?.SetActive(_currentPage > 0);
        // With three pages, the right button goes at index 2 (2 < 2 fails); with no links, 0 < -1
        // fails and both are hidden.
        _buttonRight?.SetActive(_currentPage < _pagesCount - 1);
    }

    public void ChangePage(int dPage)
    {
        var target = _currentPage + dPage;
        if (target < 0 || target >= _pagesCount || target >= Groups.Count) return;
        var from = Groups[_currentPage];
        var to = Groups[target];
        Tweens.KillTweensOf(from.gameObject);
        Tweens.KillTweensOf(to.gameObject);
        // Fades start from the present alpha, so an interrupted turn continues without a jump: a
        // page at 0.4 fades out in 0.4 * 0.25 = 0.1.
        UiFades.Fade(from, 0f, from.alpha * ChangeSpeed);
        UiFades.Fade(to, 1f, (1f - to.alpha) * ChangeSpeed);
        _currentPage = target;
        UpdateButtons();
    }

    public void ButtonScrollLeftOnClick() => ChangePage(-1);
    public void ButtonScrollRightOnClick() => ChangePage(1);
    public void ButtonCloseOnClick() { if (!_isHiding) Hide(); }

    protected override void Update()
    {
        if (!_isHiding && gameObject.activeInHierarchy && AppPlatform.BackKeyFor(this)) ButtonCloseOnClick();
    }

    /// <summary>The link a page opens: only an https address; anything else is refused.</summary>
    public static bool IsAllowedLink(string? link) =>
        Uri.TryCreate(link, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps && uri.Host.Length > 0;

    public void ButtonDownloadOnClick()
    {
        var links = Links;
        // The list is read again here, so the index is checked against it; an empty list stops at
        // page 0.
        if (_currentPage >= links.Count) return;
        var link = links[_currentPage];
        if (!IsAllowedLink(link))
        {
            Debug.LogWarning("More games: refused the link '" + link + "' (only https addresses are opened)");
            return;
        }
        UrlOpener(link);
    }
}
