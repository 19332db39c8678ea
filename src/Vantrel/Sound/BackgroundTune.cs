/*
 * Writes the looping tune as text patterns, synthesises it and masters it to a float buffer.
 * `Compose` creates a `Song`, gives each part a track with its own nested instrument, then walks
 * the bars and appends one bar of pattern to each track per pass. `Render` turns that song into
 * interleaved left and right samples, measures them in parallel chunks through `Measure`, and
 * rewrites the same buffer with offset, gain and limiting applied. The instruments work note by
 * note: each fills a span from a `NoteEvent`, a sample rate and a seed. `GameSounds` calls
 * `Render` through its clip cache.
 */
using System.Runtime.CompilerServices;
using Engine.Audio.Synth;

namespace Brennix.Vantrel;

/// <summary>
/// The background tune: 16 bars in C major at 108 bpm (about 35.6 s), looping. Two eight-bar
/// halves (C G Am F / Am F C G), soft pads, a plucked arpeggio, round bass, light drums and a
/// simple lead whose second four bars answer the first. Bar 16 ends on G so it falls back into
/// the opening C.
/// </summary>
internal static class BackgroundTune
{
    public const float Bpm = 108f;
    /// <summary>
    /// Drives both the song length and the loop in `Compose`, which indexes `Chords` and `Melody`
    /// by bar, so both tables need at least this many entries.
    /// </summary>
    public const int Bars = 16;

    // One chord a bar: pad voicing (close, near middle C) and bass root.
    static readonly (string Pad, string Root)[] Chords =
    {
        ("C4+E4+G4", "C2"), ("B3+D4+G4", "G2"), ("A3+C4+E4", "A2"), ("A3+C4+F4", "F2"),
        ("C4+E4+G4", "C2"), ("B3+D4+G4", "G2"), ("A3+C4+F4", "F2"), ("B3+D4+G4", "G2"),
        ("A3+C4+E4", "A2"), ("A3+C4+F4", "F2"), ("C4+E4+G4", "C2"), ("B3+D4+G4", "G2"),
        ("A3+C4+E4", "A2"), ("A3+C4+F4", "F2"), ("A3+D4+F4", "D2"), ("B3+D4+G4", "G2"),
    };

    // Eighth notes, eight to a bar.
    static readonly string[] Melody =
    {
        "G4 . C5 . E5:2 D5 C5", "D5:4 . . B4 D5", "C5 . E5 . A5:2 G5 E5", "F5:3 E5 C5:4",
        "G4 . C5 . E5:2 D5 C5", "D5:2 G5:2 F5 E5 D5:2", "C5:2 A4 C5 F5:2 E5 D5", "D5:6 B4:2",
        "E5:3 D5 C5:2 B4 C5", "A4:4 . C5 F5 A5", "G5:3 E5 C5:2 E5 G5", "F5:2 E5:2 D5:4",
        "E5:3 D5 C5:2 B4 C5", "A4:2 C5:2 F5:2 E5 F5", "D5:2 F5:2 A5:2 G5 F5", "G5:2 F5:2 D5:2 B4:2",
    };

