/*
 * Renders or measures the game's audio and prints the figures as one JSON line. The single action
 * has three modes, tried in order: --match mixes a played match into mix.wav, --measure reads an
 * existing WAV through WavReader, and otherwise each clip is encoded to its own file. The output
 * folder is checked and made before the mode is chosen, so --out is needed even when only
 * measuring. Write failures from the clips and the mix reach the handlers at the end of the
 * action, which blame --out.
 */
using System.CommandLine;
using System.Text.Json;
using MarbleMischief.Art;
using MarbleMischief.Desktop.Cli;
using MarbleMischief.Engine.Audio;
using MarbleMischief.Engine.Files;

namespace MarbleMischief.Desktop.Commands;

/// <summary>
/// <c>mischief sounds</c>: writes every game clip as a WAV file to listen to, and prints its
/// measures; with <c>--match</c>, the mix of a watched match and its loudness.
/// </summary>
public static class SoundsCommand
{
    public static Command Build()
    {
        var output = new Option<DirectoryInfo>("--out") { Description = "Folder for the WAV files (made if missing).", Required = true, HelpName = "DIR" };
        // The default of -1 lies outside the accepted range of 0 to int.MaxValue, so it can only
        // mean that --match was not given. Seed 0 is a real seed.
        var match = OptionForms.Whole("--match", "SEED", 0, int.MaxValue, -1,
            "Mix a watched match of four stand-ins with this seed, as the window plays it at the default volume; print the loudness of the minute from its first round's start and write mix.wav.");
        var measure = new Option<FileInfo>("--measure") { Description = "Measure a WAV file instead (a capture of the window's sound): its loudness (EBU R128) and peak, whole and for the minute from --from.", HelpName = "WAV" };
        var from = new Option<double>("--from") { Description = "With --measure: where the minute measured starts, in seconds.", HelpName = "SECONDS" };
        var command = new Command("sounds", "Write the game's synthesized clips as WAV files; prints their length, peak and loudness (EBU R128) as JSON.") { output, match, measure, from };
        command.SetAction(parse =>
        {
            var dir = parse.GetValue(output)!;
            // Checked before Create, so a path that is a file gets a usage message saying what it
            // is rather than a general write error.
            var kind = PathKinds.Of(dir.FullName);
            if (kind is not (PathKind.Folder or PathKind.Missing))
                throw UserError.Usage($"--out: {dir.FullName} is {PathKinds.Describe(kind)}, not a folder: give a folder for the WAV files (one is made if missing)");
            try
            {
                dir.Create();
                // Tried first, so --match wins when --measure is given as well.
                if (parse.GetValue(match) is var seed and >= 0) return Mix(dir, (ulong)seed);
                if (parse.GetValue(measure) is { } wav) return Measure(wav, parse.GetValue(from));
                var clips = new List<object>();
                foreach (var clip in GameSounds.Create().All)
                {
                    WholeFile.Write(Path.Combine(dir.FullName, clip.Name + ".wav"), WavEncoder.Encode(clip));
                    // Samples are widened to int because Math.Abs throws on the short -32768. An
                    // empty clip counts as 0, since Max throws on an empty sequence.
                    var peak = clip.Samples.Length == 0 ? 0 : clip.Samples.Max(s => Math.Abs((int)s)) / (double)short.MaxValue;
                    // The floor of 1e-9 turns silence into -180 dB (20 × log10 of 1e-9). Without
                    // it the logarithm would be negative infinity, which JsonSerializer refuses to
                    // write by default.
                    clips.Add(new
                    {
                        name = clip.Name,
                        seconds = Math.Round(clip.LengthSeconds, 3),
                        peakDb = Math.Round(20 * Math.Log10(Math.Max(peak, 1e-9)), 1),
                        loudnessDb = Math.Round(20 * Math.Log10(Math.Max(GameSounds.ShortTermLoudness(clip.Samples, clip.SampleRate), 1e-9)), 1),
                        // The loudest 400 ms, the clip padded with silence to that length.
                        momentaryMaxLufs = Math.Round(Loudness.MaxMomentary([Loudness.Channel(clip.Samples)], clip.SampleRate), 1),
                    });
                }
                // Printed only after the last clip is written: a failure halfway leaves the
                // earlier WAV files in the folder but no JSON.
                Console.WriteLine(JsonSerializer.Serialize(new { clips }));
                return 0;
            }
            catch (WholeFileException e)
            {
                throw new UserError(e.Refused ? ExitCodes.Usage : ExitCodes.Environment, $"--out: {e.Message}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw UserError.Environment($"--out: cannot write the sounds to {dir.FullName}: {WholeFile.Describe(e)}; give a folder you may write to");
            }
        });
        return command;
    }

    /// <summary>
    /// Measures the whole file and a window of it starting at from seconds. Read failures are
    /// caught here so that they are reported under --measure and not as a problem with --out.
    /// </summary>
    private static int Measure(FileInfo wav, double from)
    {
        float[][] channels;
        int rate;
        try
        {
            (channels, rate) = WavReader.Read(wav.FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            throw UserError.Usage($"--measure: cannot read {wav.FullName}: {e.Message}");
        }
        // A start before the file becomes 0 and one past its end becomes the end, which leaves an
        // empty window. Indexing channels[0] relies on WavReader refusing a file with no channels.
        var start = Math.Clamp((int)(from * rate), 0, channels[0].Length);
        // The window is cut where the file ends: at 48000 Hz, a 90 s file measured from 60 s
        // starts at sample 2,880,000 and has 1,440,000 left, so at most 30 s are measured.
        var length = Math.Min(channels[0].Length - start, (int)(MatchMix.Seconds * rate));
        var minute = channels.Select(c => c.AsSpan(start, length).ToArray()).ToList();
        // The loudest absolute sample over the channels, in dB relative to 1.0. An empty channel
        // counts as 0 and gives -180.
        static double Peak(IEnumerable<float[]> cs) => 20 * Math.Log10(Math.Max(cs.Max(c => c.Length == 0 ? 0 : c.Max(MathF.Abs)), 1e-9));
        Console.WriteLine(JsonSerializer.Serialize(new
        {
            file = wav.Name,
            seconds = Math.Round(channels[0].Length / (double)rate, 2),
            integratedLufs = Math.Round(Loudness.Integrated(channels, rate), 1),
            peakDbfs = Math.Round(Peak(channels), 1),
            from = Math.Round(from, 2),
            minuteLufs = Math.Round(Loudness.Integrated(minute, rate), 1),
            minutePeakDbfs = Math.Round(Peak(minute), 1),
        }));
        return 0;
    }

    private static int Mix(DirectoryInfo dir, ulong seed)
    {
        var result = MatchMix.Run(seed);
        // The clamp must come before the cast: a mix value of 1.2 scales to about 39320, beyond
        // what a short holds, and is written as 32767. The printed loudness and peak come from
        // MatchMix, not from these clamped samples.
        var samples = result.Mix.Select(v => (short)Math.Clamp(MathF.Round(v * 32767), short.MinValue, short.MaxValue)).ToArray();
        File.WriteAllBytes(Path.Combine(dir.FullName, "mix.wav"), WavEncoder.Encode(new AudioClip("mix", samples, result.Rate)));
        Console.WriteLine(JsonSerializer.Serialize(new
        {
            seed,
            firstRoundAt = Math.Round(result.RoundStart, 2),
            seconds = MatchMix.Seconds,
            integratedLufs = Math.Round(result.IntegratedLufs, 1),
            peakDbfs = Math.Round(result.PeakDbfs, 1),
        }));
        return 0;
    }
}
