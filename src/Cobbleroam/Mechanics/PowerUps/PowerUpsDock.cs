/*
 * Runs the in-level power-up buttons by turning taps and drags into EventManager events and
 * redrawing the slots when events come back. Awake builds the slots and then subscribes, Start
 * hides everything and draws the first state, and OnDestroy unsubscribes. Counts and unlock states
 * are read from the current player's profile at each refresh, so after a change to the profile an
 * event or a call to Refresh must follow. The dock's own state is the tapped power-up, the flag
 * for the free offer's arrows and the list of buttons waiting for the pointer's release.
 * PowerUpTutorials supplies the lesson checks that decide between a count and a buy button.
 */
using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Profile;
using Cobbleroam.Rewards;
using PT = Cobbleroam.Profile.GameData.PowerUpType;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Mechanics.PowerUps;

/// <summary>
/// The level screen's three power-up slots (bomb, boots, lightning): each shows locked, empty with a buy button,
/// or available with its count. A tap on the bomb or the lightning picks it for placement, a drag picks it up; the
/// boots are used at once when no move is left; the buy buttons open the purchase window; while the meter offers
/// a free power-up a tap on a slot takes it.
/// </summary>
public class PowerUpsDock : Behaviour
{
    public const string UnlockEffect = "Prefabs/UI/match_3_main_menu/Bonus_unlock_particle";
    public const string SlotOpenEffect = "Prefabs/UI/match_3_main_menu/PowerUpSlotOpen_particle";
    public const string PlusEffect = "Prefabs/UI/match_3_main_menu/PowerUpPlus1";
    /// <summary>
    /// Seconds between a tap and the selected event; SendSelected checks the selection again after
    /// the wait.
    /// </summary>
    public const float SelectDelay = 0.1f;
    /// <summary>
    /// Seconds a returned power-up still counts as selected, during which another tap on the same
    /// button is ignored.
    /// </summary>
    public const float UnselectDelay = 0.2f;

    /// <summary>One slot's pieces, found by the names the slot's container gives them.</summary>
    public sealed class Slot
    {
        public required PT Type;
        public required string Name;
        /// <summary>
        /// Each piece is null when the container has no child of that name, so code that uses one
        /// checks for null first.
        /// </summary>
        public GameObject? Empty, Button, Counter, Add, Lock;
        public Text? Count;
        public Button? Control;
        /// <summary>The tooltips of the power-up button and of the empty slot.</summary>
        public PopupTrigger? Tip, EmptyTip;
    }

    public GameObject? PlusPowerUpPrefab;
    public List<CanvasGroup> _arrows = new();

    /// <summary>
    /// The power-up picked by a tap, or None. A drag does not set it.
    /// </summary>
    private PT _selectedPowerup = PT.None;
    /// <summary>
    /// True while the free offer is closed. ShowHideArrows flips it as the fade begins, so it tells
    /// what the arrows are heading for and not what is on screen yet.
    /// </summary>
    private bool _arrowsNotVisible = true;
    private readonly Dictionary<PT, Slot> _slots = new();
    /// <summary>
    /// Power-ups put back while the pointer was still down. Update makes their buttons usable after
    /// the release, so the same press cannot act on them again.
    /// </summary>
    private readonly List<PT> _waitForRelease = new();
    private bool _subscribed;
    /// <summary>
    /// Held in fields so that OnDestroy removes the very delegates that Awake added.
    /// </summary>
    private EventController.MethodContainer? _onChanged, _onDropped, _onUsed, _onResurrect, _onFree, _onTutorial, _onLevelStarted;

    /// <summary>The profile whose power-ups the dock shows: the current player.</summary>
    public UserData? Profile => GameManager.Player;

    public bool OfferShowing => !_arrowsNotVisible;
    /// <summary>
    /// Throws for a type without a slot; the keys are Bomb, Boots and Lightning.
    /// </summary>
    public Slot GetSlot(PT type) => _slots[type];

