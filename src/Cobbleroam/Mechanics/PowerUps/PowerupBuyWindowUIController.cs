/*
 * Sells one power-up for gems through a form that is opened by an event. OpenForm reads the
 * event's data, fills in the texts, picture and price, and ends by setting _isShowing, which
 * blocks a second opening and lets the back key close the window. UpdateBuyButton compares the
 * player's gems with _cost and leaves the answer in _canBuy, so the price has to be set before it
 * runs. A press on the buy button either completes the purchase and closes, or hides this window
 * and asks for the confirm window. Closing can also bring back the resurrect window, depending on
 * the screen remembered in _fromScreen.
 */
using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Profile;
using PT = Cobbleroam.Profile.GameData.PowerUpType;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Mechanics.PowerUps;

/// <summary>The pictures of the power-ups in the purchase window, by power-up number − 1.</summary>
public class PowerupImagesContainer : Behaviour
{
    /// <summary>
    /// Each entry is a resource path passed to Resources.Load, so the order of the list must follow
    /// the power-up numbers.
    /// </summary>
    public List<string> PowerupImages = new();
}

/// <summary>
/// Buys one power-up with gems: shows its picture, name, description, price and the player's gems; a purchase adds
/// one power-up, flies a "+1" over its dock button and closes. Without enough gems the confirm window offers the shop.
/// </summary>
public class PowerupBuyWindowUIController : BaseUIController
{
    /// <summary>
    /// Only y is read: FlyPlusOne passes it on as the height of the rise.
    /// </summary>
    public static readonly Vector3 BUY_POWERUP_EFFECT_DISTANCE = new(0f, 70f, 0f);

    private PT _powerupType;
    private UIButton? _powerupBuyButton;
    private Text? _nameText, _descriptionText, _costText, _globalGoldText;
    private Image? _Icon;
    private int _cost;
    private GameObject? _fon;
    private bool _isShowing;
    /// <summary>
    /// Fallback places for the "+1", used when no dock button is known; a kind without an entry
    /// then shows no effect.
    /// </summary>
    private readonly Dictionary<PT, Vector3> _effectsPoses = new()
    {
        [PT.Bomb] = new Vector3(6f, 57.5f, 0f),
        [PT.Boots] = new Vector3(17f, -39.5f, 0f),
        [PT.Lightning] = new Vector3(17f, -128.5f, 0f),
    };
    /// <summary>
    /// Remembered from the opening event until closing, where "resurrect" makes ButtonCloseOnClick
    /// reopen the resurrect window.
    /// </summary>
    private string _fromScreen = "";
    private bool _canBuy;
    private GameObject? _resurrectPatch;
    public GameObject? currentPowerupObject;
    /// <summary>
    /// Start and OpenForm both call Find, and either may come first; this flag makes the search run
    /// once.
    /// </summary>
    private bool _found;

    public UserData? Profile => GameManager.Player;

    public PT PowerupType => _powerupType;
    public int Cost => _cost;
    public bool IsShowing => _isShowing;

    protected override void Awake()
    {
        // The id is set first so that it is already in place while the base Awake runs.
        FormID = UIConsts.FORM_ID.POWERUP_BUY;
        base.Awake();
    }

    protected override void Start()
    {
        base.Start();
        Find();
    }

    private void Find()
    {
        if (_found) return;
        _found = true;
        _fon = Descendant(transform, "PowerupBuyFon");
        // Without the background object the search falls back to the whole window.
        var fon = _fon != null ? _fon.transform : transform;
        _nameText = Descendant(fon, "NameText")?.GetComponent<Text>();
        _descriptionText = Descendant(fon, "DescriptionText")?.GetComponent<Text>();
        _costText = Descendant(transform, "CostText")?.GetComponent<Text>();
        _globalGoldText = Descendant(fon, "GlobalGoldCount")?.GetComponent<Text>();
        _Icon = Descendant(fon, "Icon")?.GetComponent<Image>();
        _powerupBuyButton = Descendant(transform, "PowerupBuyButton")?.GetComponent<UIButton>();
        _resurrectPatch = Descendant(transform, "ResurrectPatch");
        _resurrectPatch?.SetActive(false);
    }

