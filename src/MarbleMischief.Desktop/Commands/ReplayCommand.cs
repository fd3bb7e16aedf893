/*
 * Builds the `replay` command and carries it out. The static option fields are shared: Build
 * registers them, and Run looks up their values by the same instances. Run first refuses option
 * pairs that cannot work, then has Open turn the trace file into a match record and a list of
 * rounds to play. That plan goes either to RunHeadless, which steps an engine until the director
 * finishes, or to a ReplayWindow. Failures that the user can act on leave as UserError.
 */
using System.CommandLine;
using MarbleMischief.Desktop.Cli;
using MarbleMischief.Desktop.Host;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Diagnostics;
using MarbleMischief.Engine.Time;
using MarbleMischief.Simulation.Replay;

namespace MarbleMischief.Desktop.Commands;

/// <summary>
/// <c>mischief replay TRACE [--round N] [--level-visit K] [--screenshot PNG --at T] [--headless]</c>:
/// plays a trace's rounds again, each from the board it began on, and checks every slot's end
/// against the board the trace recorded. Exit 1 when any slot ends elsewhere.
/// </summary>
public static class ReplayCommand
{
    private static readonly Argument<FileInfo> Trace = new("TRACE") { Description = "A match's trace: `simulate --trace`, or any trace in the same format." };
    /// <summary>
    /// Stays nullable all the way to ReplayDirector.Plan; this class does not fill in the 1 that
    /// the help names.
    /// </summary>
    private static readonly Option<int?> Round = OptionForms.OptionalWhole("--round", "N", 1, 100_000, "Start at round N of the level visit (default 1).");
    private static readonly Option<int?> Visit = OptionForms.OptionalWhole("--level-visit", "K", 1, 100_000, "Start in the K-th level scene of the match (default 1).");
    private static readonly Option<bool> Headless = new("--headless") { Description = "No window: play on the simulated clock and print a line per replayed slot." };
    private static readonly Option<string?> Screenshot = new("--screenshot") { Description = "Write the frame at --at seconds to this PNG file and exit.", HelpName = "PNG" };
    private static readonly Option<double?> At = OptionForms.Seconds("--at", "Replay time of the --screenshot.");

    public static Command Build()
    {
        var command = new Command("replay", "Play a trace's rounds again and check every slot against its record (Left/Right step a slot, Space pauses, Escape ends).");
        command.Arguments.Add(Trace);
        foreach (var o in new Option[] { Round, Visit, Headless, Screenshot, At }) command.Options.Add(o);
        command.SetAction(Run);
        return command;
    }

    private static int Run(ParseResult parse)
    {
        // True only when the option was typed: one filled from its default has an implicit result,
        // and one left out without a default has none.
        bool Given(Option option) => parse.GetResult(option) is { Implicit: false };
        if (Given(Headless) && Given(Screenshot))
            throw UserError.Usage("--screenshot draws the frame, so it needs the window: leave out --headless");
        // Unequal means exactly one of the two was typed; both together or neither passes.
        if (Given(Screenshot) != Given(At))
            throw UserError.Usage("--screenshot and --at go together: the picture is of the replay at --at seconds");
        var file = parse.GetValue(Trace)!;
        LevelOptions.CheckLevels();
        var (record, plan) = Open(file, parse.GetValue(Visit), parse.GetValue(Round));
        // Leaves before the log and the window are created, so this path opens neither.
        if (parse.GetValue(Headless)) return RunHeadless(record, plan);
        var options = new HostOptions
        {
            ScreenshotPath = parse.GetValue(Screenshot),
            AtSeconds = parse.GetValue(At),
            Title = $"Marble Mischief · replay of {file.Name}",
        };
        // Disposal runs backwards: the signals first, then the window, and last this log, which
        // the window was given.
        using var log = new Log { ToStandardError = true, KeepInMemory = false };
        try
        {
            using var window = new ReplayWindow(options, log, record, plan);
            // A stop by signal closes the window as Escape does, with the verdict so far.
            using var signals = new StopSignals(window.RequestExit);
            window.Run();
            return signals.Or(window.ExitCode);
        }
        catch (Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException e)
        {
            // An environment error and not a usage error, because the command line itself was
            // right.
            throw UserError.Environment($"no display to open the window on ({e.Message}): run it on a desktop, under `xvfb-run -a`, or with --headless", e);
        }
    }

    internal static (MatchRecord, List<(LevelVisit, RoundRecord)>) Open(FileInfo file, int? visit, int? round)
    {
        try
        {
            var record = MatchRecord.ReadFile(file.FullName);
            var plan = ReplayDirector.Plan(record, visit, round);
            // Without this an empty plan would yield no results, and Verdict would report success
            // for a replay that checked nothing.
            if (plan.Count == 0) throw UserError.Usage($"{file.Name} holds no round to replay");
            // Find returns a default tuple with null items when nothing matches, so the test on
            // Item2 tells a round found without a start from no such round.
            if (plan.Find(p => p.Item2.Start is null) is { Item2: not null } old)
                throw UserError.Usage($"round {old.Item2.Round} of level visit {old.Item1.Visit} of {file.Name} has no roundStart line: the trace is older than replays; record it again");
            ReplayDirector.Validate(plan);
            return (record, plan);
        }
        catch (TraceFormatException e)
        {
            throw UserError.Usage(e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only failures to reach the file are turned into this message; other exceptions pass
            // through unchanged.
            throw UserError.Usage($"cannot read the trace {file.FullName}: {e.Message}");
        }
    }

    private static int RunHeadless(MatchRecord record, List<(LevelVisit, RoundRecord)> plan)
    {
        var engine = new GameEngine(new SimulatedClock(1.0 / 60));
        var director = new ReplayDirector(engine, record, plan);
        // Subscribed before Begin, so that no slot check can be raised without its line being
        // printed.
        director.SlotChecked += r => Console.WriteLine(r.Text);
        using var signals = new StopSignals();
        director.Begin();
        while (!director.Finished && !signals.Token.IsCancellationRequested) engine.Step();
        // After a stop by signal the verdict covers only the slots checked so far.
        return signals.Or(Verdict(director));
    }

    /// <summary>Every slot on its recorded board is 0; otherwise the first that is not, on standard error, and 1.</summary>
    internal static int Verdict(ReplayDirector director)
    {
        var different = director.Results.Where(r => !r.Same).ToList();
        if (different.Count == 0) return ExitCodes.Ok;
        // The first differing slot is printed in full and the rest are counted: 2 differing slots
        // give "(and 1 more slot)", 3 give "(and 2 more slots)".
        var more = different.Count > 1 ? $" (and {different.Count - 1} more slot{(different.Count == 2 ? "" : "s")})" : "";
        Console.Error.WriteLine($"error: {different[0].Text}{more}");
        return ExitCodes.Failed;
    }
}
