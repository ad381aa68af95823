namespace Cobbleroam.Engine.Content.Sound;

public enum Waveform { Sine, Square, Saw, Triangle, Noise }

/// <summary>Attack, decay, sustain level and release of a voice, in seconds (sustain 0..1).</summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    public static Envelope Default => new(0.005f, 0.1f, 0.7f, 0.1f);
}

/// <summary>
/// One oscillator with its envelope, pitch sweep, vibrato and filters. Sound recipes place voices in time;
/// music instruments are voices whose pitch and length come from the notes.
/// </summary>
public sealed record VoiceSpec
{
    public Waveform Wave { get; init; } = Waveform.Sine;
    /// <summary>Start and end pitch in Hz; the end equals the start unless swept.</summary>
    public float Frequency { get; init; } = 440f;
    public float FrequencyEnd { get; init; } = float.NaN;
    /// <summary>Sweeps move evenly in pitch (exponential) unless linear is asked for.</summary>
    public bool LinearSweep { get; init; }
    /// <summary>Seconds from the start of the sound.</summary>
    public float Start { get; init; }
    /// <summary>Seconds the voice lasts including its release; NaN = to the end of the sound.</summary>
    public float Duration { get; init; } = float.NaN;
    public Envelope Envelope { get; init; } = Envelope.Default;
    public float Gain { get; init; } = 1f;
    /// <summary>Low-pass cutoff in Hz, optionally swept to LowpassEnd; 0 = off.</summary>
    public float Lowpass { get; init; }
    public float LowpassEnd { get; init; } = float.NaN;
    public float Highpass { get; init; }
    public float VibratoRate { get; init; }
    /// <summary>Vibrato depth in semitones.</summary>
    public float VibratoDepth { get; init; }
    /// <summary>A second oscillator this many cents above, for a fuller, chorused tone; 0 = off.</summary>
    public float Detune { get; init; }
    /// <summary>Pulse width of the square wave (0.5 = square).</summary>
    public float Duty { get; init; } = 0.5f;
    /// <summary>Tremolo: amplitude wobble rate (Hz) and depth (0..1).</summary>
    public float TremoloRate { get; init; }
    public float TremoloDepth { get; init; }
}

/// <summary>
/// The synthesiser core: renders voices into float buffers at 44.1 kHz and turns buffers into 16-bit PCM.
/// Everything is deterministic (noise is seeded), so a recipe always gives the same samples.
/// </summary>
public static class Synth
{
    public const int SampleRate = 44100;

