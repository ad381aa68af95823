/*
 * Turns game events into tutorial requests. InitTutorialsStartListByEvents walks the armed start
 * conditions and attaches a catcher for those it knows; a catcher checks the event's data, and
 * sometimes the board or the profile, then picks waiting nodes from _tutorialsByEventQueueList and
 * hands them to ShowTutorial. Named catchers go through Subscribe and Unsubscribe, which keep
 * _catchers and _handlersToUnsubscribe in step, so a catcher is attached once and can detach
 * itself. Handlers written as lambdas have no name, so OneShot keeps them in _oneShots with their
 * own removal. OnBattleIntroClosedEvent and HandlePopUpAction serve conditions that the switch in
 * Subscribe does not cover.
 */
using System.Globalization;
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level.Battles;
using Cobbleroam.Profile;
using Node = Cobbleroam.Guidance.Tutorials.TutorialNodeData;
using SC = Cobbleroam.Guidance.Tutorials.BaseTutorialNodeSO.TutorialStartCondition;

namespace Cobbleroam.Guidance.Tutorials;

// The start events: one catcher per armed start condition, each checking its event before it requests a tutorial.
public partial class MainTutorialsManager
{
    /// <summary>Start conditions nothing in the game raises: a tutorial waiting on one never starts, and waits blocking nothing.</summary>
    public static readonly IReadOnlySet<SC> DormantConditions = new HashSet<SC>
    {
        SC.AfterMatch3, SC.AfterMatch4, SC.AfterMatch5, SC.SignInButtonAppears,
    };

    private EventController.MethodContainer? _onBattleIntroClosed, _onPopUpAction;
    /// <summary>
    /// Each handler is stored with the action that detaches it, because one-shots sit on different
    /// events and a lambda can only be removed through the same delegate.
    /// </summary>
    private readonly List<(EventController.MethodContainer h, Action<EventController.MethodContainer> remove)> _oneShots = new();
    /// <summary>
    /// Effects laid on the cells of a bomb and amphora pair; they stand until OnBombAmphoraMatch
    /// destroys them.
    /// </summary>
    private readonly List<BoardVisual> _markers = new();
    /// <summary>
    /// The lesson OnPowerUpUsed asked for last, kept so that using the same power-up twice in a row
    /// does not request it again.
    /// </summary>
    private Consts.TutorialNames _lastPowerUpRequest = Consts.TutorialNames.none;

    /// <summary>
    /// The query is lazy and reads the live list. Callers that request inside a loop copy it with
    /// ToList first, since a list changed while it is enumerated throws.
    /// </summary>
    private IEnumerable<Node> Waiting(SC condition) => _tutorialsByEventQueueList.Where(n => n.tutorialStartCondition == condition);

    private void Request(Node node) => ShowTutorial(node.tutorialName);

    /// <summary>Subscribes the catcher of each armed condition.</summary>
    public void InitTutorialsStartListByEvents()
    {
        // Two conditions may share a catcher: ObstacleItemCollected and TreasureMapFound both name
        // OnItemFound, and Subscribe ignores the second call.
        foreach (var condition in _currentStartConditions)
        {
            switch (condition)
            {
                case SC.MovedToSpecificBoard: Subscribe("MovedToSpecificBoardEventHandler"); break;
                case SC.ObstacleItemCollected:
                case SC.TreasureMapFound: Subscribe("OnItemFound"); break;
                case SC.BattleMatch5: Subscribe("OnBattleMatch5"); break;
                case SC.AfterBombAmphoraCreated: Subscribe("OnBombAmphoraCreated"); break;
                case SC.PortalUnlocked: Subscribe("OnPortalUnlocked"); break;
                case SC.DialogueFinished: Subscribe("HandleDialogueFinish"); break;
                case SC.GoldTilesCleared: Subscribe("CheckGemOnBoard"); break;
                case SC.MinigameOpened: Subscribe("OnMinigameOpened"); break;
                case SC.PowerUpUsed: Subscribe("OnPowerUpUsed"); break;
                case SC.ShopIsOpened:
                    // Each waiting shop node gets its own one-shot, so with two nodes waiting a
                    // single opening of the shop requests both.
                    foreach (var node in Waiting(SC.ShopIsOpened).ToList()) ShopCatcher(node);
                    break;
                case SC.SignInButtonAppears:
                    // Attached before the check is asked for, so that an answer raised during that
                    // call is caught.
                    Subscribe("OnSignInButtonAppears");
                    EventManager.CallOnCheckSignInButtonNeeded();
                    break;
                default:
                    // Conditions without a catcher here end up in this branch too, and pass
                    // without a log line. BattleClicked is one: its nodes are requested by
                    // OnBattleIntroClosedEvent.
                    if (DormantConditions.Contains(condition))
                        Debug.Log("Tutorials waiting on " + condition + " are dormant: nothing raises it");
                    break;
            }
        }
    }

