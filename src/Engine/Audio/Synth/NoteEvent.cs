namespace Engine.Audio.Synth;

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
    /// <summary>For an instrument that <see cref="Instrument.PlaysChords"/>: every note struck
    /// together (lowest first as written), <see cref="Midi"/> being the first. Null otherwise.</summary>
    public readonly int[]? Chord;

    public NoteEvent(int midi, float velocity, float gate, float beatSeconds, int[]? chord = null)
    {
        Midi = midi; Frequency = Notes.Frequency(midi); Velocity = velocity; Gate = gate; BeatSeconds = beatSeconds; Chord = chord;
    }
}

public delegate void NoteRenderer(Span<float> output, NoteEvent note, int sampleRate, uint seed);
