namespace Cobbleroam.Engine.Audio;

/// <summary>A sound: either PCM samples made in memory (synthesised) or a file (WAV/OGG) the device decodes.</summary>
public sealed class AudioClip : EngineObject
{
    public int frequency { get; }
    public int channels { get; }
    /// <summary>
    /// Interleaved 16-bit samples; null for file-backed clips until the device decodes them. A clip made from a
    /// cached render reads them when first asked (its first play).
    /// </summary>
    public short[]? Samples
    {
        get
        {
            if (_samples == null && _load != null) _samples = _load();
            return _samples;
        }
    }

    private short[]? _samples;
    private Func<short[]>? _load;
    private int _count;
    /// <summary>Absolute path of the file behind the clip, if any.</summary>
    public string? FilePath { get; }
    public float length { get; private set; }
    public int samples => _load != null ? _count / Math.Max(1, channels) : Samples == null ? (int)(length * frequency) : Samples.Length / Math.Max(1, channels);

    /// <summary>Whether the samples are in memory (false for a cached clip not played yet).</summary>
    public bool SamplesLoaded => _samples != null;

    /// <summary>Lets the samples of a cached clip go (the device holds its own copy); they are read again if asked for.</summary>
    public void ReleaseSamples()
    {
        if (_load != null) _samples = null;
    }

    /// <summary>Backend data (a loaded sound); owned by the device.</summary>
    public object? DeviceHandle { get; set; }

    private AudioClip(string name, int frequency, int channels, short[]? samples, string? file, float length)
    {
        this.name = name; this.frequency = frequency; this.channels = channels;
        _samples = samples; FilePath = file; this.length = length;
    }

    /// <summary>A clip of <paramref name="count"/> samples that <paramref name="load"/> reads when they are first wanted.</summary>
    public static AudioClip FromCachedSamples(string name, int count, Func<short[]> load, int frequency = 44100, int channels = 1) =>
        new(name, frequency, channels, null, null, count / (float)(frequency * Math.Max(1, channels))) { _load = load, _count = count };

    public static AudioClip FromSamples(string name, short[] samples, int frequency = 44100, int channels = 1) =>
        new(name, frequency, channels, samples, null, samples.Length / (float)(frequency * Math.Max(1, channels)));
}

/// <summary>Where clips play. The host sets the device; without one everything runs silently.</summary>
[KeptOverWorldReset("the sound device the host connected")]
public static class AudioSystem
{
    private static IAudioDevice? _device;
    private static Action? _remover;

    public static IAudioDevice? Device
    {
        get => _device;
        set
        {
            _device = value;
            _remover ??= World.AddSystem(FramePhase.EndOfFrame, () => _device?.Update());
        }
    }

    /// <summary>Master volume 0..1 applied on top of every source.</summary>
    public static float MasterVolume { get; set; } = 1f;
}

/// <summary>
/// Plays one clip at a time (music, loops) plus fire-and-forget one-shots. Playback time runs on real time,
/// not game time, and is tracked here so that game logic sees the same state with or without a sound device.
/// </summary>
public class AudioSource : Behaviour
{
    private int _voice = -1;
    private float _volume = 1f;
    private bool _paused;
    private readonly List<(int voice, float endsAt)> _oneShots = new();
    private float _clock;

    public AudioClip? clip { get; set; }
    public bool loop { get; set; }
    public float pitch { get; set; } = 1f;
    public bool mute { get; set; }
    public bool playOnAwake { get; set; }
    /// <summary>Stereo position of what this source plays next: -1 left, 0 centre, +1 right.</summary>
    public float panStereo { get; set; }
    public bool isPlaying { get; private set; }
    /// <summary>Seconds into the current clip.</summary>
    public float time { get; set; }

    public float volume
    {
        get => _volume;
        set
        {
            _volume = Mathf.Clamp01(value);
            if (_voice >= 0) AudioSystem.Device?.SetVolume(_voice, EffectiveVolume(1f));
        }
    }

    private float EffectiveVolume(float scale) => mute ? 0f : _volume * scale * AudioSystem.MasterVolume;

    protected override void Start()
    {
        if (playOnAwake && clip != null) Play();
    }

    public void Play()
    {
        StopVoice();
        if (clip == null) return;
        isPlaying = true;
        _paused = false;
        time = 0f;
        _voice = AudioSystem.Device?.Play(clip, EffectiveVolume(1f), pitch, loop) ?? -1;
        if (_voice >= 0 && panStereo != 0f) AudioSystem.Device!.SetPan(_voice, panStereo);
    }

    public void Stop()
    {
        StopVoice();
        isPlaying = false;
        _paused = false;
        time = 0f;
    }

    public void Pause()
    {
        if (!isPlaying) return;
        _paused = true;
        isPlaying = false;
        if (_voice >= 0) AudioSystem.Device?.Pause(_voice);
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        isPlaying = true;
        if (_voice >= 0) AudioSystem.Device?.Resume(_voice);
    }

    /// <summary>Plays a clip over whatever this source plays, without changing its state.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) return;
        var dev = AudioSystem.Device;
        if (dev == null) return;
        var v = dev.Play(oneShot, EffectiveVolume(volumeScale), pitch, false);
        if (v >= 0 && panStereo != 0f) dev.SetPan(v, panStereo);
        if (v >= 0) _oneShots.Add((v, _clock + oneShot.length));
    }

    protected override void Update()
    {
        var dt = Time.unscaledDeltaTime;
        _clock += dt;
        if (isPlaying && clip != null)
        {
            time += dt * pitch;
            if (time >= clip.length)
            {
                if (loop && clip.length > 0f) time %= clip.length;
                else { isPlaying = false; time = 0f; _voice = -1; }
            }
        }
        for (var i = _oneShots.Count - 1; i >= 0; i--)
            if (_oneShots[i].endsAt <= _clock) _oneShots.RemoveAt(i);
    }

    protected override void OnDisable()
    {
        if (isPlaying) Pause();
    }

    protected override void OnEnable()
    {
        if (_paused) UnPause();
    }

    protected override void OnDestroy()
    {
        StopVoice();
        foreach (var (v, _) in _oneShots) AudioSystem.Device?.Stop(v);
        _oneShots.Clear();
    }

    private void StopVoice()
    {
        if (_voice >= 0) AudioSystem.Device?.Stop(_voice);
        _voice = -1;
    }
}
