/*
 * Runs a shared dialog whose whole behaviour hangs on two strings, the type and its parameter.
 * OpenForm stores them and calls ReInit, which resets the panels and sets up text and buttons for
 * that type. A button press, or the back key seen in Update, first hides the window and then
 * switches on the same type to save, change scene, raise an event or open another form. A new type
 * therefore needs a case in ReInit, one in each button handler that must do more than close, and a
 * decision in BackKeyIsOk about which answer the back key gives.
 */
using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;

namespace Cobbleroam.Frame.Windows;

/// <summary>
/// The one message and confirmation window. The dialog type alone decides the caption, the buttons and what each
/// answer does; it opens over any window and blocks the others while it is up.
/// </summary>
public class ConfirmWindowUIController : BaseUIController
{
    /// <summary>The dialog types the window knows.</summary>
    public static readonly string[] DialogTypes =
    {
        "delete_user", "confirm_quit", "confirm_restart", "confirm_exitreminder", "confirm_facebook_logout",
        "final_not_200", "information_dialog", "confirm_upgrade", "confirm_skip_puzzle", "confirm_replay_battle",
        "skipped_puzzle", "battle_won", "relaxed_mode", "final_message", "tutor_mode", "to_normal_levels",
        "promo_redeem", "battle_help", "confirmation_dialog", "cave_finished", "powerup_buy_no_gems",
        "boots_clicked_on_level", LevelUnreadable, DamagedContentNotice.DialogType,
        Profile.SaveNotice.FolderUnusable, Profile.SaveNotice.FolderUnlocked, Profile.SaveNotice.LockUnreadable, Profile.SaveNotice.SaveUnreadable,
        Profile.SaveNotice.Failed,
    };

    /// <summary>A level whose map cannot be read: the message, and OK leads back to the castle.</summary>
    public const string LevelUnreadable = "level_unreadable";

    /// <summary>
    /// Type and parameter of the latest OpenForm. Hide leaves them set, so the button handlers can
    /// hide first and still switch on them afterwards.
    /// </summary>
    private string _atype = "";
    private string _parameter = "";
    private GameObject? _buttonYes;
    private Text? _buttonYesText;
    private GameObject? _buttonNo;
    /// <summary>
    /// Resting places of the two buttons as the template has them, recorded once by LookUp; the
    /// layout methods start from these and not from where the buttons currently stand.
    /// </summary>
    private Vector3 _buttonYesPos;
    private Vector3 _buttonNoPos;
    private Toggle? _checkbox;
    private Text? _checkboxText;
    private GameObject? _battleWinObject;
    private Text? _captionText;
    private GameObject? _finalMessageOverlay;
    private GameObject? _outroShadow;
    private GameObject? _caveFinishedObject;
    private bool _lookedUp;

    public string DialogType => _atype;
    public Text? CaptionText => _captionText;
    public GameObject? ButtonYes => _buttonYes;
    public GameObject? ButtonNo => _buttonNo;
    public Toggle? Checkbox => _checkbox;

    protected override void Start()
    {
        LookUp();
        gameObject.SetActive(false);
    }

    /// <summary>
    /// Runs once, from Start or the first ReInit, whichever comes first. A second run would record
    /// buttons already moved by SetSingleButton or ShowCheckbox as their resting places. A child
    /// that is not found leaves its field null, and the code that uses these fields tests for that.
    /// </summary>
    private void LookUp()
    {
        if (_lookedUp) return;
        _lookedUp = true;
        _buttonYes = Child("ButtonYes");
        _buttonYesText = FindText(_buttonYes, "TextContainer/Text");
        _buttonNo = Child("ButtonNo");
        _battleWinObject = Child("BattleWinObject");
        var fon = Child("ConfirmWindowFon");
        _captionText = FindText(fon, "CaptionText");
        var cb = Child("Checkbox");
        _checkbox = cb != null ? cb.GetComponent<Toggle>() : null;
        _checkboxText = FindText(cb, "Label");
        _finalMessageOverlay = Child("FinalMessageOverlay");
        _caveFinishedObject = Child("CaveFinishedObject");
        if (_buttonYes != null) _buttonYesPos = _buttonYes.transform.localPosition;
        if (_buttonNo != null) _buttonNoPos = _buttonNo.transform.localPosition;
    }

    private GameObject? Child(string name) => HelperFunctions.GetChildGameObject(gameObject, name, true);

