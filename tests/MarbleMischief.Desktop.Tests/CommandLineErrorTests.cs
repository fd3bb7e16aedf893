/*
 * Feeds command lines to MischiefCommandLine.Run inside the test process and checks the exit code
 * and the text they print. A refusal row has its placeholders filled, its fixture files written
 * and its folder recorded; then Run swaps the console writers, calls the command and returns the
 * code with both outputs, and the folder is recorded again for comparison. The help rows take the
 * shorter path through Run alone. Console writers and environment variables belong to the whole
 * process, so both are put back in finally blocks and the class sits in a collection that does not
 * run in parallel with others.
 */
using System.Net;
using System.Net.Sockets;
using MarbleMischief.Desktop.Cli;

namespace MarbleMischief.Desktop.Tests;

/// <summary>Console.Out and Console.Error are the process's: these tests have them to themselves.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    /// <summary>
    /// The definition above and the Collection attribute on the test class both use this constant.
    /// xUnit joins them by this string, so if the two differed, the ban on parallel runs would not
    /// reach the tests.
    /// </summary>
    public const string Name = "console";
}

/// <summary>
/// Every command, run in this process with input it must refuse: the exit code says which kind
/// of fault, standard error holds one line that names the trouble, and nothing looks like a stack
/// trace or a .NET type.
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed class CommandLineErrorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each row, so each row gets its own empty folder
    /// and no fixture or output carries over to the next one.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("mischief-cli-").FullName;

    /// <summary>
    /// Runs after each row, pass or fail. The delete must be recursive because the row has filled
    /// the folder; the symbolic links in it are removed as links, so their targets, such as
    /// /dev/null, are not touched.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // The command line ({dir} a fresh folder, {taken} a port held by this test, {free} a port nobody holds),
    // the exit code, and a piece of the one line on standard error.
    public static TheoryData<string, int, string> Rows => new()
    {
        { "simulate --trace {dir}/no/such/folder/t.jsonl", 2, "there is no folder" },
        { "simulate --trace {dir}", 2, "is a folder, not a file" },
        { "simulate --seed -1", 2, "--seed takes a whole number from 0 to 18446744073709551615" },
        { "simulate --seed abc", 2, "--seed takes a whole number" },
        { "simulate --seed", 2, "--seed" },
        { "simulate --players 1", 2, "--players takes a whole number from 2 to 4" },
        { "simulate --players 5", 2, "--players" },
        { "simulate --rounds 301", 2, "--rounds takes a whole number from 1 to 300" },
        { "simulate --rounds 0", 2, "--rounds" },
        { "simulate --script {dir}/missing.json", 2, "--script: there is no match script" },
        { "simulate --script {dir}", 2, "--script: {dir} is a folder, not a file" },
        { "screen --headless --level 1 --keys {dir}/pipe", 2, "--keys: {dir}/pipe is a named pipe, not a file" },
        { "simulate --script {dir}/unknown-marble.json", 2, "line 4: 99 in round 1, player 2, is not a marble id" },
        { "simulate --script {dir}/not-json.json", 2, "not JSON" },
        { "simulate --store ftp://example.org", 2, "--store takes an http or https URL" },
        { "simulate --store http://127.0.0.1:{free}/", 3, "cannot reach the session store at http://127.0.0.1:{free}/ (connection refused)" },
        { "simulate --bogus", 2, "'--bogus'" },
        { "simulate --phones", 2, "--phones plays through a session server: give its URL with --store" },
        { "simulate --time-scale 5", 2, "--time-scale paces the phone processes of --phones" },
        { "server --urls bogus", 2, "\"bogus\" is not an address to listen on" },
        { "server --urls http://127.0.0.1:99999", 2, "PORT from 0 to 65535" },
        { "server --urls http://127.0.0.1:{taken}", 3, "port {taken} is in use" },
        { "server --redis 127.0.0.1:{free} --urls http://127.0.0.1:0", 3, "Redis at 127.0.0.1:{free} does not answer" },
        { "bench rules --iterations 0", 2, "--iterations takes a whole number from 1" },
        { "bench rules --iterations -5", 2, "--iterations" },
        { "bench engine --frames 0", 2, "--frames takes a whole number from 1" },
        { "bench relay --samples 1", 2, "--samples takes a whole number from 10" },
        { "screen --size 100000x100000", 2, "--size takes WIDTHxHEIGHT" },
        { "screen --size big", 2, "--size" },
        { "screen --level abc", 2, "--level takes a whole number from 1 to 5" },
        { "screen --level 6", 2, "--level" },
        { "screen --at -1 --headless", 2, "--at takes a number of seconds" },
        { "screen --at 3", 2, "--at is the time of a --screenshot or the length of a --headless run" },
        { "screen --level 1 --keys {dir}/keys.txt", 2, "--keys plays a key script into a --headless replay or a --screenshot" },
        { "screen --level 1 --dump-grid", 2, "--dump-grid prints the board after a headless replay" },
        { "screen --headless --keys {dir}/keys.txt", 2, "add --level N" },
        { "screen --headless --level 1 --keys {dir}/bad-keys.txt", 2, "line 2: unknown key \"Jmup\"" },
        { "screen --headless --level 1 --keys {dir}/missing.txt", 2, "there is no key script" },
        { "screen --headless --new-match 2 --keys {dir}/bad-wait.txt", 2, "line 2: \"wait for ever\" is none of" },
        { "screen --headless --new-match 2 --keys {dir}/keys.txt --dump-grid", 2, "leave out --new-match" },
        { "phone --leave-at-hand 2", 2, "--leave-at-hand takes a hand from 1, with --headless" },
        { "screen --headless --screenshot {dir}/x.png", 2, "needs the window" },
        { "screen --fullscreen --headless", 2, "--fullscreen" },
        { "screen --store http://127.0.0.1:7707 --store-urls http://*:7708", 2, "give one of them" },
        { "screen --store-urls nowhere", 2, "\"nowhere\" is not an address to listen on" },
        { "screen --headless --new-match 5", 2, "--new-match takes a whole number from 2 to 4" },
        { "screen --new-match 3", 2, "--new-match and --play-again stand in for the host's keys on a --headless screen" },
        { "screen --play-again", 2, "add --headless" },
        { "screen --headless --new-match 2 --level 1", 2, "leave out --level and --scene" },
        { "screen --headless --new-match 2 --bots 2", 2, "leave out --new-match and --play-again" },
        { "screen --bots 0 --headless --at 1", 2, "--bots takes a whole number from 1 to 4, not \"0\"" },
        { "screen --bots 5 --headless --at 1", 2, "--bots takes a whole number from 1 to 4, not \"5\"" },
        { "screen --bots 2 --policy clever --headless --at 1", 2, "--policy takes random, seek or casual, not \"clever\"" },
        { "screen --policy random --headless --at 1", 2, "add --bots N" },
        { "screen --bots 2 --level 1 --headless --at 1", 2, "leave out --scene and --level" },
        { "screen --bots 2 --headless --at 1 --store http://127.0.0.1:{free}", 2, "opens no port" },
        { "replay {dir}/missing.trace --headless", 2, "cannot read the trace" },
        { "replay {dir}/not-json.json --headless", 2, "line 1 of" },
        { "replay {dir}/old.trace --headless", 2, "round 1 of level visit 1 of old.trace has no roundStart line" },
        { "replay {dir}/broken-start.trace --headless", 2, "the roundStart line of round 1 of level visit 1 holds no random state" },
        { "replay {dir}/old.trace --headless --level-visit 2", 2, "the trace has 1 level visit, not 2" },
        { "replay {dir}/old.trace --headless --round 4", 2, "level visit 1 has 1 round, not round 4" },
        { "replay {dir}/old.trace --headless --screenshot {dir}/x.png --at 1", 2, "needs the window" },
        { "replay {dir}/old.trace --screenshot {dir}/x.png", 2, "--screenshot and --at go together" },
        { "story {dir}/old.trace", 2, "--out names the PNG file" },
        { "story {dir}/missing.trace --out {dir}/s.png", 2, "cannot read the trace" },
        { "story {dir}/old.trace --out {dir}/no/such/s.png", 2, "does not exist" },
        { "sounds", 2, "--out" },
        { "balance", 2, "balance needs --matches N" },
        { "balance --matches 0", 2, "--matches takes a whole number from 1" },
        { "balance --matches 4 --players 1", 2, "--players takes a whole number from 2 to 4" },
        { "balance --matches 4 --rounds 301", 2, "--rounds takes a whole number from 1 to 300" },
        { "balance --matches 4 --workers 0", 2, "--workers takes a whole number from 1" },
        { "balance --matches 4 --policy clever", 2, "--policy takes random, seek or casual, not \"clever\"" },
        { "balance-worker --players 4 --rounds 9 --policy clever", 2, "--policy takes random, seek or casual, not \"clever\"" },
        { "balance --matches 4 --aim 0.3", 2, "--aim is how often the casual policy aims: add --policy casual" },
        { "balance --matches 4 --policy casual --aim 1.5", 2, "--aim takes a chance from 0 to 1" },
        { "balance --matches 4 --seats 1,1", 2, "--seats names seat 1 twice" },
        { "balance --matches 4 --seats 1,5", 2, "--seats takes seats 1 to 4 split by commas" },
        { "balance --matches 4 --seats 3", 2, "--seats takes 2 to 4 seats" },
        { "balance --matches 4 --seats 1,3 --players 3", 2, "--seats 1,3 names 2 seats but --players says 3" },
        { "balance-worker --players 3 --rounds 9 --policy seek --seats 1,3", 2, "--seats 1,3 is not 3 seats" },
        { "simulate --policy seek --aim 0.2", 2, "--aim is how often the casual policy aims" },
        { "screen --aim 0.2 --headless --at 1", 2, "--policy and --aim are how the --bots stand-ins play: add --bots N" },
        { "--level 2", 2, "mischief screen" },
        { "nosuchcommand", 2, "'nosuchcommand'" },
        // Settings files that are not ours, and paths that are not regular files: refused, left as they were.
        { "screen --headless --at 1 --store-urls http://127.0.0.1:0 --settings {dir}/notes.txt", 2, "is not a settings file of the screen" },
        { "screen --headless --at 1 --store-urls http://127.0.0.1:0 --settings {dir}/tsconfig.json", 2, "\"compilerOptions\"" },
        { "screen --headless --at 1 --store-urls http://127.0.0.1:0 --settings {dir}/pipe", 2, "is a named pipe, not a settings file" },
        { "screen --headless --at 1 --store-urls http://127.0.0.1:0 --settings {dir}", 2, "is a folder, not a settings file" },
        { "phone --headless --store http://127.0.0.1:{free} --code 1 --seat 1 --settings {dir}/device", 2, "is a device, not a settings file" },
        { "phone --headless --store http://127.0.0.1:{free} --code 1 --seat 1 --settings {dir}/notes.txt", 2, "is not a settings file of a phone" },
        { "phone --headless --store http://127.0.0.1:{free} --code 1 --seat 1 --settings {dir}/nowhere", 2, "leads nowhere" },
        // Files written whole refuse what is not a file, and say what is wrong in words.
        { "simulate --trace {dir}/device", 2, "is a device, not a file" },
        { "simulate --trace {dir}/pipe", 2, "is a named pipe, not a file" },
        { "screen --headless --new-match 2 --record {dir}", 2, "--record: {dir} is a folder, not a file" },
        { "screen --headless --new-match 2 --record {dir}/device", 2, "is a device, not a file" },
        { "screen --headless --new-match 2 --record {dir}/no/such/folder/m.trace", 2, "there is no folder" },
        { "screen --screenshot {dir}/x.png --at 1 --record {dir}/m.trace", 2, "a picture plays none: leave out --record" },
        { "sounds --out {dir}/notes.txt", 2, "is a file, not a folder" },
        { "screen --screenshot {dir} --at 1", 2, "give a file name ending in .png" },
        { "screen --screenshot {dir}/x.jpg --at 1", 2, "ending in .png, not" },
        { "screen --log {dir} --headless --at 1", 2, "--log: {dir} is a folder" },
        { "simulate --script {dir}/comma.json", 2, "is not JSON at line 2, column 13" },
        // Listen addresses: a typo never widens what is listened on.
        { "server --urls http://127.0.0.l:17705", 2, "\"http://127.0.0.l:17705\" is not an address to listen on" },
        { "server --urls http://256.1.1.1:80", 2, "HOST an IP address of this machine, localhost, or *" },
        { "screen --store-urls http://my-laptop:7707", 2, "is not an address to listen on" },
        // No display: a window says so at once; a picture and a headless run need none.
        { "DISPLAY= WAYLAND_DISPLAY= SDL_VIDEODRIVER= screen", 3, "no display: run it on a desktop, or under xvfb-run" },
        { "DISPLAY= WAYLAND_DISPLAY= SDL_VIDEODRIVER= phone", 3, "no display: run it on a desktop, or under xvfb-run" },
        // Options that would be ignored together.
        { "screen --headless --size 800x600", 2, "--size is the window's size" },
        { "screen --headless --play-again", 2, "add --new-match PLAYERS" },
        { "screen --headless --dev --at 1", 2, "--dev draws debug shapes" },
        { "phone --headless --store http://127.0.0.1:{free} --code 1 --seat 1 --size 600x900", 2, "a --headless phone has none" },
        { "phone --at 5", 2, "--at is the time of a --screenshot or the length of a --headless run" },
        { "screen --screenshot {dir}/x.png --settings {dir}/s.json", 2, "a screenshot reads no settings" },
        { "screen --screenshot {dir}/x.png --time-scale 5", 2, "leave out --time-scale" },
        // One range for each option, wherever it appears.
        { "screen --headless --time-scale 1e9", 2, "--time-scale takes a factor above 0 and at most 1000" },
        { "screen --headless --time-scale 0", 2, "--time-scale takes a factor above 0" },
        { "phone --time-scale 1e9", 2, "--time-scale takes a factor above 0 and at most 1000" },
        { "simulate --time-scale -1", 2, "--time-scale takes a factor above 0" },
        { "screen --headless --at 1e300", 2, "--at takes a number of seconds above 0 and at most 86400" },
        { "screen --headless --at 0", 2, "--at takes a number of seconds above 0" },
        { "phone --at 1e300", 2, "--at takes a number of seconds above 0" },
        // Messages that name the option and say what to do.
        { "phone --seat 7", 2, "--seat takes a whole number from 1 to 4, not \"7\"" },
        { "phone --seat abc", 2, "--seat takes a whole number from 1 to 4, not \"abc\"" },
        { "phone --code -1", 2, "--code takes a whole number from 0" },
        { "phone --size 0x0", 2, "--size takes WIDTHxHEIGHT" },
        { "phone --headless", 2, "give --store, --code and --seat" },
        { "server --profile home", 2, "--profile takes hosted or lan, not \"home\"" },
        { "bench foo", 2, "'foo'" },
        { "bench", 2, "bench needs the benchmark to run: engine, store" },
        { "bench store --redis 127.0.0.1:{free}", 3, "Redis at 127.0.0.1:{free} does not answer" },
        { "screen --headless --store http://127.0.0.1:{free}", 3, "cannot reach the session store at http://127.0.0.1:{free}/" },
        { "simulatte", 2, "did you mean simulate?" },
        { "simulate --sed 3", 2, "did you mean --seed?" },
    };

    /// <summary>
    /// Each row passes only if the exit code, the single error line and the unchanged folder all
    /// hold. The order of the steps matters: ports and fixtures come first, then the first
    /// snapshot, then the run, then the checks.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void BadInputIsOneLineAndAnExitCode(string commandLine, int exitCode, string expected)
    {
        // Port 0 lets the system pick an unused port. The listener lives until the method ends, so
        // the port behind {taken} is still held while the command tries to listen on it.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        // The real port number exists only once the listener has started; before that, the
        // endpoint read on the next line would still say 0.
        taken.Start();
        var takenPort = ((IPEndPoint)taken.LocalEndpoint).Port.ToString();
        // Asked for while the listener above is still bound, so the system cannot hand out the
        // same number for {free} and {taken}.
        var freePort = FreePort().ToString();
        // A well-formed key script, for rows where the fault lies in the options around it and not
        // in the script.
        File.WriteAllText(Path.Combine(_dir, "keys.txt"), "W\n");
        File.WriteAllText(Path.Combine(_dir, "bad-keys.txt"), "W\nJmup\n");
        File.WriteAllText(Path.Combine(_dir, "bad-wait.txt"), "wait round\nwait for ever\n");
        File.WriteAllText(Path.Combine(_dir, "not-json.json"), "{ rounds:");
        // A trace from before rounds were recorded for replay: its round has no start line.
        File.WriteAllText(Path.Combine(_dir, "old.trace"), """
            {"event":"level","scene":1,"layout":0,"time":0,"grid":[],"players":[{"id":1,"x":1,"y":0,"dir":1,"saved":"X","score":0}],"rats":[]}
            {"event":"round","round":1,"order":[1],"marbles":{"1":[1,2,3]},"time":0}
            """);
        // Builds on old.trace, so that file must be written first. A raw string literal drops its
        // last line break, which leaves old.trace without one; the empty first line of the text
        // added here supplies it. Without it the roundStart object would land on the same line as
        // the round object, and the trace would fail for another reason than the missing random
        // state.
        File.WriteAllText(Path.Combine(_dir, "broken-start.trace"), File.ReadAllText(Path.Combine(_dir, "old.trace")) + """

            {"event":"roundStart","round":1,"time":0,"rules":"nothing","grid":[],"players":[],"rats":[]}
            """);
        File.WriteAllText(Path.Combine(_dir, "comma.json"), "{\"rounds\": [\n  {\"order\": ,}]}");
        // Plays two parts: a file that is not a settings file for the screen and phone rows, and
        // an existing plain file where the sounds command wants a folder.
        File.WriteAllText(Path.Combine(_dir, "notes.txt"), "eggs, milk\n");
        // Valid JSON, unlike notes.txt, so a refusal has to come from its content; the row expects
        // the message to quote the key "compilerOptions".
        File.WriteAllText(Path.Combine(_dir, "tsconfig.json"), "{\"compilerOptions\": {}}");
        // Both mkfifo and CreateSymbolicLink fail on a path that already exists, so the pipe and
        // the links are made only when the pipe is not there yet.
        if (!File.Exists(Path.Combine(_dir, "pipe")))
        {
            // The pipe is made by the system's mkfifo command, so these tests need a Unix-like
            // machine with it on the path. The wait matters: the pipe must be there before the
            // first snapshot, or it would look like something the command had created.
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [Path.Combine(_dir, "pipe")]);
            mkfifo.WaitForExit();
            // A link to /dev/null puts a device inside the test folder without the rights needed
            // to create a device node.
            File.CreateSymbolicLink(Path.Combine(_dir, "device"), "/dev/null");
            // Nothing creates missing-target, so the link dangles. The phone row expects it to be
            // refused with "leads nowhere", and the later snapshot shows whether the target was
            // created through the link.
            File.CreateSymbolicLink(Path.Combine(_dir, "nowhere"), Path.Combine(_dir, "missing-target"));
        }
        File.WriteAllText(Path.Combine(_dir, "unknown-marble.json"), """
            {"rounds": [
              {"order": [1, 2, 3, 4],
               "marbles": {
                 "1": [1, 2, 3], "2": [4, 99, 6],
                 "3": [1, 1, 1], "4": [2, 2, 2]}}
            ]}
            """);
        // Used on the command line and on the expected text alike, so a message that quotes a path
        // or a port is compared with the very value the command was given.
        string Fill(string text) => text.Replace("{dir}", _dir).Replace("{taken}", takenPort).Replace("{free}", freePort);

        // Taken after the last fixture is written and before the command runs, so any difference
        // found at the end comes from the run.
        var before = Snapshot();
        // Splits at single spaces with no quoting, so no argument in a row may hold a space, and
        // neither may the path of the temporary folder, which is filled in before the split.
        var words = Fill(commandLine).Split(' ');
        // Leading NAME=VALUE words set the environment for the run (empty: unset), as a shell does.
        var environment = words.TakeWhile(w => w.Contains('=') && !w.StartsWith('-')).ToArray();
        // Reads the old values before any is changed. A variable that was not set is stored as
        // null, and setting null later removes it again.
        var saved = environment.Select(e => e.Split('=')[0]).ToDictionary(n => n, Environment.GetEnvironmentVariable);
        // The limit of 2 keeps any further equals sign inside the value. "DISPLAY=" splits into
        // the name and an empty value, which becomes null and unsets the variable rather than
        // setting it to nothing.
        foreach (var e in environment) Environment.SetEnvironmentVariable(e.Split('=')[0], e.Split('=', 2)[1] is { Length: > 0 } v ? v : null);
        (int, string, string) result;
        try
        {
            // Skips the leading settings: "DISPLAY= WAYLAND_DISPLAY= SDL_VIDEODRIVER= screen"
            // gives three of them, so the command receives only "screen". With none, the whole
            // array is passed on.
            result = Run(words[environment.Length..]);
        }
        finally
        {
            // Runs even when the command throws; otherwise a row that unsets DISPLAY would change
            // what later tests in this process see.
            foreach (var (name, value) in saved) Environment.SetEnvironmentVariable(name, value);
        }
        var (code, stdout, stderr) = result;

        // Dropping empty entries keeps the line break at the end of the message from counting as a
        // second line. Nothing on standard error gives a count of 0, which fails the check for
        // exactly one line.
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Checked before the text, with standard error in the failure message, so a wrong exit
        // code shows what the command said.
        Assert.True(code == exitCode, $"exit code {code}, not {exitCode}; stderr: {stderr}");
        Assert.True(lines.Length == 1, $"not one line on standard error: {stderr}");
        Assert.Contains(Fill(expected), lines[0]);
        Assert.StartsWith("error: ", lines[0]);
        // Looks for a stack frame such as "at Foo.Bar(", the word Exception, the System. prefix
        // and the `1 that .NET adds to the name of a generic type. Both streams are searched, so a
        // trace printed to standard output fails too.
        Assert.DoesNotMatch(@"\bat \S+\(|Exception|System\.|`1", stdout + stderr);
        Assert.DoesNotContain("Usage:", stdout);
        // Every file involved is as it was: nothing replaced, moved aside or left half written.
        Assert.Equal(before, Snapshot());
    }

    // Each entry of the test's folder: its name, what it is, where a link leads, and a plain file's bytes.
    private string[] Snapshot() =>
    [
        .. new DirectoryInfo(_dir).EnumerateFileSystemInfos("*", SearchOption.AllDirectories).OrderBy(f => f.FullName, StringComparer.Ordinal).Select(f =>
        {
            // Looked up before anything is opened, since the kind decides whether the entry may be
            // read.
            var kind = Engine.Files.PathKinds.Of(f.FullName);
            // Only a plain file that is not a link is read. Opening the named pipe would wait for
            // a writer and hang the test, and a link is described by its target instead.
            var bytes = kind == Engine.Files.PathKind.File && f.LinkTarget is null ? Convert.ToBase64String(File.ReadAllBytes(f.FullName)) : "";
            // One string per entry, so a change of kind, link target or content shows up as a
            // differing line. The entries are sorted by full path in ordinal order, because the
            // file system promises no order and two listings must be comparable.
            return $"{f.Name} {kind} {f.LinkTarget} {bytes}";
        }),
    ];

    /// <summary>
    /// Each row holds a command line, texts its help must show and texts it must not. The absent
    /// ones are mostly placeholders in the option's own name: "--seed &lt;N&gt;" tells what to
    /// type, "&lt;seed&gt;" does not. The balance-worker command must stay out of the general
    /// pages, although the rows above can run it.
    /// </summary>
    public static TheoryData<string, string[], string[]> HelpPages => new()
    {
        { "--help", ["screen", "simulate", "server", "balance", "--verbose", ExitCodes.Help], ["--fullscreen", "--dump-grid", "balance-worker"] },
        { "simulate --help", ["--seed <N>", "--rounds <N>", "--players <N>", "--trace <FILE>", "--store <URL>", "--verbose", ExitCodes.Help], ["<seed>", "<trace>"] },
        { "screen --help", ["--at <SECONDS>", "--size <WIDTHxHEIGHT>", "--keys <FILE>", "--level <N>", "--screenshot <PNG>", "--bots <N>", "--seed <S>", "--policy <random|seek|casual>", "--aim <P>", ExitCodes.Help], ["<at>", "<size>", "<keys>"] },
        { "server --help", ["--urls <URL[;URL]>", "--redis <HOST:PORT>", ExitCodes.Help], ["<urls>", "<redis>"] },
        { "balance --help", ["--matches <N>", "--players <P>", "--policy <random|seek|casual>", "--aim <P>", "--seed <S>", "--workers <W>", ExitCodes.Help], ["<matches>", "<workers>"] },
        { "help simulate", ["--seed <N>", "--trace <FILE>", ExitCodes.Help], ["<seed>"] },
        { "help", ["screen", "simulate", "server", ExitCodes.Help], ["balance-worker"] },
        { "phone --help", ["--seat <SEAT>", "--code <CODE>", "--settings <FILE>", "--size <WIDTHxHEIGHT>", "--time-scale <K>", ExitCodes.Help], ["<seat>", "<code>", "<settings>"] },
    };

    /// <summary>
    /// Asking for help is a success, so this expects exit code 0 and an empty standard error, the
    /// reverse of the refusal rows. Text is matched with case, so "&lt;SEAT&gt;" on the phone page
    /// does not trip the ban on "&lt;seat&gt;".
    /// </summary>
    [Theory]
    [MemberData(nameof(HelpPages))]
    public void HelpNamesTheFormsAndTheExitCodes(string commandLine, string[] shown, string[] absent)
    {
        var (code, stdout, stderr) = Run(commandLine.Split(' '));

        // Comparing the pair reports the error text together with a wrong code.
        Assert.Equal((0, ""), (code, stderr));
        foreach (var text in shown) Assert.Contains(text, stdout);
        foreach (var text in absent) Assert.DoesNotContain(text, stdout);
    }

    /// <summary>The command line run in this process, with what it wrote to standard output and error.</summary>
    internal static (int Code, string Out, string Err) Run(string[] args)
    {
        // Kept so the finally block can restore whatever writers were in place, which under a test
        // runner need not be the terminal's.
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        Console.SetOut(stdout);
        Console.SetError(stderr);
        try
        {
            // The texts are copied out in the return statement, after the command has ended and
            // before the writers are restored and disposed.
            var code = MischiefCommandLine.Run(args);
            return (code, stdout.ToString(), stderr.ToString());
        }
        finally
        {
            // Needed when the command throws as well: later output in this process would otherwise
            // go to a disposed StringWriter.
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }

    /// <summary>
    /// Binds to port 0, reads the number the system chose and releases the port on return, so a
    /// connection to it is refused as long as nothing else starts listening there.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
