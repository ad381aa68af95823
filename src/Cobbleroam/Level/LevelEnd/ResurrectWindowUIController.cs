using System.Globalization;
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Mechanics.PowerUps;
using Cobbleroam.Profile;
using Cobbleroam.Shop;

namespace Cobbleroam.Level;

/// <summary>
/// The out-of-moves window: buy more moves with gems, use a Boots (which gives moves), replay the level from the
/// start or give it up and go back to the castle screen.
/// </summary>
public class ResurrectWindowUIController : BaseUIController
{
    /// <summary>True for a second after a Boots choice: the moves counter does not ask for this window meanwhile.</summary>
    public static bool ActiveResurrect;

    [WorldReset]
    private static void ResetStatics() => ActiveResurrect = false;

    private Button? _useBootsButton;
    private Button? _buyResurrectButton;
    private MatchBoard? _board;
    private EventController.MethodContainer? _onHideNeeded;

    private static QRemoteTuningVariables? Tuning => GameManager.InstanceIfExists?.RemoteTuningVariables;
    public static int GemsMoves => Tuning?.OutOfMoves02Gems ?? 40;
    public static int GemsCost => Tuning?.OutOfMoves02GemsCost ?? 10;
    public static int BootsMoves => Tuning?.OutOfMoves02Boots ?? 20;

    protected override void Awake()
    {
        base.Awake();
        _useBootsButton = transform.Find("ResurrectWindow/UseBootsButton")?.GetComponent<Button>();
        _buyResurrectButton = transform.Find("ResurrectWindow/BuyResurrectButton")?.GetComponent<Button>();
    }

    protected override void Start()
    {
        if (!Active) gameObject.SetActive(false);
        ActiveResurrect = false;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        EventManager.OnResurrectWindowHideNeeded -= _onHideNeeded;
    }

    private void Buttons(bool on)
    {
        if (_useBootsButton != null) _useBootsButton.interactable = on;
        if (_buyResurrectButton != null) _buyResurrectButton.interactable = on;
    }

    public override bool OpenForm(EventData? payload)
    {
        Buttons(true);
        TryRescale();
        // A request that names no board must not leave the board of an earlier opening in place.
        _board = payload != null && payload.Data.TryGetValue("board", out var b) && b is MatchBoard board ? board : null;
        var inv = CultureInfo.InvariantCulture;
        var buy = transform.Find("ResurrectWindow/BuyResurrectButton/TextsGroup/Text")?.GetComponent<Text>();
        if (buy != null) buy.text = GemsMoves.ToString(inv) + " " + Localer.GetText("ResurrectBuy");
        var price = transform.Find("ResurrectWindow/BuyResurrectButton/TextsGroup/Price")?.GetComponent<Text>();
        if (price != null) price.text = GemsCost.ToString(inv);
        var boots = transform.Find("ResurrectWindow/UseBootsButton/TextsGroup/Text")?.GetComponent<Text>();
        if (boots != null) boots.text = "+" + BootsMoves.ToString(inv) + " " + Localer.GetText("Moves");
        // The button uses Boots and never buys them, so it shows how many there are, none too.
        var owned = transform.Find("ResurrectWindow/UseBootsButton/TextsGroup/Owned")?.GetComponent<Text>();
        if (owned != null) owned.text = "x" + BootsOwned().ToString(inv);
        EventManager.OnResurrectWindowHideNeeded -= _onHideNeeded;
        _onHideNeeded = OnResurrectWindowHideNeeded;
        EventManager.OnResurrectWindowHideNeeded += _onHideNeeded;
        Active = true;
        return true;
    }

    private static int BootsOwned()
    {
        var counter = GameManager.Player?.PowerUpCounter;
        return counter != null && counter.TryGetValue(GameData.PowerUpType.Boots, out var n) ? n : 0;
    }

    public override void OnShowed()
    {
        base.OnShowed();
        var b = GameManager.Player?.MatchBoardData?.BadgeStatistic;
        if (b != null && b.ClearedLevelTiles == b.TotalLevelTiles)
        {
            var e = new EventData("OnUpdateGameBoardStatistic");
            e.Data["fromResurrectWindow"] = true;
            EventManager.CallOnUpdateGameBoardStatistic(e);
        }
    }

    private void OnResurrectWindowHideNeeded(EventData? e)
    {
        EventManager.OnResurrectWindowHideNeeded -= _onHideNeeded;
        if (Active && !_isHiding) Hide();
    }

