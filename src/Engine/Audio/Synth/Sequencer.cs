using System.Globalization;

namespace Engine.Audio.Synth;

/// <summary>Note names ("C5", "A#4", "Bb3") and their pitches. A4 is 440 Hz, C4 is MIDI 60.</summary>
public static class Notes
{
    static readonly int[] Semitones = { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G

    public static float Frequency(int midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);
    public static float Frequency(string name) => Frequency(Midi(name));

    public static int Midi(string name) =>
        TryMidi(name, out int m) ? m : throw new FormatException($"'{name}' is not a note name (use a letter A-G, optional # or b, and an octave: C5, A#4, Bb3)");

    public static bool TryMidi(ReadOnlySpan<char> name, out int midi)
    {
        midi = 0;
        if (name.Length < 2) return false;
        char l = char.ToUpperInvariant(name[0]);
        if (l < 'A' || l > 'G') return false;
        int semi = Semitones[l - 'A'];
        int i = 1;
        if (name[i] == '#') { semi++; i++; }
        else if (name[i] == 'b') { semi--; i++; }
        if (!int.TryParse(name[i..], NumberStyles.None, CultureInfo.InvariantCulture, out int octave) || octave > 9) return false;
        midi = 12 * (octave + 1) + semi;
        return midi is >= 0 and <= 127;
    }
}

/// <summary>One note as an instrument sees it.</summary>
public readonly struct NoteEvent
{
    public readonly int Midi;
    public readonly float Frequency;
    public readonly float Velocity;
    /// <summary>How long the key is held, in seconds.</summary>
    public readonly float Gate;
    /// <summary>Seconds per beat of the song, for tempo-synced sounds.</summary>
    public readonly float BeatSeconds;

    public NoteEvent(int midi, float velocity, float gate, float beatSeconds)
    {
        Midi = midi; Frequency = Notes.Frequency(midi); Velocity = velocity; Gate = gate; BeatSeconds = beatSeconds;
    }
}

public delegate void NoteRenderer(Span<float> output, NoteEvent note, int sampleRate, uint seed);

/// <summary>Something that plays notes: renders one note into a mono buffer.</summary>
public abstract class Instrument
{
    /// <summary>Seconds the sound rings on after the key is released.</summary>
    public abstract float Tail { get; }

    /// <summary>Adds one note into <paramref name="output"/> (zeroed, gate plus tail long).
    /// <paramref name="seed"/> differs per note, for noise that stays the same run to run.</summary>
    public abstract void Render(Span<float> output, NoteEvent note, int sampleRate, uint seed);

    /// <summary>An instrument from a function.</summary>
    public static Instrument From(float tail, NoteRenderer render) => new FuncInstrument(tail, render);

    sealed class FuncInstrument : Instrument
    {
        readonly float _tail;
        readonly NoteRenderer _render;
        public FuncInstrument(float tail, NoteRenderer render) { _tail = MathF.Max(0, tail); _render = render ?? throw new ArgumentNullException(nameof(render)); }
        public override float Tail => _tail;
        public override void Render(Span<float> output, NoteEvent note, int sampleRate, uint seed) => _render(output, note, sampleRate, seed);
    }
}

/// <summary>A note placed in a track, in beats.</summary>
public readonly record struct SeqNote(double Beat, int Midi, double Length, float Velocity);

/// <summary>
/// One instrument's line. Patterns are written as text, one token per step:
/// a note ("C5", "A#4"), a chord ("C4+E4+G4"), "x" (a hit; "o" a soft one), "." a rest,
/// "-" holds the notes before one more step; "|" is only for reading. A token may end in
/// ":n" (lasts n steps) and "@v" (velocity 0..1), e.g. "E5:2@0.7".
/// </summary>
public sealed class Track
{
    readonly List<SeqNote> _notes = new();
    double _cursor;

    public string Name { get; }
    public Instrument Instrument { get; }
    /// <summary>Beats per pattern step (0.25 = sixteenths in 4/4).</summary>
    public double StepBeats { get; set; }
    public float Gain = 1f;
    /// <summary>-1 left .. 1 right.</summary>
    public float Pan;
    /// <summary>How much goes to the song's reverb and echo.</summary>
    public float ReverbSend, DelaySend;
    /// <summary>Semitones added to every note.</summary>
    public int Transpose;

    public Track(string name, Instrument instrument, double stepBeats = 0.25)
    {
        Name = name;
        Instrument = instrument ?? throw new ArgumentNullException(nameof(instrument));
        if (!(stepBeats > 0)) throw new ArgumentOutOfRangeException(nameof(stepBeats), stepBeats, "a step must be longer than 0 beats");
        StepBeats = stepBeats;
    }

    public IReadOnlyList<SeqNote> Notes => _notes;
    /// <summary>Where the next pattern goes, in beats.</summary>
    public double Cursor => _cursor;
    /// <summary>End of the last note or pattern, in beats.</summary>
    public double LengthBeats { get; private set; }