    /// <summary>
    /// The slots must exist before the subscriptions, because handlers such as OnTutorialIsShown
    /// index the dictionary directly. Arrows are searched for by name only when the list is empty,
    /// and each gets a CanvasGroup if it lacks one, since the fade works on its alpha.
    /// </summary>
    protected override void Awake()
    {
        AddSlot(PT.Bomb, "Bomb", "BombContainer");
        // The boots' pieces are named "Jump" and the lightning's "Lighting". These spellings are
        // part of the lookup names and of the handler names below, so they must change together.
        AddSlot(PT.Boots, "Jump", "JumpContainer");
        AddSlot(PT.Lightning, "Lighting", "LightingContainer");
        if (_arrows.Count == 0)
            foreach (var name in new[] { "ArrowBomb", "ArrowJump", "ArrowLighting" })
                if (Child(transform, name) is { } a) _arrows.Add(a.GetComponent<CanvasGroup>() ?? a.AddComponent<CanvasGroup>());
        _onChanged = OnPowerUpChangedEvent;
        _onDropped = OnPowerUpDropedOnFieldEvent;
        _onUsed = OnPowerUpUsedEvent;
        _onResurrect = OnEventFromResurrectWindowEvent;
        _onFree = OnFreePowerUpClickedEvent;
        _onTutorial = OnTutorialIsShown;
        EventManager.OnPowerUpChangedEvent += _onChanged;
        EventManager.OnPowerUpDropedOnFieldEvent += _onDropped;
        EventManager.OnPowerUpUsedEvent += _onUsed;
        EventManager.OnEventFromResurrectWindowEvent += _onResurrect;
        EventManager.OnFreePowerUpClickedEvent += _onFree;
        EventManager.OnTutorialIsShown += _onTutorial;
        _onLevelStarted = OnStartLevelAnimationFinished;
        EventManager.OnStartLevelAnimationFinishedEvent += _onLevelStarted;
        _subscribed = true;
    }

    private void AddSlot(PT type, string name, string container)
    {
        // Without its container a slot looks for its pieces directly under the dock. For "Bomb"
        // the names are PowerUpBomb, PowerUpBombEmpty, PowerUpBombCounter, PowerUpBombAdd and
        // PowerUpBombLock.
        var root = Child(transform, container)?.transform ?? transform;
        var slot = new Slot
        {
            Type = type, Name = name,
            Empty = Child(root, "PowerUp" + name + "Empty"),
            Button = Child(root, "PowerUp" + name),
            Counter = Child(root, "PowerUp" + name + "Counter"),
            Add = Child(root, "PowerUp" + name + "Add"),
            Lock = Child(root, "PowerUp" + name + "Lock"),
        };
        slot.Count = slot.Counter != null ? Child(slot.Counter.transform, "LabelCount")?.GetComponent<Text>() : null;
        slot.Control = slot.Button?.GetComponent<Button>();
        slot.Tip = slot.Button?.GetComponent<PopupTrigger>();
        slot.EmptyTip = slot.Empty?.GetComponent<PopupTrigger>();
        _slots[type] = slot;
    }

    private static GameObject? Child(Transform t, string name) => t.Find(name)?.gameObject;

    protected override void Start()
    {
        _arrowsNotVisible = true;
        _selectedPowerup = PT.None;
        // The arrows start transparent and inactive, which matches the closed offer that the flag
        // above records.
        foreach (var a in _arrows) { a.alpha = 0f; a.gameObject.SetActive(false); }
        ResetSlots();
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        EventManager.OnPowerUpChangedEvent -= _onChanged;
        EventManager.OnPowerUpDropedOnFieldEvent -= _onDropped;
        EventManager.OnPowerUpUsedEvent -= _onUsed;
        EventManager.OnEventFromResurrectWindowEvent -= _onResurrect;
        EventManager.OnFreePowerUpClickedEvent -= _onFree;
        EventManager.OnTutorialIsShown -= _onTutorial;
        EventManager.OnStartLevelAnimationFinishedEvent -= _onLevelStarted;
        _subscribed = false;
    }

