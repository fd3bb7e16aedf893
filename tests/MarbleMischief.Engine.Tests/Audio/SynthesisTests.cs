/*
 * Checks sound synthesis by its numbers: SoundBuffer adds tones, noise and other buffers as
 * floats, ToClip turns them into 16-bit samples, and WavEncoder writes a clip as bytes. The sample
 * rates are kept low so that a cycle is four or eight samples long and the expected values can be
 * worked out by hand. Envelope is tested alone, through the level it gives at a moment of a note
 * of known length.
 */
using System.Buffers.Binary;
using System.Text;
using MarbleMischief.Engine.Audio;
using MarbleMischief.Engine.Randomness;

namespace MarbleMischief.Engine.Tests.Audio;

public class SynthesisTests
{
    [Theory]
    // 1 kHz at 8 kHz: eight samples a cycle.
    [InlineData(Waveform.Sine, new short[] { 0, 11585, 16384, 11585, 0, -11585, -16384, -11585, 0 })]
    [InlineData(Waveform.Square, new short[] { 16384, 16384, 16384, 16384, -16384, -16384, -16384, -16384, 16384 })]
    [InlineData(Waveform.Triangle, new short[] { -16384, -8192, 0, 8192, 16384, 8192, 0, -8192, -16384 })]
    [InlineData(Waveform.Saw, new short[] { -16384, -12288, -8192, -4096, 0, 4096, 8192, 12288, -16384 })]
    public void OscillatorsGiveTheirShape(Waveform wave, short[] expected)
    {
        // 0.01 s at 8000 Hz gives the 80 samples. Full scale is 32767, so amplitude 0.5 is 16383.5
        // and rounds to 16384. The ninth expected value opens the second cycle.
        var clip = new SoundBuffer(8000).AddTone(0, 0.01, 1000, 0.5f, wave).ToClip("tone");
        Assert.Equal(80, clip.Samples.Length);
        Assert.Equal(expected, clip.Samples[..9]);
    }

    /// <summary>
    /// The numbers are attack, decay, sustain, release, time, note length and expected level. The
    /// release ends with the note: with length 2.0 and release 0.4 it starts at 1.6, so at 1.8 the
    /// sustain of 0.5 has halved to 0.25. The short note starts its release at 0.1, when its 0.2
    /// attack has only reached 0.5, and falls from there to 0.25 at 0.15.
    /// </summary>
    [Theory]
    [InlineData("half way up the attack", 0.1, 0.2, 0.5, 0.4, 0.05, 2.0, 0.5)]
    [InlineData("half way down the decay", 0.1, 0.2, 0.5, 0.4, 0.2, 2.0, 0.75)]
    [InlineData("sustained", 0.1, 0.2, 0.5, 0.4, 1.0, 2.0, 0.5)]
    [InlineData("half way through the release", 0.1, 0.2, 0.5, 0.4, 1.8, 2.0, 0.25)]
    [InlineData("silent after the note", 0.1, 0.2, 0.5, 0.4, 2.0, 2.0, 0.0)]
    [InlineData("a short note releases from inside its attack", 0.2, 0.0, 1.0, 0.1, 0.15, 0.2, 0.25)]
    [InlineData("a pluck peaks at its attack", 0.01, 0.0, 1.0, 0.09, 0.01, 0.1, 1.0)]
    public void EnvelopesFollowAttackDecaySustainRelease(string why, double a, double d, double s, double r, double time, double length, double expected) =>
        Assert.True(Math.Abs(expected - new Envelope(a, d, s, r).Level(time, length)) < 1e-9, why);

    [Fact]
    public void NoiseIsTheSameForTheSameSeedOnly()
    {
        // A new RandomStream for each call starts the sequence over; a shared one would carry its
        // state into the next rumble.
        static short[] Rumble(ulong seed) =>
            new SoundBuffer(8000).AddNoise(0, 0.25, new RandomStream(seed), 0.8f, Envelope.Pluck(0.01, 0.2), smoothing: 0.9f).ToClip("quake").Samples;

        var a = Rumble(7);
        Assert.Equal(a, Rumble(7));
        Assert.NotEqual(a, Rumble(8));
        Assert.Contains(a, v => v != 0);
        Assert.All(a, v => Assert.InRange(v, -0.8 * short.MaxValue, 0.8 * short.MaxValue));
    }

    [Fact]
    public void MixingAddsAtAnOffsetAndClipsInsteadOfWrapping()
    {
        // 250 Hz at 1000 samples a second is four samples a cycle, so this is exactly one cycle.
        var click = new SoundBuffer(1000).AddTone(0, 0.004, 250, 0.75f, Waveform.Square);
        // The start of 0.002 s is sample 2, so the buffer grows to 2 + 4 = 6 samples. The two late
        // copies sum to a gain of 1 − 0.5 = 0.5.
        var mix = new SoundBuffer(1000).Mix(click).Mix(click, start: 0.002).Mix(click, start: 0.002, gain: -0.5f);
        Assert.Equal(6, mix.Length);
        // The click is +0.75, +0.75, −0.75, −0.75; the copies at 2 ms add half of it: −0.75 + 0.375,
        // then their tail alone, −0.75 × 0.5.
        Assert.Equal([0.75f, 0.75f, -0.375f, -0.375f, -0.375f, -0.375f], Enumerable.Range(0, 6).Select(i => mix[i]));

        // Amplitude 3 is far beyond full scale; both sides stop at 32767, so −32768 is not used.
        var loud = new SoundBuffer(1000).AddTone(0, 0.004, 250, 3f, Waveform.Square).ToClip("loud");
        Assert.Equal([32767, 32767, -32767, -32767], loud.Samples);
    }

    [Fact]
    public void NormalizeBringsThePeakToTheGivenLevel()
    {
        var b = new SoundBuffer(8000).AddTone(0, 0.01, 1000, 0.1f).Normalize(0.5f);
        Assert.Equal(0.5f, Enumerable.Range(0, b.Length).Max(i => Math.Abs(b[i])), 5);
        // A silent buffer has a peak of 0, and scaling by level over peak would turn its samples
        // into NaN; it has to stay at 0.
        Assert.Equal(0, new SoundBuffer(8000).AddTone(0, 0.01, 1000, 0).Normalize()[3]);
    }

    [Fact]
    public void WavFilesCarryTheClip()
    {
        var clip = new AudioClip("beep", [1, -2, 300], sampleRate: 22050);
        var wav = WavEncoder.Encode(clip);
        // A 44-byte header, then three samples of two bytes. The sample rate is at offset 24 and
        // the data length in bytes at offset 40.
        Assert.Equal(44 + 6, wav.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("data", Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(6, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        Assert.Equal([1, -2, 300], Enumerable.Range(0, 3).Select(i => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 2 * i))));
    }
}