    /// <summary>
    /// Gives null when the root, the path or the Text is missing, so a template without that label
    /// simply shows no text there.
    /// </summary>
    private static Text? FindText(GameObject? root, string path)
    {
        if (root == null) return null;
        var t = root.transform.Find(path);
        return t != null ? t.gameObject.GetComponent<Text>() : null;
    }

    public override bool OpenForm(EventData? e)
    {
        SendAnalyticsBattleWin();
        TryRescale();
        // Both keys are required: there is no default dialog to fall back on, so a missing payload
        // throws instead of opening an empty window.
        if (e == null) throw new KeyNotFoundException("The confirm window needs \"type\" and \"parameter\"");
        _atype = (string)e.Data["type"]!;
        _parameter = (string)e.Data["parameter"]!;
        // Has to follow the two assignments, since ReInit lays the window out from them.
        ReInit();
        return true;
    }

    /// <summary>
    /// Hides each optional panel and shows the caption again, because the window is reused and the
    /// last dialog may have left them otherwise. The buttons are not part of this reset; a case
    /// picks them with SetSingleButton or SetMultiButton.
    /// </summary>
    public override void ReInit()
    {
        base.ReInit();
        LookUp();
        _finalMessageOverlay?.SetActive(false);
        _battleWinObject?.SetActive(false);
        _captionText?.gameObject.SetActive(true);
        _caveFinishedObject?.SetActive(false);
        _checkbox?.gameObject.SetActive(false);
        switch (_atype)
        {
            // The question names the profile, so the player sees which one goes.
            case "delete_user": CaptionVerbatim(Localer.GetText("ConfirmDeleteUser").Replace("{0}", _parameter)); SetMultiButton(); break;
            case "confirm_quit": Caption("ConfirmQuitLevel"); SetMultiButton(); break;
            case "confirm_restart": Caption("ConfirmRestartLevel"); SetMultiButton(); break;
            case "confirm_exitreminder":
                // A random number completes the text id, so the reminder varies: a 3 gives
                // "DR_ExitReminder3".
                Caption("DR_ExitReminder" + Engine.Random.Range(1, 6).ToString(CultureInfo.InvariantCulture));
                break;
            case "confirm_facebook_logout": Caption("FBLogoutConfirmationText"); SetMultiButton(); break;
            case "final_not_200": Caption("final_not_200"); SetSingleButton(); break;
            case "information_dialog": CaptionVerbatim(_parameter); SetSingleButton(); break;
            case "confirm_upgrade": Caption("ConfirmUpgrade"); SetMultiButton(); break;
            case "confirm_skip_puzzle":
                Caption("ConfirmSkipPuzzle");
                // Must come before ShowCheckbox, which shifts the buttons from wherever they
                // stand; SetMultiButton puts them back at their resting places first.
                SetMultiButton();
                ShowCheckbox("AlwaysSkipMinigames", false);
                break;
            case "confirm_replay_battle": Caption("ConfirmReplayBattle"); SetMultiButton(); break;
            case "skipped_puzzle": Caption("MinigameSkipped"); SetSingleButton(); break;
            case "battle_won":
                // The win panel has its own text field for the gold amount, so the ordinary
                // caption gives way to it.
                _captionText?.gameObject.SetActive(false);
                _battleWinObject?.SetActive(true);
                SetPanelText(_battleWinObject, Consts.GOLD_PER_BATTLE.ToString(CultureInfo.InvariantCulture));
                SetSingleButton();
                break;
            case "relaxed_mode": Caption("confirm_change_mode"); SetMultiButton(); break;
            case "final_message":
                _finalMessageOverlay?.SetActive(true);
                // Moved behind its siblings in order so that it is drawn over them.
                _finalMessageOverlay?.transform.SetAsLastSibling();
                break;
            case "tutor_mode": Caption("confirm_change_tutor_mode"); SetMultiButton(); break;
            case "to_normal_levels": Caption("to_normal_levels"); SetSingleButton(); break;
            case "promo_redeem": CaptionVerbatim(_parameter); SetSingleButton(); break;
            case "battle_help": Overlay(Localer.GetText("T_32")); SetSingleButton(); break;
            case "confirmation_dialog": Overlay(_parameter); SetSingleButton(); break;
            case "cave_finished":
                _captionText?.gameObject.SetActive(false);
                _caveFinishedObject?.SetActive(true);
                // Builds the amount, " x " and the localized word for the nugget; with an amount
                // of 5 the text would start with "5 x ".
                SetPanelText(_caveFinishedObject,
                    Consts.GOLD_NUGGETS_PER_CAVE.ToString(CultureInfo.InvariantCulture) + " x " + Localer.GetText("gold_nugget"));
                SetSingleButton();
                break;
            case "powerup_buy_no_gems": Caption("UI_NotEnoughGems"); SetSingleButton(); break;
            case "boots_clicked_on_level": Caption("BootsMessage"); SetSingleButton(); break;
            case LevelUnreadable: Caption("LevelMapUnreadable"); SetSingleButton(); break;
            case DamagedContentNotice.DialogType:
                CaptionVerbatim(DamagedContentNotice.Caption(_parameter));
                SetSingleButton();
                // Comes after SetSingleButton, which has just written the usual "ok" label that
                // this one replaces.
                if (_buttonYesText != null) _buttonYesText.text = DamagedContentNotice.ButtonLabel();
                break;
            case Profile.SaveNotice.FolderUnusable:
            case Profile.SaveNotice.FolderUnlocked:
            case Profile.SaveNotice.LockUnreadable:
            case Profile.SaveNotice.SaveUnreadable:
            case Profile.SaveNotice.Failed:
                // The five save notices share this case, so the type goes along to tell the
                // caption builder which one is meant.
                CaptionVerbatim(Profile.SaveNotice.Caption(_atype, _parameter));
                SetSingleButton();
                break;
        }
    }

