using System.CommandLine;
using System.Diagnostics;
using MarbleMischief.Desktop.Cli;
using MarbleMischief.Desktop.Store;
using MarbleMischief.Engine.Files;
using MarbleMischief.Scenes;
using MarbleMischief.Simulation;
using MarbleMischief.Simulation.Policies;

namespace MarbleMischief.Desktop.Commands;

/// <summary>
/// <c>mischief simulate [--seed N] [--script FILE] [--rounds N] [--players N] [--trace FILE] [--store URL] [--policy random|seek|casual [--aim P]]</c>:
/// a whole match on the shared screen without a window or a person, scripted phones answering
/// every new hand through the session store (in-process, or the session server at URL, where the
/// match opens a session of its own). With <c>--store URL --phones [--time-scale K]</c> the phones
/// are `mischief phone` processes instead. The last line printed is the JSON summary.
/// </summary>
public static class SimulateCommand
{
    private static readonly Option<ulong> Seed = OptionForms.Whole("--seed", "N", ulong.MinValue, ulong.MaxValue, 0UL, "Seeds every random draw of the screen and the phones.");
    private static readonly Option<FileInfo?> Script = new("--script") { Description = "Per round, the order of confirmation and each player's three marble ids (JSON).", HelpName = "FILE" };
    private static readonly Option<int?> Rounds = OptionForms.OptionalWhole("--rounds", "N", 1, MatchSimulator.MaxRounds, $"Stop after N rounds (1 to {MatchSimulator.MaxRounds}; a match not won by then ends there).");
    private static readonly Option<int> Players = OptionForms.Whole("--players", "N", 2, 4, 4, "Play with seats 1 to N (2 to 4).");
    private static readonly Option<FileInfo?> Trace = new("--trace") { Description = "Write the match as JSON lines to FILE (with --phones, the screen's record of the match as played).", HelpName = "FILE" };
    private static readonly Option<string?> Store = new("--store") { Description = "Play through the session server at URL, the screen and each phone a client of its own.", HelpName = "URL" };
    private static readonly PolicyOptions Play = new("random", "the phones play the rounds the script does not hold");

    private static readonly Option<bool> Phones = new("--phones") { Description = "With --store: the screen plays headless against one `mischief phone --headless` process per seat, on paced clocks." };
    private static readonly Option<double> TimeScale = OptionForms.TimeScale(50, $"With --phones: how many times as fast as the wall every clock runs (above 0, at most {OptionForms.MostTimeScale:0}).");

    public static Command Build()
    {
        var command = new Command("simulate", "Play a whole match headless with scripted phones and print its summary.");
        command.Options.Add(Seed);
        command.Options.Add(Script);
        command.Options.Add(Rounds);
        command.Options.Add(Players);
        command.Options.Add(Trace);
        command.Options.Add(Store);
        Play.AddTo(command);
        command.Options.Add(Phones);
        command.Options.Add(TimeScale);
        command.SetAction(Run);
        return command;
    }

    private static int Run(ParseResult parse)
    {
        Uri? store = null;
        if (parse.GetValue(Store) is { } storeText && (store = StoreHosting.ParseStoreUrl(storeText, out var badStore)) is null)
            throw UserError.Usage(badStore!);
        if (store is not null) StoreHosting.EnsureAnswers(store);
        if (parse.GetValue(Phones)) return RunWithPhones(parse, store);
        if (parse.GetResult(TimeScale) is { Implicit: false })
            throw UserError.Usage("--time-scale paces the phone processes of --phones; an in-process match runs as fast as it can");
        var seats = Enumerable.Range(1, parse.GetValue(Players)).ToArray();
        var script = parse.GetValue(Script) is { } file ? ReadScript(file, seats) : SimulationScript.Empty;
        LevelOptions.CheckLevels();
        var (policy, aim) = Play.Read(parse);

        using var traceFile = parse.GetValue(Trace) is { } traceInfo ? OpenTrace(traceInfo) : null;
        // Not disposed at the end: its last flush goes before the commit, in FinishTrace.
        var trace = traceFile is null ? null : new StreamWriter(traceFile.Stream, new System.Text.UTF8Encoding(false), 1 << 16, leaveOpen: true);
        using var signals = new StopSignals();
        var watch = Stopwatch.StartNew();
        var simulator = new MatchSimulator(new SimulationOptions(parse.GetValue(Seed), script, parse.GetValue(Rounds), seats, Store: store, Policy: policy, Aim: aim));
        // The log stays in memory, but what goes wrong on the way (a store out of reach) is news now.
        simulator.Engine.Log.Written += entry =>
        {
            if (entry.Level == Engine.Diagnostics.LogLevel.Error) Console.Error.WriteLine(Engine.Diagnostics.Log.Format(entry.Level, entry.Message));
        };
        var summary = simulator.Run(trace, signals.Token);
        watch.Stop();
        if (simulator.TraceFailure is { } failed)
            throw new UserError(ExitCodes.Failed, $"--trace: {TraceProblem(traceFile!.Path, failed)}; the trace was not written, and the match stopped at {summary.SimSeconds:0.###} s");
        if (trace is not null) FinishTrace(trace, traceFile!);
        if (summary.Stalled)
            Console.Error.WriteLine($"error: {summary.Problem}; the match stalled at {summary.SimSeconds:0.###} s");
        Console.WriteLine(summary.ToJson(watch.ElapsedMilliseconds));
        return signals.Or(summary.Stalled ? ExitCodes.Failed : ExitCodes.Ok);
    }

