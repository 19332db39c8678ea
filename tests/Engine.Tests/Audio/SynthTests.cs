/*
 * Checks the sound synthesis code by rendering short signals and measuring the result.
 * WavWriterTests reads the written bytes back at fixed offsets, OscillatorAndNoiseTests measures
 * raw tones and noise, and EnvelopeAndFilterTests covers envelopes, curves, filters and effects.
 * The usual path is to render into a float array, run the array through the code under test, often
 * in place, and compare its peak or RMS with a range. Noise is seeded, so a run repeats, and each
 * test builds its own objects and buffers.
 */
using System.Buffers.Binary;
using System.Text;
using Engine.Audio.Synth;

namespace Engine.Tests.Audio;

public class WavWriterTests
{
    [Theory]
    [InlineData(22050, 1, 0.5f)]
    [InlineData(44100, 2, 1.25f)]
    [InlineData(8000, 2, 0f)]
    public void Header_fields_and_data_length_match_the_rate_channels_and_duration(int rate, int channels, float seconds)
    {
        // The cast drops any part frame: 22050 at 0.5 s gives 11025 frames, 44100 at 1.25 s gives
        // 55125. The zero-second row gives no frames, so it checks that an empty clip still gets
        // its complete 44-byte header.
        int frames = (int)(rate * seconds);
        var wav = WavWriter.Write(new float[frames * channels], rate, channels);
        var s = wav.AsSpan();

        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size does not count its own tag and size field, hence the 8 bytes less than the
        // file.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(s[16..]));
        // Format 1 is plain PCM, which goes with the 16-byte format chunk checked above.
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[20..]));
        Assert.Equal(channels, BinaryPrimitives.ReadInt16LittleEndian(s[22..]));
        Assert.Equal(rate, BinaryPrimitives.ReadInt32LittleEndian(s[24..]));
        // Bytes per second is the rate times the size of a frame: 44100 Hz in stereo gives 44100 *
        // 4 = 176400.
        Assert.Equal(rate * channels * 2, BinaryPrimitives.ReadInt32LittleEndian(s[28..]));
        Assert.Equal(channels * 2, BinaryPrimitives.ReadInt16LittleEndian(s[32..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(s[34..]));
        Assert.Equal("data", Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(frames * channels * 2, BinaryPrimitives.ReadInt32LittleEndian(s[40..]));
        Assert.Equal(44 + frames * channels * 2, wav.Length);
    }

    [Fact]
    public void Samples_are_scaled_rounded_and_clamped_to_16_bits()
    {
        var wav = WavWriter.Write(new[] { 0f, 0.5f, 1f, -1f, 3f, -3f, float.NaN, 1e-5f }, 8000, 1);
        short[] got = new short[8];
        // Samples begin after the 44 header bytes and take two bytes each, so sample 3 is read at
        // byte 50.
        for (int i = 0; i < got.Length; i++) got[i] = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 2 * i));
        // The values fit a scale of 32767: 0.5 gives 16383.5 and rounds to 16384, and 1e-5 gives
        // about 0.33 and rounds to 0. Only the overdriven -3 reaches -32768, since -1 scales to
        // -32767. NaN must come out as silence.
        Assert.Equal(new short[] { 0, 16384, 32767, -32767, 32767, -32768, 0, 0 }, got);
    }

    [Fact]
    public void Dither_is_seeded_so_the_same_input_gives_the_same_file()
    {
        // At this level the tone reaches only about 33 steps of 16 bits, so noise of about a step
        // in size shows up in the bytes.
        var tone = Oscillator.Render(Waveform.Sine, 440, 0.001f, 0.1f, 8000);
        var a = WavWriter.Write(tone, 8000, 1, dither: true);
        var b = WavWriter.Write(tone, 8000, 1, dither: true);
        var plain = WavWriter.Write(tone, 8000, 1);
        Assert.Equal(a, b);
        // Without this check the test would also pass if the dither flag were ignored.
        Assert.NotEqual(plain, a);
    }

    /// <summary>
    /// Each row breaks one rule. Six samples do divide by 3, so the first row is refused for its
    /// channel count; five samples do not fill whole stereo frames; the last has a rate of zero.
    /// </summary>
    [Theory]
    [InlineData(44100, 3, 6)]
    [InlineData(44100, 2, 5)]
    [InlineData(0, 1, 4)]
    public void Bad_layouts_are_refused_with_a_clear_message(int rate, int channels, int samples)
    {
        // ThrowsAny also accepts types derived from ArgumentException, such as
        // ArgumentOutOfRangeException.
        var ex = Assert.ThrowsAny<ArgumentException>(() => WavWriter.Write(new float[samples], rate, channels));
        Assert.False(string.IsNullOrWhiteSpace(ex.Message));
    }

    [Fact]
    public void SynthClip_counts_frames_not_samples()
    {
        // The 44100 interleaved values are 22050 stereo frames, which last one second at 22050 Hz.
        // Counting values instead of frames would double both the sample count and the length.
        var clip = SynthClip.Create("beep", new float[44100], 22050, 2);
        Assert.Equal("beep", clip.name);
        Assert.Equal(22050, clip.samples);
        Assert.Equal(1f, clip.length, 4);
        Assert.Equal(2, clip.channels);
        Assert.Equal(44 + 44100 * 2, clip.WavBytes.Length);
    }
}