    private void Caption(string id) => CaptionVerbatim(Localer.GetText(id));

    /// <summary>
    /// For text that is already final, such as a message passed in as the parameter; Caption is for
    /// text ids and looks them up before coming here.
    /// </summary>
    private void CaptionVerbatim(string text)
    {
        if (_captionText != null) _captionText.text = text;
    }

    /// <summary>
    /// Borrows the final message panel for a text of its own and hides the caption. If the template
    /// has no such panel, the caption is hidden and no text appears.
    /// </summary>
    private void Overlay(string text)
    {
        _captionText?.gameObject.SetActive(false);
        if (_finalMessageOverlay == null) return;
        _finalMessageOverlay.SetActive(true);
        var t = _finalMessageOverlay.GetComponentInChildren<Text>(true);
        if (t != null) t.text = text;
    }

    private static void SetPanelText(GameObject? panel, string text)
    {
        var t = FindText(panel, "Layout/CaptionTextBottomRight");
        if (t != null) t.text = text;
    }

    /// <summary>
    /// Restores both resting places, which undoes the centring of SetSingleButton and the shift of
    /// ShowCheckbox from an earlier dialog.
    /// </summary>
    public void SetMultiButton()
    {
        if (_buttonYesText != null) _buttonYesText.text = Localer.GetText("Yes");
        if (_buttonYes != null) { _buttonYes.SetActive(true); _buttonYes.transform.localPosition = _buttonYesPos; }
        if (_buttonNo != null) { _buttonNo.SetActive(true); _buttonNo.transform.localPosition = _buttonNoPos; }
    }

    /// <summary>
    /// Yes doubles as the OK button and moves midway between the two resting places: with Yes at x
    /// -120 and No at x 120 it stands at 0. Pressing it still runs ButtonYesOnClick, so the type's
    /// action belongs there.
    /// </summary>
    public void SetSingleButton()
    {
        if (_buttonYesText != null) _buttonYesText.text = Localer.GetText("ok");
        _buttonNo?.SetActive(false);
        if (_buttonYes == null) return;
        _buttonYes.SetActive(true);
        _buttonYes.transform.localPosition = new Vector3((_buttonYesPos.x + _buttonNoPos.x) / 2f,
            (_buttonYesPos.y + _buttonNoPos.y) / 2f, (_buttonYesPos.z + _buttonNoPos.z) / 2f);
    }

