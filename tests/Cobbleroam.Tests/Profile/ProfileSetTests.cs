/*
 * Checks the rules a PlayerSettings object keeps for its ordered set of named profiles and for the
 * current one among them. Adding, renaming, removing and switching act on the set in memory, while
 * Save and LoadLocal carry it to and from PlayerPrefs. Most tests start from three profiles with
 * the first one current. The set and the current profile can drift apart after a removal, and
 * saving or EnsureValidCurrentUser brings them together again.
 */
using Cobbleroam.Engine;
using Cobbleroam.Profile;

namespace Cobbleroam.Tests.Profile;

public class ProfileSetTests : ProfileTestWorld
{
    /// <summary>
    /// ResetSettings supplies the first profile, "Player", and leaves it current; AddUser appends
    /// the others without switching to them.
    /// </summary>
    private static PlayerSettings ThreeProfiles()
    {
        var s = new PlayerSettings();
        s.ResetSettings();
        s.AddUser("Bo");
        s.AddUser("Cy");
        return s;
    }

    [Fact]
    public void AddUser_is_case_sensitive_and_never_duplicates()
    {
        var s = ThreeProfiles();
        // The reference is kept to show that adding "Bo" again leaves the existing record in place
        // instead of replacing it with a blank one.
        var bo = s.Users["Bo"];
        s.AddUser("Bo");
        s.AddUser("player");
        Assert.Equal(new[] { "Player", "Bo", "Cy", "player" }, s.Users.Keys);
        Assert.Same(bo, s.Users["Bo"]);
        Assert.Equal("Player", s.User.Name);
    }

    [Fact]
    public void Renaming_keeps_the_place_and_refuses_a_taken_name_before_changing_anything()
    {
        var s = ThreeProfiles();
        s.ChangeUser("Bo");
        s.ChangeUserName("Dee");
        Assert.Equal(new[] { "Player", "Dee", "Cy" }, s.Users.Keys);
        Assert.Equal("Dee", s.User.Name);
        Assert.Same(s.Users["Dee"], s.User);
        Assert.True(PlayerPrefs.HasKey("Cobbleroam3"));

        // "Cy" belongs to another profile. The two checks after the throw show that neither the
        // key order nor the current name was touched.
        Assert.Throws<ArgumentException>(() => s.ChangeUserName("Cy"));
        Assert.Equal(new[] { "Player", "Dee", "Cy" }, s.Users.Keys);
        Assert.Equal("Dee", s.User.Name);
    }

    [Fact]
    public void Deleting_leaves_the_current_profile_to_the_caller_and_the_only_one_leaves_the_set_empty()
    {
        var s = ThreeProfiles();
        s.ChangeUser("Cy");
        s.RemoveUser("Bo");
        Assert.Equal(new[] { "Player", "Cy" }, s.Users.Keys);
        Assert.Equal("Cy", s.User.Name);

        // "Cy" is the current profile here. Removal only takes it out of the set, so User still
        // points at a record that Users no longer holds.
        s.RemoveUser("Cy");
        s.RemoveUser("Player");
        Assert.Empty(s.Users);
        Assert.Equal("Cy", s.User.Name);
    }

    [Fact]
    public void An_empty_set_is_not_written_and_a_current_profile_outside_the_set_is_mended_before_it_is()
    {
        var s = ThreeProfiles();
        Assert.True(s.Save());
        var written = PlayerPrefs.GetString("Cobbleroam3");
        s.Users.Clear();
        // Saving an empty set returns true but writes nothing, so the last good text stays in the
        // store.
        Assert.True(s.Save());
        Assert.Empty(s.Users);
        Assert.Equal(written, PlayerPrefs.GetString("Cobbleroam3"));

        // The current profile is still the cleared "Player". The next save moves it to "Dee", so
        // that the stored current name can be found in the set on loading.
        s.AddUser("Dee");
        Assert.True(s.Save());
        Assert.Equal(new[] { "Dee" }, s.Users.Keys);
        Assert.Same(s.Users["Dee"], s.User);
        var t = new PlayerSettings();
        t.LoadLocal();
        Assert.Equal(new[] { "Dee" }, t.Users.Keys);
        Assert.False(Logged("Error loading"));
    }

    [Fact]
    public void A_window_left_without_a_name_after_the_last_deletion_leaves_a_fresh_player()
    {
        var s = ThreeProfiles();
        // ToList copies the names first, because RemoveUser changes the collection being walked.
        foreach (var name in s.Users.Keys.ToList()) s.RemoveUser(name);
        s.EnsureValidCurrentUser();
        Assert.Equal(new[] { "Player" }, s.Users.Keys);
        Assert.Same(s.Users["Player"], s.User);
    }

    [Fact]
    public void ChangeUser_to_a_missing_name_raises_the_missing_key_error()
    {
        var s = ThreeProfiles();
        Assert.Equal("Nobody", Assert.Throws<KeyNotFoundException>(() => s.ChangeUser("Nobody")).Message);
        Assert.Equal("Player", s.User.Name);
    }

    [Fact]
    public void Volumes_and_cursor_options_go_to_the_current_profile()
    {
        var s = ThreeProfiles();
        var sounds = 0;
        Cobbleroam.Frame.EventController.MethodContainer h = _ => sounds++;
        // The event is static, so the handler is taken off in the finally block; otherwise it
        // would outlive this test.
        Cobbleroam.Frame.EventManager.OnSoundVolumeChangedEvent += h;
        try
        {
            s.SetSoundVolume(0.9f);
            s.SetVoiceVolume(0.1f);
            Assert.Equal(0.9f, s.User.SoundVolume);
            Assert.Equal(0.1f, s.User.VoiceVolume);
            Assert.Equal(1, sounds);
        }
        finally { Cobbleroam.Frame.EventManager.OnSoundVolumeChangedEvent -= h; }

        // A name with path parts is refused and logged. Turning the custom cursor on is a separate
        // setting and still succeeds.
        s.SetCustomCursorName("../../etc/passwd");
        s.SetCustomCursor(true);
        Assert.True(s.User.CustomCursor);
        Assert.True(Logged("cursor name refused"));
    }

    [Fact]
    public void Items_needed_stay_within_the_budget_of_the_level_areas()
    {
        var s = ThreeProfiles();
        var level = new Cobbleroam.Board.MatchLevelData();
        level.InitData(0);
        for (int i = 0; i < 2; i++) level.AreaData.Add(i, new Cobbleroam.Board.FieldAreaData());
        s.User.MatchBoardData = level;
        var quest = new Quest();
        quest.QuestData.Requirements.Add(new QuestsSO.QuestRequiredTask { RequirementType = QuestsSO.QuestRequirement.CollectItems, ItemType = GameData.ItemType.diamond, Amount = 2 });
        quest.QuestData.Requirements.Add(new QuestsSO.QuestRequiredTask { RequirementType = QuestsSO.QuestRequirement.CollectItems, ItemType = GameData.ItemType.rune_dust, Amount = 10 });
        s.User.CurrentQuests.Add(quest);
        // Two areas give a budget of 2 or 3: the first task fits, the second overflows it.
        for (int seed = 0; seed < 10; seed++)
        {
            Cobbleroam.Engine.Random.InitState(seed);
            var need = s.GetItemsNeeded();
            Assert.Equal(2, need[GameData.ItemType.diamond]);
            Assert.False(need.ContainsKey(GameData.ItemType.rune_dust));
        }
        s.User.CurrentQuests.Clear();
        Assert.Empty(s.GetItemsNeeded());
    }
}