    // The trace takes its name only once its last line is written: a stop or a full disk never leaves half of one.
    private static void FinishTrace(StreamWriter trace, WholeFile file)
    {
        try
        {
            // Its last bytes go to the file, which stays open for the commit.
            trace.Dispose();
            file.Commit();
        }
        catch (IOException e)
        {
            throw new UserError(ExitCodes.Failed, $"--trace: {TraceProblem(file.Path, e)}; the trace was not written");
        }
    }

    private static string TraceProblem(string path, Exception e) =>
        e is WholeFileException ? e.Message : $"cannot write {path}: {WholeFile.Describe(e)}";

    // The screen here, the phones as processes of their own, all through the server: the match as played.
    private static int RunWithPhones(ParseResult parse, Uri? store)
    {
        bool Given(Option option) => parse.GetResult(option) is { Implicit: false };
        if (store is null) throw UserError.Usage("--phones plays through a session server: give its URL with --store");
        if (Given(Script) || Given(Play.Policy) || Given(Play.Aim))
            throw UserError.Usage("--phones plays the hands the phone processes pick: leave out --script, --policy and --aim");
        var timeScale = parse.GetValue(TimeScale);
        LevelOptions.CheckLevels();
        var seats = Enumerable.Range(1, parse.GetValue(Players)).ToArray();
        using var log = new Engine.Diagnostics.Log { KeepInMemory = false };
        log.Written += entry =>
        {
            if (entry.Level == Engine.Diagnostics.LogLevel.Error) Console.Error.WriteLine("error: " + entry.Message);
        };
        // A stop by signal ends the phone processes too, rather than leaving them playing on.
        // Opened before the phones start: a path that cannot take the trace is refused up front.
        using var traceFile = parse.GetValue(Trace) is { } traceInfo ? OpenTrace(traceInfo) : null;
        using var signals = new StopSignals();
        var watch = Stopwatch.StartNew();
        var match = new Host.PhoneMatch(store, seats, timeScale, parse.GetValue(Rounds), Given(Seed) ? parse.GetValue(Seed) : null);
        var summary = match.Run(log, signals.Token);
        watch.Stop();
        if (traceFile is not null)
        {
            // The screen's record of the match as the phones played it: the same lines --trace writes in-process.
            var trace = new StreamWriter(traceFile.Stream, new System.Text.UTF8Encoding(false), 1 << 16, leaveOpen: true);
            trace.Write(System.Text.Encoding.UTF8.GetString(match.Record ?? []));
            FinishTrace(trace, traceFile);
        }
        if (signals.ExitCode is not null) summary = summary with { Stalled = false, Problem = null, Stopped = true };
        if (summary.Stalled) Console.Error.WriteLine($"error: {summary.Problem}; the match stopped at {summary.SimSeconds:0.###} s");
        Console.WriteLine(summary.ToJson(watch.ElapsedMilliseconds));
        return signals.Or(summary.Stalled ? ExitCodes.Failed : ExitCodes.Ok);
    }

    private static WholeFile OpenTrace(FileInfo file)
    {
        try
        {
            return WholeFile.Create(file.FullName);
        }
        catch (WholeFileException e)
        {
            throw new UserError(e.Refused ? ExitCodes.Usage : ExitCodes.Environment, $"--trace: {e.Message}");
        }
    }

    private static SimulationScript ReadScript(FileInfo file, int[] seats)
    {
        var text = OptionForms.ReadInput("--script", file.FullName, "match script");
        try
        {
            var script = SimulationScript.Parse(text, seats);
            ScriptMarbles.Check(text, script);
            return script;
        }
        catch (FormatException e)
        {
            throw UserError.Usage($"script {file.Name}: {e.Message}");
        }
    }
}