    // The catchers by the names the manager records; each is subscribed once and removed by its name.
    private readonly HashSet<string> _catchers = new(StringComparer.Ordinal);

    /// <summary>
    /// Attaches a catcher by its method name. A new catcher needs a case here and a mirrored one in
    /// Unsubscribe: an unknown name throws here, but there it would only leave the sets and stay
    /// attached to its event.
    /// </summary>
    private void Subscribe(string name)
    {
        // Add returns false for a name already held, so a repeated call changes nothing; a second
        // attachment would run the catcher twice per event.
        if (!_catchers.Add(name)) return;
        _handlersToUnsubscribe.Add(name);
        switch (name)
        {
            case "StartLevelCatcher": EventManager.OnStartLevelAnimationFinishedEvent += StartLevelCatcher; break;
            case "MovedToSpecificBoardEventHandler": EventManager.OnMoveToBoardEvent += MovedToSpecificBoardEventHandler; break;
            // This catcher listens to two events under one name, so both must be attached and
            // detached together.
            case "OnItemFound": EventManager.OnObstacleItemCollectedEvent += OnItemFound; EventManager.OnItemCollectedShowAnimaion += OnItemFound; break;
            case "OnBattleMatch5": EventManager.OnAttackInBattle += OnBattleMatch5; break;
            case "OnBombAmphoraCreated": EventManager.OnBombAmphoraCreated += OnBombAmphoraCreated; break;
            case "OnPortalUnlocked": EventManager.OnPortalUnlocked += OnPortalUnlocked; break;
            case "HandleDialogueFinish": EventManager.OnDialogueFinished += HandleDialogueFinish; break;
            case "CheckGemOnBoard": EventManager.OnShowLevelTilesClearedNotify += CheckGemOnBoard; break;
            case "OnMinigameOpened": EventManager.OnOpenFormNeededEvent += OnMinigameOpened; break;
            case "PuzzleTipCloser": EventManager.OnHideWindowEvent += PuzzleTipCloser; break;
            case "OnPowerUpUsed": EventManager.OnPowerUpUsedEvent += OnPowerUpUsed; break;
            case "OnSignInButtonAppears": EventManager.OnSignInButtonAppears += OnSignInButtonAppears; break;
            default: throw new ArgumentException(name);
        }
    }

    private void Unsubscribe(string name)
    {
        // A name that is not attached is ignored, so catchers can call this on themselves without
        // checking first.
        if (!_catchers.Remove(name)) return;
        _handlersToUnsubscribe.Remove(name);
        switch (name)
        {
            case "StartLevelCatcher": EventManager.OnStartLevelAnimationFinishedEvent -= StartLevelCatcher; break;
            case "MovedToSpecificBoardEventHandler": EventManager.OnMoveToBoardEvent -= MovedToSpecificBoardEventHandler; break;
            case "OnItemFound": EventManager.OnObstacleItemCollectedEvent -= OnItemFound; EventManager.OnItemCollectedShowAnimaion -= OnItemFound; break;
            case "OnBattleMatch5": EventManager.OnAttackInBattle -= OnBattleMatch5; break;
            case "OnBombAmphoraCreated": EventManager.OnBombAmphoraCreated -= OnBombAmphoraCreated; break;
            case "OnPortalUnlocked": EventManager.OnPortalUnlocked -= OnPortalUnlocked; break;
            case "HandleDialogueFinish": EventManager.OnDialogueFinished -= HandleDialogueFinish; break;
            case "CheckGemOnBoard": EventManager.OnShowLevelTilesClearedNotify -= CheckGemOnBoard; break;
            case "OnMinigameOpened": EventManager.OnOpenFormNeededEvent -= OnMinigameOpened; break;
            case "PuzzleTipCloser": EventManager.OnHideWindowEvent -= PuzzleTipCloser; break;
            case "OnPowerUpUsed": EventManager.OnPowerUpUsedEvent -= OnPowerUpUsed; break;
            case "OnSignInButtonAppears": EventManager.OnSignInButtonAppears -= OnSignInButtonAppears; break;
        }
    }

