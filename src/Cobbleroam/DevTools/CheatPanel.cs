#if COBBLEROAM_DEVELOPER
using System.Collections;
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;

namespace Cobbleroam.DevTools;

/// <summary>
/// The slide-out panel of developer buttons on the level screen (a developer build in cheat mode). Each button changes
/// the running level, the profile or the castles at once.
/// </summary>
public class CheatPanel : Behaviour
{
    public const float Width = 560f;
    public bool isOpened;
    public RectTransform? rectTransform;
    public Vector2 openPos;
    public Vector2 closePos;

    /// <summary>The buttons in their order on the panel: label and handler.</summary>
    public (string Name, string Label, Action Click)[] Entries => new (string, string, Action)[]
    {
        ("AddMoves", "+10 moves", AddMovesOnClick),
        ("LeaveMove", "1 move left", LeaveMoveOnClick),
        ("WinLevel", "Win level", WinLevelOnClick),
        ("Refill", "Power-ups = 1", RefillOnClick),
        ("UnlockPowerups", "Unlock power-ups", UnlockPowerupsOnClick),
        ("AddGems", "+10 gems", AddGemsOnClick),
        ("AddGold", "+5000 gold", AddGoldOnClick),
        ("AddGold10000", "+100000 gold", AddGold10000OnClick),
        ("Selectlevel", "Level list", SelectlevelOnClick),
        ("ChipTypes4", "4 chip kinds", ChipTypes4OnClick),
        ("ChipTypes5", "5 chip kinds", ChipTypes5OnClick),
        ("CompleteQuest", "Complete quests", CompleteQuestOnClick),
        ("UnlockRandomQuests", "Random quests", UnlockRandomQuestsOnClick),
        ("UnlockCastles", "Finish castles", UnlockCastlesOnClick),
        ("AllGoldAndTreasures", "All gold + treasures", AllGoldAndTreasuresOnClick),
        ("WinBattle", "Win battle", WinBattleOnClick),
        ("WinCave", "Win cave", WinCaveOnClick),
        ("Log", "Log viewer", LogOnClick),
    };

    /// <summary>Builds the panel on the level screen's canvas, hidden at its left edge.</summary>
    public static CheatPanel Attach(Transform levelScreen)
    {
        var root = DevUi.Node("CheatPanel", levelScreen, new Vector2(0f, 0.5f), Vector2.zero, new Vector2(Width, 860f), new Vector2(0f, 0.5f));
        var panel = root.gameObject.AddComponent<CheatPanel>();
        panel.rectTransform = root;
        panel.openPos = new Vector2(0f, 0f);
        panel.closePos = new Vector2(-Width, 0f);
        root.anchoredPosition = panel.closePos;
        DevUi.Box(root, DevUi.Dark, true);
        var entries = panel.Entries;
        for (var i = 0; i < entries.Length; i++)
        {
            var (name, label, click) = entries[i];
            var col = i % 2;
            var row = i / 2;
            DevUi.Button(root, "Button" + name, label, new Vector2(0f, 1f), new Vector2(145f + col * 270f, -50f - row * 92f),
                new Vector2(260f, 82f), click);
        }
        // The tab that stays on screen when the panel is in.
        DevUi.Button(root, "ButtonSlide", "Cheats", new Vector2(1f, 0.5f), new Vector2(60f, 0f), new Vector2(120f, 90f),
            panel.ButtonSlideOnClick, new Color(0.95f, 0.55f, 0.3f, 1f));
        root.SetAsLastSibling();
        Debug.LogWarning("is cheat enabled?: " + (MatchCheats.IsCheatEnabled ? "True" : "False"));
        return panel;
    }

    private static UserData? Player => GameManager.Player;
    private static MatchLevelData? Level => Player?.MatchBoardData;
    private static MatchBoard? Board => FindObjectOfType<MatchManager>()?.GetBoard();