    protected override void Update()
    {
        // A returned power-up's button is usable again once the finger has let go.
        if (_waitForRelease.Count == 0 || Input.GetMouseButton(0)) return;
        foreach (var t in _waitForRelease) SetInteractable(t, true);
        _waitForRelease.Clear();
    }

    private static void Show(GameObject? o, bool on) { if (o != null && o.activeSelf != on) o.SetActive(on); }

    private void SetInteractable(PT type, bool on)
    {
        if (_slots.TryGetValue(type, out var s) && s.Control != null) s.Control.interactable = on;
    }

    /// <summary>
    /// Hides every piece of every slot. CheckPowerUpBtnState draws nothing for a state below -1, so
    /// such a slot stays as hidden as it is left here.
    /// </summary>
    public void ResetSlots()
    {
        foreach (var s in _slots.Values)
        {
            if (s.Count != null) s.Count.text = "-1";
            Show(s.Empty, false); Show(s.Button, false); Show(s.Counter, false); Show(s.Add, false); Show(s.Lock, false);
        }
    }

    /// <summary>
    /// A missing profile, counter table or entry counts as owning none.
    /// </summary>
    private int Owned(PT type) => Profile?.PowerUpCounter != null && Profile.PowerUpCounter.TryGetValue(type, out var n) ? n : 0;
    /// <summary>
    /// A missing profile, table or entry reads as -1, the same as never unlocked; 0 is drawn locked
    /// too, and above 0 is open.
    /// </summary>
    private int State(PT type) => Profile?.PowerUpsState != null && Profile.PowerUpsState.TryGetValue(type, out var n) ? n : -1;

    // ---- refresh ----

    private void OnPowerUpChangedEvent(EventData? e)
    {
        // An event with this key opens one slot instead of redrawing them all; UnlockPowerUp does
        // its own refresh. The value may be the enum or a number.
        if (e != null && e.Data.TryGetValue("UnlockPowerUp", out var u) && u != null)
        {
            UnlockPowerUp(u is PT p ? p : (PT)Convert.ToInt32(u, CultureInfo.InvariantCulture));
            return;
        }
        Refresh();
    }

    public void Refresh()
    {
        foreach (var s in _slots.Values)
        {
            if (s.Count != null) s.Count.text = Owned(s.Type).ToString(CultureInfo.InvariantCulture);
            CheckPowerUpBtnState(s);
        }
    }

    /// <summary>
    /// Chooses between the open and the locked look. With state 1 and none owned, the empty slot
    /// and its buy button show; with state 1 and three owned, the power-up button shows; with state
    /// 0 or -1, the lock shows over the empty slot.
    /// </summary>
    private void CheckPowerUpBtnState(Slot s)
    {
        var state = State(s.Type);
        if (state > 0)
        {
            var available = Owned(s.Type) >= 1;
            Show(s.Empty, !available);
            Show(s.Button, available);
            Show(s.Lock, false);
            if (!available && s.Add?.GetComponent<Button>() is { } add) add.interactable = true;
            SetTip(s.Tip, available);
            SetTip(s.EmptyTip, !available);
            CheckCountPowerUps(s);
        }
        else if (state is 0 or -1)
        {
            Show(s.Empty, true); Show(s.Button, false); Show(s.Counter, false); Show(s.Add, false); Show(s.Lock, true);
            // The unlock fade takes the lock's alpha down to 0, so a lock drawn again has to be
            // made opaque first.
            if (s.Lock?.GetComponent<CanvasGroup>() is { } g) g.alpha = 1f;
            SetTip(s.Tip, false);
            SetTip(s.EmptyTip, false);
        }
    }

    // A tooltip switched off goes at once, so a slot that changes under a resting pointer shows no stale text.
    private static void SetTip(PopupTrigger? tip, bool on)
    {
        if (tip == null) return;
        tip.enabled = on;
        if (!on) HideTip(tip);
    }

