using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Profile;
using Cobbleroam.Profile.Windows;

namespace Cobbleroam.Tests.Options;

public class OutOfSyncTests : WindowWorld
{
    private static readonly DateTime Clock = new(2026, 12, 18, 12, 0, 0);

    public OutOfSyncTests() => OutOfSyncWindowController.Now = () => Clock;

    public override void Dispose()
    {
        OutOfSyncWindowController.Now = () => DateTime.Now;
        base.Dispose();
    }

    [Theory]
    [InlineData(0, 0, 30, "30 minutes ago")]
    [InlineData(0, 5, 0, "5 hours ago")]
    [InlineData(3, 2, 0, "3 days ago")]
    [InlineData(0, 0, -90, "0 minutes ago")]
    public void AgeIsDaysElseHoursElseMinutes(int days, int hours, int minutes, string text)
    {
        Boot();
        var ticks = (Clock - new TimeSpan(days, hours, minutes, 0)).Ticks;
        Assert.Equal(text, OutOfSyncWindowController.AgeText(ticks));
    }

    [Theory]
    [InlineData(long.MinValue, "739967 days ago")]
    [InlineData(-1L, "739967 days ago")]
    [InlineData(long.MaxValue, "0 minutes ago")]
    public void AStampBeyondTheCalendarReadsAsItsNearestEnd(long ticks, string text)
    {
        Boot();
        Assert.Equal(text, OutOfSyncWindowController.AgeText(ticks));
    }

    [Fact]
    public void ChoosingASideNeedsTheTypedYesAndConfirmOnlyCloses()
    {
        Boot();
        var template = Resources.Load<GameObject>("Prefabs/UI/out_of_sync_window/OutOfSyncWindow")!;
        var go = EngineObject.Instantiate(template, Creator.GetUICanvasObject()!.transform, false);
        var window = go.GetComponent<OutOfSyncWindowController>()!;
        var local = new StandaloneSavedData { User = Settings.User, SaveTimeStamp = Clock.AddHours(-2).Ticks };
        Settings.User.Gem = 40;
        var cloudUser = new UserData { CurrentLevelNumber = 17, Gem = 250 };
        var cloud = new PlayfabData { UserDataNoLevel = cloudUser, SaveTimeStamp = Clock.AddDays(-2).Ticks, ApplicationVersion = Consts.APP_VERSION };
        window.OpenForm(cloud, local);
        Step(0.8f);
        Assert.True(go.activeSelf);
        Assert.False(Find(go, "RestartApp").activeSelf);
        Assert.Equal("Last saved: 2 days ago", window.LastSavedServer!.text);
        Assert.Equal("Levels completed: 17", window.LevelsCompletedServer!.text);
        Assert.Equal("250", window.GemsServerAmountText!.text);
        Assert.Equal("Last saved: 2 hours ago", window.LastSavedLocal!.text);
        var before = PlayerPrefs.GetString(Consts.APP_NAME);

        Click(go, "ButtonServer");
        var confirm = window.LoadConfirmWindow!;
        Assert.True(confirm.gameObject.activeSelf);
        Assert.False(window.IsLocalChoice);
        Assert.Equal("Cloud save", confirm.SaveType!.text);
        var ok = confirm.ConfirmButton!;
        Assert.False(ok.interactable);
        confirm.inputField!.text = "ye";
        Assert.False(ok.interactable);
        confirm.inputField.text = "YES";
        Assert.True(ok.interactable);
        Click(ok.gameObject);
        Step(0.8f);
        Assert.False(go.activeSelf);
        Assert.Equal(before, PlayerPrefs.GetString(Consts.APP_NAME));
        Assert.Equal(40, Settings.User.Gem);
    }

    [Fact]
    public void CloudSaveFromANewerBuildAsksForAnUpdate()
    {
        Boot();
        var template = Resources.Load<GameObject>("Prefabs/UI/out_of_sync_window/OutOfSyncWindow")!;
        var go = EngineObject.Instantiate(template, Creator.GetUICanvasObject()!.transform, false);
        var window = go.GetComponent<OutOfSyncWindowController>()!;
        window.OpenForm(new PlayfabData { UserDataNoLevel = new UserData(), ApplicationVersion = Consts.APP_VERSION + 1, SaveTimeStamp = Clock.Ticks },
            new StandaloneSavedData { User = Settings.User, SaveTimeStamp = Clock.Ticks });
        Step(0.8f);
        Assert.True(Find(go, "RestartApp").activeSelf);
    }
}
