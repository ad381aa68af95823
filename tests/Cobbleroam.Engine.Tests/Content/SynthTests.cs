/*
 * Checks the sound side of the engine, from recipe and score text to 44100 Hz 16-bit samples,
 * cached files and clips. Parse turns text into a recipe or a score, Render turns that into
 * samples, and SoundLibrary finds the sources, renders them and stores the results under a cache
 * folder. Some tests read the repository's real content, found by walking up from the test
 * binaries; others build small sources in temporary folders. SoundCacheTests and
 * SoundResourceTests also depend on process-wide state, the samples SoundLibrary keeps and
 * Resources.RootFolder, so they call ForgetRenderedSounds where a recipe must come from disk and
 * restore the state when done.
 */
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Content.Sound;

namespace Cobbleroam.Engine.Tests.Content;

public sealed class SynthTests
{
    /// <summary>
    /// The search tests for content/Sounds whichever subfolder is asked for, so that folder must
    /// exist for any lookup to succeed. Parent is null above the root of the drive, which ends the
    /// loop and makes the assertion fail.
    /// </summary>
    private static string ContentFolder(string sub)
    {
        // Tests run from bin/...; walk up to the repository's content folder.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "content", "Sounds"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "content", sub);
    }

    /// <summary>
    /// The voice runs from 0.2 s to 0.2 + 0.25 = 0.45 s inside a recipe of 0.5 s, so there is
    /// silence to check on both sides of it. At 44100 samples a second, 0.5 s is the 22050 samples
    /// expected.
    /// </summary>
    [Fact]
    public void Recipe_renders_its_length_at_its_peak_with_silence_before_a_late_voice()
    {
        var recipe = SoundRecipe.Parse("""
            # a late tone
            length 0.5
            peak 0.6
            voice sine A4 ; at 0.2 ; for 0.25 ; adsr 0.01 0.05 0.5 0.05
            """, "late");
        var pcm = recipe.Render();
        Assert.Equal(22050, pcm.Length);
        // The cast to int comes before Math.Abs because the overload for short throws on -32768,
        // which has no positive counterpart in 16 bits.
        var peak = pcm.Max(s => Math.Abs((int)s)) / 32767.0;
        Assert.InRange(peak, 0.59, 0.601);
        // Nothing before 0.2 s and nothing after the voice's end (0.45 s).
        Assert.All(pcm[..(int)(0.2 * 44100)], s => Assert.Equal(0, s));
        // The check begins 2 ms after the voice's end, about 88 samples, and tolerates a remainder
        // below 40 out of 32767.
        Assert.All(pcm[(int)(0.452 * 44100)..], s => Assert.True(Math.Abs((int)s) < 40));
        // By 0.3 s the attack and decay are over (0.2 + 0.01 + 0.05 = 0.26 s) and the release has
        // not begun, so the tone is at its sustain level: 0.5 of the 0.6 peak is about 9830, above
        // the 8000 asked for.
        Assert.Contains(pcm[(int)(0.3 * 44100)..(int)(0.35 * 44100)], s => Math.Abs((int)s) > 8000);
    }

    [Fact]
    public void Pitch_sweeps_and_notes_come_out_at_the_right_frequency()
    {
        // Counts the crossings from negative to non-negative, one per cycle of a sine, and divides
        // by the window's length in seconds, which gives the mean frequency in hertz. The sample
        // at from serves only as the first left neighbour, and to is exclusive.
        static double ZeroCrossingsPerSecond(short[] pcm, int from, int to)
        {
            var crossings = 0;
            for (var i = from + 1; i < to; i++) if (pcm[i - 1] < 0 && pcm[i] >= 0) crossings++;
            return crossings / ((to - from) / 44100.0);
        }
        var steady = SoundRecipe.Parse("voice sine A4 ; for 1 ; adsr 0.01 0 1 0.01", "a").Render();
        // The window leaves out 0.1 s at each end, where the envelope rises and falls. Its 35280
        // samples are 0.8 s, so 440 Hz gives about 352 crossings, and one more or less moves the
        // result by 1.25 Hz, inside the range.
        Assert.InRange(ZeroCrossingsPerSecond(steady, 4410, 39690), 438, 442);
        var sweep = SoundRecipe.Parse("voice sine 200 -> 800 ; for 1 ; adsr 0.01 0 1 0.01", "s").Render();
        // Compares a window near the end with one near the start. If the pitch rises in a straight
        // line, their middles lie near 737 and 261 Hz, a ratio of about 2.8, so 2.5 leaves room
        // for the curve of the sweep.
        Assert.True(ZeroCrossingsPerSecond(sweep, 36000, 43000) > 2.5 * ZeroCrossingsPerSecond(sweep, 1000, 8000));
        Assert.Equal(261.63f, Synth.NoteFrequency("C4"), 0.01f);
        // C sharp and D flat are the same key in equal temperament, so both spellings must give
        // one frequency.
        Assert.Equal(Synth.NoteFrequency("C#5"), Synth.NoteFrequency("Db5"), 0.001f);
    }