    private static void HideTip(PopupTrigger? tip)
    {
        if (tip?.Popup != null) tip.GetPopupScript()?.HidePopupForce();
    }

    /// <summary>Takes the power-up buttons' tooltips off the screen.</summary>
    public void HidePowerupPopups()
    {
        foreach (var s in _slots.Values) HideTip(s.Tip);
    }

    /// <summary>
    /// Shows either the buy button or the count on an open slot, never both. It is also called
    /// straight from the tutorial event, without the state check of CheckPowerUpBtnState, hence its
    /// own exit for a slot never unlocked.
    /// </summary>
    private void CheckCountPowerUps(Slot s)
    {
        var state = State(s.Type);
        var count = Owned(s.Type);
        if (state < 0) { Show(s.Add, false); Show(s.Counter, false); return; }
        bool buy;
        if (s.Type == PT.Boots) buy = count <= 0;
        else if (count < 1) buy = true;
        else
        {
            // The boots were handled above, so whatever is not the bomb here is the lightning.
            var (first, second) = s.Type == PT.Bomb
                ? (Consts.TutorialNames.TUTORIAL_7, Consts.TutorialNames.TUTORIAL_8)
                : (Consts.TutorialNames.TUTORIAL_9, Consts.TutorialNames.TUTORIAL_10);
            // Between a power-up's two lessons the buy button replaces the count even when some
            // are owned. With two bombs, TUTORIAL_7 shown and TUTORIAL_8 still to come, the buy
            // button shows; once TUTORIAL_8 is shown, the count does.
            buy = PowerUpTutorials.IsShown(Profile, first) && !PowerUpTutorials.IsShown(Profile, second)
                  && PowerUpTutorials.IsTaught(second);
        }
        Show(s.Add, buy);
        Show(s.Counter, !buy);
    }

    private void OnTutorialIsShown(EventData? e)
    {
        // A newly shown lesson can change the choice between count and buy button, so just the
        // slot that the lesson belongs to is checked again.
        if (e == null || !e.Data.TryGetValue("tutorial", out var t) || t == null) return;
        var name = t is Consts.TutorialNames n ? n : (Consts.TutorialNames)Convert.ToInt32(t, CultureInfo.InvariantCulture);
        if (name is Consts.TutorialNames.TUTORIAL_7 or Consts.TutorialNames.TUTORIAL_8) CheckCountPowerUps(_slots[PT.Bomb]);
        if (name is Consts.TutorialNames.TUTORIAL_9 or Consts.TutorialNames.TUTORIAL_10) CheckCountPowerUps(_slots[PT.Lightning]);
    }

    /// <summary>Opens a locked slot with its effects; only a slot that was never unlocked (state below 0) opens.</summary>
    public void UnlockPowerUp(PT type)
    {
        if (!_slots.TryGetValue(type, out var s) || State(type) >= 0 || Profile == null) return;
        var at = s.Button ?? s.Empty;
        MakeEffect(UnlockEffect, at, 3f);
        var group = s.Lock != null ? s.Lock.GetComponent<CanvasGroup>() ?? s.Lock.AddComponent<CanvasGroup>() : null;
        // The state is written when the lock has faded, so until then the slot still reads as
        // locked and keeps drawing its lock. A slot without a lock opens at once.
        void Open()
        {
            if (Profile != null) Profile.PowerUpsState[type] = 1;
            Refresh();
        }
        if (group != null) Tweens.Value(group, group.alpha, 0f, 0.1f, v => group.alpha = v).OnComplete(Open);
        else Open();
        MusicManager.playSound("new_power-up_unlock");
        MakeEffect(SlotOpenEffect, at, 5f);
        Refresh();
    }

