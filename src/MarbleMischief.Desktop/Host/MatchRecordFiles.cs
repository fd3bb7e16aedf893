using System.Globalization;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Diagnostics;
using MarbleMischief.Engine.Files;
using MarbleMischief.Simulation;

namespace MarbleMischief.Desktop.Host;

/// <summary>
/// The screen's record of each match, kept in memory for the win screen's story and, with
/// <c>--record FILE</c>, written whole as the match ends. A file that cannot be written is news in
/// the log, never a stop: the match on screen goes on.
/// </summary>
public static class MatchRecordFiles
{
    /// <summary>The file of the <paramref name="match"/>-th match of a run: the first takes the name as given.</summary>
    public static string PathFor(string file, int match) =>
        match <= 1 ? file : $"{file}.{match.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>The screen's recorder, telling the win screen's story; it writes to <paramref name="file"/> and the files after it when given.</summary>
    public static MatchRecorder Start(GameEngine engine, string? file, Log log)
    {
        var recorder = new MatchRecorder(engine);
        engine.Services.Set<MarbleMischief.Presentation.IWinStory>(new MarbleMischief.Simulation.Story.LiveStory(recorder));
        recorder.Full += most => log.Warning($"the match's record is full at {most >> 20} MB: its later rounds are not kept");
        if (file is null) return recorder;
        recorder.MatchEnded += (match, bytes) =>
        {
            var path = PathFor(file, match);
            try
            {
                WholeFile.Write(path, bytes);
                log.Info($"record of match {match.ToString(CultureInfo.InvariantCulture)} written to {path}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"--record: {(e is WholeFileException ? e.Message : $"cannot write {path}: {WholeFile.Describe(e)}")}; that match's record is lost");
            }
        };
        return recorder;
    }
}