    /// <summary>
    /// Each pattern must fill exactly four beats, because `Play` is given no position and a short
    /// or long bar would shift the rest of its track. The last argument of `AddTrack` is the step
    /// in beats: 4 takes one chord a bar, 0.5 takes eight steps and 0.25 takes sixteen. A note
    /// marked ":2" counts as two steps.
    /// </summary>
    public static Song Compose()
    {
        // 16 bars of 4 beats make 64 beats. The 0.75-beat delay is 0.75 * 60 / 108, about 0.42 s,
        // so its echoes land on the sixteenth-note grid.
        var song = new Song(Bpm) { Loop = true, LengthBeats = Bars * 4, ReverbRoom = 0.78f, ReverbDamping = 0.5f, ReverbReturn = 0.55f, DelayBeats = 0.75, DelayFeedback = 0.3f, DelayReturn = 0.4f };

        // The two pads play the same chords but differ in detune (-7 and +6 cents) and in filter
        // phase, so the sides are never plain copies and the chord sounds wide.
        var padL = song.AddTrack("pad left", new Pad(-7f, 0.1f), 4);
        var padR = song.AddTrack("pad right", new Pad(6f, 0.37f), 4);
        padL.Pan = -0.55f; padR.Pan = 0.55f;
        padL.Gain = padR.Gain = 0.235f;
        padL.ReverbSend = padR.ReverbSend = 0.5f;

        var bass = song.AddTrack("bass", new Bass(), 0.5);
        bass.Gain = 0.36f;

        var arp = song.AddTrack("arp", new Pluck(), 0.5);
        arp.Gain = 0.34f; arp.Pan = 0.25f; arp.ReverbSend = 0.35f; arp.DelaySend = 0.45f;

        var lead = song.AddTrack("lead", new Lead(), 0.5);
        lead.Gain = 0.25f; lead.Pan = -0.1f; lead.ReverbSend = 0.45f; lead.DelaySend = 0.25f;

        var kick = song.AddTrack("kick", new Kick(), 0.25);
        kick.Gain = 0.45f;
        var snare = song.AddTrack("snare", new Snare(), 0.25);
        snare.Gain = 0.35f; snare.Pan = 0.1f; snare.ReverbSend = 0.3f;
        var hat = song.AddTrack("hat", new Hat(), 0.25);
        hat.Gain = 0.25f; hat.Pan = 0.3f;

        for (int bar = 0; bar < Bars; bar++)
        {
            var (padChord, root) = Chords[bar];
            padL.Play(padChord);
            padR.Play(padChord);
            // The pads take the chord whole; the arpeggio needs its notes apart and reads indexes
            // 0 to 2, so each `Chords` entry must name at least three.
            var notes = padChord.Split('+');
            // Seven semitones up is a perfect fifth: C2 is 36, 43 gives G2; F2 is 41, 48 gives C3.
            // A root that can't be parsed stands in for its own fifth.
            string fifth = Engine.Audio.Synth.Notes.TryMidi(root, out int r) ? NameOf(r + 7) : root;
            // Steps add up as 2+1+1+2+1+1 = 8, one bar of eighths.
            bass.Play($"{root}:2@0.9 . {root}@0.6 {root}:2@0.85 {fifth}@0.6 {root}@0.7");
            // Up through the chord and an octave above, then back down.
            string hi0 = NameOf(Engine.Audio.Synth.Notes.Midi(notes[0]) + 12);
            string hi1 = NameOf(Engine.Audio.Synth.Notes.Midi(notes[1]) + 12);
            arp.Play($"{notes[0]}@0.9 {notes[1]}@0.6 {notes[2]}@0.75 {hi0}@0.6 {hi1}@0.8 {hi0}@0.6 {notes[2]}@0.7 {notes[1]}@0.55");
            lead.Play(Melody[bar]);
            // True for bars 7 and 15 counted from zero, the last of each eight-bar half, where
            // kick and snare switch to a busier pattern.
            bool fill = bar % 8 == 7;
            kick.Play(fill ? "x . . . . . . . x . . x . . . ." : "x . . . . . . . x . . . . . x@0.5 .");
            snare.Play(fill ? ". . . . x . . . . . . . x o o@0.4 o@0.5" : ". . . . x . . . . . . . x . . .");
            hat.Play(". . x@0.5 . . . x@0.6 o@0.3 . . x@0.5 . . . x@0.6 .");
        }
        return song;
    }

    /// <summary>
    /// Indexed by semitone above C, so the order matters. Black keys are spelled as sharps only.
    /// </summary>
    static readonly string[] Names = { "C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B" };
    /// <summary>
    /// 60 gives 60 % 12 = 0 and 60 / 12 - 1 = 4, so "C4". The number must not be negative, or the
    /// index would be too.
    /// </summary>
    static string NameOf(int midi) => Names[midi % 12] + (midi / 12 - 1);