    /// <summary>
    /// Places a copy of the effect over a slot piece and destroys it after the given seconds. A
    /// missing piece or prefab just means no effect.
    /// </summary>
    private void MakeEffect(string path, GameObject? at, float life)
    {
        if (at == null) return;
        var template = Resources.Load<GameObject>(path);
        if (template == null) return;
        var fx = Instantiate(template, transform, false);
        if (fx.transform is RectTransform rt && at.transform is RectTransform src)
            rt.anchoredPosition = AnchoredInDock(src);
        Destroy(fx, life);
    }

    // A slot piece's place in the dock's own space (pieces sit in containers placed in the dock).
    private Vector2 AnchoredInDock(RectTransform piece)
    {
        // Adds up the offsets from the piece to the dock, leaving out the dock's own. A piece at
        // (10, 5) in a container at (100, 0) gives (110, 5). Scale and rotation are not counted.
        var p = piece.anchoredPosition;
        for (var t = piece.parent; t != null && t != transform; t = t.parent)
            if (t is RectTransform r) p += r.anchoredPosition;
        return p;
    }

    // The bomb and the lightning are opened by their tutorials' demonstrations; a player who saw a demonstration
    // but whose slot stayed shut (the game closed between the two) gets it opened at the next level start.
    private void OnStartLevelAnimationFinished(EventData? e)
    {
        if (PowerUpTutorials.IsShown(Profile, Consts.TutorialNames.TUTORIAL_7)) RaiseUnlock(PT.Bomb);
        if (PowerUpTutorials.IsShown(Profile, Consts.TutorialNames.TUTORIAL_9)) RaiseUnlock(PT.Lightning);
    }

    private void RaiseUnlock(PT type)
    {
        // A slot with a state of 0 or more is left alone, so a level start does not replay the
        // unlock. The request goes out as an event, which this dock receives in
        // OnPowerUpChangedEvent.
        if (State(type) >= 0) return;
        var e = new EventData("UnlockPowerUp");
        e.Data["UnlockPowerUp"] = type;
        e.Data["ShowUnlockAnim"] = true;
        EventManager.CallOnPowerUpChangedEvent(e);
    }

    // ---- button handlers ----

    public void PowerUpJumpOnClick() => OnAvailablePowerupButtonClicked(PT.Boots);
    /// <summary>
    /// These handlers are found by name: PowerUpUIButton sends its object's name plus "OnClick" or
    /// "OnDragged" to an ancestor. A button called PowerUpBombAdd therefore reaches
    /// PowerUpBombAddOnClick, and renaming either side breaks the link without a compile error.
    /// </summary>
    public void PowerUpBombOnClick() => OnAvailablePowerupButtonClicked(PT.Bomb);
    public void PowerUpLightingOnClick() => OnAvailablePowerupButtonClicked(PT.Lightning);
    public void PowerUpBombOnDragged() => SendClickedPowerupEvent(PT.Bomb);
    public void PowerUpLightingOnDragged() => SendClickedPowerupEvent(PT.Lightning);
    /// <summary>
    /// Does nothing on a drag, but has to exist because PowerUpUIButton sends its message with
    /// RequireReceiver.
    /// </summary>
    public void PowerUpJumpOnDragged() { }
    public void PowerUpJumpAddOnClick() => BuyButton(PT.Boots);
    public void PowerUpBombAddOnClick() => BuyButton(PT.Bomb);
    public void PowerUpLightingAddOnClick() => BuyButton(PT.Lightning);
    public void PowerUpJumpEmptyOnClick() => OnEmptyPowerupButtonClicked(PT.Boots);
    public void PowerUpBombEmptyOnClick() => OnEmptyPowerupButtonClicked(PT.Bomb);
    public void PowerUpLightingEmptyOnClick() => OnEmptyPowerupButtonClicked(PT.Lightning);

