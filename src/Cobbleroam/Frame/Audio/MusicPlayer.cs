using Cobbleroam.Engine;
using Cobbleroam.Engine.Audio;

namespace Cobbleroam.Frame;

/// <summary>One music player: fades its looping source in and out and changes its volume smoothly.</summary>
public class MusicPlayer : Behaviour
{
    public enum MusicPlayerStatus { Playing = 0, FadingOut = 1, FadingIn = 2 }

    public MusicPlayerStatus status;
    public AudioClip? nextclip;
    public float fadeOut;
    public float fadeIn;
    public float fadeStart;
    public float volume = 1f;
    public bool smoothVolume;
    public float smoothVolumeBeginValue;
    public float smoothVolumeDuration;
    public float smoothVolumeStart;
    public AudioSource audioSource = null!;

    protected override void Awake()
    {
        audioSource = gameObject.GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        audioSource.loop = true;
    }

    /// <summary>Cubic ease-in-out from b (t = 0) to b + c (t = d).</summary>
    public static float cubicInOut(float t, float b, float c, float d)
    {
        var u = t / (d / 2f);
        if (u < 1f) return c / 2f * u * u * u + b;
        var w = u - 2f;
        return c / 2f * (w * w * w + 2f) + b;
    }

    private static float Ease(float t, float c, float d) => cubicInOut(t, 0f, c, d);

    public void playMusic(AudioClip a, float fadeOut, float fadeIn)
    {
        gameObject.name = "Music Emitter - " + a.name;
        if (audioSource.isPlaying)
        {
            this.fadeOut = fadeOut;
            this.fadeIn = fadeIn;
            nextclip = a;
            status = MusicPlayerStatus.FadingOut;
        }
        else
        {
            this.fadeIn = fadeIn;
            audioSource.volume = 0f;
            audioSource.clip = a;
            audioSource.Play();
            status = MusicPlayerStatus.FadingIn;
        }
        fadeStart = Time.time;
    }

    public void stopMusic(float fadeOut)
    {
        status = MusicPlayerStatus.FadingOut;
        this.fadeOut = fadeOut;
        fadeStart = Time.time;
    }

    public void pauseMusic() => audioSource.Pause();

    public void unpauseMusic()
    {
        if (!audioSource.isPlaying) audioSource.UnPause();
        if (!audioSource.isPlaying) audioSource.Play();
    }

    public void setMusicVolume(float volume, float duration)
    {
        this.volume = Mathf.Clamp01(volume);
        smoothVolumeBeginValue = audioSource.volume;
        smoothVolumeDuration = duration;
        smoothVolumeStart = Time.time;
        if (duration > 0f) smoothVolume = true;
        else if (status == MusicPlayerStatus.Playing) audioSource.volume = this.volume;
    }

    protected override void Update()
    {
        Step(Time.time);
    }

    internal void Step(float now)
    {
        if (smoothVolume)
        {
            if (status != MusicPlayerStatus.Playing) smoothVolume = false;
            else
            {
                var t = now - smoothVolumeStart;
                var d = smoothVolumeDuration;
                var b = smoothVolumeBeginValue;
                if (volume > b) audioSource.volume = b + Ease(t, volume - b, d);
                else if (volume < b) audioSource.volume = b - Ease(t, b - volume, d);
                if (now > smoothVolumeStart + d)
                {
                    audioSource.volume = volume;
                    smoothVolume = false;
                }
            }
        }

        if (status == MusicPlayerStatus.FadingIn)
        {
            if (now < fadeStart + fadeIn) audioSource.volume = Ease(now - fadeStart, volume, fadeIn);
            else
            {
                audioSource.volume = volume;
                status = MusicPlayerStatus.Playing;
            }
        }
        else if (status == MusicPlayerStatus.FadingOut)
        {
            if (now < fadeStart + fadeOut) audioSource.volume = volume - Ease(now - fadeStart, volume, fadeOut);
            else
            {
                audioSource.Stop();
                audioSource.volume = 0f;
                status = MusicPlayerStatus.Playing;
                if (nextclip != null)
                {
                    audioSource.clip = nextclip;
                    audioSource.Play();
                    nextclip = null;
                    fadeStart = now;
                    status = MusicPlayerStatus.FadingIn;
                }
            }
        }
    }
}
