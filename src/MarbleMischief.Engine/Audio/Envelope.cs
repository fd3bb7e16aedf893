namespace MarbleMischief.Engine.Audio;

/// <summary>
/// An attack, decay, sustain, release envelope in seconds (sustain is a level from 0 to 1).
/// A note of a given length holds its key until the release must begin to end with the note,
/// so the release always fits inside the note.
/// </summary>
public readonly record struct Envelope(double Attack, double Decay, double Sustain, double Release)
{
    /// <summary>Full level from the first sample to the last.</summary>
    public static Envelope Flat => new(0, 0, 1, 0);

    /// <summary>A quick rise and a fall over the rest of the note: plucks, hits, clicks.</summary>
    public static Envelope Pluck(double attack, double release) => new(attack, 0, 1, release);

    /// <summary>The level at <paramref name="time"/> seconds into a note of <paramref name="length"/> seconds.</summary>
    public double Level(double time, double length)
    {
        if (time < 0 || time >= length) return 0;
        var release = Math.Min(Math.Max(Release, 0), length);
        var keyUp = length - release;
        if (time < keyUp) return Held(time);
        var atKeyUp = Held(keyUp);
        return release <= 0 ? atKeyUp : atKeyUp * (1 - (time - keyUp) / release);
    }

    private double Held(double time)
    {
        if (time < Attack) return time / Attack;
        var t = time - Math.Max(Attack, 0);
        if (t < Decay) return 1 - (1 - Sustain) * (t / Decay);
        return Sustain;
    }
}
