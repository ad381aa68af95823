/*
 * Turns the text of a score into timed notes and renders them to samples that loop without a seam.
 * Parse reads the text line by line: settings fill the properties, phrases and repeats are
 * flattened to plain tokens, and each part's tokens become notes measured in beats. Beats turn
 * into samples only in RenderFloat, which looks up each note's instrument by name, sums the
 * voices, adds the echo and scales the result; Render converts that to 16 bits. Parse must have
 * finished before rendering, since the loop length comes from the tempo, meter and bars it reads.
 */
using System.Diagnostics;

namespace Cobbleroam.Engine.Content.Sound;

/// <summary>One note (or chord note) of a score, in beats.</summary>
public readonly record struct ScoreNote(string Instrument, double Beat, double Gate, float Frequency, float FrequencyEnd, float Velocity);

/// <summary>An instrument of a score: a voice whose pitch and length come from the notes.</summary>
public sealed record Instrument(string Name, VoiceSpec Voice, double Arpeggio, double Legato, bool Fixed);

/// <summary>
/// A looping piece of music as text: tempo, meter and length in bars, instruments, phrases and one or more
/// lines of notes per instrument. Grammar in docs/music-scores.md. Every part must fill the loop exactly and
/// every bar line must fall on a bar, so mistakes show up as errors with a line number, not as a drifting part.
/// </summary>
public sealed class MusicScore
{
    public string Name { get; private set; } = "";
    public double Tempo { get; private set; } = 90;
    public int Meter { get; private set; } = 4;
    /// <summary>
    /// Zero means the score has not set it, which Parse refuses at the end.
    /// </summary>
    public int Bars { get; private set; }
    public float Peak { get; private set; } = 0.7f;
    /// <summary>
    /// Seconds or mix aside, the echo runs only when both this and the feedback are above zero; by
    /// default both are zero.
    /// </summary>
    public float EchoDelay { get; private set; }
    public float EchoFeedback { get; private set; }
    public float EchoMix { get; private set; }
    public Dictionary<string, Instrument> Instruments { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// In the order the lines were read, part after part, not sorted by beat. RenderFloat mixes a
    /// note's index into its voice call, so reordering this list can change the sound.
    /// </summary>
    public List<ScoreNote> Notes { get; } = new();

    public double LoopBeats => Bars * Meter;
    public double SecondsPerBeat => 60.0 / Tempo;
    /// <summary>
    /// Rounded to whole samples once, and LengthSeconds is taken from this count so that it matches
    /// the buffer. At tempo 90, meter 4 and 8 bars, the loop is 32 beats of 2/3 second, about 21.33
    /// seconds.
    /// </summary>
    public int LoopSamples => (int)Math.Round(LoopBeats * SecondsPerBeat * Synth.SampleRate);
    public float LengthSeconds => LoopSamples / (float)Synth.SampleRate;

    /// <summary>
    /// Semitones above the root, keyed by the text between root and '@'. A bare root such as C@3
    /// finds the empty key, the major chord. Keys are case-sensitive.
    /// </summary>
    [KeptOverWorldReset("a fixed table")]
    private static readonly Dictionary<string, int[]> ChordShapes = new(StringComparer.Ordinal)
    {
        [""] = new[] { 0, 4, 7 }, ["m"] = new[] { 0, 3, 7 }, ["7"] = new[] { 0, 4, 7, 10 },
        ["maj7"] = new[] { 0, 4, 7, 11 }, ["m7"] = new[] { 0, 3, 7, 10 }, ["sus2"] = new[] { 0, 2, 7 },
        ["sus4"] = new[] { 0, 5, 7 }, ["add9"] = new[] { 0, 4, 7, 14 }, ["6"] = new[] { 0, 4, 7, 9 },
        ["m6"] = new[] { 0, 3, 7, 9 }, ["5"] = new[] { 0, 7, 12 }, ["dim"] = new[] { 0, 3, 6 },
    };

    /// <summary>
    /// Each line acts as soon as it is read, so an instrument or phrase must stand above its first
    /// use and the meter above the first bar line. Tempo, bars, peak and echo may stand anywhere,
    /// because they are used only after the last line.
    /// </summary>
    public static MusicScore Parse(string text, string name)
    {
        var score = new MusicScore { Name = name };
        var phrases = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var parts = new Dictionary<string, (double beat, double dur)>(StringComparer.Ordinal);
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = SoundRecipe.StripComment(raw);
            if (line.Length == 0) continue;
            try
            {
                // A colon marks a line of notes only when no space comes before it, as in "bass:
                // A2 r"; any other line is read as a setting.
                var colon = line.IndexOf(':');
                if (colon > 0 && !line[..colon].Contains(' ', StringComparison.Ordinal))
                {
                    var who = line[..colon].Trim();
                    var tokens = SoundRecipe.Words(line[(colon + 1)..]);
                    if (!score.Instruments.TryGetValue(who, out var inst))
                        throw new FormatException("no instrument named '" + who + "' (declare it before its notes)");
                    // A part may span several lines: each resumes at the beat and note length
                    // where the last one stopped. A new part starts at beat 0 with a length of 1.
                    var state = parts.TryGetValue(who, out var st) ? st : (0.0, 1.0);
                    state = score.AddNotes(inst, Expand(tokens, phrases, 0), state);
                    parts[who] = state;
                    continue;
                }
                var w = SoundRecipe.Words(line);
                switch (w[0])
                {
                    case "tempo": score.Tempo = SoundRecipe.Positive(w, 1); break;
                    case "meter": score.Meter = (int)SoundRecipe.Positive(w, 1); break;
                    case "bars": score.Bars = (int)SoundRecipe.Positive(w, 1); break;
                    case "peak":
                        score.Peak = SoundRecipe.Number(w, 1);
                        if (score.Peak is <= 0 or > 0.95f) throw new FormatException("peak must be in (0, 0.95]");
                        break;
                    case "echo":
                        score.EchoDelay = SoundRecipe.Positive(w, 1);
                        score.EchoFeedback = SoundRecipe.Number(w, 2);
                        score.EchoMix = SoundRecipe.Number(w, 3);
                        if (score.EchoFeedback is < 0 or >= 0.95f) throw new FormatException("echo feedback must be in [0, 0.95)");
                        break;
                    case "phrase":
                        // phrase NAME = tokens...
                        if (w.Length < 3 || w[2] != "=") throw new FormatException("expected 'phrase NAME = notes'");
                        // Expanded when defined, so a phrase can use only earlier phrases and
                        // can't contain itself. Redefining a name leaves phrases already built
                        // from it unchanged.
                        phrases[w[1]] = Expand(w[3..], phrases, 0);
                        break;
                    case "instrument": score.AddInstrument(line); break;
                    default: throw new FormatException("unknown setting '" + w[0] + "'");
                }
            }
            catch (FormatException e)
            {
                throw new FormatException(name + ":" + lineNo + ": " + e.Message, e);
            }
        }
        // These checks wait for the last line because 'bars' may follow the notes and a part may
        // continue further down.
        if (score.Bars <= 0) throw new FormatException(name + ": 'bars' is missing");
        if (parts.Count == 0) throw new FormatException(name + ": no notes");
        // The tolerance absorbs rounding from lengths such as 0.3333333333. With 4 bars of meter
        // 4, each part must end at beat 16; rests fill any silence.
        foreach (var (who, (beat, _)) in parts)
            if (Math.Abs(beat - score.LoopBeats) > 1e-6)
                throw new FormatException(name + ": part '" + who + "' lasts " + beat + " beats, the loop " + score.LoopBeats);
        return score;
    }

