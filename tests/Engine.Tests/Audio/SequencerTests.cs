/*
 * Checks the path from text to sound: Notes turns names into pitches, Track.Play turns a pattern
 * into timed notes, and Song.Render mixes the tracks into interleaved stereo floats. Most tests
 * use Beep, a plain tone of known level, so lengths and peaks can be worked out by hand. Reverb
 * and delay returns are set to zero where an exact level or silence is expected.
 */
using Engine.Audio.Synth;

namespace Engine.Tests.Audio;

public class SequencerTests
{
    /// <summary>
    /// The octave number belongs to the letter, before the accidental: B3 is 59, so B#3 is 60, the
    /// same key as C4. Lower-case letters count too.
    /// </summary>
    [Theory]
    [InlineData("A4", 69, 440f)]
    [InlineData("C4", 60, 261.63f)]
    [InlineData("A#4", 70, 466.16f)]
    [InlineData("Bb3", 58, 233.08f)]
    [InlineData("c5", 72, 523.25f)]
    [InlineData("B#3", 60, 261.63f)]
    public void Note_names_give_midi_numbers_and_pitches(string name, int midi, float hz)
    {
        Assert.Equal(midi, Notes.Midi(name));
        // The expected pitches are rounded to two decimals, hence the small margin.
        Assert.InRange(Notes.Frequency(name), hz - 0.02f, hz + 0.02f);
    }

    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C#x")]
    [InlineData("")]
    [InlineData("C10")]
    public void Bad_note_names_are_refused_by_name(string name)
    {
        var ex = Assert.Throws<FormatException>(() => Notes.Midi(name));
        Assert.Contains($"'{name}'", ex.Message);
    }

    /// <summary>
    /// Fills the whole buffer at a peak of half the velocity and does not fade, so a tail is as
    /// loud as its note. Each call makes its own oscillator, so notes share no phase.
    /// </summary>
    static Instrument Beep(float tail = 0f) => Instrument.From(tail, (o, n, rate, seed) =>
    {
        var osc = new Oscillator(Waveform.Sine);
        for (int i = 0; i < o.Length; i++) o[i] = 0.5f * n.Velocity * osc.Next(n.Frequency, rate);
    });

    [Fact]
    public void Patterns_place_notes_chords_rests_holds_lengths_and_velocities()
    {
        var t = new Track("t", Beep(), 0.5);
        t.Play("C4:2 . E4+G4@0.5 - | x o", times: 2);

        // One pass: C4 (1 beat), rest, chord held for two steps, a hit, a soft hit = 3.5 beats.
        Assert.Equal(7.0, t.LengthBeats, 6);
        // With steps of half a beat, C4:2 fills beats 0 to 1 and the rest runs to 1.5. The chord
        // takes one step and the dash one more, giving two notes of length 1.0, and the bar sign
        // takes no time, so x falls on 2.5.
        var first = t.Notes.Take(5).ToArray();
        Assert.Equal(new SeqNote(0, 60, 1.0, 1f), first[0]);
        Assert.Equal(new SeqNote(1.5, 64, 1.0, 0.5f), first[1]);
        Assert.Equal(new SeqNote(1.5, 67, 1.0, 0.5f), first[2]);
        // The hit is note 60, not a repeat of the chord before it.
        Assert.Equal(new SeqNote(2.5, 60, 0.5, 1f), first[3]);
        Assert.Equal(0.55f, first[4].Velocity, 3);
        // The sixth note opens the second pass, so it starts where the first pass ended.
        Assert.Equal(3.5, t.Notes[5].Beat, 6);
    }

    [Theory]
    [InlineData("C4 Q4", "Q4")]
    [InlineData("C4:0", "C4:0")]
    [InlineData("C4@2", "C4@2")]
    [InlineData(":2", ":2")]
    public void A_bad_pattern_token_is_named_in_the_error(string pattern, string token)
    {
        var t = new Track("melody", Beep());
        var ex = Assert.Throws<FormatException>(() => t.Play(pattern));
        Assert.Contains(token, ex.Message);
        // The track's name is needed as well, to find the bad token among several tracks.
        Assert.Contains("melody", ex.Message);
    }

    [Theory]
    [InlineData(120f, 44100, 8, 0.5)]
    [InlineData(100f, 22050, 16, 0.25)]
    [InlineData(108f, 44100, 12, 1.0)]
    public void A_looping_song_lasts_exactly_its_beats_at_its_tempo(float bpm, int rate, int steps, double stepBeats)
    {
        var song = new Song(bpm) { Loop = true };
        song.AddTrack("a", Beep(0.3f), stepBeats).Play(string.Join(' ', Enumerable.Repeat("C5", steps)));
        // For the first case, 8 steps of 0.5 beats at 120 beats a minute last 2 seconds, which is
        // 88200 frames or 176400 floats. The instrument's tail of 0.3 seconds must not lengthen
        // the loop.
        double seconds = steps * stepBeats * 60 / bpm;
        var buf = song.Render(rate);
        Assert.Equal((int)Math.Round(seconds * rate) * 2, buf.Length);
        // Guards against a buffer of the right length with nothing in it.
        Assert.True(Mix.Rms(buf) > 0.05f);
    }

    [Fact]
    public void A_one_shot_song_keeps_its_last_tail()
    {
        var song = new Song(120);
        song.AddTrack("a", Beep(0.5f), 1).Play("C5 C5");
        // Two beats at 120 last one second, 1000 frames at this rate, and the tail of half a
        // second adds 500.
        Assert.Equal((int)Math.Round(1.0 * 1000) + 500, song.FrameCount(1000));
        Assert.Equal(2 * song.FrameCount(1000), song.Render(1000).Length);
    }