    public void OnAvailablePowerupButtonClicked(PT type)
    {
        // A second tap on the power-up already picked is ignored until it is used or unselected.
        if (_selectedPowerup == type) return;
        // An unselect still pending from the previous power-up would otherwise clear the new
        // choice a moment later.
        if (_selectedPowerup != PT.None) CancelInvoke(nameof(UnSelectPowerup));
        if (!_arrowsNotVisible)
        {
            AddPowerupFromMeter(type);
            return;
        }
        var row = PowerUpTable.Get(type);
        // A power-up that needs no target cell is used directly, but only with no moves left: at 0
        // moves the clicked event goes out, at 5 the confirm window opens. A missing profile or
        // board data counts as 0 moves.
        if (row is { RunWithoutClick: true })
        {
            var moves = Profile?.MatchBoardData?.MoveCount ?? 0;
            if (moves < 1)
            {
                // The board takes the charge when the boots really start, so a refused use costs nothing.
                MatchBoard_Bus_Clicked(type);
                _selectedPowerup = PT.None;
            }
            else OpenConfirm("boots_clicked_on_level");
            return;
        }
        // The button stays off until the board reports the power-up used or put back; those two
        // handlers turn it on again.
        SetInteractable(type, false);
        _selectedPowerup = type;
        Invoke(nameof(SendSelected), SelectDelay);
    }

    /// <summary>
    /// Tells listeners that a power-up was taken up, either by a drag or by the boots' direct use.
    /// The type travels as an int, which TypeOf turns back for the board's events.
    /// </summary>
    private static void MatchBoard_Bus_Clicked(PT type)
    {
        var e = new EventData("OnPowerUpClickedEvent");
        e.Data["type"] = (int)type;
        EventManager.CallOnPowerUpClickedEvent(e);
    }


    private void SendSelected()
    {
        // The selection may have been cleared during the delay, and then there is nothing to
        // announce.
        if (_selectedPowerup == PT.None) return;
        var e = new EventData("OnPowerUpSelectedEvent");
        e.Data["type"] = (int)_selectedPowerup;
        EventManager.CallOnPowerUpSelectedEvent(e);
    }

    public void OnAvailablePowerupButtonDragged(PT type) => SendClickedPowerupEvent(type);

    public void SendClickedPowerupEvent(PT type)
    {
        // While the offer is open, a drag takes the free power-up just as a tap does.
        if (!_arrowsNotVisible)
        {
            AddPowerupFromMeter(type);
            return;
        }
        // Turns the button off for a power-up that will be placed on a cell. One marked
        // RunWithoutClick keeps its button, apart from the Morningstar; a type with no settings
        // row is treated as needing placement.
        if (type == PT.Morningstar || PowerUpTable.Get(type) is not { RunWithoutClick: true }) SetInteractable(type, false);
        MatchBoard_Bus_Clicked(type);
    }

    private void BuyButton(PT type)
    {
        // The buy button gives the power-up free when the offer is open, the meter is full and
        // none is owned. If one of the three fails, the purchase window opens.
        if (!_arrowsNotVisible && (Profile?.BluePotionsMeter ?? 0) >= PowerupMetter.MAX_FILLER_VALUE && Owned(type) <= 0)
            AddPowerupFromMeter(type);
        else OpenPowerupBuyWindow(type, "", _slots[type].Button);
    }

    public void OnEmptyPowerupButtonClicked(PT type)
    {
        // A tap on an empty slot has an effect only during an open offer with a full meter; buying
        // goes through the separate buy button.
        if (!_arrowsNotVisible && (Profile?.BluePotionsMeter ?? 0) >= PowerupMetter.MAX_FILLER_VALUE) AddPowerupFromMeter(type);
    }

    public void OpenPowerupBuyWindow(PT type, string fromScreen, GameObject? button)
    {
        var e = new EventData("OnOpenFormNeededEvent");
        e.Data["form"] = UIConsts.FORM_ID.POWERUP_BUY;
        e.Data["powerup"] = type;
        e.Data["fromScreen"] = fromScreen;
        if (button != null) e.Data["gameObject"] = button;
        EventManager.CallOnOpenFormNeededEvent(e);
    }