    private void StartLevelCatcher(EventData? e) => CheckStartTutorials();

    /// <summary>
    /// Attaches a handler that stays until fire returns true. A false result means the event was
    /// not the awaited one, and the handler waits for the next.
    /// </summary>
    private void OneShot(Action<EventController.MethodContainer> add, Action<EventController.MethodContainer> remove, Func<EventData?, bool> fire)
    {
        // Declared before the lambda is assigned, because the lambda has to name itself in order
        // to detach itself.
        EventController.MethodContainer? h = null;
        h = e =>
        {
            if (!fire(e)) return;
            remove(h!);
            _oneShots.RemoveAll(o => o.h == h);
        };
        // Recorded before it is attached, so an event raised from then on finds the entry that the
        // handler removes.
        _oneShots.Add((h, remove));
        add(h);
    }

    /// <summary>
    /// Detaches the one-shots still waiting; those that fired have already left the list.
    /// </summary>
    private void RemoveOneShots()
    {
        foreach (var (h, remove) in _oneShots.ToList()) remove(h);
        _oneShots.Clear();
    }

    /// <summary>
    /// Reads a whole number from the event's data, whether it is stored as a number, an enum or
    /// text: 3 and "3" both give 3. A null event, a missing key, a null value or text that is no
    /// number gives null, so callers need only one check.
    /// </summary>
    private static int? IntOf(EventData? e, string key)
    {
        if (e == null || !e.Data.TryGetValue(key, out var v) || v == null) return null;
        try { return Convert.ToInt32(v, CultureInfo.InvariantCulture); }
        catch (Exception ex) when (ex is FormatException or InvalidCastException) { return null; }
    }

    /// <summary>
    /// Searches the scene again on each read and is null when there is no match manager, so a
    /// caller that needs the board more than once should keep it in a local.
    /// </summary>
    private static MatchBoard? Board => FindObjectOfType<MatchManager>()?.GetBoard();

    // ---------------------------------------------------------------- the catchers

    public void MovedToSpecificBoardEventHandler(EventData? e)
    {
        var id = IntOf(e, "BoardId");
        if (id == null) return;
        foreach (var node in Waiting(SC.MovedToSpecificBoard).ToList())
        {
            // A node's boardID of -1 stands for any board. On a move to board 3, nodes with 3 or
            // -1 go on and a node with 2 is passed over.
            if (node.boardID != id && node.boardID != -1) continue;
            // On level 10 the lesson is held back until the profile has the treasure map; a
            // missing profile or item list counts as not having it.
            if (Level == 10 && !(Profile?.ObstacleItems?.ContainsKey(GameData.ItemType.treasure_map) ?? false)) continue;
            Request(node);
        }
    }

    private void OnItemFound(EventData? e)
    {
        if (e == null) return;
        var flow = Flow;
        foreach (var node in _tutorialsByEventQueueList.Where(n => n.tutorialStartCondition is SC.ObstacleItemCollected or SC.TreasureMapFound).ToList())
        {
            // Despite its name this is true for any active popup as well, not just for the map
            // window.
            var mapOpen = flow != null && (flow.IsActivePopUp() || flow.ContainsWindowInTheOpenedList(UIConsts.FORM_ID.SUPER_MAP_WINDOW));
            if (mapOpen && Level == 10)
            {
                // On level 10, with something open over the board, the lesson waits for the click
                // catchers to be hidden. TUTORIAL_15 is then shown by name, whichever node was
                // waiting.
                OneShot(h => EventManager.OnHiddenClickCatchers += h, h => EventManager.OnHiddenClickCatchers -= h, _ =>
                {
                    ShowTutorial(Consts.TutorialNames.TUTORIAL_15);
                    return true;
                });
                // Leaves the whole loop, so one event sets up a single one-shot even when several
                // nodes wait.
                return;
            }
            // The map is looked for among the event's values, under any key. The other items are
            // looked up in the profile instead, so the event itself need not mention them.
            var map = e.Data.Values.Any(v => v?.ToString() == nameof(GameData.ItemType.treasure_map));
            var items = Profile?.ObstacleItems;
            var held = items != null && (items.ContainsKey(GameData.ItemType.Insta_fire) || items.ContainsKey(GameData.ItemType.Insta_tornado)
                                         || items.ContainsKey(GameData.ItemType.diamond_gem) || items.ContainsKey(GameData.ItemType.OB_battleshield));
            if (map || held) Request(node);
        }
    }