public class OscillatorAndNoiseTests
{
    /// <summary>
    /// The expected RMS follows from the amplitude: 0.5 / sqrt(2) = 0.35355 for a sine, 0.5 /
    /// sqrt(3) = 0.28868 for triangle and saw, and the amplitude itself for a square.
    /// </summary>
    [Theory]
    [InlineData(Waveform.Sine, 0.5f, 0.35355f, 0.01f)]
    [InlineData(Waveform.Triangle, 0.5f, 0.28868f, 0.01f)]
    // The smoothed edges of the band-limited shapes trim or overshoot the peak a little.
    [InlineData(Waveform.Saw, 0.5f, 0.28868f, 0.05f)]
    [InlineData(Waveform.Square, 0.5f, 0.5f, 0.05f)]
    public void Each_waveform_has_its_textbook_peak_and_rms(Waveform shape, float amp, float rms, float peakTolerance)
    {
        // 441 Hz at 44.1 kHz: exactly 100 samples a cycle, one second of them.
        var tone = Oscillator.Render(shape, 441, amp, 1f, 44100);
        Assert.Equal(44100, tone.Length);
        Assert.InRange(Mix.Peak(tone), amp * (1 - peakTolerance), amp * (1 + peakTolerance));
        Assert.InRange(Mix.Rms(tone), rms * 0.98f, rms * 1.02f);
    }

    [Fact]
    public void A_sine_at_half_amplitude_peaks_at_half_within_a_percent()
    {
        // With 48 samples a cycle some sample lies within 3.75 degrees of the crest, so the
        // measured peak is at most about 0.2 percent low, well inside the range.
        var tone = Oscillator.Render(Waveform.Sine, 1000, 0.5f, 0.5f, 48000);
        Assert.InRange(Mix.Peak(tone), 0.495f, 0.505f);
        Assert.InRange(Mix.Rms(tone), 0.3536f * 0.99f, 0.3536f * 1.01f);
    }

    [Fact]
    public void A_narrow_pulse_stays_centred()
    {
        // A pulse that is at +1 for a fifth of the cycle and at -1 for the rest averages -0.6, so
        // a mean near zero shows that the offset has been taken out.
        var pulse = Oscillator.Render(Waveform.Square, 441, 1f, 1f, 44100, pulseWidth: 0.2f);
        double mean = 0;
        foreach (var v in pulse) mean += v;
        Assert.InRange(mean / pulse.Length, -0.01, 0.01);
    }

    [Fact]
    public void The_band_limited_saw_is_softer_up_high_than_a_naive_one()
    {
        // A high saw: the naive one has sharp edges full of folded-back harmonics.
        const int rate = 44100; const float f = 3520;
        var smooth = Oscillator.Render(Waveform.Saw, f, 1, 0.5f, rate);
        var naive = new float[smooth.Length];
        double ph = 0;
        // The phase runs from 0 to 1 and maps to -1 to 1. Taking 1 off, rather than resetting to
        // 0, keeps the remainder, so the pitch stays right although a cycle is about 12.5 samples
        // long.
        for (int i = 0; i < naive.Length; i++) { naive[i] = (float)(2 * ph - 1); ph += f / rate; if (ph >= 1) ph -= 1; }
        // The message is built on every run, pass or fail, so each array is measured twice; that
        // works because HighBand leaves its input unchanged.
        Assert.True(HighBand(smooth) < 0.8f * HighBand(naive), $"{HighBand(smooth)} vs {HighBand(naive)}");

        static float HighBand(float[] x)
        {
            // Svf.Apply filters in place, so it is given a copy.
            var b = (float[])x.Clone();
            Svf.Apply(b, FilterMode.HighPass, 15000, 0.707f, rate);
            return Mix.Rms(b);
        }
    }

