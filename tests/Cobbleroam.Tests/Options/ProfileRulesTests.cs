using Cobbleroam.Profile;
using Cobbleroam.Tests.Profile;
using Cobbleroam.Profile.Windows;

namespace Cobbleroam.Tests.Options;

public class ProfileRulesTests : ProfileTestWorld
{
    [Theory]
    [InlineData(0.04f, 0f, 0.1f)]
    [InlineData(0.96f, 0.9f, 1f)]
    [InlineData(0.25f, 0.2f, 0.4f)]
    [InlineData(0f, 0f, 0.1f)]
    [InlineData(1f, 0.9f, 1f)]
    [InlineData(0.55f, 0.5f, 0.7f)]
    public void VolumeButtonsSnapToTenths(float value, float less, float more)
    {
        Assert.Equal(less, OptionsScrollbar.StepDown(value), 5);
        Assert.Equal(more, OptionsScrollbar.StepUp(value), 5);
    }

    [Theory]
    [InlineData("", ProfileNames.Verdict.Refused)]
    [InlineData(null, ProfileNames.Verdict.Refused)]
    [InlineData("default", ProfileNames.Verdict.Refused)]
    [InlineData("Player", ProfileNames.Verdict.Taken)]
    [InlineData("Rowan", ProfileNames.Verdict.Taken)]
    [InlineData("player", ProfileNames.Verdict.Accepted)]
    [InlineData("Default", ProfileNames.Verdict.Accepted)]
    [InlineData("Player ", ProfileNames.Verdict.Accepted)]
    [InlineData("Ysolde", ProfileNames.Verdict.Accepted)]
    public void NameRule(string? name, ProfileNames.Verdict verdict)
    {
        var settings = new PlayerSettings();
        settings.ResetSettings();
        settings.AddUser("Rowan");
        Assert.Equal(verdict, ProfileNames.Check(name, settings));
    }

    [Fact]
    public void CloudRecordsSplitAndJoinAProfile()
    {
        var settings = new PlayerSettings();
        settings.ResetSettings();
        var u = settings.User;
        u.Gem = 77;
        u.CurrentLevelNumber = 12;
        u.SavedLevel = 12;
        u.CustomCursorName = "Cursor_1";
        u.CurrentCastle = 2;
        var local = new StandaloneSavedData { User = u, CurrentUserName = u.Name, ApplicationVersion = 3, StructureVersion = 1, SaveTimeStamp = 42 };

        var first = new PlayfabData(local);
        Assert.NotNull(first.UserDataNoLevel);
        Assert.Equal((77, 12, -1, 2), (first.UserDataNoLevel.Gem, first.UserDataNoLevel.CurrentLevelNumber,
            first.UserDataNoLevel.SavedLevel == 12 ? 12 : -1, first.UserDataNoLevel.CurrentCastle));
        Assert.Null(first.UserDataNoLevel.CustomCursorName);
        Assert.Null(first.UserDataNoLevel.CastlesData);
        Assert.Equal((42L, 3, 1), (first.SaveTimeStamp, first.ApplicationVersion, first.StructureVersion));

        var second = new PlayfabDataSecondHalf(local);
        Assert.Equal(u.Name, second.userName);
        first.MakeDataHolistic(second, u);
        Assert.Same(u.CastlesData, first.UserDataNoLevel.CastlesData);
        Assert.Equal(12, first.UserDataNoLevel.SavedLevel);
    }
}
