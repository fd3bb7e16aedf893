using System.CommandLine;
using System.Text.Json;
using MarbleMischief.Art;
using MarbleMischief.Desktop.Cli;
using MarbleMischief.Engine.Audio;
using MarbleMischief.Engine.Files;

namespace MarbleMischief.Desktop.Commands;

/// <summary><c>mischief sounds</c>: writes every game clip as a WAV file to listen to, and prints its measures.</summary>
public static class SoundsCommand
{
    public static Command Build()
    {
        var output = new Option<DirectoryInfo>("--out") { Description = "Folder for the WAV files (made if missing).", Required = true, HelpName = "DIR" };
        var command = new Command("sounds", "Write the game's synthesized clips as WAV files; prints their length, peak and loudness as JSON.") { output };
        command.SetAction(parse =>
        {
            var dir = parse.GetValue(output)!;
            var kind = PathKinds.Of(dir.FullName);
            if (kind is not (PathKind.Folder or PathKind.Missing))
                throw UserError.Usage($"--out: {dir.FullName} is {PathKinds.Describe(kind)}, not a folder: give a folder for the WAV files (one is made if missing)");
            try
            {
                dir.Create();
                var clips = new List<object>();
                foreach (var clip in GameSounds.Create().All)
                {
                    WholeFile.Write(Path.Combine(dir.FullName, clip.Name + ".wav"), WavEncoder.Encode(clip));
                    var peak = clip.Samples.Length == 0 ? 0 : clip.Samples.Max(s => Math.Abs((int)s)) / (double)short.MaxValue;
                    clips.Add(new
                    {
                        name = clip.Name,
                        seconds = Math.Round(clip.LengthSeconds, 3),
                        peakDb = Math.Round(20 * Math.Log10(Math.Max(peak, 1e-9)), 1),
                        loudnessDb = Math.Round(20 * Math.Log10(Math.Max(GameSounds.ShortTermLoudness(clip.Samples, clip.SampleRate), 1e-9)), 1),
                    });
                }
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
}
