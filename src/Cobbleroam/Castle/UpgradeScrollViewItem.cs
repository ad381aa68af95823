/*
 * Runs one card of the upgrades panel and two buttons that belong with it. InitItem sets the
 * chain, check mark, price and glints from the player's state for the upgrade; later calls slide
 * the card, mark it bought or drop its chain. ItemState gates the pointer: presses and hover
 * reports go up to the object two levels above only while it is Normal, and slides set it to
 * Disabled while they run. _isOver remembers the pointer meanwhile, so that a highlight can be
 * caught up. BuyUpgradeButtonScript holds the hovered card in _selectedUpgrade, and
 * TempUpgradesViewButton sends its own messages upward.
 */
using System.Collections;
using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;
using ElementState = Cobbleroam.Profile.CastleData.UpgradeState.ElementState;

namespace Cobbleroam.Castle;

/// <summary>
/// One upgrade on the upgrades panel: icon, price, a check mark once bought, chain and padlock while not for sale,
/// a highlight under the pointer. Reports pointer events to the panel and plays its own scroll, no-money, buy and
/// unchain animations.
/// </summary>
public class UpgradeScrollViewItem : Behaviour
{
    /// <summary>
    /// Disabled covers a card in mid-slide as well as a chained one.
    /// </summary>
    public enum UpgradeItemState { Disabled = -1, Normal = 0, Selected = 1 }

    private const float SHOW_HIDE_TIME = 0.2f;
    private const float HIGHLIGHT_TIME = 0.4f;
    public const float SCROLL_SPEED = 0.25f;
    public const float UNCHAIN_TIME = 0.5f;

    public Image? Highlight;
    public Image? Icon;
    public CanvasGroup? PriceGroup;
    public Text? PriceText;
    public string UpgradeName = "";
    public UpgradeItemState ItemState = UpgradeItemState.Disabled;
    /// <summary>
    /// Null when the castle or the upgrade's index is not in the lists;
    /// ChangeAvailableParticleState then does nothing.
    /// </summary>
    private CastleData.UpgradeState? _currentStateOfUpgradeElement;
    public GameObject? Obj;
    public CanvasGroup? Group;
    public GameObject? CheckMark;
    public Image? Chain;
    public Image? Lock;
    public bool _chained;
    private int _order;
    private EventTrigger? _eventTrigger;
    private bool _isOver;
    public bool Upgraded;
    public GameObject? UnlockParticlePrefab;
    private int _castleId;
    public int upgradeElementID;
    public UpgradeSparkles? availableUpgradeEmbers;
    private GameObject? _arrow;
    private List<CastleData.UpgradeState>? _checkFirstUpgrade;
    private EventController.MethodContainer? _onTutorial;

    public BuyUpgradeButtonScript? BuyUpgradeButtonScript { get; set; }
    public int Order => _order;
    public GameObject? Arrow => _arrow;

    protected override void Awake()
    {
        Obj ??= gameObject;
        // Has to be set before the Add calls, which write to it.
        _eventTrigger = GetComponent<EventTrigger>() ?? gameObject.AddComponent<EventTrigger>();
        Add(EventTriggerType.PointerDown, OnDownSelector);
        Add(EventTriggerType.PointerEnter, OnEnterSelector);
        Add(EventTriggerType.PointerExit, OnExitSelector);
    }

    /// <summary>
    /// OnDisable puts the glints out and cancels delayed ones, so they are asked for again each
    /// time the card is shown.
    /// </summary>
    protected override void OnEnable() => ChangeAvailableParticleState(true, 0.2f);

    // An inactive item runs no delayed call, so its glints go out at once.
    protected override void OnDisable()
    {
        CancelInvoke(nameof(SparklesOn));
        CancelInvoke(nameof(SparklesOff));
        SparklesOff();
    }

    protected override void OnDestroy()
    {
        if (_onTutorial != null) EventManager.OnTutorialStarted -= _onTutorial;
        DestroyArrow();
    }

    private void Add(EventTriggerType kind, Action action)
    {
        var entry = new EventTrigger.Entry { eventID = kind };
        entry.callback.AddListener(_ => action());
        _eventTrigger!.triggers.Add(entry);
    }