    /// <summary>Renders the loop and masters it to about -14 dBFS RMS with peaks under -1 dBFS.</summary>
    public static float[] Render(int rate)
    {
        var buf = Compose().Render(rate);
        int frames = buf.Length / 2;
        // An empty render has nothing to master, and the means below would divide by zero.
        if (frames == 0) return buf;
        // Each side's offset and the loudness, summed by fixed chunks in order (the same result
        // on any number of threads); then both applied and the peaks rounded off. A plain mean
        // keeps the loop seamless where a high-pass filter would not.
        int chunks = Chunks.Count(buf.Length);
        // Three slots a chunk: left sum, right sum, sum of squares. Each chunk writes just its own
        // three, so the workers need no lock.
        var sums = new double[chunks * 3];
        Chunks.For(buf.Length, (start, count) => Measure(buf, start, count, sums, start / Chunks.Size * 3));
        double sumL = 0, sumR = 0, sq = 0;
        for (int c = 0; c < chunks; c++) { sumL += sums[3 * c]; sumR += sums[3 * c + 1]; sq += sums[3 * c + 2]; }
        double mL = sumL / frames, mR = sumR / frames;
        // The mean square over both sides, less the average of the two squared means, is the
        // loudness without the offset. A constant 0.1 on the left alone gives 0.005 - 0.005 = 0.
        // The `Max` stops rounding from putting a tiny negative number under the root.
        double rms = Math.Sqrt(Math.Max(0, sq / buf.Length - (mL * mL + mR * mR) / 2));
        // An rms of 0.1 against a target of about 0.2 gives a gain near 2. Near silence keeps a
        // gain of 1 rather than dividing by almost nothing.
        float gain = rms > 1e-6 ? Mix.FromDb(-14f) / (float)rms : 1f;
        float offL = (float)mL, offR = (float)mR, ceiling = Mix.FromDb(-1.2f);
        Chunks.For(buf.Length, (start, count) =>
        {
            for (int i = start; i < start + count; i += 2)
            {
                buf[i] = (buf[i] - offL) * gain;
                buf[i + 1] = (buf[i + 1] - offR) * gain;
            }
            // Runs after the gain, since it is the raised level that may pass the ceiling.
            SoftLimiter.Apply(buf.AsSpan(start, count), ceiling, 0.75f);
        });
        return buf;
    }

    /// <summary>
    /// Adds up one chunk in local doubles, so small samples aren't lost against a large running
    /// sum, and stores the totals at `at` once at the end.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Measure(float[] buf, int start, int count, double[] sums, int at)
    {
        // Chunks are an even size, so each starts on a left sample.
        double l = 0, r = 0, sq = 0;
        for (int i = start; i < start + count; i += 2)
        {
            float a = buf[i], b = buf[i + 1];
            l += a; r += b; sq += a * a + b * b;
        }
        sums[at] = l; sums[at + 1] = r; sums[at + 2] = sq;
    }

    // ---- instruments ----

    /// <summary>Warm pad: a slightly detuned saw for each chord note, the chord through one
    /// slow-swelling envelope and one breathing filter. Nothing above about 1.2 kHz survives the
    /// filter, so it renders at half rate.</summary>
    sealed class Pad : LowRateInstrument
    {
        /// <summary>
        /// `_cents` is the detune in hundredths of a semitone; `_phase` is where the filter sweep
        /// starts, as a fraction of a full turn.
        /// </summary>
        readonly float _cents, _phase;
        public Pad(float cents, float lfoPhase) { _cents = cents; _phase = lfoPhase; }
        /// <summary>
        /// Equal to the 0.9 s release in the envelope below, so a released chord has time to fade
        /// out. `Bass` and `Lead` pair their tails and releases the same way.
        /// </summary>
        public override float Tail => 0.9f;
        public override bool PlaysChords => true;
        protected override int Divider => 2;

        /// <summary>
        /// Scratch arrays reused from note to note, one set per thread so notes rendered in
        /// parallel don't collide. A thread-static initialiser would run on one thread only, hence
        /// the `??=` in `RenderLow`.
        /// </summary>
        [ThreadStatic] static Oscillator[]? _saws;
        [ThreadStatic] static double[]? _steps;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        protected override void RenderLow(Span<float> o, NoteEvent note, int rate, uint seed)
        {
            var chord = note.Chord ?? new[] { note.Midi };
            // Capped at the size of the scratch arrays; chord notes past the eighth are dropped.
            int voices = Math.Min(chord.Length, 8);
            var saws = _saws ??= new Oscillator[8];
            var steps = _steps ??= new double[8];
            // One saw per side; the other side is detuned the other way, which makes the chorus.
            float detune = MathF.Pow(2, _cents / 1200f);
            for (int v = 0; v < voices; v++)
            {
                // Cycles per sample: 440 Hz at a rate of 22050 is about 0.02.
                steps[v] = Engine.Audio.Synth.Notes.Frequency(chord[v]) * detune / rate;
                // Start phases come from the seed and differ between the voices, so the saws don't
                // all jump together: seed 0 gives 0, 0.32 and 0.64. The same seed repeats the same
                // sound.
                saws[v] = new Oscillator(Waveform.Saw, 0.5f, ((seed + 31 * v) % 97) / 97.0);
            }
            var env = new Adsr(0.45f, 0.6f, 0.75f, 0.9f);
            var lp = new Svf(FilterMode.LowPass, 900, 0.8f, rate);
            float inv = 1f / rate;
            // Dividing by the square root of the voice count keeps chords of different sizes about
            // equally loud; three voices give 0.58.
            float gain = note.Velocity / MathF.Sqrt(voices);
            for (int i = 0; i < o.Length; i++)
            {
                float t = i * inv;
                // The cutoff swings between 400 and 1100 Hz once in about 6.7 s, counted from the
                // start of the note. It is refreshed every 16 samples, as a sweep this slow needs
                // no more.
                if ((i & 15) == 0) lp.Set(750f + 350f * MathF.Sin(2 * MathF.PI * (0.15f * t + _phase)), 0.8f, rate);
                float x = 0;
                for (int v = 0; v < voices; v++) x += saws[v].Saw(steps[v]);
                o[i] = lp.Process(x) * env.Level(t, note.Gate) * gain;
            }
        }
    }