    [Theory]
    [InlineData("voice kazoo A4", "1: unknown wave")]
    [InlineData("peak 0.5\nvoice sine H4", "2: 'H4' is neither")]
    [InlineData("voice sine A4 ; adsr 0.1 0.1 2 0.1", "1: 'adsr' needs a number from 0 to 1")]
    [InlineData("peak 1.5\nvoice sine A4", "1: peak")]
    [InlineData("# only a comment", "at least one voice")]
    [InlineData("voice sine A4 ; wobble 3", "unknown voice setting 'wobble'")]
    public void Bad_recipes_are_refused_with_name_and_line(string text, string message)
    {
        // Assert.Throws accepts exactly FormatException and no derived type. The name passed to
        // Parse must open the message, so that a mistake in one of many recipes can be found.
        var e = Assert.Throws<FormatException>(() => SoundRecipe.Parse(text, "bad"));
        Assert.StartsWith("bad", e.Message);
        Assert.Contains(message, e.Message);
    }

    // Names the game plays.
    public static readonly string[] RequiredSounds =
    {
        "button_click", "menu_slide_in", "match_create_1", "match_create_2", "match_create_3", "match_create_4",
        "match_create_5", "match_create_6", "match_create_7", "match_create_8", "bomb_amphora_create",
        "combo_whoosh", "no_more_moves", "ran_out_of_moves", "ice_crack", "ice_break", "chain_break", "lightning",
        "tornado", "morningstar_hit", "use_boots_power-up", "new_power-up_unlock", "collect_item",
        "collect_chronicle_rune", "treasure_chest_unlock", "resource_vein_match", "resource_vein_deplete",
        "rune_rock_destroy", "dirt_destroy", "grass_destroy", "sand_destroy", "crate_destroy",
        "dirt_blocker_cleared", "goal_tile_remove", "all_red_tiles_cleared", "board_cleared", "cave_lit_up",
        "fire_powerup_start", "fire_powerup_extend", "mark_minimap", "piece_pop", "portal_activate", "portal_use",
        "UnlockClip", "sequence_match_1", "sequence_match_2", "sequence_match_3", "sequence_match_4", "sequence_match_5",
        "blacksmith_greeting_1", "blacksmith_greeting_2", "blacksmith_greeting_3", "blacksmith_greeting_4",
        "blacksmith_greeting_5", "blacksmith_greeting_6", "blacksmith_greeting_7", "battle_won", "castles_switch",
        "chains_upgrades", "difference_collect", "firework_explode_1", "firework_explode_2", "firework_explode_3",
        "firework_shoot", "gears_back", "gears_final", "gears_grab", "gears_pin", "gift_open",
        "level_start_text_fly_in_out", "level_summary_counting", "minigame_completed", "minigame_skipped",
        "new_star_achieved", "phoenix_feather_use", "pipes_rotate", "pipes_water", "powerup_buy_no_gems",
        "rewarding_riff_2", "rockpile_pickaxe", "sequence_complete", "shop_change_tabs", "slot_machine_level_pull", "slot_machine_reels",
        "slow_machine_coin_drop", "slow_machine_slot_stop", "spellcasting_back", "spellcasting_cast",
        "weather_strong_rain", "weather_strong_rain_thunder", "weather_wind",
    };

