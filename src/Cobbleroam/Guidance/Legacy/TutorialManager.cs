using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.View;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Guidance.Arrows;
using Cobbleroam.Guidance.Tutorials;
using Cobbleroam.Profile;
using TT = Cobbleroam.Guidance.Legacy.TutorialData.TutorialType;
using SC = Cobbleroam.Guidance.Legacy.TutorialData.TextAnimationShowCondition;

namespace Cobbleroam.Guidance.Legacy;

/// <summary>
/// The older per-level tutorial system: turns a level's list of tips from "Data/TutorialsData" into tip objects and
/// wires each to its show condition. Nothing in play starts it; a developer build starts it from the level list.
/// </summary>
public class TutorialManager : Singleton<TutorialManager>
{
    public const string TextAnimationTemplate = "Prefabs/Tutorials/TutorialTextAnimation";
    public const string TextImageTemplate = "Prefabs/Tutorials/TutorialTextImage";
    public const string TextOnlyTemplate = "Prefabs/Tutorials/TutorialTextOnly";
    public const string PowerupTemplate = "Prefabs/Tutorials/TutorialPowerup";
    public const string ArrowUITemplate = "Prefabs/Tutorials/ArrowUI";
    public const string ArrowSceneTemplate = "Prefabs/Tutorials/ArrowScene";
    public const string FramesPath = "Data/TutorialsFrames";
    public const string FaderName = "Tutorial ForceNotGoldMatch";
    public const string ForcedCellEffect = "BaseTile_tutor_8_outlinr";
    /// <summary>The level the shipped tips are written for.</summary>
    public const int FixtureLevel = 1;

    public TutorialsSO? tutorialsData;
    public TutorialsSOAnimate? tutorialsAnimate;
    public List<TutorialData>? usedTutorials;
    public GameObject? canvas;

    public Action? onStartLevelAnimationFinished, onFinishLevelAnimShowed;
    /// <summary>A tile action collected a gold tile (what a tile action's "isGoldCollected" says).</summary>
    public Action? onGoldTileCollected;
    public Action<EventData?>? onMatchSwap, onBlowSpecialChip, onGetTileAction, onIronBarsBroke, onObstacleItemCollected,
        onShowObstaclePopup, onMoveToBoard, onFinlayDialogEnded, onPowerUpUsed, onShowWindow, onShowTreasureChestPopup,
        onBattleIntroClosed;

    /// <summary>The tips made, in order; null for a tip that makes no object.</summary>
    public readonly List<BaseTutorial?> tutorialsList = new();


    public void CreateTutorials() { }

    public void LoadTutorialsData() => tutorialsData = TutorialsSO.Load();

