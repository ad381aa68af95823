/*
 * Checks MusicManager over simulated time: fades, the match-3 rotation, volume changes and clips
 * that cannot be found. xUnit makes a new instance per test, so the constructor resets the world,
 * registers silent generated clips and calls InitMusicManager before the test body runs. Time
 * moves when Run steps the world, and expected volumes follow from the seconds stepped. The log
 * hook and the clip loader are static, so Dispose takes them back for the tests that follow.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.Audio;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Platform;
using Cobbleroam.Frame;

namespace Cobbleroam.Tests.Frame;

public class MusicManagerTests : IDisposable
{
    private readonly List<string> _log = new();

    public MusicManagerTests()
    {
        World.Reset();
        PlayerPrefs.Store = new PreferencesStore(null);
        Debug.WriteToConsole = false;
        Debug.MessageLogged += OnLog;
        // 60-second tracks, cheap to make (100 samples a second).
        Resources.RegisterLoader<AudioClip>(p => p.StartsWith("music/Track_", StringComparison.Ordinal) && !p.EndsWith("missing", StringComparison.Ordinal)
            ? AudioClip.FromSamples(p["music/".Length..], new short[6000], 100)
            : null);
        MusicManager.InitMusicManager();
    }

    private void OnLog(LogLevel l, string m) => _log.Add(m);

    public void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        Resources.RegisterLoader<AudioClip>(_ => null);
        World.Reset();
    }

    /// <summary>
    /// Covers the requested time in whole steps: Run(2f) makes 8 steps of 0.25. The 1e-4 margin
    /// stops float rounding from adding one more. A length that is no multiple of the step is
    /// rounded up, so Run(0.3f) moves time by 0.5 s.
    /// </summary>
    private static void Run(float seconds, float step = 0.25f)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += step) World.Step(step);
    }

    [Fact]
    public void Map_track_fades_in_over_four_seconds_along_the_ease_and_a_second_call_changes_nothing()
    {
        MusicManager.PlayMapTrack();
        var player = MusicManager.getCurrentMusicPlayer();
        Assert.Equal("Music Emitter - Track_map", player.gameObject.name);
        Assert.Equal(MusicPlayer.MusicPlayerStatus.FadingIn, player.status);
        Run(2f);
        Assert.Equal(0.25f, player.audioSource.volume, 3); // half way on the cubic curve, target 0.5
        // 4.25 s in total, one step past the four-second fade, so the end volume and the status
        // have settled.
        Run(2.25f);
        Assert.Equal(0.5f, player.audioSource.volume, 5);
        Assert.Equal(MusicPlayer.MusicPlayerStatus.Playing, player.status);

        MusicManager.PlayMapTrack();
        Assert.Same(player, MusicManager.getCurrentMusicPlayer());

        // A direct track and then the map track crossfade back.
        MusicManager.PlayTrack("Track_9", 2);
        Assert.Equal(MusicPlayer.MusicPlayerStatus.FadingOut, player.status);
        Run(2.25f);
        Assert.False(player.audioSource.isPlaying);
        MusicManager.PlayMapTrack();
        Assert.Equal("Music Emitter - Track_map", MusicManager.getCurrentMusicPlayer().gameObject.name);
    }

    [Fact]
    public void Match3_rotation_schedules_n_lengths_minus_the_fade_and_never_repeats_the_last_track()
    {
        // A fixed seed gives the same picks and lengths on each run. The last track is static and
        // may hold a name from an earlier test, so it is cleared as well.
        Engine.Random.InitState(7);
        MusicManager.lastMatch3Track = "";
        MusicManager.PlayMatch3Tracks();
        for (var round = 0; round < 4; round++)
        {
            var due = MusicManager.RotationDueIn;
            Assert.NotNull(due);
            // Measured right after the switch (at most one step late after the first round): 60 s x n - 4 s.
            var slack = round == 0 ? 0.01f : 0.51f;
            // Two or three plays of a 60 s track: 2 x 60 - 4 = 116 and 3 x 60 - 4 = 176.
            Assert.True(Math.Abs(due!.Value - 116f) < slack || Math.Abs(due.Value - 176f) < slack, "due " + due);
            var playing = MusicManager.lastMatch3Track;
            Run(due.Value - 0.5f);
            Assert.Equal(playing, MusicManager.lastMatch3Track);
            // The first run ends about half a second before the switch and this one about half a
            // second after it. The next round therefore reads a due time up to 0.5 s short, which
            // the 0.51 of slack allows for.
            Run(1f);
            Assert.True(playing != MusicManager.lastMatch3Track, "round " + round + " due " + due + " t " + Time.time + " now " + MusicManager.RotationDueIn);
            Assert.Equal(4, MusicManager.AvailableMath3Tracks.Count);
        }
        // A mode change ends the rotation.
        MusicManager.PlayMapTrack();
        Assert.Null(MusicManager.RotationDueIn);
    }

    [Fact]
    public void Smooth_volume_reaches_the_target_exactly_and_bounds_are_clamped()
    {
        MusicManager.PlayMapTrack();
        // Outlasts the fade-in, which would otherwise still be moving the volume.
        Run(4.5f);
        var p = MusicManager.getCurrentMusicPlayer();
        // A duration of 0 takes effect without a world step.
        MusicManager.setMusicVolume(0.8f, 0);
        Assert.Equal(0.8f, p.audioSource.volume, 5);
        MusicManager.setMusicVolume(0.2f, 1);
        Run(0.5f);
        // Half way from 0.8 to 0.2 after half of the one second: (0.8 + 0.2) / 2 = 0.5.
        Assert.Equal(0.5f, p.audioSource.volume, 3);
        Run(0.75f);
        Assert.Equal(0.2f, p.audioSource.volume, 5);
        MusicManager.setMusicVolume(1.5f, 0);
        Assert.Equal(1f, p.audioSource.volume, 5);
        MusicManager.setMusicVolume(-1f, 0);
        Assert.Equal(0f, p.audioSource.volume, 5);
    }

    [Fact]
    public void Missing_track_and_unknown_sound_are_logged_once_and_play_nothing()
    {
        MusicManager.PlayMapTrack();
        var before = MusicManager.getCurrentMusicPlayer();
        MusicManager.PlayTrack("Track_missing", 1);
        MusicManager.PlayTrack("Track_missing", 1);
        Assert.Single(_log, m => m == "Could not find music \"Track_missing\" in Resources folder.");
        Assert.Same(before, MusicManager.getCurrentMusicPlayer());

        Assert.Equal(0f, MusicManager.GetSoundLength("button_click")); // no table yet
        MusicManager.playSound("button_click");
        MusicManager.LoadSounds(new[] { AudioClip.FromSamples("button_click", new short[50], 100) });
        // 50 samples at 100 a second last 0.5 s.
        Assert.Equal(0.5f, MusicManager.GetSoundLength("button_click"), 3);
        MusicManager.playSound("no_such_sound");
        MusicManager.playSingleSound("no_such_sound");
        // playSound and playSingleSound share the report: two calls with the unknown name, one log
        // entry.
        Assert.Single(_log, m => m.Contains("no_such_sound"));
        Assert.Null(MusicManager.getSoundClip("no_such_sound"));
    }
}