    [Fact]
    public void Every_sound_the_game_plays_renders_clean()
    {
        var folder = ContentFolder("Sounds");
        // ToDictionary throws on a repeated key, so two recipes with the same name fail the test
        // here.
        var clips = SoundLibrary.LoadAllRecipes(folder, out _).ToDictionary(c => c.name);
        foreach (var name in RequiredSounds)
        {
            Assert.True(clips.TryGetValue(name, out var clip), "missing sound " + name);
            var pcm = clip!.Samples!;
            Assert.InRange(clip.length, 0.03f, 4f);
            var peak = pcm.Max(s => Math.Abs((int)s));
            // Headroom below full scale, and loud enough to be heard.
            Assert.InRange(peak, 8000, 31000);
            // No click at either end: the first and last samples are near silence.
            Assert.True(Math.Abs((int)pcm[0]) < 300 && Math.Abs((int)pcm[^1]) < 300, name + " starts or ends with a step");
        }
        // The cascade steps are distinct sounds, not copies.
        Assert.NotEqual(clips["match_create_1"].Samples, clips["match_create_8"].Samples);
    }

    /// <summary>
    /// Reads fields at their fixed places in a canonical 44-byte WAV header: the sample rate at
    /// byte 24 and the bits per sample at byte 34. BitConverter uses the machine's byte order, so
    /// these reads expect a little-endian host, as WAV data is little-endian.
    /// </summary>
    [Fact]
    public void Wav_writer_writes_a_readable_header()
    {
        using var ms = new MemoryStream();
        WavWriter.Write(ms, new short[] { 0, 1000, -1000, 0 });
        var b = ms.ToArray();
        // Four samples of two bytes each follow the header.
        Assert.Equal(44 + 8, b.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal(44100, BitConverter.ToInt32(b, 24));
        Assert.Equal(16, BitConverter.ToInt16(b, 34));
        // The samples start at byte 44, so byte 46 holds the second one.
        Assert.Equal(1000, BitConverter.ToInt16(b, 46));
    }
}

public sealed class MusicTests
{
    /// <summary>
    /// Walks up in search of content/music itself, so it does not depend on the sound effects
    /// folder being there. It ends at null, and a failed assertion, when no ancestor has it.
    /// </summary>
    private static string MusicFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "content", "music"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "content", "music");
    }

    /// <summary>
    /// At 120 beats a minute a beat is 0.5 s, so one bar of four beats is 2 s or 88200 samples. The
    /// note starts at beat 3 and rings until beat 5, which is beat 1 of the next pass.
    /// </summary>
    [Fact]
    public void A_note_held_across_the_loop_end_continues_at_the_start()
    {
        // One long sine note starts on the last beat and rings two beats: half of it must wrap to the start.
        var score = MusicScore.Parse("""
            tempo 120
            meter 4
            bars 1
            instrument tone sine ; adsr 0.01 0.1 1 0.2 ; legato 2
            tone: r/3 A4/1
            """, "seam");
        var pcm = score.RenderFloat();
        Assert.Equal(88200, pcm.Length);
        // Nothing in the score starts at beat 0, so sound in the first 4000 samples (about 90 ms)
        // can come only from the wrapped tail.
        Assert.Contains(pcm[..4000], s => Math.Abs(s) > 0.3f);
        // The largest step between neighbours inside the loop sets the scale for the seam. A sine
        // moves between samples anyway, so the jump from last to first need not be zero, only no
        // larger than the note's own movement, with 1% to spare.
        var maxStep = 0f;
        for (var i = 1; i < pcm.Length; i++) maxStep = Math.Max(maxStep, Math.Abs(pcm[i] - pcm[i - 1]));
        var seam = Math.Abs(pcm[0] - pcm[^1]);
        Assert.True(seam <= maxStep * 1.01f, $"seam jump {seam} is larger than any step inside ({maxStep})");
    }

    /// <summary>
    /// The mistakes must come out of Parse, before anything is rendered. No case sets a meter, and
    /// the expected texts show that a bar then has four beats: two bars make a loop of 8, and a bar
    /// line after three beats is refused.
    /// </summary>
    [Theory]
    [InlineData("bars 1\ninstrument a sine\na: A4/3 | A4/1", "not on a bar")]
    [InlineData("bars 2\ninstrument a sine\na: A4/4", "lasts 4 beats, the loop 8")]
    [InlineData("bars 1\na: A4/4", "no instrument named 'a'")]
    [InlineData("bars 1\ninstrument a sine\na: $X", "no phrase named 'X'")]
    [InlineData("bars 1\ninstrument a sine\na: Qm@3/4", "not a chord")]
    [InlineData("bars 1\ninstrument a sine\na: [ A4/1 ]*3", "lasts 3 beats")]
    public void Score_mistakes_are_errors_with_a_place(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => MusicScore.Parse(text, "bad"));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Parses without rendering and looks at the expanded note list. The pad has a three-note chord
    /// played twice, hence six notes, and each voice must fill two bars of four beats, which is why
    /// the harp ends with a four-beat rest.
    /// </summary>
    [Fact]
    public void Chords_repeats_and_arpeggios_expand_to_the_right_notes()
    {
        var score = MusicScore.Parse("""
            bars 2
            instrument pad sine
            instrument harp triangle ; arp 1
            phrase P = Am@3/4
            pad: [ $P ]*2
            harp: C@4/4 r/4
            """, "expand");
        var pad = score.Notes.Where(n => n.Instrument == "pad").ToList();
        Assert.Equal(6, pad.Count);
        // The octave in Am@3 belongs to the root, A3 at 220 Hz. The other tones are stacked above
        // it and so pass into octave 4, as C4 and E4.
        Assert.Equal(new[] { 220f, 261.63f, 329.63f }, pad.Take(3).Select(n => MathF.Round(n.Frequency, 2)));
        var harp = score.Notes.Where(n => n.Instrument == "harp").ToList();
        // Up the chord then the root an octave higher, one per beat.
        Assert.Equal(new[] { 261.63f, 329.63f, 392f, 523.25f }, harp.Select(n => MathF.Round(n.Frequency, 2)));
        // With arp 1 the four-beat chord becomes four notes one beat apart, where the pad sounds
        // its chord as a block.
        Assert.Equal(new[] { 0.0, 1, 2, 3 }, harp.Select(n => n.Beat));
    }

    /// <summary>
    /// Renders the real scores in full, so these are heavy cases. A new track is covered only once
    /// its name is added here.
    /// </summary>
    [Theory]
    [InlineData("Track_map")]
    [InlineData("Track_1")]
    [InlineData("Track_2")]
    [InlineData("Track_3")]
    [InlineData("Track_4")]
    [InlineData("Track_9")]
    [InlineData("BQ_intro")]
    public void Every_track_is_a_minute_or_more_and_loops_without_a_click(string name)
    {
        var score = MusicScore.Parse(File.ReadAllText(Path.Combine(MusicFolder(), name + SoundLibrary.ScoreExtension)), name);
        Assert.True(score.LengthSeconds >= 60f, name + " is only " + score.LengthSeconds + " s");
        var pcm = score.Render();
        Assert.Equal(score.LoopSamples, pcm.Length);
        Assert.InRange(pcm.Max(s => Math.Abs((int)s)), 16000, 31200);
        // A click is a jump far beyond what the music does between neighbouring samples.
        var steps = new int[pcm.Length - 1];
        for (var i = 1; i < pcm.Length; i++) steps[i - 1] = Math.Abs(pcm[i] - pcm[i - 1]);
        Array.Sort(steps);
        // The step at the 99.9% mark of the sorted list is the limit, not the largest one, so a
        // few sharp attacks in the music cannot excuse a click at the seam. For 60 s, about 2600
        // steps lie above it.
        var typical = steps[(int)(steps.Length * 0.999)];
        Assert.True(Math.Abs(pcm[0] - pcm[^1]) <= typical, $"seam jump {Math.Abs(pcm[0] - pcm[^1])} > {typical}");
    }

    /// <summary>
    /// Takes one score through its states in the cache: absent, present, damaged and edited. The
    /// order matters, as each step uses the file the one before it left. The new Guid in the folder
    /// name keeps runs apart.
    /// </summary>
    [Fact]
    public void Music_cache_gives_back_the_same_samples_and_ignores_a_damaged_file()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cobbleroam-music-" + Guid.NewGuid().ToString("N"));
        try
        {
            var src = Path.Combine(dir, "tiny.score");
            Directory.CreateDirectory(dir);
            File.WriteAllText(src, "tempo 120\nbars 1\ninstrument a sine\na: A4/2 E5/2\n");
            var cache = Path.Combine(dir, "cache");
            var first = SoundLibrary.LoadScore(src, cache);
            // Assert.Single both checks that exactly one file was written and returns its path,
            // which is damaged further down.
            var file = Assert.Single(Directory.GetFiles(cache));
            var second = SoundLibrary.LoadScore(src, cache);
            Assert.Equal(first.Samples, second.Samples);
            // Three bytes are too few even for the eight-byte count that ends a cache file, so the
            // loader has to render again instead of failing or returning noise.
            File.WriteAllBytes(file, new byte[] { 1, 2, 3 });
            var third = SoundLibrary.LoadScore(src, cache);
            Assert.Equal(first.Samples, third.Samples);
            // A changed score is a new key, so it is rendered, not read.
            File.WriteAllText(src, "tempo 120\nbars 1\ninstrument a sine\na: C5/4\n");
            Assert.NotEqual(first.Samples, SoundLibrary.LoadScore(src, cache).Samples);
            // Only the current render stays in the cache.
            Assert.Single(Directory.GetFiles(cache));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}