    public void OpenPowerupBuyWindowNoGold(PT type, string fromScreen)
    {
        var e = new EventData("OnOpenFormNeededEvent");
        e.Data["form"] = UIConsts.FORM_ID.POWERUP_BUY;
        e.Data["powerup"] = type;
        e.Data["fromScreen"] = fromScreen;
        // This flag and the absent button object are what set this request apart from
        // OpenPowerupBuyWindow.
        e.Data["resurrect_patch"] = true;
        EventManager.CallOnOpenFormNeededEvent(e);
    }

    private static void OpenConfirm(string type)
    {
        var e = new EventData("OnOpenFormNeededEvent");
        e.Data["form"] = UIConsts.FORM_ID.CONFIRM_WINDOW;
        e.Data["type"] = type;
        e.Data["parameter"] = "";
        EventManager.CallOnOpenFormNeededEvent(e);
    }

    // ---- the free offer ----

    private void OnFreePowerUpClickedEvent(EventData? e)
    {
        // The end of a level arrives through the same event and only clears the tooltips; without
        // that key the event opens or closes the offer.
        if (e != null && e.Data.ContainsKey("FinishLevel"))
        {
            HidePowerupPopups();
            return;
        }
        ShowHideArrows();
    }

    /// <summary>
    /// Toggles the offer, so calling it twice returns to the start. An arrow must be active while
    /// it fades either way, and is switched off only after fading out.
    /// </summary>
    public void ShowHideArrows()
    {
        foreach (var a in _arrows)
        {
            var group = a;
            group.gameObject.SetActive(true);
            // Stops a fade still running, so that two do not write the same alpha; the new one
            // starts from the alpha reached so far.
            Tweens.KillTweensOf(group);
            if (_arrowsNotVisible) Tweens.Value(group, group.alpha, 1f, 0.25f, v => group.alpha = v);
            else Tweens.Value(group, group.alpha, 0f, 0.25f, v => group.alpha = v).OnComplete(() => group.gameObject.SetActive(false));
        }
        // Flipped after the loop, because every arrow reads the old value to choose its direction.
        _arrowsNotVisible = !_arrowsNotVisible;
    }

    /// <summary>
    /// Call it only while the offer is open, as the callers here check: its first step is a toggle
    /// and would open a closed offer. The charge is not added here; the event asks for it.
    /// </summary>
    public void AddPowerupFromMeter(PT type)
    {
        ShowHideArrows();
        var slot = _slots[type];
        var at = slot.Button ?? slot.Empty;
        var pos = at != null && at.transform is RectTransform rt ? AnchoredInDock(rt) : Vector2.zero;
        var own = transform is RectTransform me ? me.anchoredPosition : Vector2.zero;
        var e = new EventData("OnAddPowerUpFromMeterEvent");
        e.Data["type"] = (int)type;
        // The event carries the place in the space of the dock's parent, while the "+1" below uses
        // the dock's own. A slot at (110, 5) in a dock at (0, -300) is sent as (110, -295).
        e.Data["x"] = pos.x + own.x;
        e.Data["y"] = pos.y + own.y;
        EventManager.CallOnAddPowerUpFromMeterEvent(e);
        // The bomb's "+1" rises half as far as the others.
        var rise = PowerupBuyWindowUIController.BUY_POWERUP_EFFECT_DISTANCE.y * (type == PT.Bomb ? 0.5f : 1f);
        PlusOne(transform, pos, rise);
    }