    public void InitItem(string upgradeName, Engine.Rendering.Sprite? icon, int order, int castleId, bool unchaining)
    {
        Obj ??= gameObject; // the item is stored inactive: it wakes when it is first shown
        UpgradeName = upgradeName;
        _castleId = castleId;
        upgradeElementID = order;
        var castles = GameManager.Player?.CastlesData;
        _currentStateOfUpgradeElement = null;
        if (castles != null && castleId >= 0 && castleId < castles.Count)
        {
            var states = castles[castleId].upgradesStates;
            var i = GameData.GetUpgradeElementIndex(upgradeName, castleId);
            if (i < states.Count) _currentStateOfUpgradeElement = states[i];
        }
        // With no state found no case applies, and the chain, check mark and price keep the look
        // they had.
        switch (_currentStateOfUpgradeElement?.elementState)
        {
            case ElementState.locked:
                SetBought(false);
                // Comes after SetBought, which shows the price of an unbought upgrade; ChainForce
                // then hides it.
                ChainForce();
                break;
            case ElementState.available:
                SetBought(false);
                // When an unchaining is to be played, the chain goes on first so that TryUnchain
                // has one to drop.
                if (unchaining) ChainForce(); else UnchainForce();
                break;
            case ElementState.waitingForQueue:
                // An upgrade waiting in the queue already counts as bought, so it shows the check
                // mark and no price.
                SetBought(true);
                if (unchaining) ChainForce(); else UnchainForce();
                break;
            case ElementState.finished:
                SetBought(true);
                UnchainForce();
                break;
        }
        _order = order;
        if (Icon != null && icon != null) Icon.sprite = icon;
        var wasActive = Obj!.activeSelf;
        Obj.SetActive(true);
        // Switching on an inactive card runs OnEnable, which asks for the glints; a card that was
        // already active has to ask here.
        if (wasActive) ChangeAvailableParticleState(true, 0.2f);
        HideHighlightForce();
        if (Group != null) Group.alpha = 1f;
        if (PriceText != null) PriceText.text = Price().ToString(CultureInfo.InvariantCulture);
        _isOver = false;
    }

    private void SetBought(bool bought)
    {
        CheckMark?.SetActive(bought);
        Upgraded = bought;
        PriceGroup?.gameObject.SetActive(!bought);
    }

    /// <summary>
    /// Asked for anew on each use and not stored; 0 when there is no controller.
    /// </summary>
    private int Price() => GameManager.InstanceIfExists?.castlesUpgradesController?.GetUpgradePrice(UpgradeName) ?? 0;

    public void ChainForce()
    {
        CancelInvoke(nameof(SparklesOn));
        SparklesOff();
        _chained = true;
        ItemState = UpgradeItemState.Disabled;
        foreach (var image in new[] { Chain, Lock })
        {
            if (image == null) continue;
            image.color = Color.white;
            image.gameObject.SetActive(true);
        }
        PriceGroup?.gameObject.SetActive(false);
        if (Group != null) Group.interactable = false;
    }

    /// <summary>
    /// Does not touch the price: SetBought has already decided whether it shows.
    /// </summary>
    public void UnchainForce()
    {
        _chained = false;
        ItemState = UpgradeItemState.Normal;
        Chain?.gameObject.SetActive(false);
        Lock?.gameObject.SetActive(false);
        if (Group != null) Group.interactable = true;
    }

    // ---------------------------------------------------------------- scrolling

    public void HideItem(float toX)
    {
        ItemState = UpgradeItemState.Disabled;
        ChangeAvailableParticleState(false, 0.2f);
        Tweens.KillTweensOf(Obj!);
        if (Group != null)
        {
            var g = Group;
            g.interactable = false;
            var a = g.alpha;
            // The time shrinks with the alpha left, so the fade keeps one speed: from 1 it takes
            // 0.2 seconds, from 0.5 only 0.1.
            Tweens.Value(Obj!, a, 0f, a * SHOW_HIDE_TIME, v => g.alpha = v);
        }
        // The slide takes 0.25 seconds and the fade at most 0.2, so the card is already invisible
        // when it is switched off.
        Slide(toX).OnComplete(() => Obj!.SetActive(false));
    }

