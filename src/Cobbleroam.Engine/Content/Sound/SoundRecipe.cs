using System.Globalization;

namespace Cobbleroam.Engine.Content.Sound;

/// <summary>
/// A sound effect described as text: sound-wide settings, then voices placed in time. Grammar in
/// docs/sound-recipes.md. Parse errors name the source and line.
/// </summary>
public sealed class SoundRecipe
{
    public string Name { get; private set; } = "";
    /// <summary>Total length in seconds; NaN = the end of the last voice plus the echo's tail.</summary>
    public float Length { get; private set; } = float.NaN;
    public float Peak { get; private set; } = 0.6f;
    public float EchoDelay { get; private set; }
    public float EchoFeedback { get; private set; }
    public float EchoMix { get; private set; }
    public float Lowpass { get; private set; }
    public float Highpass { get; private set; }
    public List<VoiceSpec> Voices { get; } = new();

    public static SoundRecipe Parse(string text, string name)
    {
        var recipe = new SoundRecipe { Name = name };
        VoiceSpec? voice = null;
        var lineNo = 0;
        foreach (var rawLine in text.Split('\n'))
        {
            lineNo++;
            var line = StripComment(rawLine);
            foreach (var statement in line.Split(';'))
            {
                var words = Words(statement);
                if (words.Length == 0) continue;
                try
                {
                    if (words[0] == "voice")
                    {
                        if (voice != null) recipe.Voices.Add(voice);
                        voice = ParseVoiceHead(words);
                        continue;
                    }
                    if (TryGlobal(recipe, words)) continue;
                    if (voice != null) voice = ApplyVoiceProperty(voice, words);
                    else if (words[0] == "lowpass") recipe.Lowpass = Number(words, 1);
                    else if (words[0] == "highpass") recipe.Highpass = Number(words, 1);
                    else throw new FormatException("unknown setting '" + words[0] + "'");
                }
                catch (FormatException e)
                {
                    throw new FormatException(name + ":" + lineNo + ": " + e.Message, e);
                }
            }
        }
        if (voice != null) recipe.Voices.Add(voice);
        if (recipe.Voices.Count == 0) throw new FormatException(name + ": a sound needs at least one voice");
        return recipe;
    }