    [Fact]
    public void Noise_repeats_for_a_seed_and_stays_in_range()
    {
        // The two generators with seed 42 must be drawn in step, one value each per pass, or the
        // exact comparison below would fail.
        var a = new Noise(42); var b = new Noise(42); var c = new Noise(43);
        bool differs = false;
        double sum = 0;
        for (int i = 0; i < 20000; i++)
        {
            float x = a.White();
            Assert.Equal(x, b.White());
            Assert.InRange(x, -1f, 1f);
            if (x != c.White()) differs = true;
            sum += x;
        }
        Assert.True(differs);
        // For values spread evenly over -1 to 1, the mean of 20000 strays by about 0.004, so 0.03
        // leaves wide room while still catching an offset.
        Assert.InRange(sum / 20000, -0.03, 0.03);
    }

    [Fact]
    public void Pink_noise_leans_to_the_lows()
    {
        var n = new Noise(7);
        var white = new float[44100]; var pink = new float[44100];
        for (int i = 0; i < white.Length; i++) { white[i] = n.White(); pink[i] = n.Pink(); }
        // Gives the part of the RMS that lies below 500 Hz. Dividing by the signal's own RMS takes
        // loudness out, so white and pink can be compared although their levels differ.
        float Share(float[] x) { var lo = (float[])x.Clone(); Svf.Apply(lo, FilterMode.LowPass, 500, 0.707f, 44100); return Mix.Rms(lo) / Mix.Rms(x); }
        Assert.True(Share(pink) > 2 * Share(white), $"pink {Share(pink)} white {Share(white)}");
        Assert.InRange(Mix.Peak(pink), 0.05f, 1.2f);
    }
}

public class EnvelopeAndFilterTests
{
    [Fact]
    public void Adsr_peaks_at_the_end_of_the_attack_holds_sustain_and_releases_to_zero()
    {
        // At 1000 samples a second an index is a time in milliseconds: the attack ends at 10, the
        // decay at 110, the key is let go at 300 and the release ends at 500.
        const int rate = 1000;
        var env = new Adsr(0.01f, 0.1f, 0.5f, 0.2f);
        var curve = env.Render(0.3f, rate);

        // IndexOf gives the first sample that holds the maximum, so a peak reached early would be
        // caught.
        int peakAt = Array.IndexOf(curve, curve.Max());
        Assert.Equal(10, peakAt);
        Assert.Equal(1f, curve[10], 4);
        Assert.Equal(0.75f, curve[60], 3); // half way down the decay
        Assert.Equal(0.5f, curve[200], 4);
        // The key is let go at 300, so from 301 on each sample may only equal or fall below the
        // one before.
        for (int i = 301; i < curve.Length; i++) Assert.True(curve[i] <= curve[i - 1], $"release rises at {i}");
        Assert.Equal(0f, curve[^1]);
        Assert.Equal(0f, env.Level(0.51f, 0.3f));
    }

    [Fact]
    public void A_key_let_go_during_the_attack_releases_from_where_it_got()
    {
        var env = new Adsr(0.1f, 0.1f, 0.8f, 0.1f);
        // Half of the 0.1 s attack has passed, so the level is 0.5, and the release must fall from
        // there and not from the 0.8 sustain. It is over at 0.15 s, before the last check at 0.2
        // s.
        Assert.Equal(0.5f, env.Level(0.05f, 0.05f), 4);
        Assert.True(env.Level(0.07f, 0.05f) < 0.5f);
        Assert.Equal(0f, env.Level(0.2f, 0.05f));
    }

    [Fact]
    public void Exponential_decay_and_glide_land_where_they_should()
    {
        // The expected value puts the start of the decay 2 ms in: counted from zero, 0.102 s would
        // give exp(-1.02), about 0.361 and not 0.368.
        Assert.Equal(MathF.Exp(-1), Curves.Decay(0.1f + 0.002f, 0.1f), 4);
        Assert.Equal(0f, Curves.Decay(-0.01f, 0.1f));
        Assert.Equal(200f, Curves.Glide(100, 400, 0.5f, 1f), 2); // half way in time is half way in octaves
        // Past the end of the glide the target is held and not overshot.
        Assert.Equal(400f, Curves.Glide(100, 400, 2f, 1f));
    }

    [Theory]
    [InlineData(FilterMode.LowPass, 200f, 5000f)]
    [InlineData(FilterMode.HighPass, 5000f, 200f)]
    public void Svf_keeps_the_pass_band_and_cuts_the_other(FilterMode mode, float kept, float cut)
    {
        const int rate = 44100;
        float Through(float f)
        {
            var x = Oscillator.Render(Waveform.Sine, f, 0.5f, 0.5f, rate);
            Svf.Apply(x, mode, 1000, 0.707f, rate);
            // The first tenth of a second is left out so that the filter's settling does not count
            // in the RMS.
            return Mix.Rms(x.AsSpan(rate / 10));
        }
        float keptRms = Through(kept), cutRms = Through(cut);
        // The tone goes in at an RMS of about 0.354, so this range rules out both a loss and a
        // marked boost in the pass band.
        Assert.InRange(keptRms, 0.3f, 0.37f);
        // Five times past the cutoff a one-pole filter would still let about 0.2 through, so this
        // bound needs a steeper slope.
        Assert.True(cutRms < 0.1f * keptRms, $"{cutRms} vs {keptRms}");
    }