    public void LoadTutorialsSpriteData()
    {
        var asset = Resources.LoadText(FramesPath);
        if (asset == null) { DamagedContent.Report(FramesPath, "the tutorial frames are missing"); return; }
        TutorialsSOAnimate.LibraryFile? file;
        try { file = SaveJson.Deserialize<TutorialsSOAnimate.LibraryFile>(asset.text); }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or InvalidOperationException)
        {
            DamagedContent.Report(FramesPath, "the tutorial frames cannot be read: " + e.Message);
            return;
        }
        if (file == null) return;
        var lib = new TutorialsSOAnimate();
        foreach (var pack in file.tutorials_name)
        {
            var t = new Tutorial { name = pack.name };
            foreach (var path in pack.frames)
            {
                var s = Resources.Load<Sprite>(path);
                if (s == null) Debug.LogError("Tutorial frames '" + pack.name + "': no sprite " + path);
                else t.frames.Add(s);
            }
            lib.tutorials_name.Add(t);
        }
        tutorialsAnimate = lib;
    }

    public void OnSceneLoadedEvent(EventData? data)
    {
        var p = GameManager.Player;
        if (p != null && p.CurrentLevelNumber > 0 && p.Tutorials) LoadTutorialsForScene();
    }

    /// <summary>The key a scene's tips are filed under: the scene's name, or on the level screen the level's map name.</summary>
    public static string SceneKey(string scene, UserData? player)
    {
        if (scene != "GameBoardScene" || player == null) return scene;
        var n = player.CurrentLevelNumber;
        return n > MatchConsts.TutorLevelsAmount ? player.ConvertToLevelName(n) : player.ConvertToTutorLevelName(n);
    }

    public void LoadTutorialsForScene()
    {
        onStartLevelAnimationFinished = onFinishLevelAnimShowed = onGoldTileCollected = null;
        onMatchSwap = onBlowSpecialChip = onGetTileAction = onIronBarsBroke = onObstacleItemCollected = onShowObstaclePopup =
            onMoveToBoard = onFinlayDialogEnded = onPowerUpUsed = onShowWindow = onShowTreasureChestPopup = onBattleIntroClosed = null;
        usedTutorials = null;
        tutorialsList.Clear();
        canvas = GameObject.Find("UICanvas");
        var key = SceneKey(World.ActiveScene.name, GameManager.Player);
        if (string.IsNullOrEmpty(key)) return;
        usedTutorials = tutorialsData?.Levels.FirstOrDefault(l => l.LevelName == key)?.Tutorials;
    }

    private Transform Canvas => (canvas ??= GameObject.Find("UICanvas"))?.transform ?? transform;

    public void ProcessGameBoardTutorial(TutorialData t)
    {
        var before = tutorialsList.Count;
        BaseTutorial? tip = null;
        var made = true;
        switch (t.Type)
        {
            case TT.TextAnimation or TT.TextImage or TT.TextOnly or TT.PowerUpPrice:
                tip = MakeTextTip(t);
                break;
            case TT.DeactivateMoves:
                onStartLevelAnimationFinished += () => { if (Board() is { } b) b.MovesCounterDisabled = true; };
                break;
            case TT.DeactivateBombs:
                onStartLevelAnimationFinished += () => { if (Board() is { } b) b.MatchCore.DisableSpecialChips = true; };
                break;
            case TT.UnlockBomb or TT.UnlockBoots or TT.UnlockLightning:
                var type = t.Type switch
                {
                    TT.UnlockBomb => GameData.PowerUpType.Bomb,
                    TT.UnlockBoots => GameData.PowerUpType.Boots,
                    _ => GameData.PowerUpType.Lightning,
                };
                onStartLevelAnimationFinished += () => Unlock(type);
                break;
            case TT.ForceMatch:
                tip = MakeForceMatch(t);
                break;
            case TT.ArrowLeft or TT.ArrowUp or TT.ArrowRight or TT.ArrowDown:
                tip = World.ActiveScene.name == "MainMenu" ? null : MakeArrow(t);
                made = tip != null;
                break;
            case TT.ForcePowerUp:
                tip = MakeForcePowerUp(t);
                break;
            case TT.CustomTutorialPrefab:
                var template = Resources.Load<GameObject>("Prefabs/Tutorials/" + t.FrameAnimationPath);
                if (template == null) Debug.LogError("No tutorial template Prefabs/Tutorials/" + t.FrameAnimationPath);
                else tip = Instantiate(template, Canvas, false).GetComponent<BaseTutorial>();
                break;
            case TT.ScriptSameChips:
                made = false;
                break;
        }
        if (made)
        {
            tutorialsList.Add(tip);
            if (tip != null) Wire(tip, t, before);
            if (t.Type is TT.DeactivateMoves or TT.DeactivateBombs or TT.UnlockBomb or TT.UnlockBoots or TT.UnlockLightning)
                tutorialsList[^1] = null;
        }
        if (tutorialsList.Count > 0 && tutorialsList[^1] is { } last && string.IsNullOrEmpty(last.Id))
            last.Id = t.Type.ToString() + t.TextAnimationCondition + t.TextAnimationConditionString + t.powerUpType + t.TextId;
    }

    private static MatchManager? Manager() => FindObjectOfType<MatchManager>();
    private static MatchBoard? Board() => Manager()?.GetBoard();

    private static void Unlock(GameData.PowerUpType type)
    {
        var p = GameManager.Player;
        if (p == null) return;
        p.PowerUpsState ??= new UserData.DictPowerUpsState();
        p.PowerUpsState[type] = 0;
        var e = new EventData("OnPowerUpChangedEvent");
        e.Data["ShowUnlockAnim"] = true;
        EventManager.CallOnPowerUpChangedEvent(e);
        p.PowerUpCounter ??= new UserData.DictPowerUpCounter();
        p.PowerUpCounter[type] = 1;
    }

    private FramedTutorial? MakeTextTip(TutorialData t)
    {
        var template = t.Type switch
        {
            TT.TextAnimation => TextAnimationTemplate,
            TT.TextImage => TextImageTemplate,
            TT.TextOnly => TextOnlyTemplate,
            _ => PowerupTemplate,
        };
        var tip = FramedTutorial.Make(template, Canvas);
        if (tip == null) return null;
        if (t.Type is TT.TextAnimation or TT.TextImage)
        {
            if (t.ImageOnRightSide) tip.SwitchToRightLayout();
            tip.SetData(t.TextId, t.FrameAnimationPath);
            tip.SetFrameType(t.FrameType);
        }
        else
        {
            if (tip is TutorialPowerupController p) p.type = t.powerUpType;
            tip.SetData(t.TextId, "");
        }
        return tip;
    }

    private TutorialFaderCreator MakeFader(float alpha)
    {
        var go = new GameObject(FaderName, rect: true) { layer = (int)UIConsts.LayersID.UI };
        go.transform.SetParent(Canvas, false);
        go.transform.localScale = Vector3.one;
        var f = go.AddComponent<TutorialFaderCreator>();
        f.CreateFaderDelayed(alpha);
        return f;
    }

    /// <summary>A board cell's base tile as a world sprite: its centre and one cell's world size.</summary>
    public static TutorialFaderCreator.SpriteHole CellHole(BoardPresenter presenter, BoardPos pos)
    {
        var c = presenter.CellCentre(pos);
        var d = presenter.CellCentre(new BoardPos(pos.x + 1, pos.y + 1)) - c;
        float w = Mathf.Abs(d.x), h = Mathf.Abs(d.y);
        return new TutorialFaderCreator.SpriteHole(c, new Rect(-w / 2f, -h / 2f, w, h), Vector2.one);
    }

    private TutorialFaderCreator MakeForceMatch(TutorialData t)
    {
        var f = MakeFader(0.65f);
        f.CallBeforeCreate = () =>
        {
            var mm = Manager();
            var board = mm?.GetBoard();
            if (board == null || mm!.Presenter == null) return;
            var cells = new List<Cell>();
            board.MatchCore.GetCanMatch(cells, board.ActiveRect, false, false);
            // The board rules list a move's two cells in either order; the first move wholly on view is shown.
            for (var i = 0; i + 1 < cells.Count; i += 2)
            {
                if (!cells[i].Visible || !cells[i + 1].Visible) continue;
                var match = MatchCells(board, cells[i], cells[i + 1]);
                if (match.Count < 4) match = MatchCells(board, cells[i + 1], cells[i]);
                if (match.Count < 4) continue;
                foreach (var pos in match) f.RemoveAboveSprites.Add(CellHole(mm.Presenter, pos));
                return;
            }
        };
        Action<EventData?> hide = _ => f.Hide();
        onMatchSwap += hide;
        if (t.ForceMatchCondition is TutorialData.ForceMatchChipCondition.BlowBomb or TutorialData.ForceMatchChipCondition.BlowAmphora)
            onBlowSpecialChip += hide;
        return f;
    }

    /// <summary>
    /// The cells of the match a move makes: the chip that moves, the place it moves to, and the chips of its kind
    /// in line with that place (not counting the mover's own place).
    /// </summary>
    public static List<BoardPos> MatchCells(MatchBoard board, Cell mover, Cell target)
    {
        var result = new List<BoardPos> { mover.BoardPos, target.BoardPos };
        var kind = mover.ChipType;
        foreach (var (dx, dy) in new[] { (1, 0), (0, 1) })
        {
            var line = new List<BoardPos>();
            foreach (var sign in new[] { -1, 1 })
                for (var step = 1; ; step++)
                {
                    var p = new BoardPos(target.BoardPos.x + sign * dx * step, target.BoardPos.y + sign * dy * step);
                    var c = board.GetCell(p);
                    if (c == null || !c.Visible || p.Equals(mover.BoardPos) || c.ChipType != kind) break;
                    line.Add(p);
                }
            if (line.Count >= 2) result.AddRange(line);
        }
        return result;
    }

    /// <summary>
    /// The targets named in a tip's path, parts split at "&amp;": for a part naming an obstacle, every board cell whose
    /// name or one of whose pieces' names it is (the cell's object); else the object of that name, or a named child of
    /// a path's pieces.
    /// </summary>
    public static List<GameObject> FindTargets(string path)
    {
        var found = new List<GameObject>();
        var mm = Manager();
        foreach (var raw in path.Split('&'))
        {
            var part = raw.Trim();
            if (part.Length == 0) continue;
            if (part.Contains("Obstacle"))
            {
                if (mm?.GetBoard()?.MapData is { } map)
                    foreach (var cell in map.AllCells())
                        if ((cell.Name == part || Named(cell.Root, part)) && CellObject(cell) is { } obj) found.Add(obj);
                continue;
            }
            var go = GameObject.Find(part);
            if (go == null && part.Contains('/'))
            {
                var pieces = part.Split('/');
                var wanted = pieces[^1];
                for (var i = pieces.Length - 1; i >= 0 && go == null; i--)
                {
                    var holder = GameObject.Find(pieces[i]);
                    go = holder?.GetComponentsInChildren<Transform>(true).FirstOrDefault(x => x.gameObject.name == wanted)?.gameObject;
                }
            }
            if (go != null) found.Add(go);
        }
        return found;
    }

    /// <summary>The drawn object of a board cell, named after it.</summary>
    public static GameObject? CellObject(Cell cell) => Manager()?.Presenter?.ObjectOf(cell.Root) ?? GameObject.Find(cell.Name);

    private static bool Named(BoardVisual v, string name)
    {
        if (v.Children == null) return false;
        foreach (var c in v.Children)
            if (c.Name == name || Named(c, name)) return true;
        return false;
    }

    /// <summary>The board cells of the objects a tip's path names (the cell whose object each found object is).</summary>
    public static List<Cell> FindCells(MatchBoard? board, string path)
    {
        var cells = new List<Cell>();
        if (board?.MapData == null) return cells;
        foreach (var go in FindTargets(path))
        {
            var cell = board.MapData.AllCells().FirstOrDefault(c => c.Name == go.name || CellObject(c) == go);
            if (cell != null && !cells.Contains(cell)) cells.Add(cell);
        }
        return cells;
    }

    private ArrowScript? MakeArrow(TutorialData t)
    {
        var targets = FindTargets(t.FrameAnimationPath);
        if (targets.Count == 0)
        {
            Debug.LogWarning("TutorialManager.ProcessArrow() cant find obj");
            return null;
        }
        var all = targets.SelectMany(g => g.GetComponentsInChildren<Transform>(true)).Select(x => x.gameObject).ToList();
        var renderers = all.Where(g => g.GetComponent<SpriteRenderer>() != null).ToList();
        var images = all.Where(g => g.GetComponent<Image>() != null).ToList();
        var isUI = renderers.Count == 0;
        var fader = MakeFader(1f);
        fader.IsUI = isUI;
        fader.RemoveAbove.AddRange(renderers);
        fader.RemoveAbove.AddRange(images);
        // An arrow at board pieces stands in the world beside them; one at interface pieces on the canvas.
        var templateName = isUI ? ArrowUITemplate : ArrowSceneTemplate;
        var template = Resources.Load<GameObject>(templateName);
        if (template == null) { Debug.LogError("No arrow template " + templateName); return null; }
        var arrowGo = Instantiate(template, isUI ? Canvas : null, false);
        arrowGo.transform.localScale = Vector3.one;
        var arrow = arrowGo.GetComponent<ArrowScript>()!;
        arrow.IsUI = isUI;
        switch (t.Type)
        {
            case TT.ArrowLeft: arrow.SetFromRightToLeft(); break;
            case TT.ArrowUp: arrow.SetFromBottomToTop(); break;
            case TT.ArrowRight: arrow.SetFromLeftToRight(); break;
            default: arrow.SetFromTopToBottom(); break;
        }
        var mirrored = images.Any(g => g.transform.localScale.x < 0f);
        fader.CallAfterCreate = () =>
        {
            var c = fader.corners;
            if (c == null) return;
            var midY = (c[0].y + c[1].y) / 2f;
            var midX = (c[0].x + c[2].x) / 2f;
            arrowGo.transform.position = t.Type switch
            {
                TT.ArrowLeft => new Vector3(c[2].x, midY, 0f),
                TT.ArrowUp => new Vector3(midX, c[0].y, 0f),
                TT.ArrowRight => new Vector3(c[0].x - (mirrored ? 1f : 0f), midY, 0f),
                _ => new Vector3(midX, c[1].y, 0f),
            };
            arrow.Show();
        };
        void Close()
        {
            fader.Hide();
            arrow.Hide();
        }
        var p = t.FrameAnimationPath;
        if (p.Contains("Obstacle")) onShowObstaclePopup += _ => Close();
        else if (p.Contains("Cell [10,4]")) onShowTreasureChestPopup += _ => Close();
        else if (p.Contains("Cell")) onPowerUpUsed += _ => Close();
        else if (p.Contains("MovesCounter")) onMatchSwap += _ => Close();
        else
        {
            var buttons = targets.Select(g => g.GetComponent<Button>()).OfType<Button>().ToList();
            if (buttons.Count == 0) buttons = targets.SelectMany(g => g.GetComponentsInChildren<Button>(true)).ToList();
            var triggers = new List<EventTrigger>();
            if (buttons.Count == 0)
            {
                triggers = targets.Select(g => g.GetComponent<EventTrigger>()).OfType<EventTrigger>().ToList();
                if (triggers.Count == 0) triggers = targets.SelectMany(g => g.GetComponentsInChildren<EventTrigger>(true)).ToList();
            }
            if (buttons.Count > 0) foreach (var b in buttons) b.onClick.AddListener(Close);
            else if (triggers.Count > 0)
                foreach (var trigger in triggers)
                {
                    var press = new EventTrigger.Entry { eventID = EventTriggerType.PointerDown };
                    press.callback.AddListener(_ => Close());
                    trigger.triggers.Add(press);
                }
            else Debug.LogWarning("TutorialManager.ProcessArrow(). Cant find Button or EventTrigger, unable to close tutorial");
        }
        // The arrow shows with its fader; the fader is the tip the show condition opens.
        fader.NextTutorial = null;
        _arrowFaders[arrow] = fader;
        return arrow;
    }

    private readonly Dictionary<ArrowScript, TutorialFaderCreator> _arrowFaders = new();

    private ForcePowerupTutorial MakeForcePowerUp(TutorialData t)
    {
        var go = new GameObject(FaderName);
        var f = go.AddComponent<ForcePowerupTutorial>();
        var mm = Manager();
        f.forcedCells.AddRange(FindCells(mm?.GetBoard(), t.FrameAnimationPath));
        var prefabs = mm?.GetBoard()?.MapData?.Prefabs ?? MatchPrefabsCache.NamesOnly;
        f.MakeEffect = cell => prefabs.InstantiateBoardEffect(ForcedCellEffect, cell.Root);
        onPowerUpUsed += _ => f.Hide();
        return f;
    }

    private void Wire(BaseTutorial tip, TutorialData t, int index)
    {
        void Show()
        {
            if (tip == null) return;
            if (tip is ArrowScript a && _arrowFaders.TryGetValue(a, out var fader)) fader.Show();
            else tip.Show();
        }
        var n = t.TextAnimationConditionInt;
        var shown = false;
        void Once() { if (!shown) { shown = true; Show(); } }
        switch (t.TextAnimationCondition)
        {
            case SC.LevelStart: onStartLevelAnimationFinished += Show; break;
            case SC.AfterTutorial:
                if (n >= 0 && n < index && tutorialsList[n] is { } prev) prev.NextTutorial += Show;
                break;
            case SC.NMovesWithoutGoldTiles or SC.NMovesWithoutGridTiles:
            {
                var count = 0;
                onMatchSwap += _ => { count++; if (count == n) { count = 0; Show(); } };
                if (t.TextAnimationCondition == SC.NMovesWithoutGoldTiles)
                {
                    onGetTileAction += e => { if (e?.Data.TryGetValue("isGoldCollected", out var g) == true && g is true) count = n + 1; };
                    onGoldTileCollected += () => count = n + 1;
                }
                else onIronBarsBroke += _ => count = n + 1;
                break;
            }
            case SC.NMoves:
            {
                var count = 0;
                onMatchSwap += _ => { count++; if (count == n + 1) Once(); };
                break;
            }
            case SC.FinishLevelAnimShowed: onFinishLevelAnimShowed += Show; break;
            case SC.ObstacleItemCollected:
                onObstacleItemCollected += e =>
                {
                    if (e?.Data.TryGetValue("itemName", out var name) == true && name as string == t.TextAnimationConditionString) Show();
                };
                break;
            case SC.MoveToBoard:
                onMoveToBoard += e =>
                {
                    var id = e?.Data.TryGetValue("BoardId", out var v) == true && v is int i ? i : -1;
                    if (id == n) Once();
                };
                break;
            case SC.FinlayDialogEnded: break;
            case SC.AfterLightningPowerUp:
                onPowerUpUsed += e =>
                {
                    if (e?.Data.TryGetValue("type", out var v) == true && Convert.ToInt32(v) == (int)GameData.PowerUpType.Lightning) Once();
                };
                break;
            case SC.OnWindowOpened:
                onShowWindow += e =>
                {
                    if (e?.Data.TryGetValue("form", out var f) != true || f is not UIConsts.FORM_ID form || form != UIConsts.FORM_ID.SUPER_MAP_WINDOW) return;
                    if (Board()?.MatchBoardData?.ActiveArea != 1) return;
                    tip.transform.SetAsLastSibling();
                    Once();
                };
                break;
            case SC.OnBattleIntroClosed:
                onBattleIntroClosed += _ => Tweens.DelayedCall(this, 1f, Show);
                break;
        }
    }

    public void ProcessScriptSameChipsOnly()
    {
        var key = SceneKey(World.ActiveScene.name, GameManager.Player);
        var level = tutorialsData?.Levels.FirstOrDefault(l => l.LevelName == key);
        var core = Board()?.MatchCore;
        if (level == null) return;
        foreach (var t in level.Tutorials.Where(t => t.Type == TT.ScriptSameChips))
        {
            var group = new List<BoardPos>();
            foreach (var item in t.FrameAnimationPath.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var inner = item.Length >= 2 ? item.Substring(1, item.Length - 2) : "";
                var pieces = inner.Split(',');
                if (pieces.Length == 2 && int.TryParse(pieces[0], out var x) && int.TryParse(pieces[1], out var y)) group.Add(new BoardPos(x, y));
                else Debug.LogWarning("Cant parse SameChips condition " + string.Join(" ", pieces.Take(2)));
            }
            if (core != null)
            {
                core.ForcedSameType.Add(group.ToArray());
                core.ForcedType.Add(ChipType.Reserved);
            }
            tutorialsList.Add(null);
        }
    }

    public void ShowCustomArrow(EventData data)
    {
        if (data.Data.TryGetValue("tutorialName", out var n) != true || n as string != "arrow") return;
        if (data.Data.TryGetValue("obj", out var o) != true || o is not RectTransform obj) return;
        var template = Resources.Load<GameObject>(ArrowUITemplate);
        if (template == null) { Debug.LogError("No arrow template " + ArrowUITemplate); return; }
        var go = Instantiate(template, obj, false);
        go.transform.localScale = Vector3.one;
        var arrow = go.GetComponent<ArrowScript>()!;
        float w = obj.rect.width, h = obj.rect.height;
        var p = obj.localPosition;
        var rotation = data.Data.TryGetValue("rotation", out var r) ? r as string : null;
        switch (rotation)
        {
            case "left": arrow.SetFromRightToLeft(); go.transform.localPosition = new Vector3(p.x + w, p.y - h / 2f, 0f); break;
            case "up": arrow.SetFromBottomToTop(); go.transform.localPosition = new Vector3(p.x + w / 2f, p.y - h, 0f); break;
            case "right": arrow.SetFromLeftToRight(); go.transform.localPosition = new Vector3(p.x, p.y - h / 2f, 0f); break;
            case "down": arrow.SetFromTopToBottom(); go.transform.localPosition = new Vector3(p.x + w / 2f, p.y, 0f); break;
        }
        arrow.Show();
    }

    public void OnStartLevelAnimationFinishedEvent(EventData? e) => onStartLevelAnimationFinished?.Invoke();
    public void OnFinishLevelAnimShowedEvent(EventData? e) => onFinishLevelAnimShowed?.Invoke();
    public void OnMatchSwapEvent(EventData? e) => onMatchSwap?.Invoke(e);
    public void OnBlowSpecialChipEvent(EventData? e) => onBlowSpecialChip?.Invoke(e);
    public void OnGetTileActionEvent(EventData? e) => onGetTileAction?.Invoke(e);
    public void OnIronBarsBrokeEvent(EventData? e) => onIronBarsBroke?.Invoke(e);
    public void OnObstacleItemCollectedEvent(EventData? e) => onObstacleItemCollected?.Invoke(e);
    public void OnShowObstaclePopupEvent(EventData? e) => onShowObstaclePopup?.Invoke(e);
    public void OnMoveToBoardEvent(EventData? e) => onMoveToBoard?.Invoke(e);
    public void OnFinlayDialogEndedEvent(EventData? e) => onFinlayDialogEnded?.Invoke(e);
    public void OnPowerUpUsedEvent(EventData? e) => onPowerUpUsed?.Invoke(e);
    public void OnShowWindowEvent(EventData? e) => onShowWindow?.Invoke(e);
    public void OnShowTreasureChestPopupEvent(EventData? e) => onShowTreasureChestPopup?.Invoke(e);
    public void OnBattleIntroClosedEvent(EventData? e) => onBattleIntroClosed?.Invoke(e);