    public void BuyResurrectButtonOnClick()
    {
        Buttons(false);
        Hide();
        Tweens.DelayedCall(UIConsts.SHOW_TWEEN_TIME, Buy);
    }

    private void Buy()
    {
        var player = GameManager.Player;
        var level = player?.MatchBoardData;
        if (player == null || level == null) return;
        if (player.Gem < GemsCost)
        {
            NotEnough();
            return;
        }
        player.RemoveGems(GemsCost);
        level.MoveCount = Math.Max(0, level.MoveCount) + GemsMoves;
        EventManager.CallOnChangeMovesEvent(new EventData("OnChangeMovesEvent"));
        level.ResurrectionsWithGems++;
        ProfileServices.SimpleProgression(level.ResurrectionsWithGems == 1 ? "gems_extend_moves_limit" : "gems_extend_moves_limit_again", false);
        var stats = GameManager.InstanceIfExists?.ServerStatistic;
        stats?.SetSessionData("iswin", "0");
        stats?.BindStatisticToServerStats();
        ResumeBoard();
        // The gems are spent: keep that even if the game is closed before the level ends.
        GameManager.InstanceIfExists?.Settings?.Save();
    }

#if COBBLEROAM_DEVELOPER
    /// <summary>
    /// The developer's statistics button: posts the record as a lost level. Only a developer build has it, and only in
    /// cheat mode does it send, so no player's press ever posts.
    /// </summary>
    public void StatisticWindowSendServerButtonOnClick()
    {
        if (!global::Cobbleroam.DevTools.MatchCheats.IsCheatEnabled) return;
        var stats = GameManager.InstanceIfExists?.ServerStatistic;
        if (stats == null) return;
        stats.SetSessionData("scores", GameManager.Player?.MatchBoardData?.Scores?.StarPoints ?? 0);
        stats.SetSessionData("iswin", "-1");
        stats.PostSessionToServer();
    }
#endif

    public void UseBootsButtonOnClick()
    {
        Buttons(false);
        Hide();
        Tweens.DelayedCall(UIConsts.SHOW_TWEEN_TIME, Boots);
    }

    private void Boots()
    {
        ActiveResurrect = true;
        Tweens.DelayedCall(1f, () => ActiveResurrect = false);
        var before = BootsOwned();
        // The dock's own Boots button: it takes the charge, refreshes its count, gives the moves and counts the use.
        if (before > 0) EngineObject.FindObjectOfType<PowerUpsDock>()?.PowerUpJumpOnClick();
        if (BootsOwned() >= before)
        {
            // No Boots, or the board refused them: say so and come back, never leave the board at zero moves.
            NotEnough();
            return;
        }
        ResumeBoard();
        var stats = GameManager.InstanceIfExists?.ServerStatistic;
        stats?.SetSessionData("iswin", "0");
        stats?.BindStatisticToServerStats();
    }

    private void NotEnough()
    {
        var e = new EventData("OnOpenFormNeededEvent");
        e.Data["form"] = UIConsts.FORM_ID.CONFIRM_WINDOW;
        e.Data["type"] = "powerup_buy_no_gems";
        e.Data["parameter"] = "showResurrect";
        EventManager.CallOnOpenFormNeededEvent(e);
    }

    private void ResumeBoard()
    {
        // The window may be opened by the moves counter, whose request names no board: take the level's own.
        var board = _board ?? EngineObject.FindObjectOfType<MatchManager>()?.GetBoard();
        if (board == null) return;
        board.BoardState = GameBoardState.GBS_Normal;
        board.PauseType = BoardPauseType.BPT_None;
    }

    public void RetryButtonOnClick()
    {
        GameManager.Player?.ClearSavedLevel();
        GameManager.InstanceIfExists?.Settings?.Save();
        GameManager.InstanceIfExists?.GameFlow?.TransitToScene(UIConsts.SCENE_ID.MATCH3);
    }

    /// <summary>Giving up drops the level and lets the castles decay one step; both are saved before leaving.</summary>
    public void ExitButtonOnClick()
    {
        var player = GameManager.Player;
        player?.ClearSavedLevel();
        player?.ChangeDerelict(false);
        GameManager.InstanceIfExists?.Settings?.Save();
        GameManager.InstanceIfExists?.GameFlow?.TransitToScene(UIConsts.SCENE_ID.MAINMENU);
    }
}