    public void ShowCheckbox(string textId, bool state)
    {
        if (_checkbox != null)
        {
            _checkbox.gameObject.SetActive(true);
            _checkbox.isOn = state;
        }
        if (_checkboxText != null) _checkboxText.text = Localer.GetText(textId);
        // The shift is relative, so a second call without SetMultiButton or SetSingleButton in
        // between would raise the buttons by 70 instead of 35.
        foreach (var b in new[] { _buttonYes, _buttonNo })
            if (b != null) b.transform.localPosition += new Vector3(0f, 35f, 0f);
        if (_captionText?.transform is RectTransform rt)
        {
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 90f);
            rt.anchoredPosition = new Vector2(rt.anchoredPosition.x, 55f);
        }
    }

    public void HideCheckbox() => _checkbox?.gameObject.SetActive(false);

    public void SetByeButton()
    {
        _buttonYes?.SetActive(false);
        _buttonNo?.SetActive(false);
    }

    /// <summary>
    /// Replaces the base version and does not call it. The "confirm_window" key makes the other
    /// windows' hide handler return early, so closing this dialog leaves
    /// GameFlow.CurrentActiveWindow as it was, and the window underneath is not re-evaluated.
    /// </summary>
    public override void Hide()
    {
        _isHiding = true;
        Flow?.WindowHidden(this);
        var data = new EventData("CallOnHideWindowEvent");
        data.Data["confirm_window"] = true;
        EventManager.CallOnHideWindowEvent(data);
        MusicManager.playSound("menu_slide_in");
        // Its showing listed it among the open popups: left there, the back key would never again ask to leave.
        Flow?.RemoveActivePopUpFromList(gameObject.name);
        // Only starts the slide; the object is deactivated and OnHided runs when the tween
        // completes, after the button handler that called Hide has already done its work.
        SlideOut();
    }

    /// <summary>
    /// The back key counts as No unless BackKeyIsOk holds. For a one-button notice without a case
    /// in ButtonNoOnClick, that just closes it.
    /// </summary>
    protected override void Update()
    {
        if (AppPlatform.BackKeyFor(this))
        {
            if (BackKeyIsOk) ButtonYesOnClick();
            else ButtonNoOnClick();
        }
        // Leaves no UI element selected while this is the active window.
        if (GameFlow.CurrentActiveWindowId == UIConsts.FORM_ID.CONFIRM_WINDOW) EventSystem.current?.SetSelectedGameObject(null);
    }

    // A notice whose OK carries the level on (back from the won battle, the cave's nugget and chest, the gate after a
    // skipped puzzle, the out-of-moves offer again): closed alone it would strand the player or lose the reward.
    private bool BackKeyIsOk => _atype is "battle_won" or "cave_finished" or "skipped_puzzle"
        || _atype == "powerup_buy_no_gems" && _parameter == "showResurrect";

    private static GameFlow? Flow => GameManager.InstanceIfExists?.GameFlow;

    /// <summary>
    /// The payload is filled before the event goes out. Without fill it holds no keys from here,
    /// and some events rely on that to tell two answers apart.
    /// </summary>
    private static void Raise(Action<EventData> call, string name, Action<EventData>? fill = null)
    {
        var d = new EventData(name);
        fill?.Invoke(d);
        call(d);
    }

    /// <summary>
    /// The exit flag is set only by DeleteUser; the other callers make an ordinary save.
    /// </summary>
    private static void SaveProfiles(bool isExitSave = false) =>
        GameManager.InstanceIfExists?.Settings?.Save(null, isExitSave, false);

    private static void OpenOptionsInLevel()
    {
        var d = new EventData("OnOpenFormNeededEvent");
        d.Data["form"] = UIConsts.FORM_ID.OPTIONS_WINDOW;
        d.Data["scene"] = "match3";
        EventManager.CallOnOpenFormNeededEvent(d);
    }

    /// <summary>The parameter of a restart asked from the end-of-level window, where the level is already won.</summary>
    public const string RestartFromLevelEnd = "statistic_window";

    /// <summary>
    /// Hides first, so that a form opened or a scene change started below comes after this window's
    /// hide event. Types without a case, such as "information_dialog", only close.
    /// </summary>
    public void ButtonYesOnClick()
    {
        Hide();
        var player = GameManager.Player;
        switch (_atype)
        {
            case "delete_user": DeleteUser(_parameter); break;
            case "confirm_quit":
                // Goes out before the save, so that whatever its listeners put into the profile is
                // written with it, and before the scene is left.
                Raise(EventManager.CallOnNeedSaveLevelEvent, "OnNeedSaveLevelEvent");
                SaveProfiles();
                Flow?.TransitToScene(UIConsts.SCENE_ID.MAINMENU);
                break;
            // Has to stand above the plain "confirm_restart" case, which would otherwise take this
            // one too.
            case "confirm_restart" when _parameter == RestartFromLevelEnd:
                // The level was won and booked: it is played again as a replay, and a won level takes no decay step.
                player?.StartReplay();
                SaveProfiles();
                Flow?.TransitToScene(UIConsts.SCENE_ID.MATCH3);
                break;
            case "confirm_restart":
                // Drops the stored board before the profile is saved and the scene reloaded, so
                // the level starts anew instead of resuming.
                player?.ClearSavedLevel();
                SaveProfiles();
                player?.ChangeDerelict(false);
                Flow?.TransitToScene(UIConsts.SCENE_ID.MATCH3);
                break;
            case "confirm_upgrade":
                Raise(EventManager.CallOnConfirmUpgradeEvent, "OnConfirmUpgradeEvent", d => d.Data["buy"] = true);
                break;
            case "confirm_skip_puzzle":
                // Stored before the event is raised, so listeners already see the player's new
                // choice about skipping.
                if (player != null && _checkbox != null) player.SkipMinigames = _checkbox.isOn;
                Raise(EventManager.CallOnConfirmSkipPuzzleEvent, "OnConfirmSkipPuzzleEvent");
                break;
            case "confirm_replay_battle":
                Raise(EventManager.CallOnRestartBattleLevelConfirmClickedEvent, "OnRestartBattleLevelConfirmClickedEvent",
                    d => d.Data["result"] = "yes");
                break;
            case "skipped_puzzle":
                Raise(EventManager.CallOnSkipedPuzzleMessageShowedEvent, "OnSkipedPuzzleMessageShowedEvent");
                break;
            case "battle_won":
                Raise(EventManager.CallOnBattleWonMessageShowedEvent, "OnBattleWonMessageShowedEvent");
                break;
            case "relaxed_mode":
                // Yes flips the mode, whichever way it stood. The saved level is dropped with it,
                // and the level scene is loaded again.
                if (player != null) player.RelaxedModeActive = !player.RelaxedModeActive;
                player?.ClearSavedLevel();
                SaveProfiles();
                Flow?.TransitToScene(UIConsts.SCENE_ID.MATCH3);
                break;
            case "tutor_mode":
                player?.ClearSavedLevel();
                Flow?.TransitToScene(UIConsts.SCENE_ID.MATCH3);
                break;
            case "to_normal_levels": ToNextScene(); break;
            case LevelUnreadable: Flow?.TransitToScene(UIConsts.SCENE_ID.MAINMENU); break;
            // The parameter carries the damaged entries one per line: "a\nb" is acknowledged as
            // the two entries "a" and "b".
            case DamagedContentNotice.DialogType: DamagedContent.Acknowledge(_parameter.Split('\n')); break;
            case "cave_finished":
                Raise(EventManager.CallOnCaveFinishedMessageShowedEvent, "OnCaveFinishedMessageShowedEvent");
                break;
            case "powerup_buy_no_gems":
                // Only this parameter leads back to the resurrect offer; with another one the
                // notice just closes.
                if (_parameter == "showResurrect")
                {
                    var d = new EventData("OnOpenFormNeededEvent");
                    d.Data["form"] = UIConsts.FORM_ID.RESURRECT_WINDOW;
                    EventManager.CallOnOpenFormNeededEvent(d);
                }
                break;
        }
    }

    /// <summary>
    /// Also the back key's usual route, so a case here has to suit a player who only wants to leave
    /// the dialog.
    /// </summary>
    public void ButtonNoOnClick()
    {
        Hide();
        switch (_atype)
        {
            // Nothing is deleted; the player goes back to the list of profiles.
            case "delete_user": Flow?.OpenPrefabCacheForm(UIConsts.FORM_ID.USER_SELECTION_WINDOW, false); break;
            // The back key closes the notice as its OK does.
            case DamagedContentNotice.DialogType: DamagedContent.Acknowledge(_parameter.Split('\n')); break;
            // Declined from the end-of-level window: that window comes back (the won board has no other way on).
            case "confirm_restart" when _parameter == RestartFromLevelEnd:
                WindowRequest.Open(UIConsts.FORM_ID.STATISTIC_WINDOW);
                break;
            // Declining any of these four brings the options window back up over the level.
            case "confirm_quit":
            case "confirm_restart":
            case "relaxed_mode":
            case "tutor_mode":
                OpenOptionsInLevel();
                break;
            case "confirm_upgrade":
                // Same event as for Yes but without the "buy" key; its absence is what marks the
                // refusal.
                Raise(EventManager.CallOnConfirmUpgradeEvent, "OnConfirmUpgradeEvent");
                break;
            case "confirm_replay_battle":
                Raise(EventManager.CallOnRestartBattleLevelConfirmClickedEvent, "OnRestartBattleLevelConfirmClickedEvent",
                    d => d.Data["result"] = "no");
                break;
        }
    }

    public void ButtonByeOnClick()
    {
        // Guards the exit: a press under any other dialog type does nothing.
        if (_atype != "confirm_exitreminder") return;
        MusicManager.StopAll();
        Flow?.ExitGame();
    }

    public void ButtonFinalMessageOkOnClick()
    {
        Hide();
        // Asks for the interface elements to be shown again, with animation, once the message is
        // dismissed.
        ShowUISet(true, true);
    }

    public void ShowUISet(bool showElements, bool animated) =>
        Raise(EventManager.CallOnUISwitchNeededEvent, "OnUISwitchNeededEvent", d =>
        {
            d.Data["showElements"] = showElements;
            d.Data["animated"] = animated;
        });

    public void ToNextScene() => Flow?.TransitToScene(UIConsts.SCENE_ID.MAINMENU);

    public void SendAnalyticsBattleWin()
    {
        // yy_0013_030_battle_win; the analytics hook records nothing.
        if (GameManager.Player is { CurrentLevelNumber: 13 } p) p.AddAnalyticsEvent(global::Cobbleroam.Stats.AnalyticsEvent.yy_0013_030_battle_win, false, false);
    }

    /// <summary>
    /// Changes the music first, so that happens even when the shadow template or the parent is
    /// missing and no shadow is made.
    /// </summary>
    public void ShowShadow()
    {
        MusicManager.PlayTrack("Track_9", 2f);
        // Only ever lowers the volume: a player who has set it at or below the intro level keeps
        // that setting.
        if (GameManager.Player is { } p && p.MusicVolume > Consts.INTRO_MUSIC_VOLUME) MusicManager.setMusicVolume(Consts.INTRO_MUSIC_VOLUME, 1f);
        var template = Engine.Content.Resources.Load<GameObject>("Prefabs/UI/outro/OutroShadow");
        if (template == null || transform.parent == null) return;
        _outroShadow = Instantiate(template, transform.parent, false);
        _outroShadow.name = "outro_shadow";
        // Puts the shadow over its siblings, this window among them, since both share one parent.
        _outroShadow.transform.SetAsLastSibling();
        _outroShadow.transform.localScale = new Vector3(1f, 1f, 1f);
        var group = _outroShadow.GetComponent<CanvasGroup>();
        // Without a CanvasGroup there is no alpha to animate, so the shadow stays as its template
        // has it.
        if (group == null) return;
        group.alpha = 0f;
        Helpers.FadeInAlpha(_outroShadow, () => group.alpha, a => group.alpha = a, 0.5f, false);
    }

    /// <summary>
    /// Three cases: the last profile, a profile that is not in use, and the one being played.
    /// Without settings nothing happens.
    /// </summary>
    private void DeleteUser(string p)
    {
        var settings = GameManager.InstanceIfExists?.Settings;
        if (settings == null) return;
        // With no profile left to switch to, the new-user window is opened with "isforce" set, and
        // the method ends before the shared save and event below.
        if (settings.Users.Count == 1)
        {
            settings.RemoveUser(p);
            var d = new EventData("OnOpenFormNeededEvent");
            d.Data["form"] = UIConsts.FORM_ID.NEW_USER_WINDOW;
            d.Data["isforce"] = true;
            EventManager.CallOnOpenFormNeededEvent(d);
            return;
        }
        if (p != settings.User?.Name)
        {
            settings.RemoveUser(p);
            Flow?.OpenPrefabCacheForm(UIConsts.FORM_ID.USER_SELECTION_WINDOW, false);
        }
        else
        {
            var other = "";
            // Keeps overwriting, so the last differing name wins: with keys A, B, C and B being
            // deleted, other ends as C. More than one profile exists here, so there is a name to
            // find.
            foreach (var name in settings.Users.Keys) if (name != p) other = name;
            // Switches before removing, so that the current user is not a profile that has just
            // been deleted.
            settings.ChangeUser(other);
            settings.RemoveUser(p);
            Flow?.TransitToScene(UIConsts.SCENE_ID.MAINMENU);
        }
        // Reached by both cases that leave a profile behind; the event follows the save, so
        // listeners hear of the change once it has been handed over for saving.
        SaveProfiles(true);
        Raise(EventManager.CallOnUserChangedEvent, "OnUserChangedEvent");
    }
}