    /// <summary>Plucked arpeggio: a soft pulse whose filter snaps shut, like a muted harp.</summary>
    sealed class Pluck : LowRateInstrument
    {
        public override float Tail => 0.35f;
        protected override int Divider => 2;
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        protected override void RenderLow(Span<float> o, NoteEvent note, int rate, uint seed)
        {
            var sq = new Oscillator(Waveform.Square, 0.3f);
            var tri = new Oscillator(Waveform.Triangle);
            var lp = new Svf(FilterMode.LowPass, 3000, 1.1f, rate);
            float inv = 1f / rate;
            float end = note.Gate + Tail;
            float k = Curves.DecayFactor(0.2f, rate), env = note.Velocity;
            double dt = (double)note.Frequency / rate;
            // 3 ms, or 66 samples at 22050. Should it round to 0, the ramp below is skipped and
            // nothing divides by it.
            int attack = (int)(0.003f * rate);
            for (int i = 0; i < o.Length; i++)
            {
                float t = i * inv;
                // At full velocity the cutoff starts at 3100 Hz and falls towards 500, passing
                // about 1460 after 70 ms. Softer notes start lower and so sound duller as well as
                // quieter.
                if ((i & 15) == 0) lp.Set(500f + 2600f * MathF.Exp(-t / 0.07f) * (0.6f + 0.4f * note.Velocity), 1.1f, rate);
                // The last factor fades the final 50 ms to zero, so the note doesn't end in a
                // click.
                float amp = (i < attack ? (float)i / attack : 1f) * env * MathF.Min(1, (end - t) / 0.05f);
                if (i >= attack) env *= k;
                o[i] = lp.Process(0.5f * sq.Square(dt) + 0.6f * tri.Triangle(dt)) * amp;
            }
        }
    }

    /// <summary>Round bass: sine with a touch of triangle, softly saturated.</summary>
    sealed class Bass : LowRateInstrument
    {
        public override float Tail => 0.1f;
        /// <summary>
        /// Quarter rate is enough because the low-pass at 500 Hz leaves little high content.
        /// </summary>
        protected override int Divider => 4;
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        protected override void RenderLow(Span<float> o, NoteEvent note, int rate, uint seed)
        {
            var env = new Adsr(0.006f, 0.25f, 0.65f, 0.1f);
            var s = new Oscillator(Waveform.Sine);
            var tr = new Oscillator(Waveform.Triangle);
            var lp = new OnePole(500, rate);
            float inv = 1f / rate;
            double dt = (double)note.Frequency / rate;
            for (int i = 0; i < o.Length; i++)
            {
                float t = i * inv;
                // The triangle runs at twice the step, an octave above the sine.
                float v = s.Sine(dt) + 0.3f * tr.Triangle(2 * dt);
                // Clipping comes before the low-pass, which then softens the overtones the
                // clipping adds.
                o[i] = lp.LowPass(Shape.SoftClip(v, 1.3f)) * env.Level(t, note.Gate) * note.Velocity;
            }
        }
    }