#if COBBLEROAM_DEVELOPER
    private bool _listening;
    private bool _armed;

    /// <summary>The developer level list's button: the tips start once the next level screen has its board.</summary>
    public void ArmForNextLevel() => _armed = true;

    protected override void Update()
    {
        if (!_armed || World.ActiveScene.name != "GameBoardScene" || Manager()?.GetBoard() == null || Manager()?.Presenter == null) return;
        _armed = false;
        StartForCurrentLevel();
    }

    /// <summary>
    /// The developer's start: listen to the game's events (play never does), load both assets and make the current
    /// level's tips. The level's start animation, when it has already ended, is replayed into the hook.
    /// </summary>
    public void StartForCurrentLevel()
    {
        if (!_listening)
        {
            _listening = true;
            EventManager.OnStartLevelAnimationFinishedEvent += OnStartLevelAnimationFinishedEvent;
            EventManager.OnFinishLevelAnimShowed += OnFinishLevelAnimShowedEvent;
            EventManager.OnMatchSwapEvent += OnMatchSwapEvent;
            EventManager.OnBlowSpecialChipEvent += OnBlowSpecialChipEvent;
            EventManager.OnIronBarsBrokeEvent += OnIronBarsBrokeEvent;
            EventManager.OnObstacleItemCollectedEvent += OnObstacleItemCollectedEvent;
            EventManager.OnShowObstaclePopupEvent += OnShowObstaclePopupEvent;
            EventManager.OnMoveToBoardEvent += OnMoveToBoardEvent;
            EventManager.OnFinlayDialogEndedEvent += OnFinlayDialogEndedEvent;
            EventManager.OnPowerUpUsedEvent += OnPowerUpUsedEvent;
            EventManager.OnShowWindowEvent += OnShowWindowEvent;
            EventManager.OnShowTreasureChestPopupEvent += OnShowTreasureChestPopupEvent;
            EventManager.OnBattleIntroClosedEvent += OnBattleIntroClosedEvent;
            EventManager.OnMinimapTileChangedEvent += OnTileGot;
        }
        LoadTutorialsData();
        LoadTutorialsSpriteData();
        LoadTutorialsForScene();
        _clearedLevelTiles = Board()?.MatchBoardData?.BadgeStatistic.ClearedLevelTiles ?? 0;
        foreach (var t in usedTutorials ?? new List<TutorialData>())
            if (t.Type != TT.ScriptSameChips) ProcessGameBoardTutorial(t);
        ProcessScriptSameChipsOnly();
        if (Manager()?.LevelIntroIsDone == true) onStartLevelAnimationFinished?.Invoke();
    }

    private int _clearedLevelTiles;

    // The bus tells of a tile taken off a cell, not of what kind it was: a rise in the level's cleared gold tiles
    // says a gold tile was collected, which is what the tile action tells the tips.
    private void OnTileGot(EventData? e)
    {
        var cleared = Board()?.MatchBoardData?.BadgeStatistic.ClearedLevelTiles ?? 0;
        if (cleared > _clearedLevelTiles) onGoldTileCollected?.Invoke();
        _clearedLevelTiles = cleared;
    }

    protected override void OnDestroy()
    {
        if (_listening)
        {
            EventManager.OnStartLevelAnimationFinishedEvent -= OnStartLevelAnimationFinishedEvent;
            EventManager.OnFinishLevelAnimShowed -= OnFinishLevelAnimShowedEvent;
            EventManager.OnMatchSwapEvent -= OnMatchSwapEvent;
            EventManager.OnBlowSpecialChipEvent -= OnBlowSpecialChipEvent;
            EventManager.OnIronBarsBrokeEvent -= OnIronBarsBrokeEvent;
            EventManager.OnObstacleItemCollectedEvent -= OnObstacleItemCollectedEvent;
            EventManager.OnShowObstaclePopupEvent -= OnShowObstaclePopupEvent;
            EventManager.OnMoveToBoardEvent -= OnMoveToBoardEvent;
            EventManager.OnFinlayDialogEndedEvent -= OnFinlayDialogEndedEvent;
            EventManager.OnPowerUpUsedEvent -= OnPowerUpUsedEvent;
            EventManager.OnShowWindowEvent -= OnShowWindowEvent;
            EventManager.OnShowTreasureChestPopupEvent -= OnShowTreasureChestPopupEvent;
            EventManager.OnBattleIntroClosedEvent -= OnBattleIntroClosedEvent;
            EventManager.OnMinimapTileChangedEvent -= OnTileGot;
        }
        base.OnDestroy();
    }
#endif
}