    [Fact]
    public void In_a_loop_a_tail_past_the_end_sounds_at_the_start()
    {
        Song Make(bool loop)
        {
            // Four beats at 120 are 2 seconds. The note sounds from 1.5 and its tail would run to
            // 3.0, so in a loop it covers the first second. With the effects off, nothing else can
            // sound there.
            var s = new Song(120) { Loop = loop, LengthBeats = 4, ReverbReturn = 0, DelayReturn = 0 };
            // One note on the last beat, ringing a full second past the end.
            s.AddTrack("a", Beep(1f), 1).At(3).Play("A4");
            return s;
        }
        var looped = Make(true).Render(8000);
        var once = Make(false).Render(8000);
        // 2000 floats are 1000 stereo frames, the first eighth of a second.
        Assert.Equal(0f, Mix.Peak(once.AsSpan(0, 2000)));
        Assert.True(Mix.Peak(looped.AsSpan(0, 2000)) > 0.2f);
        // And it runs on smoothly across the seam.
        Assert.True(MathF.Abs(looped[^2] - looped[0]) < 0.15f);
    }

    [Fact]
    public void Notes_past_a_set_length_are_left_out_even_in_a_loop()
    {
        var s = new Song(120) { Loop = true, LengthBeats = 2, ReverbReturn = 0, DelayReturn = 0 };
        // The two rests put the notes on beats 2 and 3. The first starts exactly at the set
        // length, so the end itself already counts as past it.
        s.AddTrack("a", Beep(), 1).Play(". . A4 A4");
        var buf = s.Render(8000);
        Assert.Equal(2 * 8000, buf.Length);
        Assert.Equal(0f, Mix.Peak(buf));
    }

    [Fact]
    public void Pan_and_gain_place_a_track_between_the_speakers()
    {
        var song = new Song(120) { ReverbReturn = 0, DelayReturn = 0 };
        var t = song.AddTrack("a", Beep(), 1);
        t.Play("A4 A4");
        // Set after Play, so the song has to read both when it renders.
        t.Pan = -1; t.Gain = 0.5f;
        var buf = song.Render(8000);
        float left = 0, right = 0;
        for (int i = 0; i < buf.Length; i += 2) { left = MathF.Max(left, MathF.Abs(buf[i])); right = MathF.Max(right, MathF.Abs(buf[i + 1])); }
        // Beep's peak of 0.5 times the gain of 0.5 gives 0.25: a track panned fully left keeps its
        // whole level there.
        Assert.InRange(left, 0.24f, 0.26f);
        Assert.True(right < 1e-4f);
    }

    [Fact]
    public void Rendering_is_the_same_every_time_even_with_noise_and_effects()
    {
        Song Make()
        {
            var s = new Song(110) { Loop = true };
            // The noise is drawn from the seed the song passes in, so equal output needs equal
            // seeds for equal notes.
            var noisy = Instrument.From(0.2f, (o, n, rate, seed) => { var nz = new Noise(seed); for (int i = 0; i < o.Length; i++) o[i] = nz.White() * 0.3f; });
            var a = s.AddTrack("noise", noisy, 0.25); a.ReverbSend = 0.5f; a.DelaySend = 0.5f;
            var b = s.AddTrack("tone", Beep(0.4f), 0.5); b.ReverbSend = 0.3f;
            // Both patterns last four beats, 16 steps of 0.25 and 8 of 0.5, so the tracks stay in
            // line over the eight bars.
            for (int bar = 0; bar < 8; bar++) { a.Play("x . o x . . x o x . . . x . o ."); b.Play("C5 E5 G5 C6 G5 E5 C5 -"); }
            return s;
        }
        // Two songs built separately are compared sample by sample with no tolerance, so state
        // left over from an earlier render would show.
        Assert.Equal(Make().Render(22050), Make().Render(22050));
    }

    [Fact]
    public void Chord_instruments_get_the_whole_chord_in_one_call()
    {
        var seen = new List<int[]>();
        var chordy = new ChordRecorder(seen);
        var song = new Song(120);
        song.AddTrack("pad", chordy, 4).Play("C4+E4+G4 A3+C4");
        // Play only notes down what to sound; the instrument is first called by Render.
        Assert.Empty(seen);
        song.Render(8000);
        Assert.Equal(2, seen.Count);
        // Looks for each chord anywhere in the list, so the order of the calls does not matter.
        Assert.Contains(seen, c => c.SequenceEqual(new[] { 60, 64, 67 }));
        Assert.Contains(seen, c => c.SequenceEqual(new[] { 57, 60 }));
    }

    /// <summary>
    /// Keeps the chords it is given and writes no sound. PlaysChords being true is what brings a
    /// chord in as one call, with its notes in Chord.
    /// </summary>
    sealed class ChordRecorder(List<int[]> seen) : Instrument
    {
        public override float Tail => 0;
        public override bool PlaysChords => true;
        public override void Render(Span<float> output, NoteEvent note, int sampleRate, uint seed)
        {
            // The lock lets Render be called from several threads at once, as List is not made for
            // concurrent adds.
            lock (seen) seen.Add(note.Chord!);
        }
    }

    [Fact]
    public void Bad_tempo_and_step_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Song(0));
        // NaN would slip past a check such as "not above zero is refused" written as a
        // less-or-equal comparison, so it is tried separately.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Song(float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Track("t", Beep(), 0));
    }
}