    /// <summary>
    /// Requests only the first waiting node; the event's data is not read.
    /// </summary>
    public void OnBattleIntroClosedEvent(EventData? e)
    {
        if (e == null) return;
        var node = Waiting(SC.BattleClicked).FirstOrDefault();
        if (node != null) Request(node);
    }

    private void OnBattleMatch5(EventData? e)
    {
        if (e == null) return;
        var area = Board?.MatchBoardData?.ActiveAreaData;
        // A missing board or area fails the pattern too and ends here. The lesson is for the
        // player's own turn, so a match made by the other side is ignored.
        if (area is not { BoardType: BoardType.Battle } || area.BattleData.ActiveBattlePlayer != BattlePlayer.Player) return;
        // Only a boolean true passes; the text "true" or the number 1 would not.
        if (!(e.Data.TryGetValue("stun", out var stun) && stun is true)) return;
        var node = Waiting(SC.BattleMatch5).FirstOrDefault();
        // The node is chosen now and requested two seconds later, without checking the battle
        // again.
        if (node != null) Tweens.DelayedCall(gameObject, 2f, () => Request(node));
    }

    /// <summary>
    /// Starts the lesson tied to a popup that has just opened. Popups other than the completion bar
    /// and the donkey panel leave candidate at none and end the method.
    /// </summary>
    public void HandlePopUpAction(EventData? e)
    {
        if (e == null || e.Data.Count == 0 || !e.Data.TryGetValue("popUpID", out var p) || !e.Data.TryGetValue("actionType", out var a)) return;
        if (a?.ToString() != "OPENED") return;
        // The id may arrive as the enum itself or as its number, so both forms are accepted.
        var popUp = p is UIConsts.POP_UP_ID id ? id : (UIConsts.POP_UP_ID)Convert.ToInt32(p, CultureInfo.InvariantCulture);
        var candidate = Consts.TutorialNames.none;
        if (popUp == UIConsts.POP_UP_ID.LEVEL_COMPLETION_BAR)
            candidate = GetEventTutorialNameByTutorialStartCondition(SC.LevelCompletionBarIsShown);
        else if (popUp == UIConsts.POP_UP_ID.DONKEY_POP_UP)
        {
            candidate = GetEventTutorialNameByTutorialStartCondition(SC.DonkeyPanelIsShown);
            // With no unshown node waiting on the event, the full tutorial data is searched, so
            // the donkey lesson can start even if it was not put in the event list.
            if (candidate == Consts.TutorialNames.none)
                candidate = mainTutorialsDataSO?.tutorials.FirstOrDefault(n => n.tutorialStartCondition == SC.DonkeyPanelIsShown
                    && !CheckToShownTutorial(n.tutorialName))?.tutorialName ?? Consts.TutorialNames.none;
        }
        if (candidate == Consts.TutorialNames.none) return;
        // The running board step goes only when the popup's lesson takes over (it comes back with its tutorial);
        // one that merely queues behind it would leave the running tutorial waiting on a step that is gone.
        var next = mainTutorialsDataSO?.tutorials.FirstOrDefault(n => n.tutorialName == candidate);
        // The comparison is strict: against a running priority of 3, a candidate with 5 removes
        // the board step, while one with 3 leaves it in place.
        if (_currentTutorial != null && GBTutorialController != null && next != null && next.priority > _currentTutorial.priority)
        {
            Destroy(GBTutorialController);
            GBTutorialController = null;
        }
        ShowTutorial(candidate);
    }

    /// <summary>
    /// Takes the first waiting node that CheckToShownTutorial does not report as shown, and gives
    /// none when there is no such node, so callers compare with none rather than null.
    /// </summary>
    public Consts.TutorialNames GetEventTutorialNameByTutorialStartCondition(SC condition) =>
        Waiting(condition).FirstOrDefault(n => !CheckToShownTutorial(n.tutorialName))?.tutorialName ?? Consts.TutorialNames.none;