    /// <summary>
    /// Searches depth first: a child's whole subtree is tried before its next sibling, and the
    /// first match wins when names repeat. The starting transform itself is not tested, and null
    /// means no descendant has the name.
    /// </summary>
    private static GameObject? Descendant(Transform t, string name)
    {
        for (var i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (c.name == name) return c.gameObject;
            if (Descendant(c, name) is { } d) return d;
        }
        return null;
    }

    /// <summary>
    /// Returns false, leaving the current contents alone, when the window is already up or the
    /// event carries no power-up.
    /// </summary>
    public override bool OpenForm(EventData? e)
    {
        TryRescale();
        Find();
        if (_isShowing) return false;
        if (e == null || !e.Data.TryGetValue("powerup", out var p) || p == null) return false;
        // Accepts the enum value itself or anything convertible to its number.
        _powerupType = p is PT t ? t : (PT)Convert.ToInt32(p, CultureInfo.InvariantCulture);
        _resurrectPatch?.SetActive(false);
        if (e.Data.TryGetValue("fromScreen", out var from))
        {
            _fromScreen = from as string ?? "";
            // Only the presence of "resurrect_patch" matters, not its value; this branch returns
            // before any text or price is filled in.
            if (_fromScreen == "resurrect" && e.Data.ContainsKey("resurrect_patch"))
            {
                _resurrectPatch?.SetActive(true);
                return true;
            }
        }
        var images = _fon?.GetComponent<PowerupImagesContainer>();
        // Power-up 1 uses entry 0. Number 0 gives -1, which the range test below rejects, so the
        // icon keeps its earlier picture.
        var index = (int)_powerupType - 1;
        if (_Icon != null && images != null && index >= 0 && index < images.PowerupImages.Count && Resources.Load<Sprite>(images.PowerupImages[index]) is { } sprite)
            _Icon.sprite = sprite;
        // The enum member's name doubles as the text key: Bomb reads "Bomb" for the title and
        // "Bomb_descr" for the description.
        var name = _powerupType.ToString();
        if (_nameText != null) _nameText.text = Localer.GetText(name);
        var description = Localer.GetText(name + "_descr");
        if (_powerupType == PT.Morningstar)
        {
            // Stays 0 when there is no profile or no saved upgrade, so the text shows
            // MorningStarStartHit itself; level 2 shows that constant plus 2.
            var up = 0;
            Profile?.PowerUpsUpgradeLevel.TryGetValue(PT.Morningstar, out up);
            description = description.Replace("{0}", (up + Cobbleroam.Board.MatchConsts.MorningStarStartHit).ToString(CultureInfo.InvariantCulture));
        }
        if (_descriptionText != null) _descriptionText.text = description;
        // Must come before UpdateBuyButton, which measures the gems against _cost.
        _cost = GetPowerupPrice();
        if (_costText != null) _costText.text = _cost.ToString(CultureInfo.InvariantCulture);
        UpdateBuyButton();
        if (e.Data.TryGetValue("gameObject", out var go) && go is GameObject button) currentPowerupObject = button;
        _isShowing = true;
        return true;
    }

    /// <summary>
    /// Bomb and Lightning have their first price until their tutorial counts as shown, then the
    /// regular one. Kinds not listed cost 0.
    /// </summary>
    public int GetPowerupPrice() => _powerupType switch
    {
        PT.Bomb => PowerUpTutorials.IsShown(Profile, Consts.TutorialNames.TUTORIAL_8) ? PowerUpTuning.PowerupBombCost : PowerUpTuning.FirstBombCost,
        PT.Lightning => PowerUpTutorials.IsShown(Profile, Consts.TutorialNames.TUTORIAL_10) ? PowerUpTuning.PowerupLightningCost : PowerUpTuning.FirstLightningCost,
        PT.Boots => PowerUpTuning.PowerupBootsCost,
        _ => 0,
    };

    public void UpdateBuyButton()
    {
        var gems = Profile?.Gem ?? 0;
        if (_globalGoldText != null) _globalGoldText.text = gems.ToString(CultureInfo.InvariantCulture);
        // The button stays enabled even when gems are short, because that press is what leads to
        // the confirm window.
        _powerupBuyButton?.Enable();
        // Having exactly the price is enough: 50 gems buy a power-up that costs 50.
        _canBuy = gems >= _cost;
    }