    /// <summary>A "+1" that rises from a point and fades (also used by the purchase window).</summary>
    public static void PlusOne(Transform parent, Vector2 from, float rise)
    {
        var template = Resources.Load<GameObject>(PlusEffect);
        if (template == null) return;
        var fx = Instantiate(template, parent, false);
        if (fx.transform is not RectTransform rt) return;
        rt.anchoredPosition = from;
        Tweens.Value(fx, from, from + new Vector2(0f, rise), 1f, v => rt.anchoredPosition = v).SetEase(Ease.OutQuad);
        var text = fx.transform.Find("Text")?.GetComponent<Text>();
        if (text != null)
        {
            // The text keeps its colour and only its alpha moves: in from 0 to 0.2 s, out from
            // 0.75 to 0.95 s. The rise ends at 1 s and the object goes at 1.1 s, after its tweens
            // are done.
            var c = text.color;
            text.color = new Color(c.r, c.g, c.b, 0f);
            Tweens.Value(text, 0f, 1f, 0.2f, a => text.color = new Color(c.r, c.g, c.b, a));
            Tweens.Value(text, 1f, 0f, 0.2f, a => text.color = new Color(c.r, c.g, c.b, a)).SetDelay(0.75f);
        }
        Destroy(fx, 1.1f);
    }

    // ---- the board's power-up events ----

    private static PT TypeOf(EventData? e) =>
        e != null && e.Data.TryGetValue("type", out var t) && t != null ? (PT)Convert.ToInt32(t, CultureInfo.InvariantCulture) : PT.None;

    private void OnPowerUpDropedOnFieldEvent(EventData? e)
    {
        var type = TypeOf(e);
        if (_slots.ContainsKey(type))
        {
            // A power-up put back with the pointer still down waits for Update; otherwise its
            // button is usable at once.
            var wait = e != null && e.Data.TryGetValue("waitformouseup", out var w) && w is true;
            if (wait) _waitForRelease.Add(type);
            else SetInteractable(type, true);
        }
        // Runs for every type, also one without a slot. The delay keeps a tap that follows at once
        // from picking the same power-up again.
        Invoke(nameof(UnSelectPowerup), UnselectDelay);
    }

    public void UnSelectPowerup() => _selectedPowerup = PT.None;

    private void OnPowerUpUsedEvent(EventData? e)
    {
        var type = TypeOf(e);
        // A type without a slot, or an event without a type, stops here and so does not count for
        // the quest below.
        if (!_slots.ContainsKey(type)) return;
        SetInteractable(type, true);
        _selectedPowerup = PT.None;
        // A power-up used from the dock counts for the day's quest of power-ups.
        DailyQuestManager.OnDailyQuestEvent(Profile, DailyQuestType.Use_X_PowerUps, 1);
    }

    private void OnEventFromResurrectWindowEvent(EventData? e)
    {
        if (e == null || !e.Data.TryGetValue("command", out var c)) return;
        switch (c as string)
        {
            // Handled as a tap on the boots, so the same checks for an open offer and remaining
            // moves apply.
            case "resurrect": OnAvailablePowerupButtonClicked(PT.Boots); break;
            case "buyresurrect":
                if (e.Data.ContainsKey("resurrect_patch")) OpenPowerupBuyWindowNoGold(PT.Boots, "resurrect");
                else OpenPowerupBuyWindow(PT.Boots, "resurrect", null);
                break;
        }
    }
}

/// <summary>Whether a tutorial is recorded as shown in a profile (the tutorial engine's record).</summary>
public static class PowerUpTutorials
{
    /// <summary>
    /// A missing profile or record counts as not shown, as does an entry in a state other than
    /// Shown.
    /// </summary>
    public static bool IsShown(UserData? profile, Consts.TutorialNames name) =>
        profile?.tutorialsSavingData?.Any(t => t.tutorialName == name
            && t.tutorialState == UserTutorialsSavingData.TutorialShowingState.Shown) ?? false;

    /// <summary>
    /// Whether the level screen's lessons hold this one: a follow-up lesson they do not hold never comes, and a slot
    /// waiting for it would hide its count for good.
    /// </summary>
    public static bool IsTaught(Consts.TutorialNames name) =>
        Cobbleroam.Guidance.Tutorials.TutorialSets.Load(Cobbleroam.Guidance.Tutorials.TutorialSets.GameBoardSet)?.tutorials?
            .Any(t => t.tutorialName == name) ?? false;
}
