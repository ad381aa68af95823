using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Stats;
using Cobbleroam.Tests.Frame.Windows;

namespace Cobbleroam.Tests.Stats;

/// <summary>
/// The analytics code table, the leaderboard list and the friends window have no source and no opener in the game;
/// these keep their calls answering as they should for the day one comes.
/// </summary>
public sealed class UnconnectedHooksTests
{
    [Theory]
    [InlineData(5, "007", "012", "130", false)]
    [InlineData(6, "100", "100", "100", true)]
    [InlineData(9, "001", "002", "003", false)]
    public void The_code_table_answers_a_level_from_its_first_record_zero_padded_else_warns_and_gives_100(
        int level, string gold, string next, string summary, bool warns)
    {
        using var run = new GameRun();
        var table = new AnalyticsDataSO
        {
            AnalyticsLevelData =
            {
                new AnalyticsLevelData { lvl = 5, all_goldtiles_cleared = 7, tap_next_level = 12, summaryscreen_continue = 130 },
                new AnalyticsLevelData { lvl = 9, all_goldtiles_cleared = 1, tap_next_level = 2, summaryscreen_continue = 3 },
                new AnalyticsLevelData { lvl = 9, all_goldtiles_cleared = 8, tap_next_level = 8, summaryscreen_continue = 8 },
            },
        };
        Assert.Equal(gold, table.GetAllGoldTIlesIndex(level));
        Assert.Equal(next, table.GetNextLevelCode(level));
        Assert.Equal(summary, table.SummaryscreenContinueCode(level));
        Assert.Equal(warns ? 3 : 0, run.Log.Count(l => l.Contains("AnalyticsLevelData not found " + level, StringComparison.Ordinal)));
    }

    [Fact]
    public void The_leaderboard_list_listens_for_the_score_only_while_it_lives()
    {
        using var run = new GameRun();
        var before = EventManager.SubscriberCount("OnScoreTextUpdatedEvent");
        var list = new GameObject("LeaderBoard").AddComponent<LeaderBoardList>();
        Assert.Equal(before + 1, EventManager.SubscriberCount("OnScoreTextUpdatedEvent"));
        EventManager.CallOnScoreTextUpdatedEvent(new EventData("OnScoreTextUpdatedEvent") { Data = { ["points"] = 40 } });
        Assert.False(list.NeedRepaint);
        list.SetNeedRepaint();
        Assert.True(list.NeedRepaint);
        EngineObject.DestroyImmediate(list.gameObject);
        Assert.Equal(before, EventManager.SubscriberCount("OnScoreTextUpdatedEvent"));
    }

    private static Transform Row(Transform grid, string name)
    {
        var row = new GameObject(name).transform;
        row.SetParent(grid, false);
        var label = new GameObject("Name").AddComponent<Text>();
        label.transform.SetParent(row, false);
        label.text = name;
        new GameObject("CheckBox_Mode").AddComponent<Toggle>().transform.SetParent(row, false);
        return row;
    }

    [Fact]
    public void The_friends_dialog_filters_by_name_in_any_case_ticks_every_row_and_sends_only_the_shown_ticked_ones()
    {
        using var run = new GameRun();
        var window = new GameObject("SelectFriendsWindow") { };
        window.AddComponent<RectTransform>();
        var controller = window.AddComponent<SelectFriendsUIController>();
        Assert.False(window.activeSelf);
        var dialogObject = new GameObject("SelectFriendsDialog");
        dialogObject.transform.SetParent(window.transform, false);
        var dialog = dialogObject.AddComponent<SelectFriendsScript>();
        new GameObject("CheckBox_SelectAll").AddComponent<Toggle>().transform.SetParent(dialogObject.transform, false);
        dialog.AllGridLayout = new GameObject("All").transform;
        dialog.FriendGridLayout = new GameObject("Friends").transform;
        Row(dialog.AllGridLayout, "stale");

        window.SetActive(true);
        Assert.True(controller.OpenForm(new EventData("open") { Data = { ["type"] = 0 } }));
        Assert.Equal(SelectFriendsUIController.WindowType.AskForLives, dialog.WindowType);
        run.Frames(1);
        Assert.Equal(0, dialog.AllGridLayout.childCount);

        foreach (var n in new[] { "Marlo", "ARLEN", "Bea" }) Row(dialog.AllGridLayout, n);
        dialog.InputWindowOnValueChanged("rL");
        Assert.Equal(new[] { true, true, false }, Shown(dialog.AllGridLayout));
        dialog.InputWindowOnValueChanged("");
        Assert.Equal(new[] { true, true, true }, Shown(dialog.AllGridLayout));

        dialog.ModeButtonOnClick();
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(dialog.AllGridLayout.GetChild(i).Find("CheckBox_Mode")!.GetComponent<Toggle>()!.isOn));
        dialog.InputWindowOnValueChanged("bE");
        dialog.SetCurrentTab(0);
        dialog.ButtonSendAllOnClick();
        Assert.Equal(new[] { "Bea" }, dialog.LastSent);
    }

    private static bool[] Shown(Transform grid) =>
        Enumerable.Range(0, grid.childCount).Select(i => grid.GetChild(i).gameObject.activeSelf).ToArray();
}