    public void ButtonSlideOnClick()
    {
        if (isOpened) SlideClose();
        else SlideOpen();
    }

    public void SlideOpen() => Slide(openPos, UIConsts.SHOW_TWEEN_TIME * 0.5f, true);
    public void SlideClose() => Slide(closePos, UIConsts.HIDE_TWEEN_TIME * 0.5f, false);

    private void Slide(Vector2 to, float time, bool opened)
    {
        var rt = rectTransform;
        if (rt == null) return;
        Tweens.Value(gameObject, rt.anchoredPosition, to, time, p => rt.anchoredPosition = p).OnComplete(() => isOpened = opened);
    }

    private static void MovesChanged() => EventManager.CallOnChangeMovesEvent(new EventData("OnChangeMovesEvent"));

    public void AddMovesOnClick()
    {
        if (Level is not { } level) return;
        level.MoveCount += 10;
        MovesChanged();
    }

    public void LeaveMoveOnClick()
    {
        if (Level is not { } level) return;
        level.MoveCount = 1;
        MovesChanged();
    }

    /// <summary>
    /// Wins the level at once. The end window here shows only a win the level flow booked, so the level is ended
    /// through the flow (which books, saves and opens the window); the quest count and the statistics follow.
    /// </summary>
    public void WinLevelOnClick()
    {
        var player = Player;
        var board = Board;
        if (player == null || board == null) return;
        var level = board.MatchBoardData;
        level.TempQuestRequirements.TryGetValue(QuestsSO.QuestRequirement.CompleteLevels, out var done);
        level.TempQuestRequirements[QuestsSO.QuestRequirement.CompleteLevels] = done + 1;
        EventManager.CallOnNeedSaveLevelEvent();
        board.BoardState = GameBoardState.GBS_BlowingAllBeforeFinish;
        board.SetBoardValue(BoardValueType.BVT_AllLevelStuffCleared);
        player.IsLevelWin = true;
        GameManager.InstanceIfExists?.ServerStatistic?.BindStatisticToServerStats();
    }

    private static readonly GameData.PowerUpType[] PowerUps = { GameData.PowerUpType.Bomb, GameData.PowerUpType.Boots, GameData.PowerUpType.Lightning };

    public void RefillOnClick()
    {
        if (Player?.PowerUpCounter is not { } counter) return;
        foreach (var p in PowerUps) counter[p] = 1;
        EventManager.CallOnPowerUpChangedEvent(new EventData("OnPowerUpChangedEvent"));
    }

    public void UnlockPowerupsOnClick()
    {
        var player = Player;
        if (player?.PowerUpCounter == null || player.PowerUpsState == null) return;
        foreach (var p in PowerUps)
        {
            if (!player.PowerUpsState.TryGetValue(p, out var state) || state >= 0)
            {
                player.PowerUpCounter[p] = 1;
                EventManager.CallOnPowerUpChangedEvent(new EventData("OnPowerUpChangedEvent"));
            }
            else
            {
                player.PowerUpsState[p] = 1;
                var e = new EventData("OnPowerUpChangedEvent");
                e.Data["ShowUnlockAnim"] = true;
                EventManager.CallOnPowerUpChangedEvent(e);
                player.PowerUpCounter[p] = 1;
            }
        }
    }

    public void AddGemsOnClick() => Player?.AddGems(10, true);
    public void AddGoldOnClick() => Player?.AddGold(5000, CurrencyBelongingType.InLevel, false, false);
    public void AddGold10000OnClick() => Player?.AddGold(100000, CurrencyBelongingType.InLevel, false, false);

    public void SelectlevelOnClick()
    {
        if (Player is { } p) p.CurrentLevelNumber = 2;
        GameManager.InstanceIfExists?.GameFlow?.TransitToScene(UIConsts.SCENE_ID.DEBUG_LEVELLIST);
    }

