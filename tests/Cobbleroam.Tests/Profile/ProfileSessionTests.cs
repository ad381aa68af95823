/*
 * Follows a profile from start-up into a second run: the factory registered with GameManager makes
 * a session, which loads the static tables, then the save, changes two members and writes them. A
 * second session then reads them back from the preferences store.
 */
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Profile;

namespace Cobbleroam.Tests.Profile;

public class ProfileSessionTests : ProfileTestWorld
{
    [Fact]
    public void The_application_object_gets_a_session_that_loads_tables_then_the_save()
    {
        UseRepoContent();
        Assert.NotNull(GameManager.ProfileFactory);
        var session = Assert.IsType<ProfileSession>(GameManager.ProfileFactory!());
        session.LoadStaticData();
        session.LoadLocal();

        Assert.NotEmpty(session.GameData.XMLshopItemsData);
        Assert.Equal("Player", session.Settings.User.Name);
        Assert.Equal(1, session.CurrentLevelNumber);
        Assert.Equal(0.5f, session.MusicVolume);
        Assert.True(PlayerPrefs.HasKey("Cobbleroam3"));

        session.IsLevelWin = true;
        session.LastMatch3Track = "Track_2";
        bool? saved = null;
        session.Save(ok => saved = ok, true, false);
        Assert.True(saved);

        // This session does not call LoadStaticData itself, yet the map name below still matches
        // the table the first session loaded.
        var again = new ProfileSession();
        again.LoadLocal();
        Assert.Equal("Track_2", again.LastMatch3Track);
        Assert.True(again.IsLevelWin);
        // With the table loaded, the first level's map comes from its first row.
        Assert.Equal(session.GameData.LevelsData.dataArray![0].Filename, again.Settings.User.GetNextLevelToPlay());
    }
}
