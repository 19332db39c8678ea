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

    public static Song Compose()
    {
        var song = new Song(Bpm) { Loop = true, LengthBeats = Bars * 4, ReverbRoom = 0.78f, ReverbDamping = 0.5f, ReverbReturn = 0.55f, DelayBeats = 0.75, DelayFeedback = 0.3f, DelayReturn = 0.4f };

        var padL = song.AddTrack("pad left", new Pad(-7f, 0.1f), 4);
        var padR = song.AddTrack("pad right", new Pad(6f, 0.37f), 4);
        padL.Pan = -0.55f; padR.Pan = 0.55f;
        padL.Gain = padR.Gain = 0.16f;
        padL.ReverbSend = padR.ReverbSend = 0.5f;

        var bass = song.AddTrack("bass", new Bass(), 0.5);
        bass.Gain = 0.42f;

        var arp = song.AddTrack("arp", new Pluck(), 0.5);
        arp.Gain = 0.17f; arp.Pan = 0.25f; arp.ReverbSend = 0.35f; arp.DelaySend = 0.45f;

        var lead = song.AddTrack("lead", new Lead(), 0.5);
        lead.Gain = 0.2f; lead.Pan = -0.1f; lead.ReverbSend = 0.45f; lead.DelaySend = 0.25f;

        var kick = song.AddTrack("kick", new Kick(), 0.25);
        kick.Gain = 0.45f;
        var snare = song.AddTrack("snare", new Snare(), 0.25);
        snare.Gain = 0.16f; snare.Pan = 0.1f; snare.ReverbSend = 0.3f;
        var hat = song.AddTrack("hat", new Hat(), 0.25);
        hat.Gain = 0.09f; hat.Pan = 0.3f;

        for (int bar = 0; bar < Bars; bar++)
        {
            var (padChord, root) = Chords[bar];
            padL.Play(padChord);
            padR.Play(padChord);
            var notes = padChord.Split('+');
            string fifth = Engine.Audio.Synth.Notes.TryMidi(root, out int r) ? NameOf(r + 7) : root;
            bass.Play($"{root}:2@0.9 . {root}@0.6 {root}:2@0.85 {fifth}@0.6 {root}@0.7");
            // Up through the chord and an octave above, then back down.
            string hi0 = NameOf(Engine.Audio.Synth.Notes.Midi(notes[0]) + 12);
            string hi1 = NameOf(Engine.Audio.Synth.Notes.Midi(notes[1]) + 12);
            arp.Play($"{notes[0]}@0.9 {notes[1]}@0.6 {notes[2]}@0.75 {hi0}@0.6 {hi1}@0.8 {hi0}@0.6 {notes[2]}@0.7 {notes[1]}@0.55");
            lead.Play(Melody[bar]);
            bool fill = bar % 8 == 7;
            kick.Play(fill ? "x . . . . . . . x . . x . . . ." : "x . . . . . . . x . . . . . x@0.5 .");
            snare.Play(fill ? ". . . . x . . . . . . . x o o@0.4 o@0.5" : ". . . . x . . . . . . . x . . .");
            hat.Play(". . x@0.5 . . . x@0.6 o@0.3 . . x@0.5 . . . x@0.6 .");
        }
        return song;
    }

    static readonly string[] Names = { "C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B" };
    static string NameOf(int midi) => Names[midi % 12] + (midi / 12 - 1);

    /// <summary>Renders the loop and masters it to about -14 dBFS RMS with peaks under -1 dBFS.</summary>
    public static float[] Render(int rate)
    {
        var buf = Compose().Render(rate);
        // Remove any offset (a plain mean keeps the loop seamless, a filter would not).
        double sumL = 0, sumR = 0;
        for (int i = 0; i < buf.Length; i += 2) { sumL += buf[i]; sumR += buf[i + 1]; }
        float mL = (float)(sumL / (buf.Length / 2)), mR = (float)(sumR / (buf.Length / 2));
        for (int i = 0; i < buf.Length; i += 2) { buf[i] -= mL; buf[i + 1] -= mR; }
        float rms = Mix.Rms(buf);
        if (rms > 1e-6f) Mix.Scale(buf, Mix.FromDb(-14f) / rms);
        SoftLimiter.Apply(buf, Mix.FromDb(-1.2f), 0.75f);
        return buf;
    }

    // ---- instruments ----

    /// <summary>Warm pad: two slightly detuned saws, darkened, with a slow swell and a breathing filter.</summary>
    sealed class Pad : Instrument
    {
        readonly float _cents, _phase;
        public Pad(float cents, float lfoPhase) { _cents = cents; _phase = lfoPhase; }
        public override float Tail => 0.9f;
        public override void Render(Span<float> o, NoteEvent note, int rate, uint seed)
        {
            var env = new Adsr(0.45f, 0.6f, 0.75f, 0.9f);
            float f1 = note.Frequency * MathF.Pow(2, _cents / 1200f);
            float f2 = note.Frequency * MathF.Pow(2, -_cents / 2400f);
            var a = new Oscillator(Waveform.Saw, 0.5f, (seed % 97) / 97.0);
            var b = new Oscillator(Waveform.Saw, 0.5f, (seed % 53) / 53.0);
            var sub = new Oscillator(Waveform.Triangle);
            var lp = new Svf(FilterMode.LowPass, 900, 0.8f, rate);
            float inv = 1f / rate;
            for (int i = 0; i < o.Length; i++)
            {
                float t = i * inv;
                if ((i & 31) == 0) lp.Set(750f + 350f * MathF.Sin(2 * MathF.PI * (0.15f * t + _phase)), 0.8f, rate);
                float v = 0.5f * a.Next(f1, rate) + 0.5f * b.Next(f2, rate) + 0.35f * sub.Next(note.Frequency * 0.5f, rate);
                o[i] = lp.Process(v) * env.Level(t, note.Gate) * note.Velocity;
            }
        }
    }

    /// <summary>Plucked arpeggio: a soft pulse whose filter snaps shut, like a muted harp.</summary>
    sealed class Pluck : Instrument
    {
        public override float Tail => 0.35f;
        public override void Render(Span<float> o, NoteEvent note, int rate, uint seed)
        {
            var sq = new Oscillator(Waveform.Square, 0.3f);
            var tri = new Oscillator(Waveform.Triangle);
            var lp = new Svf(FilterMode.LowPass, 3000, 1.1f, rate);
            float inv = 1f / rate;
            float end = note.Gate + Tail;
            for (int i = 0; i < o.Length; i++)
            {
                float t = i * inv;
                if ((i & 15) == 0) lp.Set(500f + 2600f * MathF.Exp(-t / 0.07f) * (0.6f + 0.4f * note.Velocity), 1.1f, rate);
                float amp = Curves.Decay(t, 0.2f, 0.003f) * MathF.Min(1, (end - t) / 0.05f);
                o[i] = lp.Process(0.5f * sq.Next(note.Frequency, rate) + 0.6f * tri.Next(note.Frequency, rate)) * amp * note.Velocity;
            }
        }
    }

    /// <summary>Round bass: sine with a touch of triangle, softly saturated.</summary>
    sealed class Bass : Instrument
    {
        public override float Tail => 0.1f;
        public override void Render(Span<float> o, NoteEvent note, int rate, uint seed)
        {
            var env = new Adsr(0.006f, 0.25f, 0.65f, 0.1f);
            var s = new Oscillator(Waveform.Sine);
            var tr = new Oscillator(Waveform.Triangle);
            var lp = new OnePole(500, rate);
            float inv = 1f / rate;
            for (int i = 0; i < o.Length; i++)
            {
                float t = i * inv;
                float v = s.Next(note.Frequency, rate) + 0.3f * tr.Next(note.Frequency * 2, rate);
                o[i] = lp.LowPass(Shape.SoftClip(v, 1.3f)) * env.Level(t, note.Gate) * note.Velocity;
            }
        }
    }

    /// <summary>Lead: mellow triangle with a little pulse, and vibrato that grows on held notes.</summary>
    sealed class Lead : Instrument
    {
        public override float Tail => 0.3f;
        public override void Render(Span<float> o, NoteEvent note, int rate, uint seed)
        {
            var env = new Adsr(0.015f, 0.25f, 0.7f, 0.3f);
            var tri = new Oscillator(Waveform.Triangle);
            var sq = new Oscillator(Waveform.Square, 0.5f);
            var vib = new Oscillator(Waveform.Sine);
            var lp = new OnePole(2400, rate);
            float inv = 1f / rate;
            for (int i = 0; i < o.Length; i++)
            {
                float t = i * inv;
                float depth = 0.006f * Curves.SmoothStep((t - 0.18f) / 0.3f);
                float f = note.Frequency * (1 + depth * vib.Next(5.2f, rate));
                float v = tri.Next(f, rate) + 0.18f * sq.Next(f, rate);
                o[i] = lp.LowPass(v) * env.Level(t, note.Gate) * note.Velocity;
            }
        }
    }

    sealed class Kick : Instrument
    {
        public override float Tail => 0.35f;
        public override void Render(Span<float> o, NoteEvent note, int rate, uint seed)
        {
            var s = new Oscillator(Waveform.Sine);
            float inv = 1f / rate;
            for (int i = 0; i < o.Length; i++)
            {
                float t = i * inv;
                float f = Curves.Glide(140f, 48f, t, 0.07f);
                o[i] = Shape.SoftClip(s.Next(f, rate) * Curves.Decay(t, 0.13f, 0.002f), 1.5f) * note.Velocity;
            }
        }
    }

    sealed class Snare : Instrument
    {
        public override float Tail => 0.25f;
        public override void Render(Span<float> o, NoteEvent note, int rate, uint seed)
        {
            var n = new Noise(seed);
            var bp = new Svf(FilterMode.BandPass, 1900, 0.9f, rate);
            var tone = new Oscillator(Waveform.Sine);
            float inv = 1f / rate;
            for (int i = 0; i < o.Length; i++)
            {
                float t = i * inv;
                float v = 1.4f * bp.Process(n.White()) * Curves.Decay(t, 0.07f, 0.001f)
                        + 0.5f * tone.Next(185f, rate) * Curves.Decay(t, 0.04f, 0.001f);
                o[i] = v * note.Velocity;
            }
        }
    }

    sealed class Hat : Instrument
    {
        public override float Tail => 0.08f;
        public override void Render(Span<float> o, NoteEvent note, int rate, uint seed)
        {
            var n = new Noise(seed);
            var hp = new Svf(FilterMode.HighPass, 7500, 0.8f, rate);
            float inv = 1f / rate;
            int len = Math.Min(o.Length, (int)(0.12f * rate));
            for (int i = 0; i < len; i++)
                o[i] = hp.Process(n.White()) * Curves.Decay(i * inv, 0.025f, 0.0005f) * note.Velocity;
        }
    }
}
