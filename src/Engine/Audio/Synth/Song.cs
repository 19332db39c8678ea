using System.Runtime.CompilerServices;

namespace Engine.Audio.Synth;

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

    /// <summary>The reverb and echo run at this fraction of the song's rate: their tails are dark
    /// anyway, and it makes them four times cheaper.</summary>
    const int WetDivider = 4;

    /// <summary>Renders the song to interleaved stereo. Half-bars render in parallel, each into a
    /// small local buffer that is then added into the whole. The same song gives the same samples
    /// on every run.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Render(int sampleRate)
    {
        if (sampleRate < 1000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be at least 1000 Hz");
        int frames = FrameCount(sampleRate);
        int songFrames = FramesFor(TotalBeats, Bpm, sampleRate);
        var dry = new float[frames * 2];
        if (frames == 0) return dry;
        int wetFrames = (frames + WetDivider - 1) / WetDivider;
        var reverbIn = new float[wetFrames];
        var delayIn = new float[wetFrames];

        // Cut the song into half-bar segments (starts on a multiple of the divider) and give each
        // note to the segment it starts in.
        double segBeats = 2;
        int segCount = Math.Max(1, (int)Math.Ceiling(TotalBeats / segBeats));
        var segStart = new int[segCount + 1];
        for (int s = 0; s < segCount; s++) segStart[s] = FramesFor(s * segBeats, Bpm, sampleRate) / WetDivider * WetDivider;
        segStart[segCount] = int.MaxValue;
        var buckets = new List<(int Track, int Note, int Count, int Start, int Length)>[segCount];
        for (int s = 0; s < segCount; s++) buckets[s] = new();
        int localFrames = 0, maxNote = 0;
        float beatSec = BeatSeconds;
        for (int ti = 0; ti < Tracks.Count; ti++)
        {
            var tr = Tracks[ti];
            for (int ni = 0; ni < tr.Notes.Count; ni++)
            {
                var sn = tr.Notes[ni];
                int count = 1;
                if (tr.Instrument.PlaysChords)
                    while (ni + count < tr.Notes.Count && tr.Notes[ni + count].Beat == sn.Beat && tr.Notes[ni + count].Length == sn.Length) count++;
                int start = FramesFor(sn.Beat, Bpm, sampleRate);
                // Notes past the song's length are left out (a loop does not fold them back in).
                if (start < 0 || start >= songFrames) continue;
                int len = (int)MathF.Ceiling(((float)(sn.Length * beatSec) + tr.Instrument.Tail) * sampleRate);
                if (len <= 0) continue;
                if (Loop) len = Math.Min(len, frames); // a tail longer than the loop would land on itself
                int seg = 0;
                while (seg + 1 < segCount && segStart[seg + 1] <= start) seg++;
                buckets[seg].Add((ti, ni, count, start, len));
                ni += count - 1;
                localFrames = Math.Max(localFrames, start - segStart[seg] + len);
                maxNote = Math.Max(maxNote, len);
            }
        }

        // Segments merge strictly in order, so float sums come out the same on every run. A
        // segment that finishes early waits in its buffers (taken from a small pool) instead of
        // holding up its thread; whoever completes the next one in line merges all that are ready.
        var gate = new object();
        int nextMerge = 0;
        var pending = new SegmentWorker?[segCount];
        var pool = new System.Collections.Concurrent.ConcurrentBag<SegmentWorker>();
        // A few workers are plenty: each holds its own buffers, and fresh memory is not free.
        // They take segments in order from one counter, so few ever wait to be merged.
        int workers = Math.Clamp(Environment.ProcessorCount, 1, 6);
        int nextSegment = -1;
        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, _ =>
        {
            int seg;
            while ((seg = Interlocked.Increment(ref nextSegment)) < segCount)
            {
                if (!pool.TryTake(out var w)) w = new SegmentWorker(localFrames, maxNote);
                w.Used = w.Render(this, buckets[seg], segStart[seg], sampleRate);
                List<SegmentWorker>? done = null;
                lock (gate)
                {
                    pending[seg] = w;
                    while (nextMerge < segCount && pending[nextMerge] is SegmentWorker ready)
                    {
                        ready.MergeInto(dry, reverbIn, delayIn, segStart[nextMerge], ready.Used, Loop);
                        pending[nextMerge++] = null;
                        (done ??= new()).Add(ready);
                    }
                }
                if (done != null)
                    foreach (var d in done) { d.Clear(d.Used); pool.Add(d); }
            }
        });

        // Wet buses at the low rate. A loop first runs over its own last seconds, so the start
        // hears the tail of the end.
        int wetRate = sampleRate / WetDivider;
        int prime = Loop ? Math.Min(wetFrames, 6 * wetRate) : 0;
        var wetL = new float[wetFrames]; var wetR = new float[wetFrames];
        var echoL = new float[wetFrames]; var echoR = new float[wetFrames];
        int delayWet = Math.Max(1, FramesFor(DelayBeats, Bpm, wetRate));
        // The right side's room and echo differ a little, for width.
        Parallel.Invoke(
            () => RunWet(new Reverb(wetRate, ReverbRoom, ReverbDamping, 0), reverbIn, wetL, prime, ReverbReturn),
            () => RunWet(new Reverb(wetRate, ReverbRoom, ReverbDamping, 23), reverbIn, wetR, prime, ReverbReturn),
            () => RunWet(new Delay(delayWet / (float)wetRate, DelayFeedback, wetRate, 2500f), delayIn, echoL, prime, DelayReturn),
            () => RunWet(new Delay((delayWet + wetRate / 90) / (float)wetRate, DelayFeedback, wetRate, 2500f), delayIn, echoR, prime, DelayReturn));
        for (int j = 0; j < wetFrames; j++) { wetL[j] += echoL[j]; wetR[j] += echoR[j]; }

        // Back up to the full rate by straight-line steps between low-rate samples.
        bool loop = Loop;
        Chunks.For(frames, (first, count) =>
        {
            const float step = 1f / WetDivider;
            for (int f = first; f < first + count; f++)
            {
                int j = f / WetDivider;
                int k = j + 1 < wetFrames ? j + 1 : (loop ? 0 : j);
                float frac = (f - j * WetDivider) * step;
                dry[2 * f] += wetL[j] + (wetL[k] - wetL[j]) * frac;
                dry[2 * f + 1] += wetR[j] + (wetR[k] - wetR[j]) * frac;
            }
        });
        return dry;
    }

    /// <summary>One side's reverb or echo, scaled by its return. A loop first runs it over its
    /// last <paramref name="prime"/> frames, so the start hears the tail of the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void RunWet(Reverb reverb, float[] input, float[] output, int prime, float gain)
    {
        int n = input.Length;
        for (int f = n - prime; f < n; f++) reverb.Process(input[f]);
        for (int f = 0; f < n; f++) output[f] = reverb.Process(input[f]) * gain;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void RunWet(Delay delay, float[] input, float[] output, int prime, float gain)
    {
        int n = input.Length;
        for (int f = n - prime; f < n; f++) delay.Process(input[f]);
        for (int f = 0; f < n; f++) output[f] = delay.Process(input[f]) * gain;
    }

    /// <summary>One thread's buffers: a segment's dry mix and its low-rate sends.</summary>
    sealed class SegmentWorker
    {
        readonly float[] _dry, _rev, _del;
        float[] _scratch;
        /// <summary>Frames of the last rendered segment that got sound.</summary>
        public int Used;

        public SegmentWorker(int frames, int longestNote)
        {
            _scratch = new float[longestNote];
            _dry = new float[frames * 2];
            _rev = new float[frames / WetDivider + 2];
            _del = new float[frames / WetDivider + 2];
        }

        /// <summary>Renders the segment's notes; returns how many frames got sound.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public int Render(Song song, List<(int Track, int Note, int Count, int Start, int Length)> notes, int segStart, int sampleRate)
        {
            int used = 0;
            float beatSec = song.BeatSeconds;
            foreach (var (ti, ni, count, start, len) in notes)
            {
                var tr = song.Tracks[ti];
                var sn = tr.Notes[ni];
                if (_scratch.Length < len) _scratch = new float[Math.Max(len, _scratch.Length * 2)];
                var span = _scratch.AsSpan(0, len);
                span.Clear();
                uint seed = (uint)(ti * 7919 + ni * 104729 + 1);
                int[]? chord = null;
                if (tr.Instrument.PlaysChords)
                {
                    chord = new int[count];
                    for (int c = 0; c < count; c++) chord[c] = Math.Clamp(tr.Notes[ni + c].Midi + tr.Transpose, 0, 127);
                }
                var ev = new NoteEvent(Math.Clamp(sn.Midi + tr.Transpose, 0, 127), sn.Velocity, (float)(sn.Length * beatSec), beatSec, chord);
                tr.Instrument.Render(span, ev, sampleRate, seed);

                Mix.PanGains(tr.Pan, out float gl, out float gr);
                gl *= tr.Gain; gr *= tr.Gain;
                // Sends are averaged down to the low rate as they go in.
                float rv = tr.Gain * tr.ReverbSend / WetDivider, dl = tr.Gain * tr.DelaySend / WetDivider;
                int off = start - segStart;
                var dry = _dry.AsSpan(2 * off, 2 * len);
                for (int i = 0, f = 0; i < span.Length; i++, f += 2)
                {
                    float v = span[i];
                    dry[f] += v * gl;
                    dry[f + 1] += v * gr;
                }
                if (rv > 0 || dl > 0)
                {
                    // Sum each low-rate step's samples first, then add once.
                    int i = 0;
                    while (i < len)
                    {
                        int j = (off + i) / WetDivider;
                        int stop = Math.Min(len, (j + 1) * WetDivider - off);
                        float sum = 0;
                        for (; i < stop; i++) sum += span[i];
                        _rev[j] += sum * rv;
                        _del[j] += sum * dl;
                    }
                }
                used = Math.Max(used, off + len);
            }
            return used;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void MergeInto(float[] dry, float[] rev, float[] del, int segStart, int used, bool wrap)
        {
            int frames = dry.Length / 2;
            int n = Math.Min(used, wrap ? used : frames - segStart);
            for (int i = 0; i < n; i++)
            {
                int f = segStart + i;
                if (f >= frames) f -= frames * (f / frames);
                dry[2 * f] += _dry[2 * i];
                dry[2 * f + 1] += _dry[2 * i + 1];
            }
            int wet = rev.Length;
            int j0 = segStart / WetDivider;
            int m = (used + WetDivider - 1) / WetDivider;
            for (int i = 0; i < m; i++)
            {
                int j = j0 + i;
                if (j >= wet) { if (!wrap) break; j %= wet; }
                rev[j] += _rev[i];
                del[j] += _del[i];
            }
        }

        public void Clear(int used)
        {
            Array.Clear(_dry, 0, Math.Min(_dry.Length, used * 2));
            int m = Math.Min(_rev.Length, used / WetDivider + 2);
            Array.Clear(_rev, 0, m);
            Array.Clear(_del, 0, m);
        }
    }
}
