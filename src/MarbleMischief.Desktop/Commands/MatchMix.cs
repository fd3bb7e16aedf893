using MarbleMischief.Desktop.Host;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Audio;
using MarbleMischief.Engine.Diagnostics;
using MarbleMischief.Round;

namespace MarbleMischief.Desktop.Commands;

/// <summary>
/// What a watched match sounds like at the default volume, without a sound card: four stand-ins
/// play a headless match on the simulated clock, every sound the screen plays is noted, and the
/// notes are mixed as the window plays them (each clip at its source's volume, under the master
/// volume). The mix is measured over the minute from the first round's start.
/// </summary>
public static class MatchMix
{
    public const double Seconds = 60;

    public sealed record Result(double RoundStart, double IntegratedLufs, double PeakDbfs, float[] Mix, int Rate);

    public static Result Run(ulong seed, int bots = 4, float volume = WindowControls.DefaultVolume, double limit = 600)
    {
        using var log = new Log { ToStandardError = false, KeepInMemory = false };
        var options = new HostOptions { Bots = bots, Seed = seed, Headless = true, AtSeconds = limit };
        var engine = HeadlessRunner.NewEngine(options, log);
        using var standIns = ScreenServices.Add(engine, null, options);
        SceneCatalog.Open(engine);
        double? start = null;
        while (engine.Clock.Time < limit && (start is null || engine.Clock.Time < start + Seconds))
        {
            engine.Step();
            if (start is null && engine.ActiveScene.FindObjectOfType<TurnManager>() is { RoundIsPlaying: true }) start = engine.Clock.Time;
        }
        if (start is not { } from) throw new InvalidOperationException($"no round started in {limit:0} s of the watched match");
        var plays = ((RecordingAudioBackend)engine.Services.Get<IAudioBackend>()!).Plays;
        var rate = GameSoundsRate(plays);
        var mix = new float[(int)(Seconds * rate)];
        foreach (var play in plays)
        {
            if (play.ClipAsset is not { } clip) continue;
            var samples = clip.Samples;
            var at = (int)Math.Round((play.Time - from) * clip.SampleRate);
            // The window's sound card hears the master volume twice over (as the effect's and
            // the listener's gain): a capture through OpenAL Soft measures 20 log 0.8 under a
            // single scaling, so the mix does as the window does.
            var gain = play.Volume * volume * volume / 32768f;
            for (var i = Math.Max(0, -at); i < samples.Length && at + i < mix.Length; i++) mix[at + i] += samples[i] * gain;
        }
        var peak = mix.Length == 0 ? 0 : mix.Max(MathF.Abs);
        return new Result(from, Loudness.Integrated([mix], rate), 20 * Math.Log10(Math.Max(peak, 1e-9)), mix, rate);
    }

    private static int GameSoundsRate(IReadOnlyList<AudioPlay> plays) => plays.FirstOrDefault(p => p.ClipAsset is not null).ClipAsset?.SampleRate ?? 44100;
}