    /// <summary>
    /// Adds one voice into <paramref name="buffer"/>. The note is held for <paramref name="gate"/> seconds
    /// (attack, decay, then sustain), then released; the release may run past the gate.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static void RenderVoice(VoiceSpec v, float frequency, float frequencyEnd, float[] buffer, int offset,
        float gate, float velocity, uint seed, bool wrap = false)
    {
        var env = v.Envelope;
        var attack = Math.Max(0.002f, env.Attack);
        var decay = Math.Max(0.001f, env.Decay);
        var release = Math.Max(0.005f, env.Release);
        gate = Math.Max(gate, 0.001f);
        var total = (int)((gate + release) * SampleRate);
        var n = buffer.Length;
        if (!wrap) total = Math.Min(total, n - offset);
        if (total <= 0) return;

        var f0 = frequency;
        var f1 = float.IsNaN(frequencyEnd) ? frequency : frequencyEnd;
        var sweepTime = gate + release;
        var phase = 0.0;
        var phase2 = 0.0;
        var detuneRatio = v.Detune != 0 ? MathF.Pow(2f, v.Detune / 1200f) : 1f;
        var noise = seed | 1u;
        var filter = new VoiceFilter(v);
        var releaseFrom = 0f;
        var dt = 1f / SampleRate;
        var gain = v.Gain * velocity;
        var swept = f0 != f1;
        var f = f0;
        var vibrato = 1f;
        var tremolo = 1f;
        var n16 = 0;
        for (var i = 0; i < total; i++, n16--)
        {
            var t = i * dt;
            var level = EnvelopeLevel(t, gate, attack, decay, env.Sustain, release, ref releaseFrom);

            // Slow-moving controls (sweeps, vibrato, tremolo, filter cutoff) are updated every 16 samples.
            if (n16 <= 0)
            {
                n16 = 16;
                var progress = Math.Min(1f, t / sweepTime);
                if (swept) f = v.LinearSweep ? f0 + (f1 - f0) * progress : f0 * MathF.Pow(f1 / f0, progress);
                if (v.VibratoDepth > 0)
                {
                    // Vibrato fades in over the first 0.3 s like a player's would.
                    var depth = v.VibratoDepth * Math.Min(1f, t / 0.3f);
                    vibrato = MathF.Pow(2f, depth / 12f * MathF.Sin(2f * MathF.PI * v.VibratoRate * t));
                }
                if (v.TremoloDepth > 0) tremolo = 1f - v.TremoloDepth * 0.5f * (1f + MathF.Sin(2f * MathF.PI * v.TremoloRate * t));
                if (filter.Swept) filter.Sweep(progress);
            }
            var fNow = f * vibrato;
            phase += fNow * dt;
            if (phase >= 1.0) phase -= 1.0;
            var s = Oscillate(v.Wave, phase, v.Duty, ref noise);
            if (v.Detune != 0)
            {
                phase2 += fNow * detuneRatio * dt;
                if (phase2 >= 1.0) phase2 -= 1.0;
                s = 0.5f * (s + Oscillate(v.Wave, phase2, v.Duty, ref noise));
            }
            s = filter.Process(s);
            var idx = offset + i;
            if (idx >= n) { if (!wrap) break; idx %= n; }
            buffer[idx] += s * level * tremolo * gain;
        }
    }

    /// <summary>The envelope's level at t; the release starts from wherever the level was at the end of the gate.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static float EnvelopeLevel(float t, float gate, float attack, float decay, float sustain, float release, ref float releaseFrom)
    {
        if (t < gate)
        {
            var level = t < attack ? SmoothRise(t / attack)
                : t < attack + decay ? 1f - (1f - sustain) * ((t - attack) / decay)
                : sustain;
            releaseFrom = level;
            return level;
        }
        var r = (t - gate) / release;
        return r >= 1f ? 0f : releaseFrom * (1f - r) * (1f - r);
    }

    /// <summary>A voice's two-pole low-pass pair, its cutoff optionally swept, then its high-pass; off where the voice asks none.</summary>
    private sealed class VoiceFilter
    {
        private readonly Biquad? _lp, _lp2, _hp;
        private readonly float _from, _to;

        public VoiceFilter(VoiceSpec v)
        {
            if (v.Highpass > 0) { _hp = new Biquad(); _hp.SetHighpass(v.Highpass); }
            if (v.Lowpass <= 0) return;
            _lp = new Biquad();
            _lp2 = new Biquad();
            _from = v.Lowpass;
            _to = float.IsNaN(v.LowpassEnd) ? v.Lowpass : v.LowpassEnd;
            Swept = _to != _from;
            _lp.SetLowpass(_from);
            _lp2.SetLowpass(_from);
        }

        public bool Swept { get; }

        public void Sweep(float progress)
        {
            var cut = _from * MathF.Pow(_to / _from, progress);
            _lp!.SetLowpass(cut);
            _lp2!.SetLowpass(cut);
        }

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public float Process(float s)
        {
            if (_lp != null) s = _lp2!.Process(_lp.Process(s));
            if (_hp != null) s = _hp.Process(s);
            return s;
        }
    }

    private static float SmoothRise(float x) => x * x * (3f - 2f * x);

    private static float Oscillate(Waveform wave, double phase, float duty, ref uint noise)
    {
        var p = (float)phase;
        switch (wave)
        {
            case Waveform.Sine: return MathF.Sin(2f * MathF.PI * p);
            case Waveform.Square: return p < duty ? 0.7f : -0.7f;
            case Waveform.Saw: return 0.8f * (2f * p - 1f);
            case Waveform.Triangle: return p < 0.5f ? 4f * p - 1f : 3f - 4f * p;
            default:
                noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
                return (noise / (float)uint.MaxValue) * 2f - 1f;
        }
    }

    /// <summary>A feedback echo: each repeat comes <paramref name="delay"/> s later, <paramref name="feedback"/> as loud.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static void Echo(float[] buffer, float delay, float feedback, float mix, bool wrap = false)
    {
        var d = Math.Max(1, (int)(delay * SampleRate));
        var n = buffer.Length;
        var wet = new float[n];
        // Wrapped (looping) buffers feed the echo round the seam; two passes settle the tail that crosses it.
        var passes = wrap ? 2 : 1;
        for (var pass = 0; pass < passes; pass++)
            for (var i = 0; i < n; i++)
            {
                var j = i - d;
                float prev;
                if (j >= 0) prev = wet[j];
                else if (wrap) prev = wet[j + n];
                else prev = 0f;
                var e = (buffer[i] + prev) * feedback;
                wet[i] = e is > -1e-15f and < 1e-15f ? 0f : e;
            }
        for (var i = 0; i < n; i++) buffer[i] += wet[i] * mix;
    }

    public static void Lowpass(float[] buffer, float cutoff)
    {
        var a = new Biquad(); a.SetLowpass(cutoff);
        for (var i = 0; i < buffer.Length; i++) buffer[i] = a.Process(buffer[i]);
    }

    public static void Highpass(float[] buffer, float cutoff)
    {
        var a = new Biquad(); a.SetHighpass(cutoff);
        for (var i = 0; i < buffer.Length; i++) buffer[i] = a.Process(buffer[i]);
    }

    /// <summary>Short fades at both ends, so a sound never starts or stops with a step.</summary>
    public static void FadeEnds(float[] buffer, float fadeIn = 0.002f, float fadeOut = 0.01f)
    {
        var fi = Math.Min(buffer.Length / 2, (int)(fadeIn * SampleRate));
        var fo = Math.Min(buffer.Length / 2, (int)(fadeOut * SampleRate));
        for (var i = 0; i < fi; i++) buffer[i] *= i / (float)fi;
        for (var i = 0; i < fo; i++) buffer[buffer.Length - 1 - i] *= i / (float)fo;
    }

    /// <summary>Scales so the loudest sample reaches <paramref name="peak"/> (below 1 = below full scale).</summary>
    public static void Normalize(float[] buffer, float peak)
    {
        var max = 0f;
        foreach (var s in buffer) max = Math.Max(max, Math.Abs(s));
        if (max < 1e-9f) return;
        var k = peak / max;
        for (var i = 0; i < buffer.Length; i++) buffer[i] *= k;
    }

    public static short[] ToPcm16(float[] buffer)
    {
        var result = new short[buffer.Length];
        for (var i = 0; i < buffer.Length; i++)
            result[i] = (short)Math.Clamp((int)MathF.Round(buffer[i] * 32767f), -32767, 32767);
        return result;
    }

    /// <summary>Pitch of a note name such as "A4", "C#5", "Eb3" in equal temperament (A4 = 440 Hz); NaN when not a note.</summary>
    public static float NoteFrequency(string note)
    {
        var m = NoteNumber(note);
        return m < 0 ? float.NaN : 440f * MathF.Pow(2f, (m - 69) / 12f);
    }

    /// <summary>MIDI number of a note name (C4 = 60), or -1.</summary>
    public static int NoteNumber(string note)
    {
        if (note.Length < 2) return -1;
        var semis = char.ToUpperInvariant(note[0]) switch { 'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -100 };
        if (semis < 0) return -1;
        var i = 1;
        if (note[i] == '#') { semis++; i++; }
        else if (note[i] == 'b') { semis--; i++; }
        if (i >= note.Length || !int.TryParse(note.AsSpan(i), out var octave) || octave < 0 || octave > 9) return -1;
        return (octave + 1) * 12 + semis;
    }

    /// <summary>Direct-form biquad after the well-known audio-EQ formulas, Q = 0.707.</summary>
    private sealed class Biquad
    {
        private float _b0, _b1, _b2, _a1, _a2, _x1, _x2, _y1, _y2;

        public void SetLowpass(float cutoff) => Set(cutoff, lowpass: true);
        public void SetHighpass(float cutoff) => Set(cutoff, lowpass: false);

        private void Set(float cutoff, bool lowpass)
        {
            cutoff = Math.Clamp(cutoff, 10f, SampleRate * 0.45f);
            var w = 2f * MathF.PI * cutoff / SampleRate;
            var alpha = MathF.Sin(w) / (2f * 0.7071f);
            var cos = MathF.Cos(w);
            var a0 = 1f + alpha;
            if (lowpass) { _b0 = (1f - cos) / 2f; _b1 = 1f - cos; _b2 = _b0; }
            else { _b0 = (1f + cos) / 2f; _b1 = -(1f + cos); _b2 = _b0; }
            _b0 /= a0; _b1 /= a0; _b2 /= a0;
            _a1 = -2f * cos / a0;
            _a2 = (1f - alpha) / a0;
        }

        public float Process(float x)
        {
            var y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            // Decaying filter state would sink into denormal floats, which are very slow; flush them.
            if (y is > -1e-15f and < 1e-15f) y = 0f;
            _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
            return y;
        }
    }
}