    public void PowerupBuyButtonOnClick()
    {
        if (!_canBuy || Profile == null)
        {
            ButtonBuyGoldOnClick();
            return;
        }
        MusicManager.playSound("buy_item_from_shop");
        FlyPlusOne();
        // The result of the spend decides, not _canBuy alone; on false no power-up is added.
        if (!Cobbleroam.Shop.Purchases.TrySpendGems(Profile, _cost))
        {
            ButtonBuyGoldOnClick();
            return;
        }
        // Added before SaveNow so that the save holds both the spent gems and the new power-up.
        Profile.AddPowerup(_powerupType, 1);
        // A purchase is kept even if the game ends before the level does.
        Cobbleroam.Shop.Purchases.SaveNow();
        // Raised after the count has changed, so listeners that read the profile see the new
        // number.
        EventManager.CallOnPowerUpChangedEvent(new EventData("OnPowerUpChangedEvent"));
        UpdateBuyButton();
        ButtonCloseOnClick();
        SendAnalyticsBuyPowerUp();
    }

    private void SendAnalyticsBuyPowerUp()
    {
        var name = _powerupType switch
        {
            GameData.PowerUpType.Bomb => nameof(global::Cobbleroam.Stats.AnalyticsEvent.gems_buy_powerup_bomb),
            GameData.PowerUpType.Lightning => nameof(global::Cobbleroam.Stats.AnalyticsEvent.gems_buy_powerup_lightning),
            GameData.PowerUpType.Boots => nameof(global::Cobbleroam.Stats.AnalyticsEvent.gems_buy_powerup_boots),
            _ => null,
        };
        // Kinds without an event name of their own are not reported.
        if (name != null) ProfileServices.SimpleProgression(name, false);
    }

    // The "+1" rises over the dock button the purchase came from, or from the kind's own place in the window.
    private void FlyPlusOne()
    {
        var rise = BUY_POWERUP_EFFECT_DISTANCE.y;
        // The anchored position is relative to the button's parent, so the effect has to be
        // created under that same parent to land on the button.
        if (currentPowerupObject != null && currentPowerupObject.transform.parent is { } parent && currentPowerupObject.transform is RectTransform rt)
            PowerUpsDock.PlusOne(parent, rt.anchoredPosition, rise);
        else if (_effectsPoses.TryGetValue(_powerupType, out var at))
            PowerUpsDock.PlusOne(transform, new Vector2(at.x, at.y), rise);
    }

    /// <summary>
    /// Leaves without the return to the resurrect window that ButtonCloseOnClick makes, since the
    /// confirm window is opened instead.
    /// </summary>
    public void ButtonBuyGoldOnClick()
    {
        _isShowing = false;
        Hide();
        var e = new EventData("OnOpenFormNeededEvent");
        e.Data["form"] = UIConsts.FORM_ID.CONFIRM_WINDOW;
        e.Data["type"] = "powerup_buy_no_gems";
        e.Data["parameter"] = "";
        EventManager.CallOnOpenFormNeededEvent(e);
    }

    public void ButtonCloseOnClick()
    {
        _isShowing = false;
        Hide();
        // Waits for the tween time so that the resurrect window is requested after this one has
        // had time to hide.
        if (_fromScreen == "resurrect") Invoke(nameof(CallResurrectWindow), UIConsts.SHOW_TWEEN_TIME);
    }

    public void CallResurrectWindow()
    {
        var e = new EventData("OnOpenFormNeededEvent");
        e.Data["form"] = UIConsts.FORM_ID.RESURRECT_WINDOW;
        EventManager.CallOnOpenFormNeededEvent(e);
    }

    protected override void Update()
    {
        base.Update();
        // Only while up: once closed its object stays active, and it must not take a press meant for a board popup.
        if (_isShowing && !_isHiding && gameObject.activeInHierarchy && !Cobbleroam.Board.Rules.TutorialGate.TutorialsActivated && AppPlatform.BackKeyFor(this)) ButtonCloseOnClick();
    }
}