    [Fact]
    public void Band_pass_and_one_pole_shape_tones_the_right_way()
    {
        const int rate = 44100;
        float Band(float f)
        {
            var x = Oscillator.Render(Waveform.Sine, f, 0.5f, 0.5f, rate);
            // Filtering sample by sample carries state from one call to the next, so each tone
            // gets a new filter.
            var svf = new Svf(FilterMode.BandPass, 1000, 2f, rate);
            for (int i = 0; i < x.Length; i++) x[i] = svf.Process(x[i]);
            return Mix.Rms(x.AsSpan(rate / 10));
        }
        Assert.True(Band(1000) > 3 * Band(100));
        Assert.True(Band(1000) > 3 * Band(10000));

        float Pole(float f, bool low)
        {
            var x = Oscillator.Render(Waveform.Sine, f, 0.5f, 0.5f, rate);
            var p = new OnePole(500, rate);
            for (int i = 0; i < x.Length; i++) x[i] = low ? p.LowPass(x[i]) : p.HighPass(x[i]);
            return Mix.Rms(x.AsSpan(rate / 10));
        }
        Assert.True(Pole(8000, true) < 0.15f * Pole(50, true));
        Assert.True(Pole(50, false) < 0.15f * Pole(8000, false));
    }

    [Fact]
    public void Limiter_keeps_every_peak_under_the_ceiling_and_leaves_quiet_samples_alone()
    {
        var n = new Noise(3);
        var buf = new float[10000];
        // Loud samples of up to 4 alternate with quiet ones of up to 0.1. The quiet ones must come
        // out bit for bit the same, so a loud neighbour may not pull them down.
        for (int i = 0; i < buf.Length; i++) buf[i] = n.White() * (i % 2 == 0 ? 4f : 0.1f);
        var before = (float[])buf.Clone();
        SoftLimiter.Apply(buf, 0.9f, 0.8f);
        Assert.True(Mix.Peak(buf) <= 0.9f);
        for (int i = 1; i < buf.Length; i += 2) Assert.Equal(before[i], buf[i]);
        for (int i = 0; i < buf.Length; i += 2) Assert.Equal(MathF.Sign(before[i]), MathF.Sign(buf[i]));
    }

    [Fact]
    public void Echo_repeats_after_its_delay_and_reverb_rings_on()
    {
        const int rate = 10000;
        // 0.01 s at 10000 Hz is 100 samples, so a single 1 fed in at index 0 must come back at 100
        // and again at 200.
        var d = new Delay(0.01f, 0.5f, rate, 4999);
        var outp = new float[400];
        for (int i = 0; i < outp.Length; i++) outp[i] = d.Process(i == 0 ? 1f : 0f);
        int first = Array.FindIndex(outp, v => MathF.Abs(v) > 0.05f);
        // A first hit at 100 also shows that the input itself is not in the output, or index 0
        // would be found.
        Assert.Equal(100, first);
        Assert.True(MathF.Abs(outp[200]) > 0.2f && MathF.Abs(outp[200]) < MathF.Abs(outp[100]), "the second repeat is softer");

        var r = new Reverb(44100);
        float late = 0;
        // Only the first 100 samples carry input and only the second half of the second is
        // measured, so the tail must still sound there without having grown.
        for (int i = 0; i < 44100; i++) { float y = r.Process(i < 100 ? 1f : 0f); if (i > 22050) late = MathF.Max(late, MathF.Abs(y)); }
        Assert.InRange(late, 1e-5f, 0.5f);
    }

    [Fact]
    public void Soft_clip_saturates_within_unity()
    {
        // Full scale maps to full scale in spite of the drive, while the 0.3 below is lifted.
        Assert.Equal(1f, Shape.SoftClip(1f, 2f), 4);
        Assert.Equal(-1f, Shape.SoftClip(-1f, 2f), 4);
        Assert.True(Shape.SoftClip(0.3f, 3f) > 0.3f);
        Assert.Equal(0f, Shape.SoftClip(0f, 3f));
        var crush = new Bitcrusher(2, 1);
        Assert.Equal(0.5f, crush.Process(0.4f));
    }
}
