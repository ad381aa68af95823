using Cobbleroam.Effects;
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;

namespace Cobbleroam.Shop.Donkey;

/// <summary>
/// Sparkles along a full bar: each star twinkles in its own phase while the effect plays, and all fade out when
/// it stops. Driven by the game clock, so a run shows the same sparkles every time.
/// </summary>
public class FullBarSparkles : Behaviour
{
    public const float Period = 1.2f;

    public List<Image> Stars = new();
    private bool _playing;
    private float _started;

    public bool IsPlaying => _playing;

    public void Play()
    {
        if (_playing) return;
        _playing = true;
        _started = TwinkleClock.Now;
        gameObject.SetActive(true);
    }

    public void Stop()
    {
        _playing = false;
        foreach (var s in Stars) SetAlpha(s, 0f);
    }

    protected override void Update()
    {
        if (!_playing) return;
        // On the twinkle clock, so the bar's stars move on the same frames as every other glint on the screen.
        var t = TwinkleClock.Now - _started;
        for (var i = 0; i < Stars.Count; i++)
        {
            // A quick rise and a slow fall, each star a fraction of a period behind the one before.
            var phase = ((t / Period) + i / (float)Math.Max(1, Stars.Count)) % 1f;
            var a = phase < 0.25f ? phase / 0.25f : 1f - (phase - 0.25f) / 0.75f;
            SetAlpha(Stars[i], a);
            var k = 0.6f + 0.4f * a;
            Stars[i].transform.localScale = new Vector3(k, k, 1f);
        }
    }

    private static void SetAlpha(Image image, float a)
    {
        var c = image.color;
        c.a = a;
        image.color = c;
    }
}
