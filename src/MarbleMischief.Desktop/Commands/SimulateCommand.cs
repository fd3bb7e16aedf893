/*
 * Runs one whole match headless and reports it as JSON. The static options are shared: Build
 * registers them on the command and Run looks their values up by the same instances. Run turns the
 * parsed text into checked inputs first, probing the store, reading the script and opening the
 * trace through the helpers below, and only then builds the simulator and plays. Bad input leaves
 * as a UserError before the match starts, while a match that stalls still prints its summary and
 * shows in the exit code.
 */
using System.CommandLine;
using System.Diagnostics;
using MarbleMischief.Desktop.Cli;
using MarbleMischief.Desktop.Store;
using MarbleMischief.Scenes;
using MarbleMischief.Simulation;
using MarbleMischief.Simulation.Policies;

namespace MarbleMischief.Desktop.Commands;

/// <summary>
/// <c>mischief simulate [--seed N] [--script FILE] [--rounds N] [--players N] [--trace FILE] [--store URL] [--policy random|seek]</c>:
/// a whole match on the shared screen without a window or a person, scripted phones answering
/// every new hand through the session store (in-process, or the session server at URL, where the
/// match opens a session of its own). The last line printed is the JSON summary.
/// </summary>
public static class SimulateCommand
{
    private static readonly Option<ulong> Seed = OptionForms.Whole("--seed", "N", ulong.MinValue, ulong.MaxValue, 0UL, "Seeds every random draw of the screen and the phones.");
    private static readonly Option<FileInfo?> Script = new("--script") { Description = "Per round, the order of confirmation and each player's three marble ids (JSON).", HelpName = "FILE" };
    /// <summary>
    /// Nullable so that leaving it out differs from any number: null goes on to the simulator as no
    /// limit asked for here.
    /// </summary>
    private static readonly Option<int?> Rounds = OptionForms.OptionalWhole("--rounds", "N", 1, MatchSimulator.MaxRounds, $"Stop after N rounds (1 to {MatchSimulator.MaxRounds}; a match not won by then ends there).");
    private static readonly Option<int> Players = OptionForms.Whole("--players", "N", 2, 4, 4, "Play with seats 1 to N (2 to 4).");
    private static readonly Option<FileInfo?> Trace = new("--trace") { Description = "Write the match as JSON lines to FILE.", HelpName = "FILE" };
    private static readonly Option<string?> Store = new("--store") { Description = "Play through the session server at URL, the screen and each phone a client of its own.", HelpName = "URL" };
    private static readonly Option<string> Policy = new("--policy") { Description = "How the phones play the rounds the script does not hold: random (default) or seek (aims for the nearest marble).", DefaultValueFactory = _ => "random", HelpName = "random|seek" };

    public static Command Build()
    {
        var command = new Command("simulate", "Play a whole match headless with scripted phones and print its summary.");
        command.Options.Add(Seed);
        command.Options.Add(Script);
        command.Options.Add(Rounds);
        command.Options.Add(Players);
        command.Options.Add(Trace);
        command.Options.Add(Store);
        command.Options.Add(Policy);
        command.SetAction(Run);
        return command;
    }

    private static int Run(ParseResult parse)
    {
        // Without --store the condition stops at its first half and store stays null. With it, a
        // null from ParseStoreUrl means the text was refused, and badStore then holds the reason
        // shown to the user.
        Uri? store = null;
        if (parse.GetValue(Store) is { } storeText && (store = StoreHosting.ParseStoreUrl(storeText, out var badStore)) is null)
            throw UserError.Usage(badStore!);
        if (store is not null) EnsureAnswers(store);
        // Seat numbers count from 1 without gaps, so --players 3 gives 1, 2, 3. The script is
        // parsed against these same seats.
        var seats = Enumerable.Range(1, parse.GetValue(Players)).ToArray();
        var script = parse.GetValue(Script) is { } file ? ReadScript(file, seats) : SimulationScript.Empty;
        LevelOptions.CheckLevels();
        if (PlayPolicies.Parse(parse.GetValue(Policy)!) is not { } policy)
            throw UserError.Usage("--policy takes random or seek");

        // Opened after the other arguments are checked, because opening empties an existing file:
        // a mistyped --policy must not cost the user an earlier trace. The using also writes out
        // what is still buffered when Run ends, by return or by exception.
        using var trace = parse.GetValue(Trace) is { } traceFile ? OpenTrace(traceFile) : null;
        var watch = Stopwatch.StartNew();
        var simulator = new MatchSimulator(new SimulationOptions(parse.GetValue(Seed), script, parse.GetValue(Rounds), seats, Store: store, Policy: policy));
        // The log stays in memory, but what goes wrong on the way (a store out of reach) is news now.
        simulator.Engine.Log.Written += entry =>
        {
            if (entry.Level == Engine.Diagnostics.LogLevel.Error) Console.Error.WriteLine("error: " + entry.Message);
        };
        var summary = trace is null ? simulator.Run() : simulator.Run(trace);
        watch.Stop();
        // Problems go to standard error, so the JSON stays the last line on standard output even
        // for a stalled match, which ends with the Failed code.
        if (summary.Stalled)
            Console.Error.WriteLine($"error: {summary.Problem}; the match stalled at {summary.SimSeconds:0.###} s");
        Console.WriteLine(summary.ToJson(watch.ElapsedMilliseconds));
        return summary.Stalled ? ExitCodes.Failed : ExitCodes.Ok;
    }

    /// <summary>A store that does not answer at all fails at once, not as a stall many seconds later.</summary>
    private static void EnsureAnswers(Uri store)
    {
        // Connecting may take 3 s and the whole request 5 s. HttpClient reports running out of
        // time as TaskCanceledException, hence its place in the filter below beside
        // HttpRequestException.
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false, ConnectTimeout = TimeSpan.FromSeconds(3) }) { Timeout = TimeSpan.FromSeconds(5) };
        try
        {
            // The status code is not looked at: a reply of any kind, even a 404, proves that
            // something answers there.
            using var answer = http.GetAsync(new Uri(store, "health")).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            throw UserError.Environment(
                $"cannot reach the session store at {store} ({MarbleMischief.Store.Client.HttpRealtimeStore.DescribeUnreachable(e)}): start one with `mischief server`, or give its address with --store", e);
        }
    }

    private static StreamWriter OpenTrace(FileInfo file)
    {
        try
        {
            // UTF-8 without a byte order mark, so the first JSON line starts at the first byte.
            // The buffer holds 65,536 characters, so lines may reach the disk well after they are
            // written.
            return new StreamWriter(file.FullName, append: false, new System.Text.UTF8Encoding(false), 1 << 16);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The likely causes are tested first because the system's own message can be vague: a
            // path naming a folder, for instance, may only report that access is denied. Other
            // failures keep that message.
            var why = Directory.Exists(file.FullName) ? "it is a folder"
                : !Directory.Exists(file.DirectoryName) ? $"there is no folder {file.DirectoryName}"
                : e.Message;
            throw UserError.Usage($"--trace cannot write {file.FullName}: {why}; give a file in a folder that exists");
        }
    }

    private static SimulationScript ReadScript(FileInfo file, int[] seats)
    {
        string text;
        try
        {
            text = File.ReadAllText(file.FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw UserError.Usage($"--script cannot read {file.FullName}: {e.Message}");
        }
        // Kept apart from the reading above so that an unreadable file and a badly formed script
        // get different messages. The check needs the parsed script as well as its text, so
        // parsing comes first, and a FormatException from either becomes a usage error.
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
