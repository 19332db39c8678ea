using System.Globalization;

namespace Engine.Audio.Synth;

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
