namespace Engine.Audio.Synth;

/// <summary>Something that plays notes: renders one note into a mono buffer.</summary>
public abstract class Instrument
{
    /// <summary>Seconds the sound rings on after the key is released.</summary>
    public abstract float Tail { get; }

    /// <summary>True when notes struck together arrive as one <see cref="NoteEvent.Chord"/>: one
    /// filter and envelope for the lot is cheaper than one per note.</summary>
    public virtual bool PlaysChords => false;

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
