/*
 * Checks the playback clock of an audio source and the calls it makes to the audio device. The
 * first test has no device and moves time with World.Step; the others put a FakeDevice into
 * AudioSystem.Device and compare its call list, in order, with the expected one. The device is
 * static state, so Dispose clears it after each test.
 */
using Cobbleroam.Engine.Audio;

namespace Cobbleroam.Engine.Tests;

public sealed class AudioSourceTests : IDisposable
{
    private sealed class FakeDevice : IAudioDevice
    {
        public readonly List<string> Calls = new();
        private int _next;
        /// <summary>
        /// Voices are numbered from 0 in the order of the play calls, one-shots included, which is
        /// how the expected lists tell them apart.
        /// </summary>
        public int Play(AudioClip clip, float volume, float pitch, bool loop) { Calls.Add($"play {clip.name} {volume:0.##} {loop}"); return _next++; }
        public void Stop(int voice) => Calls.Add("stop " + voice);
        public void Pause(int voice) => Calls.Add("pause " + voice);
        public void Resume(int voice) => Calls.Add("resume " + voice);
        public void SetVolume(int voice, float volume) => Calls.Add($"volume {voice} {volume:0.##}");
        public void SetPan(int voice, float pan) => Calls.Add($"pan {voice} {pan:0.##}");
        public bool IsPlaying(int voice) => true;
        public void Update() { }
        public void Release(AudioClip clip) { }
    }

    public AudioSourceTests() { World.Reset(); Debug.WriteToConsole = false; }
    public void Dispose() { AudioSystem.Device = null; World.Reset(); }

    private static AudioClip Clip(float seconds) => AudioClip.FromSamples("tone", new short[(int)(44100 * seconds)]);

    [Fact]
    public void Play_time_follows_real_time_and_a_clip_ends_unless_it_loops()
    {
        var src = new GameObject("s").AddComponent<AudioSource>();
        src.clip = Clip(0.5f);
        src.Play();
        Time.timeScale = 0f; // paused game: music still runs
        for (var i = 0; i < 20; i++) World.Step(1f / 60f);
        Assert.True(src.isPlaying);
        // 20 steps of 1/60 s make about 0.33 s; 20 more reach 0.67 s, past the end of the 0.5 s
        // clip.
        Assert.InRange(src.time, 0.32f, 0.35f);
        for (var i = 0; i < 20; i++) World.Step(1f / 60f);
        Assert.False(src.isPlaying);

        src.loop = true;
        src.Play();
        for (var i = 0; i < 45; i++) World.Step(1f / 60f);
        Assert.True(src.isPlaying);
        // 45 steps make 0.75 s, which wraps once around the 0.5 s clip and leaves 0.25 s.
        Assert.InRange(src.time, 0.24f, 0.26f);
    }

    [Fact]
    public void A_panned_source_places_what_it_plays_and_a_centred_one_leaves_the_device_alone()
    {
        var dev = new FakeDevice();
        AudioSystem.Device = dev;
        var src = new GameObject("s").AddComponent<AudioSource>();
        src.clip = Clip(0.2f);
        src.Play();
        src.panStereo = -0.3f;
        src.Play();
        src.PlayOneShot(Clip(0.1f));
        // The first play is still centred and sends no pan. Playing again stops voice 0 and starts
        // voice 1, while the one-shot takes voice 2 without stopping voice 1.
        Assert.Equal(new[] { "play tone 1 False", "stop 0", "play tone 1 False", "pan 1 -0.3", "play tone 1 False", "pan 2 -0.3" }, dev.Calls);
    }

    [Fact]
    public void Without_a_device_nothing_throws_and_with_one_the_calls_reach_it()
    {
        var src = new GameObject("s").AddComponent<AudioSource>();
        src.clip = Clip(1f);
        src.Play(); src.PlayOneShot(Clip(0.1f)); src.volume = 0.5f; src.Pause(); src.UnPause(); src.Stop();

        var dev = new FakeDevice();
        AudioSystem.Device = dev;
        src.volume = 0.5f;
        src.Play();
        src.volume = 0.25f;
        src.PlayOneShot(src.clip, 0.5f);
        src.gameObject.SetActive(false);
        src.gameObject.SetActive(true);
        src.Stop();
        // Setting the volume before anything plays sends no call. The one-shot's volume is 0.25
        // times 0.5, or 0.125, written as 0.13. Switching the object off and on pauses and resumes
        // voice 0, and the final stop reaches only that voice.
        Assert.Equal(new[] { "play tone 0.5 False", "volume 0 0.25", "play tone 0.13 False", "pause 0", "resume 0", "stop 0" }, dev.Calls);
    }
}
