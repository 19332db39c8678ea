/*
 * Decodes the game's synthesized clips back into samples and measures them, since no one listens
 * during a test run. Effects are checked for length, level and clean edges, and compared with each
 * other by how their energy is spread over low and high tones. The music is checked for loudness
 * and for a seam that cannot be heard when it loops. The last test covers the lookup by name and
 * that a sound is built only once.
 */
using System.Buffers.Binary;
using Brennix.Vantrel;
using Engine.Audio;
using Engine.Audio.Synth;

namespace Vantrel.Tests.Sound;

public class GameSoundsTests
{
    /// <summary>
    /// Skips the WAV header and turns each 16-bit little-endian sample into a float from -1 to just
    /// below 1: 16384 becomes 0.5. Stereo stays interleaved, left and right in turn.
    /// </summary>
    static float[] Decode(AudioClip clip)
    {
        var data = clip.WavBytes.AsSpan(WavWriter.HeaderSize);
        var x = new float[data.Length / 2];
        for (int i = 0; i < x.Length; i++) x[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(2 * i)..]) / 32768f;
        return x;
    }

    [Theory]
    [InlineData("CoinCollect", 0.2f, 0.35f)]
    [InlineData("PowerUp", 0.65f, 1.0f)]
    [InlineData("Destroy", 0.55f, 0.9f)]
    public void Effects_are_short_loud_enough_never_clip_and_start_and_end_quietly(string name, float minSeconds, float maxSeconds)
    {
        var clip = GameSounds.Get(name);
        Assert.Equal(name, clip.name);
        Assert.Equal(1, clip.channels);
        Assert.Equal(GameSounds.EffectRate, clip.sampleRate);
        Assert.InRange(clip.length, minSeconds, maxSeconds);

        var x = Decode(clip);
        Assert.InRange(Mix.Peak(x), 0.3f, 0.9f);
        Assert.True(Mix.Rms(x) > 0.05f, $"{name} is nearly silent");
        Assert.True(MathF.Abs(x[0]) < 0.05f, $"{name} starts with a click");
        // The last 20 samples must have almost died away; a clip stopped at a higher level would
        // end with a click.
        Assert.True(Mix.Peak(x.AsSpan(x.Length - 20)) < 0.01f, $"{name} is cut off");
    }

    [Fact]
    public void The_three_effects_sound_different()
    {
        // Filters a copy in place and divides its RMS by that of the untouched samples, so the
        // share does not depend on how loud a clip is.
        float LowShare(AudioClip c) { var x = Decode(c); var lo = (float[])x.Clone(); Svf.Apply(lo, FilterMode.LowPass, 200, 0.707f, c.sampleRate); return Mix.Rms(lo) / Mix.Rms(x); }
        float HighShare(AudioClip c) { var x = Decode(c); var hi = (float[])x.Clone(); Svf.Apply(hi, FilterMode.HighPass, 900, 0.707f, c.sampleRate); return Mix.Rms(hi) / Mix.Rms(x); }

        // The crash has the low thump; the coin is the brightest; the power-up climbs.
        Assert.True(LowShare(GameSounds.Destroy) > 2 * LowShare(GameSounds.CoinCollect));
        Assert.True(LowShare(GameSounds.Destroy) > 2 * LowShare(GameSounds.PowerUp));
        Assert.True(HighShare(GameSounds.CoinCollect) > HighShare(GameSounds.PowerUp));

        var up = Decode(GameSounds.PowerUp);
        int q = up.Length / 4;
        // Compares the first quarter with the third, samples 2q to 3q, leaving out the end of the
        // sound.
        float early = Brightness(up.AsSpan(0, q)), late = Brightness(up.AsSpan(2 * q, q));
        Assert.True(late > 1.5f * early, $"power-up does not rise: {early} then {late}");

        // Counts sign changes per sample, which grow with pitch. The samples +, -, -, + change
        // sign twice, giving 2 / 4 = 0.5.
        static float Brightness(ReadOnlySpan<float> s)
        {
            int crossings = 0;
            for (int i = 1; i < s.Length; i++) if ((s[i - 1] < 0) != (s[i] < 0)) crossings++;
            return crossings / (float)s.Length;
        }
    }

    [Fact]
    public void Music_is_a_stereo_loop_of_over_30_seconds_mastered_without_clipping()
    {
        var clip = GameSounds.BackgroundMusic;
        Assert.Equal(2, clip.channels);
        Assert.Equal(44100, clip.sampleRate);
        Assert.InRange(clip.length, 30f, 48f);

        var x = Decode(clip);
        // -1 dB is a factor of about 0.89, so the loudest sample keeps a little room below full
        // scale.
        Assert.True(Mix.Peak(x) <= Mix.FromDb(-1f), $"peak {Mix.ToDb(Mix.Peak(x)):F2} dBFS");
        Assert.InRange(Mix.ToDb(Mix.Rms(x)), -15.5f, -12.5f);
    }

    [Fact]
    public void Music_loops_without_a_jump()
    {
        var x = Decode(GameSounds.BackgroundMusic);
        int frames = x.Length / 2;
        for (int c = 0; c < 2; c++)
        {
            float biggestStep = 0;
            // Frame f of channel c is at 2 * f + c, so this compares neighbours within one channel
            // and never left with right.
            for (int f = 1; f < frames; f++) biggestStep = MathF.Max(biggestStep, MathF.Abs(x[2 * f + c] - x[2 * (f - 1) + c]));
            // The step a listener hears when the last frame is followed by the first.
            float seam = MathF.Abs(x[2 * (frames - 1) + c] - x[c]);
            Assert.True(seam < 0.05f, $"channel {c} jumps by {seam} at the loop");
            Assert.True(seam <= biggestStep, $"channel {c}: the seam is the roughest step in the tune");
        }
        // Nothing fades in at the start or out at the end: the tails of the end ring into the start.
        int w = 44100 / 10;
        // w is 4410 frames, a tenth of a second; two samples per frame make the spans 2 * w long.
        float head = Mix.Rms(x.AsSpan(0, 2 * w)), tail = Mix.Rms(x.AsSpan(x.Length - 2 * w));
        Assert.True(head > 0.3f * tail && tail > 0.3f * head, $"head {head} tail {tail}");
    }

    [Fact]
    public void Sounds_are_made_once_and_found_by_name()
    {
        GameSounds.Preload().Wait();
        foreach (var name in GameSounds.Names)
        {
            // Assert.Same wants the very same object, so a second Get may not synthesize the clip
            // again.
            Assert.Same(GameSounds.Get(name), GameSounds.Get(name));
            Assert.True(GameSounds.TryGet(name, out var c));
            Assert.Equal(name, c!.name);
        }
        Assert.Same(GameSounds.CoinCollect, GameSounds.Get("CoinCollect"));
        Assert.Same(GameSounds.BackgroundMusic, GameSounds.Get("BackgroundMusic"));

        Assert.False(GameSounds.TryGet("Kaboom", out var none));
        Assert.Null(none);
        Assert.False(GameSounds.TryGet(null, out _));
        var ex = Assert.Throws<ArgumentException>(() => GameSounds.Get("Kaboom"));
        Assert.Contains("Kaboom", ex.Message);
        // The error also names a sound that does exist, which helps whoever mistyped one.
        Assert.Contains("PowerUp", ex.Message);
    }
}