    public void ShowItem(Vector3 fromPos, float toX)
    {
        ItemState = UpgradeItemState.Disabled;
        // Slides and fades are tied to Obj, so this also ends an earlier hide, whose last step
        // would switch the card off.
        Tweens.KillTweensOf(Obj!);
        Obj!.transform.localPosition = fromPos;
        Obj.SetActive(true);
        if (Group != null)
        {
            var g = Group;
            g.alpha = 0f;
            Tweens.Value(Obj, 0f, 1f, SHOW_HIDE_TIME, v => g.alpha = v);
        }
        Slide(toX).OnComplete(() =>
        {
            // Presses count from here on. A pointer that came over the card during the slide gets
            // its highlight now.
            if (!_chained) ItemState = UpgradeItemState.Normal;
            if (_isOver && !_chained) ShowHighlight();
        });
    }

    public void MoveToPos(float toX)
    {
        ItemState = UpgradeItemState.Disabled;
        Tweens.KillTweensOf(Obj!);
        // The arrow follows the item; it goes at the end unless it still marks the guided upgrade.
        Slide(toX).OnComplete(() =>
        {
            if (!_chained) ItemState = UpgradeItemState.Normal;
            // With no player the ids also differ, so the arrow goes.
            if (_arrow != null && GameManager.Player?.RestorePanelArrowId != upgradeElementID) DestroyArrow();
        });
    }

    private Tween Slide(float toX)
    {
        var t = Obj!.transform;
        var from = t.localPosition.x;
        // Reads the position afresh at each step and changes only x, so y and z set meanwhile are
        // kept. The tween is returned for the caller to add its own ending.
        return Tweens.Value(Obj, from, toX, SCROLL_SPEED, x => { var p = t.localPosition; t.localPosition = new Vector3(x, p.y, p.z); });
    }

    // ---------------------------------------------------------------- purchase looks

    public void BuyAnimation()
    {
        // Changes the card's look and the Upgraded flag; taking the gold and changing the stored
        // state are not done here.
        ChangeAvailableParticleState(false, 0.2f);
        CheckMark?.SetActive(true);
        Upgraded = true;
        PriceGroup?.gameObject.SetActive(false);
        if (CheckMark != null)
        {
            var t = CheckMark.transform;
            t.localScale = new Vector3(0.2f, 0.2f, 1f);
            Tweens.Scale(t, Vector3.one, 0.35f).SetEase(Ease.OutBack);
        }
    }

    public void PlayNoMoneyAnimation()
    {
        if (PriceText == null) return;
        var text = PriceText;
        // The flash is tied to the text and not to Obj, so it does not cut off a slide. Killing
        // one midway can leave the text reddish, hence the reset to white.
        Tweens.KillTweensOf(text.gameObject);
        text.color = Color.white;
        MusicManager.playSound("no_more_moves");
        // Green and blue fall from 1 to 0, turning white into red. Six passes of 0.1 seconds,
        // there and back, make three flashes in 0.6 seconds and end on white.
        Tweens.Value(text.gameObject, 1f, 0f, 0.1f, v => text.color = new Color(1f, v, v, 1f)).SetLoops(6, LoopType.Yoyo)
            .OnComplete(() => text.color = Color.white);
    }

    /// <summary>Drops the chain after the delay; returns the delay for the next item.</summary>
    public float TryUnchain(float delay)
    {
        // A card without a chain passes the delay on unchanged. Starting from 0 with cards
        // chained, free, chained, the drops come at 0 and 0.5 seconds and the last call returns 1.
        if (!_chained) return delay;
        StartCoroutine(Unchain(delay));
        return delay + UNCHAIN_TIME;
    }

