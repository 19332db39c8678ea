namespace Engine.Audio.Synth;

/// <summary>
/// An instrument that renders at a fraction of the song's rate and is stretched back up: for
/// dark sounds (pads, bass) that have nothing up high, it costs that fraction of the work.
/// </summary>
public abstract class LowRateInstrument : Instrument
{
    [ThreadStatic] static float[]? _low;

    /// <summary>The song's rate over the rate this renders at (2 renders at half rate).</summary>
    protected abstract int Divider { get; }

    /// <summary>Adds one note into <paramref name="output"/>, which runs at <paramref name="lowRate"/>.</summary>
    protected abstract void RenderLow(Span<float> output, NoteEvent note, int lowRate, uint seed);

    public sealed override void Render(Span<float> output, NoteEvent note, int sampleRate, uint seed)
    {
        int div = Math.Max(1, Divider);
        int n = output.Length / div + 2;
        if (_low == null || _low.Length < n) _low = new float[Math.Max(n, 1 << 16)];
        var low = _low.AsSpan(0, n);
        low.Clear();
        RenderLow(low, note, sampleRate / div, seed);
        Mix.Upsample(low, output, div);
    }
}
