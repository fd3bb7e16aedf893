namespace MarbleMischief.Engine.Audio;

/// <summary>A sound: 16-bit PCM samples, interleaved when there are two channels.</summary>
public sealed class AudioClip(string name, short[] samples, int sampleRate = 44100, int channels = 1)
{
    public string Name { get; } = name;

    public short[] Samples { get; } = samples;

    public int SampleRate { get; } = sampleRate;

    public int Channels { get; } = channels;

    public double LengthSeconds => Samples.Length / (double)(SampleRate * Channels);

    public override string ToString() => Name;
}