/// <summary>
/// Covers the two layers a recipe's samples can come from, those kept in the process and the cache
/// file. ForgetRenderedSounds empties the first, so the test can tell which layer answered.
/// </summary>
public sealed class SoundCacheTests
{
    [Fact]
    public void A_recipe_is_rendered_once_kept_for_the_process_and_read_back_from_the_cache()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cobbleroam-sfx-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(dir);
            var src = Path.Combine(dir, "ping.sfx");
            File.WriteAllText(src, "voice sine A5 ; for 0.1");
            var cache = Path.Combine(dir, "cache");
            // The kept samples outlive a single test, so they are dropped first; otherwise the
            // load below might not have to write a cache file.
            SoundLibrary.ForgetRenderedSounds();
            var first = SoundLibrary.LoadRecipe(src, cache);
            var file = Assert.Single(Directory.GetFiles(Path.Combine(cache, "sfx")));

            // What the cache holds is what a new process reads: put known samples there to see it.
            var known = new short[] { 1, 2, 3 };
            // A cache file is the raw 16-bit samples followed by their count as an eight-byte
            // integer. Here that is 3 * 2 + 8 = 14 bytes, with the count starting at byte 6.
            // BlockCopy measures in bytes, hence the doubled length.
            var bytes = new byte[known.Length * 2 + 8];
            Buffer.BlockCopy(known, 0, bytes, 0, known.Length * 2);
            BitConverter.TryWriteBytes(bytes.AsSpan(bytes.Length - 8), (long)known.Length);
            File.WriteAllBytes(file, bytes);
            // Without this the load would return the samples rendered above, and the planted ones
            // would go unseen.
            SoundLibrary.ForgetRenderedSounds();
            Assert.Equal(known, SoundLibrary.LoadRecipe(src, cache).Samples);
            // Within the process the samples are kept: the file is not needed again.
            File.Delete(file);
            Assert.Equal(known, SoundLibrary.LoadRecipe(src, cache).Samples);