    public void ChipTypes4OnClick() => Board?.MatchCore.SetChipTypesCount(4);
    public void ChipTypes5OnClick() => Board?.MatchCore.SetChipTypesCount(5);

    public void CompleteQuestOnClick()
    {
        var quests = Player?.CurrentQuests;
        if (quests == null || quests.Count == 0) return;
        foreach (var q in quests)
        {
            if (!q.Accepted || q.QuestData.Requirements == null) continue;
            foreach (var task in q.QuestData.Requirements) task.Completed = true;
        }
    }

    public void UnlockRandomQuestsOnClick()
    {
        if (Player is { } p) p.AllRegularQuestsUsed = true;
    }

    public void UnlockCastlesOnClick()
    {
        var castles = Player?.CastlesData;
        var scripts = GameManager.InstanceIfExists?.castlesUpgradesController?.restoreScripts;
        if (castles == null || castles.Count == 0 || scripts == null) return;
        foreach (var script in scripts)
        {
            if (script == null || script.CastleId < 0 || script.CastleId >= castles.Count) continue;
            var record = castles[script.CastleId];
            record.castleState = CastleData.CastleUpgradeState.finished;
            foreach (var u in record.upgradesStates) u.elementState = CastleData.UpgradeState.ElementState.finished;
        }
    }

    public void AllGoldAndTreasuresOnClick() => StartCoroutine(AllGoldAndTreasures());

    private static IEnumerator AllGoldAndTreasures()
    {
        var board = Board;
        if (board == null) yield break;
        var type = board.MatchBoardData.ActiveAreaData?.BoardType;
        if (type is BoardType.Cave or BoardType.Battle) yield break;
        MatchCheats.ClearSpiderWebAndIce(board);
        MatchCheats.ClearChest(board);
        MatchCheats.UnlockTreasureChest(board);
        yield return new WaitForSeconds(0.5f);
        MatchCheats.ClearIronBars(board);
        yield return new WaitForSeconds(0.5f);
        MatchCheats.ClearChains(board);
        yield return new WaitForSeconds(0.5f);
        MatchCheats.ClearChains(board);
        yield return new WaitForSeconds(0.5f);
        MatchCheats.CollectGems(board);
        yield return new WaitForSeconds(0.5f);
        MatchCheats.ClearGoldTiles(board);
    }

    public void WinBattleOnClick() => StartCoroutine(WinBattle());

    private static IEnumerator WinBattle()
    {
        var area = Level?.ActiveAreaData;
        if (area == null || !area.BattleData.IsBattle) yield break;
        area.BattleData.EnemyMeter = 0f;
        EventManager.CallOnUpdateBattleProgress(new EventData("OnUpdateBattleProgress"));
        yield return new WaitForSeconds(1f);
        var e = new EventData("OnAtackAnimationComplete");
        e.Data["atacker"] = BattlePlayer.Player;
        e.Data["damage"] = MatchConsts.DamageMatch4;
        EventManager.CallOnAtackAnimationComplete(e);
    }

    public void WinCaveOnClick()
    {
        if (Board is { } board) MatchCheats.ClearChest(board);
    }

    /// <summary>Opens or closes the on-screen log viewer over the level screen.</summary>
    public void LogOnClick() => UIDebugText.Toggle(transform.parent!);
}

/// <summary>A toast that says whether cheat mode is on; it grows and goes after three seconds.</summary>
public class CheatsEnabledController : Behaviour
{
    public Text? Text;
    private bool _started;

    protected override void Update()
    {
        if (_started) return;
        _started = true;
        var t = transform;
        Tweens.Value(gameObject, t.localScale, new Vector3(2f, 2f, 2f), 2.5f, s => t.localScale = s);
        Tweens.DelayedCall(gameObject, 3f, () => Destroy(gameObject));
        if (Text != null) Text.text = MatchCheats.IsCheatEnabled ? "Cheats enabled!" : "Cheats disabled!";
    }
}
#endif