    private IEnumerator Unchain(float delay)
    {
        // The cards overlap: one with a delay of 0.5 loses its chain at 0.5 and is ready at 1.5,
        // while the next chain drops at 1.
        yield return new WaitForSeconds(delay);
        Chain?.gameObject.SetActive(false);
        Lock?.gameObject.SetActive(false);
        if (UnlockParticlePrefab != null && Chain != null)
        {
            // Hung three levels above the chain, or at the root if there are fewer, and then moved
            // to the chain's world position.
            var burst = Instantiate(UnlockParticlePrefab, Chain.transform.parent?.parent?.parent, false);
            burst.transform.position = Chain.transform.position;
            Destroy(burst, 4f);
        }
        MusicManager.playSound("chains_upgrades");
        // _chained stays true through this second, so the pointer is still ignored until the card
        // is ready.
        yield return new WaitForSeconds(1f);
        _chained = false;
        PriceGroup?.gameObject.SetActive(!Upgraded);
        if (Highlight != null) Highlight.color = new Color(1f, 1f, 1f, 0f);
        if (Group != null)
        {
            Group.alpha = 1f;
            Group.interactable = true;
        }
        if (PriceText != null) PriceText.text = Price().ToString(CultureInfo.InvariantCulture);
        ChangeAvailableParticleState(true, 0.5f);
        ItemState = UpgradeItemState.Normal;
        // OnEnterSelector returned early while the chain was on, so a pointer already resting here
        // gets its highlight and its report now.
        if (_isOver)
        {
            ShowHighlight();
            SendUp("OnNormalItemEnter", this);
        }
    }

    // ---------------------------------------------------------------- sparkles and the guidance arrow

    /// <summary>Glints on an upgrade for sale that the player can pay for; the change takes effect after the delay.</summary>
    public void ChangeAvailableParticleState(bool state, float delay)
    {
        // In any other state the call changes nothing, not even glints already playing.
        if (_currentStateOfUpgradeElement is not { elementState: ElementState.available }) return;
        // Gold equal to the price is enough; a missing player counts as having 0.
        var on = state && (GameManager.Player?.Gold ?? 0) >= Price();
        // Both pending calls are dropped, so the latest request wins whichever way it goes.
        CancelInvoke(nameof(SparklesOn));
        CancelInvoke(nameof(SparklesOff));
        // A delayed call would not run on an inactive card: going out happens at once, and
        // lighting up is left to OnEnable.
        if (!gameObject.activeInHierarchy)
        {
            if (!on) SparklesOff();
            return;
        }
        if (delay <= 0f) { if (on) SparklesOn(); else SparklesOff(); }
        else Invoke(on ? nameof(SparklesOn) : nameof(SparklesOff), delay);
    }

    public bool SparklesPlaying => availableUpgradeEmbers is { isPlaying: true };

    public void SparklesOn() => availableUpgradeEmbers?.Play();

    public void SparklesOff()
    {
        if (availableUpgradeEmbers != null) availableUpgradeEmbers.Stop();
    }

    /// <summary>Points the guidance arrow at this item, the next of the first castle's batch after its first purchase.</summary>
    public void InitArrow()
    {
        // With tutorials on, no arrow is made. The card subscribes once, so that a starting
        // tutorial removes an arrow it may still have, and asks for arrows to be stopped. The kept
        // delegate is what OnDestroy unsubscribes.
        if (Cobbleroam.Board.Rules.TutorialGate.TutorialsActivated)
        {
            if (_onTutorial == null)
            {
                _onTutorial = RemoveArrow;
                EventManager.OnTutorialStarted += _onTutorial;
            }
            var stop = new EventData("OnArrowShowingFinished");
            stop.Data["stopArrows"] = true;
            EventManager.CallOnArrowShowingFinished(stop);
            return;
        }
        var player = GameManager.Player;
        var castles = player?.CastlesData;
        if (player == null || castles == null || player.CurrentCastle < 0 || player.CurrentCastle >= castles.Count) return;
        _checkFirstUpgrade = castles[player.CurrentCastle].upgradesStates;
        // A recorded arrow can only move to a lower id. With 3 recorded, cards 3 and 4 stop here
        // and card 2 goes on; 0 means none is recorded.
        if (player.RestorePanelArrowId > 0 && upgradeElementID >= player.RestorePanelArrowId) return;
        if (_arrow != null) return;
        // The arrow is shown only while the castle's first upgrade is waiting in the queue, and no
        // longer once it is finished.
        if (_checkFirstUpgrade.Count == 0 || _checkFirstUpgrade[0].elementState != ElementState.waitingForQueue) return;
        var template = ProjectCoreHelper.prefabCacheLoader?.Load<GameObject>("ArrowUI");
        if (template == null)
        {
            Debug.LogError("InstantiateObjectWithName: can't find resourse with name ArrowUI");
            return;
        }
        // The arrow hangs above the card in the tree and would outlive it, which is why OnDestroy
        // calls DestroyArrow.
        var holder = transform.parent?.parent ?? transform.parent;
        _arrow = Instantiate(template, holder, false);
        _arrow.name = "Arrow" + upgradeElementID.ToString(CultureInfo.InvariantCulture);
        _arrow.SetActive(true);
        _arrow.transform.SetAsLastSibling();
        _arrow.GetComponent<Cobbleroam.Guidance.Arrows.ArrowScript>()?.ShowArrowAsSimple(UIConsts.ArrowType.Down, transform, ArrowOffset(holder, _arrow));
        // MoveToPos compares this id with the card's own to decide whether the arrow stays.
        player.RestorePanelArrowId = upgradeElementID;
    }