    /// <summary>
    /// Other windows return false, which keeps the handler attached until the shop itself opens.
    /// </summary>
    private void ShopCatcher(Node node) =>
        OneShot(h => EventManager.OnOpenedWindowEvent += h, h => EventManager.OnOpenedWindowEvent -= h, e =>
        {
            if (FormOf(e) != UIConsts.FORM_ID.SHOP) return false;
            Request(node);
            return true;
        });

    private void OnBombAmphoraCreated(EventData? e)
    {
        if (e == null || !(e.Data.TryGetValue("parameter", out var p) && p?.ToString() == "bomb+amphora")) return;
        var node = Waiting(SC.AfterBombAmphoraCreated).FirstOrDefault();
        if (node == null) return;
        Request(node);
        // Without a board or map, the names-only cache supplies the effect instead.
        var prefabs = Board?.MapData?.Prefabs ?? MatchPrefabsCache.NamesOnly;
        // A key that is missing or does not hold a Cell is skipped, so a call adds from zero to
        // two markers.
        foreach (var key in new[] { "cell1", "cell2" })
        {
            if (!e.Data.TryGetValue(key, out var c) || c is not Cell cell) continue;
            var fx = prefabs.InstantiateBoardEffect("LastLevelTileEffect", cell.Root);
            fx.SortingLayer = Consts.TUTORIAL_HINT_SORTING_LAYER;
            fx.SortingOrder = 5;
            _markers.Add(fx);
        }
        if (_markers.Count > 0) _hintEffectsCount = _markers.Count;
        // The same delegate serves both events, and OnBombAmphoraMatch detaches it from both.
        _onBombAmphoraMatch ??= OnBombAmphoraMatch;
        EventManager.OnMatchSwapEvent += _onBombAmphoraMatch;
        EventManager.OnBlowSpecialChipEvent += _onBombAmphoraMatch;
    }

    private EventController.MethodContainer? _onBombAmphoraMatch;
    /// <summary>
    /// Above zero only while markers stand; OnBombAmphoraMatch does nothing when it is zero.
    /// </summary>
    private int _hintEffectsCount;

    /// <summary>
    /// Whichever comes first, a swap or a special chip going off, removes the markers and detaches
    /// from both events.
    /// </summary>
    private void OnBombAmphoraMatch(EventData? e)
    {
        if (e == null || _hintEffectsCount == 0) return;
        foreach (var m in _markers) m.Destroy();
        _markers.Clear();
        _hintEffectsCount = 0;
        EventManager.OnMatchSwapEvent -= _onBombAmphoraMatch;
        EventManager.OnBlowSpecialChipEvent -= _onBombAmphoraMatch;
    }

    private void OnPortalUnlocked(EventData? e)
    {
        if (e == null || !(e.Data.TryGetValue("property", out var p) && p?.ToString() == "portal")) return;
        var node = Waiting(SC.PortalUnlocked).FirstOrDefault();
        if (node != null) Request(node);
    }

    private void HandleDialogueFinish(EventData? e)
    {
        // Only the presence of a name is required. It is not compared with anything, so whichever
        // dialogue ends can start the first unshown lesson waiting here.
        if (e == null || !e.Data.ContainsKey("name")) return;
        var name = GetEventTutorialNameByTutorialStartCondition(SC.DialogueFinished);
        if (name != Consts.TutorialNames.none) ShowTutorial(name);
    }

    private void CheckGemOnBoard(EventData? e)
    {
        if (e == null) return;
        var board = Board;
        if (board == null) return;
        // Both loops also test found, so the scan stops at the first orange gem. A position
        // without a cell simply does not match.
        var found = false;
        for (var x = 0; x < (int)board.BoardSize.x && !found; x++)
            for (var y = 0; y < (int)board.BoardSize.y && !found; y++)
                found = board.GetCell(x, y)?.ChipType == ChipType.OrangeGemBlocker;
        if (!found || !e.Data.ContainsKey("Type")) return;
        var area = board.MatchBoardData.ActiveArea;
        // The node must name the active area exactly; -1 has no special meaning here, unlike in
        // MovedToSpecificBoardEventHandler.
        var node = Waiting(SC.GoldTilesCleared).FirstOrDefault(n => n.boardID == area);
        if (node == null) return;
        Request(node);
        // Reached only after a request. The earlier returns keep the catcher attached, so the next
        // cleared tile is checked again.
        Unsubscribe("CheckGemOnBoard");
    }

