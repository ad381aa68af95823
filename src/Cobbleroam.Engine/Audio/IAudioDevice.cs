namespace Cobbleroam.Engine.Audio;

/// <summary>
/// Plays decoded sound. Implemented by each backend; absent when the machine has no sound device. Voices are
/// small integers handed out by <see cref="Play"/>; -1 means nothing plays.
/// </summary>
public interface IAudioDevice
{
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);
    /// <summary>Stereo position of a voice: -1 left, 0 centre, +1 right. A device without stereo ignores it.</summary>
    void SetPan(int voice, float pan) { }
    bool IsPlaying(int voice);
    /// <summary>Per frame: feeds streams and reclaims finished voices.</summary>
    void Update();
    /// <summary>Frees what the device holds for a clip.</summary>
    void Release(AudioClip clip);
}