    /// <summary>
    /// How far above the card's middle the arrow stands, in arrow units: half the card and half the arrow, so its
    /// tip rests on the card's top edge at the low end of its bob.
    /// </summary>
    private float ArrowOffset(Transform? holder, GameObject arrow)
    {
        if (transform is not RectTransform card || holder == null) return 1f;
        // Goes through world space so that scaling between card and holder counts. With no
        // scaling, a card 200 high and an arrow 100 high give 100 + 50 = 150, which is then
        // divided by UNIT.
        var halfCard = holder.InverseTransformVector(card.TransformVector(new Vector3(0f, card.rect.height * 0.5f, 0f))).y;
        var halfArrow = arrow.transform is RectTransform a ? a.rect.height * 0.5f * a.localScale.y : 0f;
        return (Math.Abs(halfCard) + halfArrow) / Cobbleroam.Guidance.Arrows.ArrowScript.UNIT;
    }

    public void DestroyArrow()
    {
        if (_arrow == null) return;
        Destroy(_arrow);
        // Cleared so that InitArrow can make another; the player's recorded arrow id is left as it
        // was.
        _arrow = null;
    }

    public void RemoveArrow(EventData? e) => DestroyArrow();

    // ---------------------------------------------------------------- highlight and pointer

    public void ShowHighlight()
    {
        if (Highlight == null) return;
        var h = Highlight;
        h.enabled = true;
        var a = h.color.a;
        // Also ends a running fade-out, whose last step would disable the image again.
        Tweens.KillTweensOf(h.gameObject);
        // The time follows the distance left plus a fixed part: from alpha 0 it is 1 x 0.4 = 0.4
        // seconds, from 0.6 it is 0.4 x 0.4 = 0.16.
        Tweens.Value(h.gameObject, a, 0.6f, (0.6f - a + 0.4f) * HIGHLIGHT_TIME, v => h.color = new Color(1f, 1f, 1f, v));
    }

    public void HideHighlight()
    {
        if (Highlight == null) return;
        var h = Highlight;
        var a = h.color.a;
        Tweens.KillTweensOf(h.gameObject);
        // The same rule downward: 0.4 seconds from alpha 0.6, 0.24 from 0.2. The image is disabled
        // only when the fade is over.
        Tweens.Value(h.gameObject, a, 0f, (a + 0.4f) * HIGHLIGHT_TIME, v => h.color = new Color(1f, 1f, 1f, v))
            .OnComplete(() => h.enabled = false);
    }

    public void HideHighlightForce()
    {
        if (Highlight == null) return;
        Highlight.enabled = false;
        Tweens.KillTweensOf(Highlight.gameObject);
        Highlight.color = new Color(1f, 1f, 1f, 0f);
    }

    public void OnDownSelector()
    {
        // Bound to pointer down, so it acts on the press and not on the release.
        if (enabled && ItemState == UpgradeItemState.Normal) SendUp("OnNormalItemClicked", this);
    }

    public void OnEnterSelector()
    {
        // Recorded before the early return, because ShowItem and Unchain use it to catch up on a
        // pointer that came too soon.
        _isOver = true;
        if (_chained || FirstUpgradeLessonRuns()) return;
        if (BuyUpgradeButtonScript != null) BuyUpgradeButtonScript._selectedUpgrade = this;
        if (enabled && ItemState == UpgradeItemState.Normal)
        {
            ShowHighlight();
            SendUp("OnNormalItemEnter", this);
        }
        else if (Highlight != null && Highlight.enabled) HideHighlight();
    }

