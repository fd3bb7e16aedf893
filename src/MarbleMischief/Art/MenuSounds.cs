using MarbleMischief.Engine;
using MarbleMischief.Engine.Audio;

namespace MarbleMischief.Art;

/// <summary>The menu's sounds, synthesized: a bright two-note pluck for its buttons.</summary>
public sealed class MenuSounds
{
    private const int Rate = 44100;

    private const double ClickSeconds = 0.32;

    private MenuSounds()
    {
        // Worked out when first played: a headless match, which builds the menu once per match
        // and plays it into no sound card, never pays for it.
        Click = new AudioClip("click", static () => Pluck([(784, 0), (1175, 0.07)], ClickSeconds), Rate, lengthSeconds: ClickSeconds);
    }

    public AudioClip Click { get; }

    public static MenuSounds For(GameEngine engine) => engine.Services.GetOrAdd(static () => Shared.Value);

    // The same numbers every time and nothing writes to them: one set serves every engine of the process.
    private static readonly Lazy<MenuSounds> Shared = new(static () => new MenuSounds());

    /// <summary>Plucked notes (frequency, start in seconds): a sine with a touch of its octave, fast attack, exponential fade.</summary>
    private static short[] Pluck((double Hz, double Start)[] notes, double seconds)
    {
        var samples = new short[(int)(seconds * Rate)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (double)Rate;
            var v = 0.0;
            foreach (var (hz, start) in notes)
            {
                var u = t - start;
                if (u < 0) continue;
                var envelope = Math.Min(1, u / 0.004) * Math.Exp(-u * 14);
                v += envelope * (Math.Sin(2 * Math.PI * hz * u) + 0.3 * Math.Sin(4 * Math.PI * hz * u));
            }
            // Fade the last 10 ms so the clip never ends on a click of its own.
            var tail = Math.Min(1, (seconds - t) / 0.01);
            samples[i] = (short)Math.Clamp(v * tail * 0.35 * short.MaxValue, short.MinValue, short.MaxValue);
        }
        return samples;
    }
}
