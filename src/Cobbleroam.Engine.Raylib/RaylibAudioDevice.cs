using System.Runtime.InteropServices;
using Cobbleroam.Engine.Audio;
using Rl = Raylib_cs.Raylib;
using RlMusic = Raylib_cs.Music;
using RlSound = Raylib_cs.Sound;

namespace Cobbleroam.Engine.Raylib;

/// <summary>
/// Sound on Raylib's audio device. Short clips play as sounds (each voice an alias sharing the clip's data,
/// so one-shots overlap); looping clips play as music streams (seamless loops, one stream per voice).
/// A clip Raylib cannot load is logged once and then stays silent: an invalid sound is never handed back
/// to Raylib.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private sealed class ClipData
    {
        public RlSound sound;
        public bool hasSound;
        public byte* wav;
        public int wavBytes;
        public bool failed;
    }

    private sealed class Voice
    {
        public AudioClip clip = null!;
        public RlSound alias;
        public RlMusic music;
        public bool isMusic;
        public bool paused;
    }

    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _finished = new();
    private int _nextVoice;
    private bool _open;

    private RaylibAudioDevice() { }

    /// <summary>Opens the sound device; null (with one logged line) when there is none.</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        Rl.InitAudioDevice();
        if (!Rl.IsAudioDeviceReady())
        {
            Debug.LogWarning("No sound device: the game runs silently.");
            return null;
        }
        return new RaylibAudioDevice { _open = true };
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!_open || clip == null) return -1;
        var data = Data(clip);
        if (data.failed) return -1;
        var voice = new Voice { clip = clip };
        if (loop)
        {
            if (!OpenMusic(clip, data, out voice.music)) return -1;
            voice.isMusic = true;
            voice.music.Looping = true;
            Rl.SetMusicVolume(voice.music, volume);
            Rl.SetMusicPitch(voice.music, pitch);
            Rl.PlayMusicStream(voice.music);
        }
        else
        {
            if (!EnsureSound(clip, data)) return -1;
            voice.alias = Rl.LoadSoundAlias(data.sound);
            if (!Rl.IsSoundValid(voice.alias)) return -1;
            Rl.SetSoundVolume(voice.alias, volume);
            Rl.SetSoundPitch(voice.alias, pitch);
            Rl.PlaySound(voice.alias);
        }
        var id = ++_nextVoice;
        _voices[id] = voice;
        return id;
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Free(v);
    }

    public void Pause(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.paused = true;
        if (v.isMusic) Rl.PauseMusicStream(v.music); else Rl.PauseSound(v.alias);
    }

    public void Resume(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.paused = false;
        if (v.isMusic) Rl.ResumeMusicStream(v.music); else Rl.ResumeSound(v.alias);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.isMusic) Rl.SetMusicVolume(v.music, volume); else Rl.SetSoundVolume(v.alias, volume);
    }

    // The library's pan runs from 1 (left) through 0.5 (centre) to 0 (right).
    public void SetPan(int voice, float pan)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        var p = 0.5f - Math.Clamp(pan, -1f, 1f) * 0.5f;
        if (v.isMusic) Rl.SetMusicPan(v.music, p); else Rl.SetSoundPan(v.alias, p);
    }

    public bool IsPlaying(int voice) =>
        _voices.TryGetValue(voice, out var v) && !v.paused && (v.isMusic ? Rl.IsMusicStreamPlaying(v.music) : Rl.IsSoundPlaying(v.alias));

    public void Update()
    {
        if (!_open) return;
        _finished.Clear();
        foreach (var (id, v) in _voices)
        {
            if (v.paused) continue;
            if (v.isMusic) Rl.UpdateMusicStream(v.music);
            else if (!Rl.IsSoundPlaying(v.alias)) _finished.Add(id);
        }
        foreach (var id in _finished) Stop(id);
    }

    public void Release(AudioClip clip)
    {
        if (clip?.DeviceHandle is not ClipData data) return;
        foreach (var (id, v) in _voices.ToArray())
            if (ReferenceEquals(v.clip, clip)) Stop(id);
        if (data.hasSound) Rl.UnloadSound(data.sound);
        if (data.wav != null) NativeMemory.Free(data.wav);
        clip.DeviceHandle = null;
    }

    private static ClipData Data(AudioClip clip)
    {
        if (clip.DeviceHandle is ClipData d) return d;
        d = new ClipData();
        clip.DeviceHandle = d;
        if (clip.Samples == null && (clip.FilePath == null || !File.Exists(clip.FilePath)))
        {
            Fail(clip, d, "its file is missing");
        }
        return d;
    }

    private static void Fail(AudioClip clip, ClipData d, string why)
    {
        d.failed = true;
        Debug.LogWarning("Sound '" + clip.name + "' cannot play: " + why + ".");
    }

    private static bool EnsureSound(AudioClip clip, ClipData d)
    {
        if (d.hasSound) return true;
        RlSound s;
        if (clip.Samples != null)
        {
            fixed (short* p = clip.Samples)
            {
                var wave = new Raylib_cs.Wave
                {
                    SampleCount = (uint)(clip.Samples.Length / Math.Max(1, clip.channels)),
                    SampleRate = (uint)clip.frequency,
                    SampleSize = 16,
                    Channels = (uint)Math.Max(1, clip.channels),
                    Data = p,
                };
                s = Rl.LoadSoundFromWave(wave); // copies the samples
            }
        }
        else s = Rl.LoadSound(clip.FilePath!);
        if (!Rl.IsSoundValid(s)) { Fail(clip, d, "the sound could not be decoded"); return false; }
        d.sound = s;
        d.hasSound = true;
        return true;
    }

    private static bool OpenMusic(AudioClip clip, ClipData d, out RlMusic music)
    {
        if (clip.Samples != null)
        {
            // Streams decode from memory that must outlive them: a WAV image kept until the clip is released.
            if (d.wav == null)
            {
                WriteWav(clip, d);
                // The image is the device's copy: a track read from the cache need not stay in memory twice.
                clip.ReleaseSamples();
            }
            fixed (byte* type = ".wav\0"u8)
                music = Rl.LoadMusicStreamFromMemory((sbyte*)type, d.wav, d.wavBytes);
        }
        else music = Rl.LoadMusicStream(clip.FilePath!);
        if (!Rl.IsMusicValid(music)) { Fail(clip, d, "the music could not be decoded"); return false; }
        return true;
    }

    private static void WriteWav(AudioClip clip, ClipData d)
    {
        var samples = clip.Samples!;
        var channels = Math.Max(1, clip.channels);
        var dataBytes = samples.Length * 2;
        var total = 44 + dataBytes;
        var p = (byte*)NativeMemory.Alloc((nuint)total);
        var span = new Span<byte>(p, total);
        "RIFF"u8.CopyTo(span);
        BitConverter.TryWriteBytes(span[4..], total - 8);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BitConverter.TryWriteBytes(span[16..], 16);
        BitConverter.TryWriteBytes(span[20..], (short)1);
        BitConverter.TryWriteBytes(span[22..], (short)channels);
        BitConverter.TryWriteBytes(span[24..], clip.frequency);
        BitConverter.TryWriteBytes(span[28..], clip.frequency * channels * 2);
        BitConverter.TryWriteBytes(span[32..], (short)(channels * 2));
        BitConverter.TryWriteBytes(span[34..], (short)16);
        "data"u8.CopyTo(span[36..]);
        BitConverter.TryWriteBytes(span[40..], dataBytes);
        MemoryMarshal.AsBytes(samples.AsSpan()).CopyTo(span[44..]);
        d.wav = p;
        d.wavBytes = total;
    }

    private static void Free(Voice v)
    {
        if (v.isMusic)
        {
            Rl.StopMusicStream(v.music);
            Rl.UnloadMusicStream(v.music);
        }
        else
        {
            Rl.StopSound(v.alias);
            Rl.UnloadSoundAlias(v.alias);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        foreach (var v in _voices.Values) Free(v);
        _voices.Clear();
        _open = false;
        Rl.CloseAudioDevice();
    }
}