    public void OnExitSelector()
    {
        _isOver = false;
        // A pointer that moved onto the buy button leaves the card selected and lit; the button's
        // own exit handler finishes the job through CheckOnExitSelector.
        if (_chained || BuyUpgradeButtonScript is { _isOverUpgrade: true } || FirstUpgradeLessonRuns()) return;
        if (BuyUpgradeButtonScript != null) BuyUpgradeButtonScript._selectedUpgrade = null;
        HideHighlight();
        if (enabled && ItemState == UpgradeItemState.Normal) SendUp("OnNormalItemExit", null);
    }

    // The first upgrade lesson points at one card: a glow following the pointer over the others would mislead.
    private static bool FirstUpgradeLessonRuns() => Guidance.Tutorials.MainTutorialsManager.Runs(Consts.TutorialNames.UI_TUTORIAL_1);

    public void CheckOnEnterSelector() => OnEnterSelector();

    public void CheckOnExitSelector()
    {
        // The pointer may have gone from the button back onto the card, and then the selection
        // stays.
        if (!_isOver) OnExitSelector();
    }

    private void SendUp(string message, object? value)
    {
        // The receiver is found by its place in the tree, two levels up. Nesting the card
        // differently would lose the messages without an error, since no receiver is required.
        var target = transform.parent?.parent;
        target?.gameObject.SendMessage(message, value, SendMessageOptions.DontRequireReceiver);
    }
}

/// <summary>The buy button's pointer tracker: while the pointer is on it, the item under it keeps its highlight.</summary>
public class BuyUpgradeButtonScript : Behaviour
{
    public UpgradeScrollViewItem? _selectedUpgrade;
    public bool _isOverUpgrade;

    protected override void Awake()
    {
        var trigger = GetComponent<EventTrigger>() ?? gameObject.AddComponent<EventTrigger>();
        var enter = new EventTrigger.Entry { eventID = EventTriggerType.PointerEnter };
        enter.callback.AddListener(_ => _isOverUpgrade = true);
        var exit = new EventTrigger.Entry { eventID = EventTriggerType.PointerExit };
        exit.callback.AddListener(_ =>
        {
            // Cleared before the call, because OnExitSelector returns early while it is true.
            _isOverUpgrade = false;
            _selectedUpgrade?.CheckOnExitSelector();
        });
        trigger.triggers.Add(enter);
        trigger.triggers.Add(exit);
    }

    public void OnBuyUpgrade()
    {
        _selectedUpgrade?.HideHighlight();
        // Reset at the purchase, or the selected card would go on ignoring the pointer's exit.
        _isOverUpgrade = false;
    }

    public void SetSelectedUpgrade(UpgradeScrollViewItem? item) => _selectedUpgrade = item;
    public UpgradeScrollViewItem? GetSelectedUpgrade() => _selectedUpgrade;
    public bool IsOverUpgrade() => _isOverUpgrade;
}

/// <summary>
/// A numbered toggle that shows one upgrade's built look on the castle while it is on, for looking the castle's
/// pieces over; it tells the upgrades panel a few levels up.
/// </summary>
public class TempUpgradesViewButton : Behaviour
{
    public Text? AText;
    public int Number;
    private Button? _btn;
    public bool ClickSound = true;
    public int CascadeLevel = 2;
    private bool _on;

    public bool On => _on;

    protected override void Start()
    {
        // Number counts from zero, so 0 is shown as 1.
        if (AText != null) AText.text = (Number + 1).ToString(CultureInfo.InvariantCulture);
        _btn = GetComponent<Button>();
        _btn?.onClick.AddListener(OnClick);
    }

    public void OnClick()
    {
        _on = !_on;
        if (ClickSound) MusicManager.playSound("button_click");
        var target = transform;
        // Climbs CascadeLevel parents, at least one, and stops at the root: 2 reaches the
        // grandparent, 0 or less the parent.
        for (var i = 0; i < Math.Max(1, CascadeLevel) && target.parent != null; i++) target = target.parent;
        if (AText != null) AText.color = _on ? Color.red : Color.black;
        // Switching on sends this button along, so the receiver can tell which upgrade is meant;
        // switching off sends null.
        if (_on) target.gameObject.SendMessage("OnNormalItemEnterTemp", this, SendMessageOptions.DontRequireReceiver);
        else target.gameObject.SendMessage("OnNormalItemExitTemp", null, SendMessageOptions.DontRequireReceiver);
    }
}
