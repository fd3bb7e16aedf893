namespace MarbleMischief.Engine.Audio;

/// <summary>A sound: 16-bit PCM samples, interleaved when there are two channels.</summary>
public sealed class AudioClip
{
    private readonly Lazy<short[]> _samples;

    public AudioClip(string name, short[] samples, int sampleRate = 44100, int channels = 1)
        : this(name, sampleRate, channels)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Check(samples, channels);
        _samples = new Lazy<short[]>(samples);
    }

    /// <summary>
    /// A clip made by code whose samples are worked out when first read: a headless match,
    /// which plays into no sound card, never pays for the synthesis. A clip whose length is
    /// given tells it without being synthesized (a scene that plays it again as it ends).
    /// </summary>
    public AudioClip(string name, Func<short[]> synthesize, int sampleRate = 44100, int channels = 1, double? lengthSeconds = null)
        : this(name, sampleRate, channels)
    {
        ArgumentNullException.ThrowIfNull(synthesize);
        if (lengthSeconds is < 0 || (lengthSeconds is { } l && !double.IsFinite(l))) throw new ArgumentOutOfRangeException(nameof(lengthSeconds));
        _declaredLength = lengthSeconds;
        _samples = new Lazy<short[]>(() => Check(synthesize(), channels));
    }

    private readonly double? _declaredLength;

    private AudioClip(string name, int sampleRate, int channels)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "one or two channels");
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        _samples = null!;
    }

    private static short[] Check(short[] samples, int channels)
    {
        if (samples.Length % channels != 0) throw new ArgumentException("samples do not fill the last frame", nameof(samples));
        return samples;
    }

    public string Name { get; }

    public short[] Samples => _samples.Value;

    public bool IsSynthesized => _samples.IsValueCreated;

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>The length as given when the clip was made, or else as its samples make it.</summary>
    public double LengthSeconds => _declaredLength ?? SynthesizedLengthSeconds;

    public double SynthesizedLengthSeconds => Samples.Length / (double)(SampleRate * Channels);

    /// <summary>The samples as little-endian bytes, the layout sound cards take.</summary>
    public byte[] ToPcmBytes()
    {
        var bytes = new byte[Samples.Length * 2];
        for (var i = 0; i < Samples.Length; i++)
        {
            bytes[2 * i] = (byte)Samples[i];
            bytes[2 * i + 1] = (byte)(Samples[i] >> 8);
        }
        return bytes;
    }

    public override string ToString() => Name;
}
