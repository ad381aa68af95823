/*
 * Plays a sequence of pictures listed in XML, then asks the game flow for the main menu scene.
 * Start finds the two image layers and the black cover, reads the list and starts a coroutine
 * chain that loads the pictures; the first goes up as soon as it is loaded. Each picture shown
 * schedules a timer carrying its index, and either that timer or a tap moves on through
 * ShowNextImage. Both ways are checked against Current and locked by _canSkip during a cross-fade.
 * An empty list, or running past the last entry, leads to the fade to black and Transit.
 */
using System.Collections;
using System.Globalization;
using System.Xml;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;

namespace Cobbleroam.Frame.Windows;

/// <summary>
/// The splash scene's window: the pictures of "Data/Splash/splashdata" cross-faded one after another, some skippable
/// by a tap, then the castle screen.
/// </summary>
public class SplashWindowUIController : BaseUIController
{
    public const string DataPath = "Data/Splash/splashdata";
    public const string ArtFolder = "art/Splash/";
    public const float TransitionTime = 0.5f;

    public class SplashData
    {
        public bool CanSkip;
        public float ShowTime;
        public Sprite? ASprite;
        public string Path = "";
    }

    public List<SplashData> Splashes { get; set; } = new();
    public int Current { get; set; } = -1;
    public int ImageToLoad { get; set; } = -1;
    public List<string> Paths { get; set; } = new();
    /// <summary>
    /// False while a cross-fade runs. SetCanSkip opens it TransitionTime after a picture goes up,
    /// so neither a tap nor a timer can start a second change in the middle of one.
    /// </summary>
    private bool _canSkip;
    public Image? ImageA, ImageB;
    public CanvasGroup? GroupA, GroupB;
    public GameObject? AParent;
    public CanvasGroup? Black;

    /// <summary>Where the pictures come from (replaceable in tests).</summary>
    public static Func<string, Sprite?> PictureLoader { get; set; } = path => Resources.Load<Sprite>(path);

    [WorldReset]
    private static void ResetStatics() => PictureLoader = path => Resources.Load<Sprite>(path);

    protected override void Start()
    {
        AParent = HelperFunctions.GetChildGameObject(gameObject, "SplashImage", true);
        if (AParent != null)
        {
            ImageA = Find(AParent, "ImageA")?.GetComponent<Image>();
            ImageB = Find(AParent, "ImageB")?.GetComponent<Image>();
        }
        GroupA = ImageA != null ? ImageA.GetComponent<CanvasGroup>() : null;
        GroupB = ImageB != null ? ImageB.GetComponent<CanvasGroup>() : null;
        var black = HelperFunctions.GetChildGameObject(gameObject, "Black", true);
        Black = black != null ? black.GetComponent<CanvasGroup>() : null;
        Current = -1;
        ImageToLoad = -1;
        _canSkip = false;
        Splashes = ReadList(Resources.LoadText(DataPath)?.text);
        if (Splashes.Count == 0) TransitToMainMenu();
        else StartCoroutine(LoadNextImage());
    }

    private static GameObject? Find(GameObject root, string name) => HelperFunctions.GetChildGameObject(root, name, true);

    public static List<SplashData> ReadList(string? xml)
    {
        var list = new List<SplashData>();
        // No text gives an empty list, which sends Start straight to the main menu.
        if (string.IsNullOrEmpty(xml)) return list;
        var doc = new XmlDocument();
        doc.LoadXml(xml);
        foreach (XmlElement el in doc.GetElementsByTagName("SplashData"))
        {
            // All three attributes are required. The show time is read with a decimal point
            // whatever the system language, and canskip must be exactly "true": "True" or "1"
            // means the picture cannot be tapped away.
            foreach (var a in new[] { "path", "showtime", "canskip" })
                if (!el.HasAttribute(a)) throw new FormatException("A splash entry has no '" + a + "'");
            list.Add(new SplashData
            {
                Path = el.GetAttribute("path"),
                ShowTime = float.Parse(el.GetAttribute("showtime"), NumberStyles.Float, CultureInfo.InvariantCulture),
                CanSkip = el.GetAttribute("canskip") == "true",
            });
        }
        return list;
    }