    private void OnMinigameOpened(EventData? e)
    {
        if (e == null || FormOf(e) != UIConsts.FORM_ID.MINIGAME_WINDOW) return;
        var node = Waiting(SC.MinigameOpened).FirstOrDefault();
        if (node != null)
        {
            // Set before the request, because CreateTutorialWindow compares the running lesson
            // with it to decide whether the tip must wait for the puzzle.
            _puzzleTip = node.tutorialName;
            Subscribe("PuzzleTipCloser");
            Request(node);
        }
        // The first minigame window ends the listening, whether or not a node was waiting.
        Unsubscribe("OnMinigameOpened");
    }

    private Consts.TutorialNames _puzzleTip = Consts.TutorialNames.none;

    // The puzzle's tip explains its window and holds nothing on the board: it goes with the window, or the level
    // would be played on under it.
    private void PuzzleTipCloser(EventData? e)
    {
        if (FormOf(e) != UIConsts.FORM_ID.MINIGAME_WINDOW) return;
        Unsubscribe("PuzzleTipCloser");
        // Allows ten waits of SHOW_TWEEN_TIME for a tip that is still sliding in; when none are
        // left, CloseTip hides it regardless.
        CloseTip(_puzzleTip, 10);
    }

    private void CloseTip(Consts.TutorialNames lesson, int triesLeft)
    {
        // Checked again on each retry: if another lesson runs by then, the shared window belongs
        // to that one and is left alone.
        if (_currentTutorial?.tutorialName != lesson || tutorialWindow == null) return;
        var tip = tutorialWindow.GetComponent<TutorialWindowController>();
        if (tip == null || tip.form == null || !tip.form.gameObject.activeInHierarchy) return;
        // A tip still sliding in cannot close yet: it is asked again once its slide is over.
        if (tip.activatedAnimation && triesLeft > 0) Tweens.DelayedCall(gameObject, UIConsts.SHOW_TWEEN_TIME, () => CloseTip(lesson, triesLeft - 1));
        else tip.Hide();
    }

    private void OnPowerUpUsed(EventData? e)
    {
        if (e == null || e.Data.Count == 0) return;
        var type = IntOf(e, "type");
        // A missing or unreadable type is null, which fails this test as well.
        if (type is not ((int)GameData.PowerUpType.Bomb or (int)GameData.PowerUpType.Lightning)) return;
        // Counts the waiting nodes, including those passed over below; it decides at the end
        // whether to keep listening.
        var count = 0;
        foreach (var node in Waiting(SC.PowerUpUsed).ToList())
        {
            count++;
            if (node.tutorialName == _lastPowerUpRequest) continue;
            if ((int)node.powerUpType != type) continue;
            // The running lesson is interrupted only if it is a different one, its current step is
            // not itself a power-up demonstration, and the new lesson has not been shown.
            // Otherwise the lesson goes through the normal request.
            if (_currentAction != null && _currentAction.customTutorialData.customActionType is not (Node.CustomActionType.BombTutorial or Node.CustomActionType.LightingTutorial)
                && _currentTutorial != null && _currentTutorial != node && !IsTutorialShown(node.tutorialName))
            {
                // The running lesson gives way, so the power-up's own lesson starts now.
                CheckToShownTutorial(node.tutorialName);
                // The head of the queue is what starts next, so the node's priority is set before
                // the queue is peeked.
                SetTutorialPriority(node);
                InitializeTutorial(_tutorialsQueueList.Peek(), requested: true);
            }
            else Request(node);
            _lastPowerUpRequest = node.tutorialName;
        }
        // With two lessons waiting, say one for the bomb and one for the lightning, the catcher
        // stays for the other.
        if (count <= 1) Unsubscribe("OnPowerUpUsed");
    }

    private void OnSignInButtonAppears(EventData? e)
    {
        var node = Waiting(SC.SignInButtonAppears).FirstOrDefault();
        if (node != null) Request(node);
        // One appearance is enough: the catcher detaches even when no node was waiting.
        Unsubscribe("OnSignInButtonAppears");
    }
}