            // A damaged file is ignored and the recipe rendered again; an edited recipe is a new render.
            SoundLibrary.ForgetRenderedSounds();
            File.WriteAllBytes(file, new byte[] { 1, 2, 3 });
            // The result must equal the first true render, not the planted samples, which shows
            // that the damaged file was passed over.
            Assert.Equal(first.Samples, SoundLibrary.LoadRecipe(src, cache).Samples);
            File.WriteAllText(src, "voice sine C5 ; for 0.2");
            // Nothing is forgotten before this load, so the samples kept for the old text must not
            // be returned for the new one. The longer voice, 0.2 s against 0.1 s, makes the
            // lengths differ.
            Assert.NotEqual(first.Samples!.Length, SoundLibrary.LoadRecipe(src, cache).Samples!.Length);
            // The edited recipe's render replaces the old one in the folder, so edits do not pile
            // up files.
            Assert.Single(Directory.GetFiles(Path.Combine(cache, "sfx")));
        }
        finally
        {
            // Runs even when an assertion fails, so that the planted samples do not stay in the
            // process for later tests.
            SoundLibrary.ForgetRenderedSounds();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

/// <summary>
/// Checks loading by resource path, and filling the cache ahead of play. xUnit makes a new instance
/// for each test, so each gets its own content folder from the constructor and has it removed by
/// Dispose.
/// </summary>
public sealed class SoundResourceTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cobbleroam-res-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the root from before the
    /// test replaces it.
    /// </summary>
    private readonly string _oldRoot = Resources.RootFolder;

    /// <summary>A content folder with one sound recipe and one score.</summary>
    public SoundResourceTests()
    {
        World.Reset();
        PlayerPrefs.Store = new PreferencesStore(null);
        Debug.WriteToConsole = false;
        Directory.CreateDirectory(Path.Combine(_dir, "Sounds"));
        Directory.CreateDirectory(Path.Combine(_dir, "music"));
        File.WriteAllText(Path.Combine(_dir, "Sounds", "pling.sfx"), "voice sine A5 ; for 0.1");
        File.WriteAllText(Path.Combine(_dir, "music", "Tune.score"), "tempo 120\nbars 1\ninstrument a sine\na: A4/4\n");
        // From here on resource paths such as Sounds/pling resolve inside the temporary folder.
        // The setting is static, so Dispose has to put it back.
        Resources.RootFolder = _dir;
    }

    /// <summary>
    /// Drops the rendered samples and restores the root before deleting the folder, so later tests
    /// do not look in a folder that is gone. A failed delete is ignored when it is an IOException,
    /// as leftovers in the temp folder should not fail a test.
    /// </summary>
    public void Dispose()
    {
        SoundLibrary.ForgetRenderedSounds();
        Resources.RootFolder = _oldRoot;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Sound_and_music_paths_resolve_to_recipes_and_scores_and_notes_are_not_sounds()
    {
        File.WriteAllText(Path.Combine(_dir, "Sounds", "README.md"), "notes");

        // A null cache folder means the clip is made without any cache file.
        var sound = SoundLibrary.FromResource("Sounds/pling", null);
        Assert.NotNull(sound);
        Assert.Equal("pling", sound!.name);
        // The voice plus the 10 ms of silence every sound ends with.
        Assert.Equal(4851, sound.Samples!.Length);
        // The file is Tune.score but the path says tune, so the lookup must ignore case. One bar
        // of four beats at tempo 120 gives the 2 s checked below.
        var music = SoundLibrary.FromResource("music/tune", null);
        Assert.NotNull(music);
        Assert.Equal(2f, music!.length, 0.001f);
        // A file in the folder whose extension is not a sound's must give null and must also stay
        // out of ListRecipes, which returns paths without extensions.
        Assert.Null(SoundLibrary.FromResource("Sounds/README", null));
        Assert.Equal(new[] { "Sounds/pling" }, SoundLibrary.ListRecipes("Sounds"));
    }

    [Fact]
    public async Task Rendering_what_the_cache_lacks_fills_it_so_that_a_first_play_only_reads_it_back()
    {
        File.WriteAllText(Path.Combine(_dir, "Sounds", "broken.sfx"), "voice nonsense");
        var cache = Path.Combine(_dir, "cache");
        SoundLibrary.ForgetRenderedSounds();

        // A broken source does not stop the others; it is reported when it is loaded for real.
        SoundLibrary.RenderMissing(cache, "music", "Sounds");
        // Score renders lie directly in the cache folder and recipe renders in its sfx subfolder.
        // Both file names begin with the source's name and a dash.
        var tune = Assert.Single(Directory.GetFiles(cache, "Tune-*.pcm"));
        Assert.Single(Directory.GetFiles(Path.Combine(cache, "sfx"), "pling-*.pcm"));
        Assert.Empty(Directory.GetFiles(Path.Combine(cache, "sfx"), "broken-*"));

        // The first play reads what was rendered: known samples put in the file come back.
        var known = new short[] { 4, 5, 6 };
        var bytes = new byte[known.Length * 2 + 8];
        Buffer.BlockCopy(known, 0, bytes, 0, known.Length * 2);
        BitConverter.TryWriteBytes(bytes.AsSpan(bytes.Length - 8), (long)known.Length);
        File.WriteAllBytes(tune, bytes);
        // Had the score been rendered again, its 2 s of tone would come back instead of these
        // three samples.
        Assert.Equal(known, SoundLibrary.FromResource("music/Tune", cache)!.Samples);
        // A score already in the cache is left as it is.
        SoundLibrary.RenderMissing(cache, "music", "Sounds");
        // The planted bytes double as a marker: a second render would have overwritten them.
        Assert.Equal(bytes, File.ReadAllBytes(tune));
        // No cache folder: nothing to fill, nothing rendered.
        SoundLibrary.RenderMissing(null, "music", "Sounds");
        // The background variant must return a finished task here, so a caller can await it
        // without checking for a cache folder first.
        Assert.True(SoundLibrary.RenderMissingInBackground(null, "music").IsCompleted);
        // In the background, while a first play of the same track waits for that render rather than starting another.
        File.Delete(tune);
        // The file was deleted just above, so there is a render to do. The load on the next line
        // may run while it is in progress, and both must end with the same samples and a single
        // file.
        var background = SoundLibrary.RenderMissingInBackground(cache, "music");
        var played = SoundLibrary.FromResource("music/Tune", cache)!;
        // The limit turns a deadlock between the two into a failed test after 30 s, and awaiting
        // also rethrows an error from the background work.
        await background.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(played.Samples, SoundLibrary.FromResource("music/Tune", cache)!.Samples);
        Assert.Single(Directory.GetFiles(cache, "Tune-*.pcm"));
    }

    /// <summary>
    /// Follows where samples are held: on disk only, read back on first use, and released again.
    /// SoundsHeld counts what SoundLibrary keeps in memory, and SamplesLoaded tells whether one
    /// clip has its data.
    /// </summary>
    [Fact]
    public void A_start_and_a_sound_table_leave_the_sounds_already_in_the_cache_on_disk_until_they_are_played()
    {
        var cache = Path.Combine(_dir, "cache");
        SoundLibrary.ForgetRenderedSounds();
        SoundLibrary.RenderMissing(cache, "Sounds");
        // Loaded without a cache folder, this is the reference that the clip read from disk is
        // compared with.
        var rendered = SoundLibrary.FromResource("Sounds/pling", null)!.Samples;

        // The next start finds it made: nothing is read, nothing kept.
        SoundLibrary.ForgetRenderedSounds();
        SoundLibrary.RenderMissing(cache, "Sounds");
        Assert.Equal(0, SoundLibrary.SoundsHeld);
        // Its clip knows its length without reading it, and its first play reads it back.
        var clip = SoundLibrary.FromResource("Sounds/pling", cache)!;
        Assert.False(clip.SamplesLoaded);
        // The lower-case samples is the count and must be known without loading; the upper-case
        // Samples is the array, and reading it loads the data. Here the count is 4410 for the
        // voice plus 441 of silence, 4851 in all.
        Assert.Equal(rendered!.Length, clip.samples);
        Assert.Equal(rendered.Length / 44100f, clip.length, 0.0001f);
        Assert.Equal(0, SoundLibrary.SoundsHeld);
        // This first read of the array loads the file, which is why the number of held sounds goes
        // from 0 to 1 on the next line.
        Assert.Equal(rendered, clip.Samples);
        Assert.Equal(1, SoundLibrary.SoundsHeld);

        // A track likewise; once the device has its own copy it lets the samples go, and reads them again if asked.
        SoundLibrary.RenderMissing(cache, "music");
        var tune = SoundLibrary.FromResource("music/Tune", cache)!;
        Assert.False(tune.SamplesLoaded);
        Assert.Equal(2f, tune.length, 0.001f);
        var samples = tune.Samples;
        // Letting go must not lose the track: the next read of Samples fetches equal data again.
        tune.ReleaseSamples();
        Assert.False(tune.SamplesLoaded);
        Assert.Equal(samples, tune.Samples);
    }
}