    /// <summary>Lead: mellow triangle with a little pulse, and vibrato that grows on held notes.</summary>
    sealed class Lead : LowRateInstrument
    {
        public override float Tail => 0.3f;
        protected override int Divider => 2;
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        protected override void RenderLow(Span<float> o, NoteEvent note, int rate, uint seed)
        {
            var env = new Adsr(0.015f, 0.25f, 0.7f, 0.3f);
            var tri = new Oscillator(Waveform.Triangle);
            var sq = new Oscillator(Waveform.Square, 0.5f);
            var vib = new Oscillator(Waveform.Sine);
            var lp = new OnePole(2400, rate);
            float inv = 1f / rate;
            double dt = (double)note.Frequency / rate;
            for (int i = 0; i < o.Length; i++)
            {
                float t = i * inv;
                if ((i & 7) == 0)
                {
                    // No vibrato for the first 0.18 s, then it grows to 0.6 % (about 10 cents) at
                    // 0.48 s. An eighth note lasts 0.28 s, so short notes stay almost straight.
                    float depth = 0.006f * Curves.SmoothStep((t - 0.18f) / 0.3f);
                    // The vibrato advances once per 8 samples, so it is told a rate of `rate / 8`;
                    // this 8 and the mask above must change together.
                    dt = note.Frequency * (1 + depth * vib.Next(5.2f, rate / 8)) / (double)rate;
                }
                float v = tri.Triangle(dt) + 0.18f * sq.Square(dt);
                o[i] = lp.LowPass(v) * env.Level(t, note.Gate) * note.Velocity;
            }
        }
    }

    /// <summary>
    /// A sine with a falling pitch and a decaying level, rendered at the full rate, unlike the
    /// pitched instruments.
    /// </summary>
    sealed class Kick : Instrument
    {
        public override float Tail => 0.35f;
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override void Render(Span<float> o, NoteEvent note, int rate, uint seed)
        {
            var s = new Oscillator(Waveform.Sine);
            // Pitch drops from 140 to 48 Hz in 70 ms, stepped by a per-sample ratio.
            int dropFrames = (int)(0.07f * rate);
            float f = 140f, drop = MathF.Pow(48f / 140f, 1f / dropFrames);
            float k = Curves.DecayFactor(0.13f, rate), env = 1f;
            int attack = (int)(0.002f * rate);
            for (int i = 0; i < o.Length; i++)
            {
                float a = i < attack ? (float)i / attack : env;
                if (i >= attack) env *= k;
                if (i < dropFrames) f *= drop;
                // Velocity is applied after the clipping, so a soft hit has the same tone as a
                // hard one.
                o[i] = Shape.SoftClip(s.Next(f, rate) * a, 1.5f) * note.Velocity;
            }
        }
    }

    /// <summary>
    /// Band-passed noise over a short 185 Hz tone. The tone has the shorter decay (0.04 against
    /// 0.07), so the hit starts with body and ends as noise.
    /// </summary>
    sealed class Snare : Instrument
    {
        public override float Tail => 0.25f;
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override void Render(Span<float> o, NoteEvent note, int rate, uint seed)
        {
            var n = new Noise(seed);
            var bp = new Svf(FilterMode.BandPass, 1900, 0.9f, rate);
            var tone = new Oscillator(Waveform.Sine);
            float kn = Curves.DecayFactor(0.07f, rate), kt = Curves.DecayFactor(0.04f, rate);
            float en = 1.4f * note.Velocity, et = 0.5f * note.Velocity;
            // At least 1, so the first sample is always zero and the hit starts without a step.
            int attack = Math.Max(1, (int)(0.001f * rate));
            for (int i = 0; i < o.Length; i++)
            {
                float a = i < attack ? (float)i / attack : 1f;
                o[i] = a * (bp.Process(n.White()) * en + tone.Next(185f, rate) * et);
                // Both levels hold until the attack ramp is done, so the peak isn't reduced by
                // decay during the rise.
                if (i >= attack) { en *= kn; et *= kt; }
            }
        }
    }

    sealed class Hat : Instrument
    {
        public override float Tail => 0.08f;
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override void Render(Span<float> o, NoteEvent note, int rate, uint seed)
        {
            var n = new Noise(seed);
            var hp = new Svf(FilterMode.HighPass, 7500, 0.8f, rate);
            // Stops after 0.12 s even if the span is longer, and leaves the remainder untouched.
            int len = Math.Min(o.Length, (int)(0.12f * rate));
            float k = Curves.DecayFactor(0.025f, rate), env = note.Velocity;
            int attack = Math.Max(1, (int)(0.0005f * rate));
            for (int i = 0; i < len; i++)
            {
                o[i] = hp.Process(n.White()) * env * (i < attack ? (float)i / attack : 1f);
                if (i >= attack) env *= k;
            }
        }
    }
}