    // instrument NAME WAVE [PITCH [-> PITCH]] ; voice settings ; arp STEP ; legato X ; fixed
    private void AddInstrument(string line)
    {
        var statements = line.Split(';');
        var head = SoundRecipe.Words(statements[0]);
        if (head.Length < 3) throw new FormatException("expected 'instrument NAME WAVE'");
        var voice = new VoiceSpec { Wave = SoundRecipe.ParseWave(head[2]) };
        var isFixed = false;
        // A pitch in the head sets the voice's own frequency, which 'x' hits play; named notes
        // bring their own pitch instead.
        if (head.Length >= 4)
        {
            voice = voice with { Frequency = SoundRecipe.Pitch(head[3]) };
            if (head.Length >= 6 && head[4] == "->") voice = voice with { FrequencyEnd = SoundRecipe.Pitch(head[5]) };
            isFixed = true;
        }
        // An arp of 0 strikes chord notes together. Legato is the share of a note's length that
        // its gate stays open: 0.95 beats for a one-beat note by default.
        double arp = 0, legato = 0.95;
        foreach (var st in statements.Skip(1))
        {
            var w = SoundRecipe.Words(st);
            if (w.Length == 0) continue;
            if (w[0] == "arp") arp = SoundRecipe.Positive(w, 1);
            else if (w[0] == "legato") legato = SoundRecipe.Positive(w, 1);
            else voice = SoundRecipe.ApplyVoiceProperty(voice, w);
        }
        // Declaring a name again replaces the voice for all its notes, even earlier ones, since
        // rendering looks it up by name. Gates, hit pitches and arpeggio steps already written
        // keep the old values.
        Instruments[head[1]] = new Instrument(head[1], voice, arp, legato, isFixed);
    }