    /// <summary>
    /// Loads one picture, then starts the next run itself: with three entries ImageToLoad goes 0,
    /// 1, 2, and the run that raises it to 3 ends the chain. A picture the loader returns as null
    /// still takes its turn, without a sprite.
    /// </summary>
    public IEnumerator LoadNextImage()
    {
        ImageToLoad++;
        if (ImageToLoad >= Splashes.Count)
        {
            yield return null;
            yield break;
        }
        Splashes[ImageToLoad].ASprite = PictureLoader(ArtFolder + Splashes[ImageToLoad].Path);
        if (ImageToLoad == 0) ShowFirstImage();
        StartCoroutine(LoadNextImage());
    }

    private void ShowFirstImage()
    {
        Current = 0;
        if (GroupA != null) GroupA.alpha = 1f;
        if (GroupB != null) GroupB.alpha = 0f;
        SetPicture(ImageA, Splashes[0]);
        var owner = ImageA != null ? ImageA.gameObject : gameObject;
        // With a ShowTime of 2 the timer fires at 2.5, after SetCanSkip at 0.5. That order
        // matters, because SkipSplash drops a call made under the lock and the timer does not
        // repeat.
        Tweens.DelayedCall(owner, Splashes[0].ShowTime + TransitionTime, () => SkipSplash(0));
        FadeCover(0f);
        Invoke(nameof(SetCanSkip), TransitionTime);
    }

    private static void SetPicture(Image? image, SplashData data)
    {
        if (image == null) return;
        image.sprite = data.ASprite;
        image.preserveAspect = true;
    }

    private void FadeCover(float to)
    {
        if (Black == null) return;
        var black = Black;
        // Darkening takes time in proportion to what is left: from alpha 0.4 to 1 it lasts 0.5 *
        // 0.6 = 0.3. Clearing takes the full 0.5. Neither outlasts the wait in TransitToMainMenu.
        var time = to > black.alpha ? TransitionTime * (1f - black.alpha) : TransitionTime;
        Tweens.Value(black.gameObject, black.alpha, to, time, a => black.alpha = a);
    }

    public void SkipSplash(int id)
    {
        if (id == Current && _canSkip) ShowNextImage();
    }

    /// <summary>
    /// The name matches the message a UIButton on an object called "Black" sends, so it cannot be
    /// renamed alone.
    /// </summary>
    public void BlackOnClick()
    {
        if (_canSkip && Current >= 0 && Current < Splashes.Count && Splashes[Current].CanSkip) ShowNextImage();
    }

    public void SetCanSkip() => _canSkip = true;

    private void ShowNextImage()
    {
        _canSkip = false;
        // This also ends the pending timer of the old picture, which belongs to ImageA's object.
        if (ImageA != null) Tweens.KillTweensOf(ImageA.gameObject);
        if (ImageB != null) Tweens.KillTweensOf(ImageB.gameObject);
        Current++;
        if (Current >= Splashes.Count)
        {
            TransitToMainMenu();
            return;
        }
        // B takes over the picture just shown and fades out over the new one in A. Going from 0 to
        // 1, B gets entry 0 at alpha 1 and A entry 1 at alpha 0, so the swap itself does not show.
        SetPicture(ImageB, Splashes[Current - 1]);
        SetPicture(ImageA, Splashes[Current]);
        if (GroupA != null)
        {
            var a = GroupA;
            a.alpha = 0f;
            Tweens.Value(a.gameObject, 0f, 1f, TransitionTime, v => a.alpha = v);
        }
        if (GroupB != null)
        {
            var b = GroupB;
            b.alpha = 1f;
            Tweens.Value(b.gameObject, 1f, 0f, TransitionTime, v => b.alpha = v);
        }
        Invoke(nameof(SetCanSkip), TransitionTime);
        // The lambda needs a copy: reading Current when the timer fires would make the check in
        // SkipSplash pass for any picture.
        var index = Current;
        var owner = ImageA != null ? ImageA.gameObject : gameObject;
        Tweens.DelayedCall(owner, Splashes[index].ShowTime + TransitionTime, () => SkipSplash(index));
    }

    private void TransitToMainMenu()
    {
        FadeCover(1f);
        Invoke(nameof(Transit), TransitionTime);
    }

    public void Transit() => GameManager.InstanceIfExists?.GameFlow?.TransitToScene(UIConsts.SCENE_ID.MAINMENU);

    public override void Show()
    {
        // Goes to the resting place at once, without a slide from START_POSITION.
        var rt = CurrentRectTransform;
        if (rt != null) rt.anchoredPosition3D = UIConsts.STOP_POSITION;
    }
}