    internal static string StripComment(string line)
    {
        // '#' opens a comment at the start of a line or after a space; inside a word it is a sharp (C#5).
        for (var i = 0; i < line.Length; i++)
            if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1]))) return line[..i].Trim();
        return line.Trim();
    }

    internal static string[] Words(string s) => s.Split(new[] { ' ', '\t', '\r' }, StringSplitOptions.RemoveEmptyEntries);

    private static bool TryGlobal(SoundRecipe r, string[] w)
    {
        switch (w[0])
        {
            case "length": r.Length = Positive(w, 1); return true;
            case "peak":
                r.Peak = Number(w, 1);
                if (r.Peak is <= 0 or > 0.95f) throw new FormatException("peak must be in (0, 0.95]");
                return true;
            case "echo":
                r.EchoDelay = Positive(w, 1); r.EchoFeedback = Number(w, 2); r.EchoMix = Number(w, 3);
                if (r.EchoFeedback is < 0 or >= 0.95f) throw new FormatException("echo feedback must be in [0, 0.95)");
                return true;
            default: return false;
        }
    }

    // voice <wave> <pitch> [-> <pitch>]
    private static VoiceSpec ParseVoiceHead(string[] w)
    {
        if (w.Length < 3) throw new FormatException("voice needs a wave and a pitch: voice sine C5");
        var wave = ParseWave(w[1]);
        var f = Pitch(w[2]);
        var end = float.NaN;
        if (w.Length >= 5 && w[3] == "->") end = Pitch(w[4]);
        else if (w.Length != 3) throw new FormatException("expected 'voice <wave> <pitch> [-> <pitch>]'");
        return new VoiceSpec { Wave = wave, Frequency = f, FrequencyEnd = end };
    }

    internal static Waveform ParseWave(string s) => s switch
    {
        "sine" => Waveform.Sine, "square" => Waveform.Square, "saw" => Waveform.Saw,
        "triangle" => Waveform.Triangle, "noise" => Waveform.Noise,
        _ => throw new FormatException("unknown wave '" + s + "' (sine, square, saw, triangle, noise)"),
    };

    /// <summary>A pitch in Hz ("440") or as a note name ("A4", "C#5").</summary>
    internal static float Pitch(string s)
    {
        var note = Synth.NoteFrequency(s);
        if (!float.IsNaN(note)) return note;
        if (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var hz) && hz > 0 && hz < 22050) return hz;
        throw new FormatException("'" + s + "' is neither a note nor a frequency");
    }

    internal static VoiceSpec ApplyVoiceProperty(VoiceSpec v, string[] w) => w[0] switch
    {
        "at" => v with { Start = NonNegative(w, 1) },
        "for" => v with { Duration = Positive(w, 1) },
        "adsr" => v with { Envelope = new Envelope(NonNegative(w, 1), NonNegative(w, 2), Unit(w, 3), NonNegative(w, 4)) },
        "gain" => v with { Gain = NonNegative(w, 1) },
        "lowpass" => w.Length >= 4 && w[2] == "->" ? v with { Lowpass = Positive(w, 1), LowpassEnd = Positive(w, 3) } : v with { Lowpass = Positive(w, 1) },
        "highpass" => v with { Highpass = Positive(w, 1) },
        "vibrato" => v with { VibratoRate = Positive(w, 1), VibratoDepth = NonNegative(w, 2) },
        "tremolo" => v with { TremoloRate = Positive(w, 1), TremoloDepth = Unit(w, 2) },
        "detune" => v with { Detune = Number(w, 1) },
        "duty" => v with { Duty = Math.Clamp(Unit(w, 1), 0.05f, 0.95f) },
        "linear" => v with { LinearSweep = true },
        _ => throw new FormatException("unknown voice setting '" + w[0] + "'"),
    };

    internal static float Number(string[] w, int i)
    {
        if (i >= w.Length) throw new FormatException("'" + w[0] + "' needs more numbers");
        if (!float.TryParse(w[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            throw new FormatException("'" + w[i] + "' is not a number");
        return v;
    }

    internal static float Positive(string[] w, int i)
    {
        var v = Number(w, i);
        if (v <= 0) throw new FormatException("'" + w[0] + "' needs a positive number");
        return v;
    }

    internal static float NonNegative(string[] w, int i)
    {
        var v = Number(w, i);
        if (v < 0) throw new FormatException("'" + w[0] + "' needs a number of 0 or more");
        return v;
    }

    internal static float Unit(string[] w, int i)
    {
        var v = Number(w, i);
        if (v is < 0 or > 1) throw new FormatException("'" + w[0] + "' needs a number from 0 to 1");
        return v;
    }

    /// <summary>Seconds the sound lasts as rendered.</summary>
    public float RenderedLength
    {
        get
        {
            if (!float.IsNaN(Length)) return Length;
            var end = Voices.Max(v => v.Start + (float.IsNaN(v.Duration) ? 0.3f : v.Duration));
            if (EchoDelay > 0 && EchoFeedback > 0)
                end += Math.Min(2f, EchoDelay * MathF.Log(0.01f) / MathF.Log(Math.Max(0.01f, EchoFeedback)));
            return end + 0.01f;
        }
    }

    /// <summary>Renders the recipe to samples in -1..1 at 44.1 kHz mono.</summary>
    public float[] RenderFloat()
    {
        var length = RenderedLength;
        var buffer = new float[Math.Max(1, (int)(length * Synth.SampleRate))];
        for (var i = 0; i < Voices.Count; i++)
        {
            var v = Voices[i];
            var dur = float.IsNaN(v.Duration) ? length - v.Start : v.Duration;
            var release = Math.Max(0.005f, v.Envelope.Release);
            var gate = Math.Max(0.001f, dur - release);
            Synth.RenderVoice(v, v.Frequency, v.FrequencyEnd, buffer, (int)(v.Start * Synth.SampleRate), gate, 1f,
                (uint)(0x9E3779B9u * (i + 1) + StableHash(Name)));
        }
        if (Lowpass > 0) Synth.Lowpass(buffer, Lowpass);
        if (Highpass > 0) Synth.Highpass(buffer, Highpass);
        if (EchoDelay > 0 && EchoFeedback > 0) Synth.Echo(buffer, EchoDelay, EchoFeedback, EchoMix);
        Synth.Normalize(buffer, Peak);
        Synth.FadeEnds(buffer);
        return buffer;
    }

    public short[] Render() => Synth.ToPcm16(RenderFloat());

    /// <summary>FNV-1a, so noise seeds do not change between runs as string hash codes do.</summary>
    internal static uint StableHash(string s)
    {
        var h = 2166136261u;
        foreach (var c in s) { h ^= c; h *= 16777619u; }
        return h;
    }
}