    // Phrases ($NAME) and repeats ([ ... ]*N) become a flat token list.
    private static List<string> Expand(IReadOnlyList<string> tokens, Dictionary<string, List<string>> phrases, int depth)
    {
        // Only brackets add depth, as stored phrases are already flat. Eight nested levels pass
        // and a ninth fails.
        if (depth > 8) throw new FormatException("phrases nest too deep");
        var result = new List<string>();
        for (var i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (t.StartsWith('$'))
            {
                if (!phrases.TryGetValue(t[1..], out var p)) throw new FormatException("no phrase named '" + t[1..] + "'");
                result.AddRange(p);
            }
            else if (t == "[")
            {
                // Counts brackets to find the partner of this one, so in "[ a [ b ] c ]" the inner
                // ']' does not end the outer repeat.
                var level = 1;
                var j = i + 1;
                for (; j < tokens.Count; j++)
                {
                    if (tokens[j] == "[") level++;
                    else if (tokens[j].StartsWith(']')) { level--; if (level == 0) break; }
                }
                if (j >= tokens.Count) throw new FormatException("'[' without ']'");
                var close = tokens[j];
                // A plain ']' plays the group twice in all; ']*3' plays it three times.
                var times = 2;
                if (close.Length > 1 && (close[1] != '*' || !int.TryParse(close.AsSpan(2), out times) || times < 1))
                    throw new FormatException("repeat must end with ']' or ']*N'");
                var inner = Expand(tokens.Skip(i + 1).Take(j - i - 1).ToList(), phrases, depth + 1);
                for (var k = 0; k < times; k++) result.AddRange(inner);
                // Jumps to the closing token, which the loop's own step then passes.
                i = j;
            }
            else result.Add(t);
        }
        return result;
    }

    /// <summary>
    /// Appends one line's notes and returns where the part now stands. A length holds until the
    /// next one is given, on rests too: from beat 0, "C4/0.5 D4 r/1" puts notes at 0 and 0.5, rests
    /// from 1 and ends at 2.
    /// </summary>
    private (double beat, double dur) AddNotes(Instrument inst, List<string> tokens, (double beat, double dur) state)
    {
        var (beat, dur) = state;
        foreach (var token in tokens)
        {
            if (token == "|")
            {
                // A bar line takes no time; it only checks the position. Rounding can leave the
                // beat a hair under a bar, where the remainder is close to Meter rather than 0, so
                // both ends are accepted.
                var inBar = beat % Meter;
                if (Math.Abs(inBar) > 1e-6 && Math.Abs(inBar - Meter) > 1e-6)
                    throw new FormatException("bar line at beat " + beat + " of '" + inst.Name + "' is not on a bar");
                continue;
            }
            var body = token;
            var velocity = 0.8f;
            // The loudness mark comes last, after any length: "C4/2!". It affects this token
            // alone, unlike the length.
            if (body.EndsWith('!')) { velocity = 1f; body = body[..^1]; }
            else if (body.EndsWith('?')) { velocity = 0.55f; body = body[..^1]; }
            var slash = body.IndexOf('/');
            if (slash >= 0)
            {
                if (!double.TryParse(body.AsSpan(slash + 1), System.Globalization.NumberStyles.Float,
                        System.Globalization.CultureInfo.InvariantCulture, out dur) || dur <= 0 || dur > 64)
                    throw new FormatException("bad length in '" + token + "'");
                body = body[..slash];
            }
            if (body == "r" || body == "-") { beat += dur; continue; }
            if (body == "x")
            {
                // A hit takes both pitches from the instrument, so it is the one kind of note that
                // can carry an end frequency; the others pass NaN.
                Notes.Add(new ScoreNote(inst.Name, beat, dur * inst.Legato, inst.Voice.Frequency, inst.Voice.FrequencyEnd, velocity));
                beat += dur;
                continue;
            }
            var pitches = ParsePitches(body, token);
            if (inst.Arpeggio > 0 && pitches.Count > 1)
            {
                // Arpeggio: up through the chord, then its root an octave higher, round again.
                var cycle = pitches.Concat(new[] { pitches[0] * 2f }).ToList();
                var k = 0;
                // With arp 0.4, a one-beat chord gives steps at 0, 0.4 and 0.8, the last cut to
                // 0.2 so it stays within the beat. The small margin stops rounding from adding a
                // sliver of a note at the end.
                for (var b = 0.0; b < dur - 1e-9; b += inst.Arpeggio, k++)
                {
                    var step = Math.Min(inst.Arpeggio, dur - b);
                    // The first step keeps the full velocity and later ones get 0.8 of it, so a
                    // plain chord goes 0.8, then 0.64.
                    Notes.Add(new ScoreNote(inst.Name, beat + b, step * inst.Legato, cycle[k % cycle.Count], float.NaN, velocity * (k == 0 ? 1f : 0.8f)));
                }
            }
            else
                foreach (var f in pitches)
                    Notes.Add(new ScoreNote(inst.Name, beat, dur * inst.Legato, f, float.NaN, velocity));
            // Moves on by the written length, not the gate, so legato never shifts the next note.
            beat += dur;
        }
        return (beat, dur);
    }

