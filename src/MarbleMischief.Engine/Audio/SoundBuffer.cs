using MarbleMischief.Engine.Randomness;

namespace MarbleMischief.Engine.Audio;

/// <summary>
/// A mono mixing buffer for making sounds by code: tones, noise and other buffers are added
/// into it at times in seconds, and it grows to fit. Every sample follows from the inputs
/// alone (noise from a seeded stream), so the same recipe gives the same clip everywhere.
/// </summary>
public sealed class SoundBuffer(int sampleRate = 44100)
{
    private float[] _samples = [];
    private int _length;

    public int SampleRate { get; } = sampleRate > 0 ? sampleRate : throw new ArgumentOutOfRangeException(nameof(sampleRate));

    /// <summary>Samples written so far (the buffer's length).</summary>
    public int Length => _length;

    public double LengthSeconds => _length / (double)SampleRate;

    public float this[int index] => index < _length ? _samples[index] : 0;

    /// <summary>
    /// Adds an oscillator from <paramref name="start"/> for <paramref name="duration"/> seconds,
    /// gliding from <paramref name="frequency"/> to <paramref name="endFrequency"/> (the same when omitted).
    /// </summary>
    public SoundBuffer AddTone(double start, double duration, double frequency, float amplitude = 0.5f, Waveform wave = Waveform.Sine, Envelope? envelope = null, double? endFrequency = null)
    {
        var env = envelope ?? Envelope.Flat;
        var (first, count) = Span(start, duration);
        var end = endFrequency ?? frequency;
        double phase = 0;
        for (var i = 0; i < count; i++)
        {
            var t = i / (double)SampleRate;
            var f = frequency + (end - frequency) * (t / duration);
            _samples[first + i] += (float)(Oscillate(wave, phase) * amplitude * env.Level(t, duration));
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
        }
        return this;
    }

    /// <summary>
    /// Adds white noise drawn from <paramref name="random"/>; <paramref name="smoothing"/> from 0
    /// (raw hiss) towards 1 (a low rumble) runs it through a one-pole low-pass filter.
    /// </summary>
    public SoundBuffer AddNoise(double start, double duration, RandomStream random, float amplitude = 0.5f, Envelope? envelope = null, float smoothing = 0)
    {
        ArgumentNullException.ThrowIfNull(random);
        var env = envelope ?? Envelope.Flat;
        var keep = Math.Clamp(smoothing, 0f, 0.999f);
        var (first, count) = Span(start, duration);
        double state = 0;
        for (var i = 0; i < count; i++)
        {
            var white = random.NextDouble() * 2 - 1;
            state = keep * state + (1 - keep) * white;
            var t = i / (double)SampleRate;
            _samples[first + i] += (float)(state * amplitude * env.Level(t, duration));
        }
        return this;
    }

    /// <summary>Adds another buffer (of the same rate) at <paramref name="start"/> seconds.</summary>
    public SoundBuffer Mix(SoundBuffer other, double start = 0, float gain = 1)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.SampleRate != SampleRate) throw new ArgumentException("sample rates differ", nameof(other));
        var (first, _) = Span(start, other._length / (double)SampleRate);
        EnsureLength(first + other._length);
        for (var i = 0; i < other._length; i++) _samples[first + i] += other._samples[i] * gain;
        return this;
    }

    /// <summary>Multiplies every sample.</summary>
    public SoundBuffer Gain(float gain)
    {
        for (var i = 0; i < _length; i++) _samples[i] *= gain;
        return this;
    }

    /// <summary>Scales the buffer so its loudest sample reaches <paramref name="peak"/> (silence stays silent).</summary>
    public SoundBuffer Normalize(float peak = 0.9f)
    {
        var max = 0f;
        for (var i = 0; i < _length; i++) max = Math.Max(max, Math.Abs(_samples[i]));
        return max > 0 ? Gain(peak / max) : this;
    }

    /// <summary>The buffer as a 16-bit clip; samples beyond full scale are clipped, not wrapped.</summary>
    public AudioClip ToClip(string name)
    {
        var pcm = new short[_length];
        for (var i = 0; i < _length; i++)
            pcm[i] = (short)Math.Clamp((int)MathF.Round(_samples[i] * short.MaxValue), -short.MaxValue, short.MaxValue);
        return new AudioClip(name, pcm, SampleRate, 1);
    }

    private static double Oscillate(Waveform wave, double phase) => wave switch
    {
        Waveform.Sine => Math.Sin(2 * Math.PI * phase),
        Waveform.Square => phase < 0.5 ? 1 : -1,
        Waveform.Triangle => phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase,
        Waveform.Saw => 2 * phase - 1,
        _ => 0,
    };

    private (int First, int Count) Span(double start, double duration)
    {
        if (start < 0 || double.IsNaN(start)) throw new ArgumentOutOfRangeException(nameof(start));
        if (duration < 0 || double.IsNaN(duration)) throw new ArgumentOutOfRangeException(nameof(duration));
        var first = (int)Math.Round(start * SampleRate);
        var count = (int)Math.Round(duration * SampleRate);
        EnsureLength(first + count);
        return (first, count);
    }

    private void EnsureLength(int length)
    {
        if (length > _samples.Length) Array.Resize(ref _samples, Math.Max(length, _samples.Length * 2));
        if (length > _length) _length = length;
    }
}