    /// <summary>Places a note directly.</summary>
    public Track Note(double beat, int midi, double lengthBeats, float velocity = 1f)
    {
        _notes.Add(new SeqNote(beat, midi, lengthBeats, Math.Clamp(velocity, 0, 1)));
        LengthBeats = Math.Max(LengthBeats, beat + lengthBeats);
        return this;
    }

    /// <summary>Moves the cursor by <paramref name="beats"/> without playing.</summary>
    public Track Rest(double beats) { _cursor += beats; LengthBeats = Math.Max(LengthBeats, _cursor); return this; }

    /// <summary>Moves the cursor to <paramref name="beat"/>.</summary>
    public Track At(double beat) { _cursor = beat; return this; }

    /// <summary>Appends <paramref name="pattern"/> at the cursor, <paramref name="times"/> times.</summary>
    public Track Play(string pattern, int times = 1)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        var tokens = pattern.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        for (int t = 0; t < times; t++)
        {
            int lastStart = -1, lastCount = 0; // the notes "-" extends
            foreach (var raw in tokens)
            {
                if (raw == "|") continue;
                Parse(raw, out var body, out double steps, out float vel);
                double len = steps * StepBeats;
                if (body == ".") { lastCount = 0; }
                else if (body == "-")
                {
                    for (int i = lastStart; i < lastStart + lastCount; i++)
                    {
                        var n = _notes[i];
                        _notes[i] = n with { Length = n.Length + len };
                    }
                }
                else
                {
                    lastStart = _notes.Count; lastCount = 0;
                    foreach (var part in body.Split('+'))
                    {
                        int midi = part switch
                        {
                            "x" => 60,
                            "o" => 60,
                            _ => Engine.Audio.Synth.Notes.TryMidi(part, out int m) ? m : throw new FormatException($"track '{Name}': '{part}' in \"{raw}\" is not a note, chord, x/o hit, '.' rest or '-' hold"),
                        };
                        float v = part == "o" && vel >= 1 ? 0.55f : vel;
                        _notes.Add(new SeqNote(_cursor, midi, len, v));
                        lastCount++;
                    }
                }
                _cursor += len;
            }
        }
        LengthBeats = Math.Max(LengthBeats, _cursor);
        return this;
    }