    // "E5", "(C4+E4+G4)" or a chord name on an octave such as "Am@3", "Fmaj7@3".
    private static List<float> ParsePitches(string body, string token)
    {
        if (body.StartsWith('(') && body.EndsWith(')'))
            return body[1..^1].Split('+').Select(SoundRecipe.Pitch).ToList();
        var at = body.IndexOf('@');
        if (at > 0)
        {
            // A sharp or flat belongs to the root: "F#m7@3" splits into root F#3 and shape "m7".
            var rootLen = body.Length > 1 && (body[1] == '#' || body[1] == 'b') ? 2 : 1;
            var root = Synth.NoteNumber(body[..rootLen] + body[(at + 1)..]);
            if (root < 0 || !ChordShapes.TryGetValue(body[rootLen..at], out var shape))
                throw new FormatException("'" + token + "' is not a chord (e.g. Am@3, Fmaj7@3, Csus2@4)");
            // Note number 69 is 440 Hz and 12 steps make an octave. A root of 57 with shape 0, 3,
            // 7 gives 57, 60 and 64, about 220, 262 and 330 Hz.
            return shape.Select(s => 440f * MathF.Pow(2f, (root + s - 69) / 12f)).ToList();
        }
        var f = Synth.NoteFrequency(body);
        if (float.IsNaN(f)) throw new FormatException("'" + token + "' is not a note, chord, rest (r) or hit (x)");
        return new List<float> { f };
    }

    /// <summary>
    /// Renders one pass of the loop. Notes and echoes that ring past the end are folded onto the start, so the
    /// last sample leads straight into the first when the clip repeats.
    /// </summary>
    public float[] RenderFloat()
    {
        var n = LoopSamples;
        var spb = SecondsPerBeat;
        // Notes are rendered in small batches spread over the cores; each worker adds into its own buffer.
        const int batch = 24;
        // Rounds up so that a partly filled last batch is counted: 50 notes make 3 batches.
        var batches = (Notes.Count + batch - 1) / batch;
        var partials = new List<float[]>();
        // A worker reuses one loop-long buffer for all its batches and hands it over when done;
        // the lock is needed because workers can finish together. Nothing may change Notes or
        // Instruments meanwhile.
        Parallel.For(0, batches, () => new float[n], (k, _, buf) =>
        {
            for (var i = k * batch; i < Math.Min(Notes.Count, (k + 1) * batch); i++)
            {
                var note = Notes[i];
                var inst = Instruments[note.Instrument];
                // A start close to the loop's end can round up to n, one past the buffer; the
                // remainder brings it back to 0.
                var start = (int)Math.Round(note.Beat * spb * Synth.SampleRate) % n;
                // The number built from the instrument's name and the note's index does not depend
                // on which worker takes the note.
                Synth.RenderVoice(inst.Voice, note.Frequency, note.FrequencyEnd, buf, start, (float)(note.Gate * spb),
                    note.Velocity, SoundRecipe.StableHash(inst.Name) + (uint)(i * 7919), wrap: true);
            }
            return buf;
        }, buf => { lock (partials) partials.Add(buf); });
        var mix = new float[n];
        foreach (var b in partials)
            for (var i = 0; i < n; i++) mix[i] += b[i];
        // The echo works on the finished mix and comes before the scaling, so that Peak applies to
        // the notes and their echoes together.
        if (EchoDelay > 0 && EchoFeedback > 0) Synth.Echo(mix, EchoDelay, EchoFeedback, EchoMix, wrap: true);
        Synth.Normalize(mix, Peak);
        return mix;
    }

    public short[] Render() => Synth.ToPcm16(RenderFloat());
}
