/*
 * Runs the game's music and short sounds from static state. The music calls fade out the current
 * player, start the free one and swap their roles, so "current" means the player started last. In
 * match-3 mode each crossfade also schedules the next track as a delayed call on the new current
 * emitter, and changing mode cancels that call. Sounds are looked up in a table that LoadSounds
 * must build first, then played on one shared source. Emitters, players and the source are made on
 * demand.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.Audio;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Tweening;

namespace Cobbleroam.Frame;

/// <summary>
/// Music on two crossfading players (map mode: one looping track; match-3 mode: a random rotation) and short
/// sounds on one shared source. All state is class-wide. Missing clips are logged once and play nothing.
/// </summary>
public static class MusicManager
{
    public const string TRACKS_DIRECTORY = "music/";
    public static readonly float CROSSFADE_TIME = 4f;

    /// <summary>
    /// Each emitter and its player form a pair and must be swapped together, or timers would be
    /// cancelled on one object while another one plays.
    /// </summary>
    private static GameObject? curr_me, free_me;
    private static MusicPlayer? curr_mp, free_mp;
    private static GameObject? soundEmitter;
    public static string lastMatch3Track = "";
    /// <summary>
    /// Either "map", "match3" or empty. The mode calls return early when their own mode is already
    /// set, so asking again does not restart the music.
    /// </summary>
    public static string PlayMode = "";
    public static List<string> AvailableMath3Tracks = new();
    public static AudioSource? SoundSource;
    /// <summary>
    /// Tracked sound objects by sound name: a live one makes playSingleSound hold back, and
    /// OnSoundEnded destroys it and drops the entry.
    /// </summary>
    public static Dictionary<string, GameObject> SoundsPlayed = new();
    /// <summary>
    /// Null until LoadSounds has run; until then lookups by name answer null without logging.
    /// </summary>
    public static Dictionary<string, AudioClip>? Sounds;
    public static Dictionary<string, AudioClip> Tracks = new();

    // The match-3 rotation's pending delayed call (owned by the current emitter) and when it is due.
    private static Tween _rotation;
    private static float _rotationDueAt;

    /// <summary>
    /// Names already warned about. The "music:" and "sound:" prefixes keep a track and a sound of
    /// the same name apart, so each gets its own warning.
    /// </summary>
    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);

    /// <summary>
    /// Only lets go of the references and tables; the objects themselves are not destroyed here.
    /// </summary>
    [WorldReset]
    private static void Forget()
    {
        curr_me = free_me = soundEmitter = null;
        curr_mp = free_mp = null;
        SoundSource = null;
        Sounds = null;
        SoundsPlayed = new();
        Tracks = new();
        AvailableMath3Tracks = new();
        lastMatch3Track = "";
        PlayMode = "";
        _rotation = default;
        _rotationDueAt = 0;
        Reported.Clear();
    }

    // ---------------- music ----------------

    public static void InitMusicManager()
    {
        lastMatch3Track = "";
        // This already creates both emitters with their players, so the volume set next reaches
        // the two of them.
        setLoop(true);
        setMusicVolume(0.5f, 0);
        AvailableMath3Tracks = new List<string>();
        SoundsPlayed = new Dictionary<string, GameObject>();
        PlayMode = "";
        LoadTracks();
    }

    public static void LoadTracks() => Tracks = new Dictionary<string, AudioClip>();

    public static void PlayMapTrack()
    {
        if (PlayMode == "map") return;
        PlayMode = "map";
        // Both emitters are cleared because a pending call belongs to whichever emitter was
        // current when it was made, and a crossfade since then may have swapped them.
        CancelTimers(getCurrentMusicEmitter());
        CancelTimers(getFreeMusicEmitter());
        playCrossfade("Track_map", CROSSFADE_TIME, CROSSFADE_TIME);
    }

    public static void PlayMatch3Tracks()
    {
        if (PlayMode == "match3") return;
        var profile = GameManager.InstanceIfExists?.Profile;
        // The track remembered in the profile counts as the last one played, so the first pick of
        // this round differs from it.
        lastMatch3Track = profile?.LastMatch3Track ?? "";
        PlayMode = "match3";
        AvailableMath3Tracks.Clear();
        CancelTimers(getCurrentMusicEmitter());
        for (var i = 1; i <= Consts.MATCH_TRACKS_COUNT; i++) AvailableMath3Tracks.Add("Track_" + i);
        PlayNextMatch3Track();
        // The first pick is written back, and the next entry into match-3 mode will avoid it in
        // turn.
        if (profile != null) profile.LastMatch3Track = lastMatch3Track;
    }

    public static void PlayNextMatch3Track()
    {
        // A rotation step that arrives after the mode has changed does nothing.
        if (PlayMode != "match3") return;
        CancelTimers(getCurrentMusicEmitter());
        var last = lastMatch3Track;
        // The last track leaves the list for the draw and returns after it, so no track follows
        // itself. With Track_1 to Track_3 and Track_2 last, the draw is between Track_1 and
        // Track_3.
        if (!string.IsNullOrEmpty(last)) AvailableMath3Tracks.Remove(last);
        if (AvailableMath3Tracks.Count == 0) return;
        lastMatch3Track = AvailableMath3Tracks[Engine.Random.Range(0, AvailableMath3Tracks.Count)];
        if (!string.IsNullOrEmpty(last)) AvailableMath3Tracks.Add(last);
        var length = playCrossfade(lastMatch3Track, CROSSFADE_TIME, CROSSFADE_TIME);
        // A missing track ends the rotation instead of retrying every frame.
        if (length <= 0f) return;
        // The upper bound is exclusive, so n is 2 or 3: the track is due to loop that many times.
        var n = Engine.Random.Range(2, 4);
        // The next step comes one crossfade before the last loop ends, so the fade covers its
        // tail: 60 s played twice gives 116 s.
        var delay = length * n - CROSSFADE_TIME;
        _rotationDueAt = Time.time + delay;
        // Attached after the crossfade has swapped the emitters, so the call sits on the one now
        // playing, where the next step cancels it.
        _rotation = Tweens.DelayedCall(getCurrentMusicEmitter(), delay, PlayNextMatch3Track);
    }

    /// <summary>Seconds until the pending rotation step, or null when none is pending.</summary>
    internal static float? RotationDueIn => _rotation.IsPlaying ? _rotationDueAt - Time.time : null;

    public static void PlayTrack(string name, float crossfade)
    {
        // Clearing the mode lets a later map or match-3 request through, even for the mode that
        // was on before this track.
        PlayMode = "";
        CancelTimers(getCurrentMusicEmitter());
        CancelTimers(getFreeMusicEmitter());
        playCrossfade(name, crossfade, crossfade);
    }

    public static float playCrossfade(AudioClip clip, float fadeOut, float fadeIn)
    {
        var current = getCurrentMusicPlayer();
        // The outgoing player is only marked here, with its fade length and start time; its volume
        // is not lowered in this method.
        current.status = MusicPlayer.MusicPlayerStatus.FadingOut;
        current.fadeOut = fadeOut;
        current.fadeStart = Time.time;
        var free = getFreeMusicPlayer();
        // The incoming clip goes to the other player with nothing to fade out there, and becomes
        // current once the pairs are swapped below.
        free.playMusic(clip, 0, fadeIn);
        (curr_me, free_me) = (free_me, curr_me);
        (curr_mp, free_mp) = (free_mp, curr_mp);
        // The length is handed back so that the rotation can time its next step.
        return clip.length;
    }

    /// <summary>Crossfades to a track by name; a missing track is logged once, leaves the music as it is and
    /// answers 0.</summary>
    public static float playCrossfade(string name, float fadeOut, float fadeIn)
    {
        var clip = FindTrack(name);
        return clip == null ? 0f : playCrossfade(clip, fadeOut, fadeIn);
    }

    /// <summary>
    /// Replaces the clip on the current player itself, with no swap of the two.
    /// </summary>
    public static void play(AudioClip clip, float fadeOut, float fadeIn) => getCurrentMusicPlayer().playMusic(clip, fadeOut, fadeIn);

    public static void play(string name, float fadeOut, float fadeIn)
    {
        var clip = FindTrack(name);
        if (clip != null) play(clip, fadeOut, fadeIn);
    }

    /// <summary>
    /// A track in Tracks wins over one in Resources. A clip loaded here is not added to Tracks, so
    /// the next request asks Resources again.
    /// </summary>
    private static AudioClip? FindTrack(string name)
    {
        if (Tracks.TryGetValue(name, out var known)) return known;
        var clip = Resources.Load<AudioClip>(TRACKS_DIRECTORY + name);
        // Add answers true only the first time a name is put in, which holds the warning to one
        // per name until the world is reset.
        if (clip == null && Reported.Add("music:" + name))
            Debug.LogWarning("Could not find music \"" + name + "\" in Resources folder.");
        return clip;
    }

    public static void setMusicVolume(float volume, float duration)
    {
        getCurrentMusicPlayer().setMusicVolume(volume, duration);
        getFreeMusicPlayer().setMusicVolume(volume, duration);
    }

    public static void setLoop(bool t)
    {
        // The flag is set on both players because either can become current at the next crossfade.
        getCurrentMusicPlayer().audioSource.loop = t;
        getFreeMusicPlayer().audioSource.loop = t;
    }

    public static void stop(float fadeOut)
    {
        getCurrentMusicPlayer().stopMusic(fadeOut);
        getFreeMusicPlayer().stopMusic(fadeOut);
    }

    public static void StopAll()
    {
        stop(0);
        if (SoundSource != null) SoundSource.Stop();
    }

    public static void pause()
    {
        getCurrentMusicPlayer().pauseMusic();
        getFreeMusicPlayer().pauseMusic();
    }

    public static void unpause()
    {
        getCurrentMusicPlayer().unpauseMusic();
        getFreeMusicPlayer().unpauseMusic();
    }

    public static void StopMusic()
    {
        // Without this the pending rotation step would start a new track after the music has
        // faded.
        CancelTimers(getCurrentMusicEmitter());
        CancelTimers(getFreeMusicEmitter());
        getCurrentMusicPlayer().stopMusic(CROSSFADE_TIME);
    }

    public static GameObject getCurrentMusicEmitter()
    {
        // When the emitter is gone its player reference is dropped too, so that the player is
        // looked up or added on the new object. The object's name tells only how it was created,
        // since swaps change its role.
        if (curr_me == null) { curr_me = MakeEmitter("Current Music Emitter"); curr_mp = null; }
        return curr_me;
    }

    public static GameObject getFreeMusicEmitter()
    {
        if (free_me == null) { free_me = MakeEmitter("Free Music Emitter"); free_mp = null; }
        return free_me;
    }

    public static MusicPlayer getCurrentMusicPlayer()
    {
        var go = getCurrentMusicEmitter();
        if (curr_mp == null) curr_mp = go.GetComponent<MusicPlayer>() ?? go.AddComponent<MusicPlayer>();
        return curr_mp;
    }

    public static MusicPlayer getFreeMusicPlayer()
    {
        var go = getFreeMusicEmitter();
        if (free_mp == null) free_mp = go.GetComponent<MusicPlayer>() ?? go.AddComponent<MusicPlayer>();
        return free_mp;
    }

    private static GameObject MakeEmitter(string name)
    {
        var go = new GameObject(name);
        var app = GameManager.InstanceIfExists;
        // Under the game manager the emitter shares its lifetime; with no manager it is kept
        // across scene changes, so the music is not cut off.
        if (app != null) go.transform.SetParent(app.transform, false);
        else EngineObject.DontDestroyOnLoad(go);
        return go;
    }

    /// <summary>
    /// Goes through AppPlatform so that a host or a test can replace how delayed calls are
    /// cancelled.
    /// </summary>
    private static void CancelTimers(GameObject emitter) => AppPlatform.KillTweens(emitter);

    // ---------------- sounds ----------------

    /// <summary>Builds the sound table from a scene's cached sounds followed by every clip under "Sounds/".</summary>
    public static void LoadSounds(IEnumerable<AudioClip?>? cachedSounds = null)
    {
        // Keyed by the clip's own name, with case counting. Later entries replace earlier ones, so
        // a clip under "Sounds" wins over a cached one of the same name.
        Sounds = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        if (cachedSounds != null)
            foreach (var c in cachedSounds)
                if (c != null) Sounds[c.name] = c;
        // Rendering the recipes one by one on the main thread was most of the start-up time.
        Cobbleroam.Engine.Content.Sound.SoundLibrary.PrepareRecipes("Sounds");
        foreach (var path in Resources.List("Sounds"))
        {
            var clip = Resources.Load<AudioClip>(path);
            if (clip != null) Sounds[clip.name] = clip;
        }
    }

    public static bool HaveSounds() => Sounds != null;

    public static void playSound(string name)
    {
        if (!HaveSounds()) return;
        var clip = getSoundClip(name);
        if (clip != null) playSound(clip);
    }

    public static void playSound(AudioClip? clip)
    {
        if (clip == null) return;
        // Only a tracked object of that name is removed; one-shots already sounding on the shared
        // source go on, so quick repeats overlap.
        OnSoundEnded(clip.name);
        getSoundSource().PlayOneShot(clip);
    }

    public static void playSingleSound(string name)
    {
        // A destroyed object compares equal to null, so a stale entry does not block the sound;
        // the next line clears it.
        if (SoundsPlayed.TryGetValue(name, out var tracked) && tracked != null) return;
        OnSoundEnded(name);
        var clip = getSoundClip(name);
        if (clip != null) getSoundSource().PlayOneShot(clip);
    }

    public static void OnSoundEnded(string name)
    {
        if (!SoundsPlayed.TryGetValue(name, out var go)) return;
        if (go != null)
        {
            // Its delayed calls go before the object does, so none is left to run for it.
            AppPlatform.KillTweens(go);
            EngineObject.Destroy(go);
        }
        SoundsPlayed.Remove(name);
    }

    public static AudioClip? GetSound(string name) => getSoundClip(name);

    /// <summary>The clip of that name, or null without a word when the table has none (voices the build may lack).</summary>
    public static AudioClip? GetSoundIfPresent(string name) => Sounds != null && Sounds.TryGetValue(name, out var clip) ? clip : null;

    /// <summary>The clip of that name, or null (logged once) when the table has none.</summary>
    public static AudioClip? getSoundClip(string clipName)
    {
        if (Sounds != null && Sounds.TryGetValue(clipName, out var clip)) return clip;
        if (Sounds != null && Reported.Add("sound:" + clipName)) Debug.LogWarning("Unknown sound \"" + clipName + "\"");
        return null;
    }

    /// <summary>
    /// Zero when the table is not built or lacks the name, so callers can use it as a delay without
    /// a check.
    /// </summary>
    public static float GetSoundLength(string name) => Sounds == null ? 0f : getSoundClip(name)?.length ?? 0f;

    public static AudioSource getSoundSource()
    {
        // Made on first use, and made again if the source has been destroyed.
        if (SoundSource == null)
        {
            soundEmitter = MakeEmitter("Sound Emitter");
            SoundSource = soundEmitter.AddComponent<AudioSource>();
            SoundSource.loop = false;
        }
        return SoundSource;
    }

    /// <summary>
    /// Sets the level of the one shared source, and so of every sound played through it; creates
    /// the source if there is none yet.
    /// </summary>
    public static void setSoundVolume(float volume) => getSoundSource().volume = volume;

    public static void StopAllSounds()
    {
        foreach (var go in SoundsPlayed.Values)
            if (go != null)
            {
                AppPlatform.KillTweens(go);
                EngineObject.Destroy(go);
            }
        SoundsPlayed.Clear();
        // Stopping the source also silences the one-shots, which have no entry in SoundsPlayed.
        if (SoundSource != null) SoundSource.Stop();
    }

    public static bool isSoundPlaying(string name) => SoundsPlayed.ContainsKey(name);

    /// <summary>
    /// The name is a full Resources path, not a key of Sounds, so this works before LoadSounds; a
    /// missing clip is passed over without a warning.
    /// </summary>
    public static void playSoundByPath(string name)
    {
        OnSoundEnded(name);
        var clip = Resources.Load<AudioClip>(name);
        if (clip != null) getSoundSource().PlayOneShot(clip);
    }
}