    void Parse(string raw, out string body, out double steps, out float velocity)
    {
        steps = 1; velocity = 1;
        body = raw;
        int at = body.IndexOf('@');
        if (at >= 0)
        {
            if (!float.TryParse(body.AsSpan(at + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out velocity) || velocity < 0 || velocity > 1)
                throw new FormatException($"track '{Name}': velocity in \"{raw}\" must be a number 0..1");
            body = body[..at];
        }
        int colon = body.IndexOf(':');
        if (colon >= 0)
        {
            if (!double.TryParse(body.AsSpan(colon + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out steps) || !(steps > 0))
                throw new FormatException($"track '{Name}': length in \"{raw}\" must be a positive number of steps");
            body = body[..colon];
        }
        if (body.Length == 0) throw new FormatException($"track '{Name}': \"{raw}\" has no note");
    }
}

/// <summary>
/// A few tracks at one tempo, rendered to stereo (interleaved) with a shared reverb and echo.
/// A looping song wraps every ringing tail, reverb and echo back onto its start, so the end flows
/// into the beginning without a seam.
/// </summary>
public sealed class Song
{
    public float Bpm { get; }
    public List<Track> Tracks { get; } = new();
    /// <summary>Length in beats; null takes the longest track.</summary>
    public double? LengthBeats;
    public bool Loop;
    public float ReverbRoom = 0.75f, ReverbDamping = 0.45f, ReverbReturn = 0.5f;
    public double DelayBeats = 0.75;
    public float DelayFeedback = 0.35f, DelayReturn = 0.5f;

    public Song(float bpm)
    {
        if (!(bpm >= 20 && bpm <= 400)) throw new ArgumentOutOfRangeException(nameof(bpm), bpm, "tempo must be 20..400 beats per minute");
        Bpm = bpm;
    }

    public float BeatSeconds => 60f / Bpm;

    public Track AddTrack(string name, Instrument instrument, double stepBeats = 0.25)
    {
        var t = new Track(name, instrument, stepBeats);
        Tracks.Add(t);
        return t;
    }

    public double TotalBeats
    {
        get
        {
            if (LengthBeats is double b) return b;
            double m = 0;
            foreach (var t in Tracks) m = Math.Max(m, t.LengthBeats);
            return m;
        }
    }

    public static int FramesFor(double beats, float bpm, int sampleRate) => (int)Math.Round(beats * 60.0 / bpm * sampleRate);

    /// <summary>Frames <see cref="Render"/> returns (a one-shot song also keeps its last tails).</summary>
    public int FrameCount(int sampleRate)
    {
        int frames = FramesFor(TotalBeats, Bpm, sampleRate);
        if (Loop) return frames;
        float tail = 0;
        foreach (var t in Tracks) tail = MathF.Max(tail, t.Instrument.Tail);
        return frames + (int)MathF.Ceiling(tail * sampleRate);
    }

    /// <summary>Renders the song (tracks in parallel) to interleaved stereo.</summary>
    public float[] Render(int sampleRate)
    {
        if (sampleRate < 1000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        int frames = FrameCount(sampleRate);
        var outs = new float[Tracks.Count][];
        Parallel.For(0, Tracks.Count, i => outs[i] = RenderTrack(Tracks[i], i, frames, sampleRate));

        var mix = new float[frames * 2];
        var reverbIn = new float[frames];
        var delayIn = new float[frames * 2];
        for (int i = 0; i < Tracks.Count; i++)
        {
            var tr = Tracks[i];
            var o = outs[i];
            Mix.Add(mix, o, 1f);
            if (tr.ReverbSend > 0) for (int f = 0; f < frames; f++) reverbIn[f] += (o[2 * f] + o[2 * f + 1]) * 0.5f * tr.ReverbSend;
            if (tr.DelaySend > 0) Mix.Add(delayIn, o, tr.DelaySend);
            outs[i] = null!;
        }

        var wetL = new float[frames]; var wetR = new float[frames];
        var echo = new float[frames * 2];
        int prime = Loop ? Math.Min(frames, 6 * sampleRate) : 0;
        int delayFrames = Math.Max(1, FramesFor(DelayBeats, Bpm, sampleRate));
        Parallel.Invoke(
            () => RunReverb(new Reverb(sampleRate, ReverbRoom, ReverbDamping, 0), reverbIn, wetL, prime),
            () => RunReverb(new Reverb(sampleRate, ReverbRoom, ReverbDamping, 23), reverbIn, wetR, prime),
            () => RunDelay(delayIn, echo, 0, delayFrames, sampleRate, prime),
            () => RunDelay(delayIn, echo, 1, delayFrames, sampleRate, prime));
        for (int f = 0; f < frames; f++)
        {
            mix[2 * f] += wetL[f] * ReverbReturn + echo[2 * f] * DelayReturn;
            mix[2 * f + 1] += wetR[f] * ReverbReturn + echo[2 * f + 1] * DelayReturn;
        }
        return mix;
    }

    /// <summary>Runs the reverb over the buffer; for a loop first over its last <paramref name="prime"/>
    /// frames, so the start hears the tail of the end.</summary>
    static void RunReverb(Reverb r, float[] input, float[] output, int prime)
    {
        for (int f = input.Length - prime; f < input.Length; f++) r.Process(input[f]);
        for (int f = 0; f < input.Length; f++) output[f] = r.Process(input[f]);
    }

    void RunDelay(float[] input, float[] output, int channel, int delayFrames, int sampleRate, int prime)
    {
        // Right side a little later, for width.
        var d = new Delay((delayFrames + (channel == 1 ? sampleRate / 90 : 0)) / (float)sampleRate, DelayFeedback, sampleRate, 3000f);
        int frames = input.Length / 2;
        for (int f = frames - prime; f < frames; f++) d.Process(input[2 * f + channel]);
        for (int f = 0; f < frames; f++) output[2 * f + channel] = d.Process(input[2 * f + channel]);
    }

    float[] RenderTrack(Track track, int index, int frames, int sampleRate)
    {
        var output = new float[frames * 2];
        if (frames == 0) return output;
        float beatSec = BeatSeconds;
        float[] scratch = Array.Empty<float>();
        var notes = track.Notes;
        for (int n = 0; n < notes.Count; n++)
        {
            var sn = notes[n];
            float gate = (float)(sn.Length * beatSec);
            int start = FramesFor(sn.Beat, Bpm, sampleRate);
            if (!Loop && start >= frames) continue;
            int len = (int)MathF.Ceiling((gate + track.Instrument.Tail) * sampleRate);
            if (len <= 0) continue;
            if (Loop) len = Math.Min(len, frames); // a tail longer than the loop would land on itself
            if (scratch.Length < len) scratch = new float[Math.Max(len, scratch.Length * 2)];
            var span = scratch.AsSpan(0, len);
            span.Clear();
            uint seed = (uint)(index * 7919 + n * 104729 + 1);
            track.Instrument.Render(span, new NoteEvent(Math.Clamp(sn.Midi + track.Transpose, 0, 127), sn.Velocity, gate, beatSec), sampleRate, seed);
            Mix.AddPanned(output, Loop ? start % frames : start, span, track.Gain, track.Pan, Loop);
        }
        return output;
    }
}
