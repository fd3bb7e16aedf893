/*
 * Builds the `screen` command, turns its options into one HostOptions, and runs the screen from
 * that. The command's action refuses bad combinations and bad values first; a headless key-script
 * replay then branches off to LevelOptions, and everything else goes on to Run. Run opens the log,
 * prepares the display, checks the store and loads settings, in that order, before handing over to
 * HeadlessRunner or to a ScreenWindow. HostOptions is changed by copying, so each step must pass
 * on the copy it made.
 */
using System.CommandLine;
using MarbleMischief.Desktop.Cli;
using MarbleMischief.Desktop.Host;
using MarbleMischief.Desktop.Store;
using MarbleMischief.Engine.Diagnostics;
using MarbleMischief.Simulation.Bots;
using MarbleMischief.Simulation.Policies;

namespace MarbleMischief.Desktop.Commands;

/// <summary><c>mischief screen</c>: the shared screen, in a window or headless.</summary>
public static class ScreenCommand
{
    private static readonly Option<bool> Fullscreen = new("--fullscreen") { Description = "Fill the screen (a window to play in; not with --screenshot or --headless)." };
    private static readonly Option<bool> Headless = new("--headless") { Description = "Run without a window, on the simulated clock." };
    private static readonly Option<string?> Screenshot = new("--screenshot") { Description = "Write the frame at --at seconds to this PNG file and exit.", HelpName = "PNG" };
    /// <summary>
    /// Has two meanings, the moment of a picture or the length of a headless run, and
    /// CheckCombination refuses it when neither applies.
    /// </summary>
    private static readonly Option<double?> At = OptionForms.Seconds("--at", "Game time of the --screenshot, or how long a --headless run lasts.");
    private static readonly Option<bool> Dev = new("--dev") { Description = "Development view: show debug shapes." };
    /// <summary>
    /// Kept as text for ParseSize. Null means that no size was asked for, which also decides
    /// whether the window remembers how it was left.
    /// </summary>
    private static readonly Option<string?> Size = new("--size") { Description = $"Window size, from {MinSide}x{MinSide} to {MaxSide}x{MaxSide} (default 1280x720).", HelpName = "WIDTHxHEIGHT" };
    private static readonly Option<FileInfo?> LogFile = new("--log") { Description = "Also write the log to this file.", HelpName = "FILE" };

    // Below this nothing of the board can be read; above it the text atlases no longer fit one texture.
    internal const int MinSide = 160;
    /// <summary>
    /// Both limits are inclusive and hold for width and height separately.
    /// </summary>
    internal const int MaxSide = 7680;
    /// <summary>
    /// Typing this option matters apart from its value: `--time-scale 1` equals the default, yet it
    /// still sets PacedRun.
    /// </summary>
    private static readonly Option<double> TimeScale = OptionForms.TimeScale(1, $"Run every clock of the screen K times faster (above 0, at most {OptionForms.MostTimeScale:0}); a --headless run keeps that pace with the wall.");
    /// <summary>
    /// Null means that no match is to be opened; it also decides whether --keys means a level
    /// replay or the host's keys.
    /// </summary>
    private static readonly Option<int?> NewMatch = OptionForms.OptionalWhole("--new-match", "PLAYERS", 2, 4,
        "Headless: open a new match at once, awaiting PLAYERS seats (2 to 4); its code is printed as \"session code N\".");
    private static readonly Option<bool> PlayAgain = new("--play-again") { Description = "Headless: after each won match's win screen, play again with the same phones." };
    private static readonly Option<string?> Record = new("--record") { Description = "Write each match's record, a trace as simulate --trace writes, to FILE as it ends; matches played again go to FILE.2, FILE.3 and on.", HelpName = "FILE" };
    private static readonly Option<string?> SceneName = new("--scene") { Description = "Open a scene with made-up state, for pictures: \"MainMenu\", \"Desktop Matchmaking\" or \"How To\".", HelpName = "NAME" };

    private static readonly Option<int> Bots = OptionForms.Whole("--bots", "N", 1, StandInMatch.MostSeats, 0, $"Watch a match: stand-in phones inside the screen play seats 1 to N (1 to {StandInMatch.MostSeats}).");
    /// <summary>
    /// The default of 0 is used only for pictures and watched matches; other runs without a typed
    /// seed draw one at random.
    /// </summary>
    private static readonly Option<ulong> Seed = OptionForms.Whole("--seed", "S", ulong.MinValue, ulong.MaxValue, 0UL, "Seeds every random draw of the screen and its stand-ins: the same seed gives the same frames.");
    /// <summary>
    /// These defaults are read on runs without --bots too; CheckCombination refuses only a typed
    /// --policy or --aim there.
    /// </summary>
    private static readonly PolicyOptions Play = new("seek", "the --bots stand-ins");

    public static Command Build()
    {
        var command = new Command("screen", "Open the shared screen.");
        // The two options of Play are listed one by one and not added through AddTo, so a further
        // option in PolicyOptions would have to be added here as well.
        foreach (var o in new Option[] { Fullscreen, Headless, Screenshot, At, Dev, Size, LogFile, TimeScale, SceneName, Bots, Seed, Play.Policy, Play.Aim, NewMatch, PlayAgain, Record }) command.Options.Add(o);
        LevelOptions.AddTo(command);
        command.Options.Add(StoreHosting.StoreOption);
        command.Options.Add(StoreHosting.ListenOption);
        command.Options.Add(StoreHosting.SettingsOption);
        command.SetAction(parse =>
        {
            LevelOptions.CheckLevels();
            // Comes before the replay branch, so that a key-script replay has its combinations
            // checked too.
            CheckCombination(parse);
            // A replay of one level ends here and never reaches Run. With --new-match the same
            // keys are the host's, so that case goes on below.
            if (parse.GetValue(Headless) && LevelOptions.WantsReplay(parse) && parse.GetValue(NewMatch) is null) return LevelOptions.RunReplay(parse);
            var timeScale = parse.GetValue(TimeScale);
            var scene = parse.GetValue(SceneName);
            if (scene is not null && !PictureScenes.Names.Contains(scene))
                throw UserError.Usage($"--scene takes one of: {string.Join(", ", PictureScenes.Names.Select(n => $"\"{n}\""))}");
            if (scene is not null && parse.GetValue(LevelOptions.Level) is not null)
                throw UserError.Usage("--scene and --level each open a scene: give one of them");
            var (policy, aim) = Play.Read(parse);
            Uri? store = null;
            // An option left out keeps store null and passes; text that was given but cannot be
            // parsed also gives null, and is refused with the parser's reason.
            if (parse.GetValue(StoreHosting.StoreOption) is { } storeText && (store = StoreHosting.ParseStoreUrl(storeText, out var bad)) is null)
                throw UserError.Usage(bad!);
            var (width, height) = ParseSize(parse.GetValue(Size));
            if (parse.GetValue(Screenshot) is { } picture) OptionForms.CheckPicturePath("--screenshot", picture);
            if (parse.GetValue(Record) is { } record) CheckRecordPath(record);
            // Parsed only so that a bad address is refused now; the result is dropped, and
            // HostOptions carries the text.
            _ = ListenAddresses.Parse("--store-urls", parse.GetValue(StoreHosting.ListenOption)!);
            // Seed depends on what was typed: `--bots 2` alone runs on seed 0, while a plain
            // `screen` draws one from Random.Shared. NextInt64 is never negative, so the cast to
            // ulong keeps its value. RecordPath is made absolute here, so it does not depend on
            // the working directory later.
            var options = new HostOptions
            {
                Fullscreen = parse.GetValue(Fullscreen),
                Headless = parse.GetValue(Headless),
                ScreenshotPath = parse.GetValue(Screenshot),
                AtSeconds = parse.GetValue(At),
                DevelopmentView = parse.GetValue(Dev),
                Width = width,
                Height = height,
                Level = parse.GetValue(LevelOptions.Level),
                Scene = scene,
                TimeScale = timeScale,
                LogPath = parse.GetValue(LogFile)?.FullName,
                Verbose = parse.GetValue(MischiefCommandLine.Verbose),
                PacedRun = parse.GetResult(TimeScale) is { Implicit: false },
                Store = store,
                StoreUrls = parse.GetValue(StoreHosting.ListenOption)!,
                SettingsPath = parse.GetValue(StoreHosting.SettingsOption),
                // A match with phones draws its code and its level order afresh each run, so the code
                // cannot be guessed from the last one; a picture, or a watched match, is the same
                // each time unless its seed says otherwise.
                Seed = parse.GetResult(Seed) is { Implicit: false } || scene is not null || parse.GetResult(Screenshot) is { Implicit: false } || parse.GetResult(Bots) is { Implicit: false }
                    ? parse.GetValue(Seed)
                    : (ulong)Random.Shared.NextInt64(),
                Bots = parse.GetValue(Bots),
                Policy = policy,
                Aim = aim,
                NewMatch = parse.GetValue(NewMatch),
                PlayAgain = parse.GetValue(PlayAgain),
                RecordPath = parse.GetValue(Record) is { } recordPath ? Path.GetFullPath(recordPath) : null,
            };
            // The same option is read by two different parsers: as a key script for a picture, or
            // as the host's keys for a new match. The two cannot meet, because --new-match needs
            // --headless and --screenshot refuses it.
            if (parse.GetValue(LevelOptions.Keys) is { } keys && options.ScreenshotPath is not null)
                options = options with { KeyScript = LevelOptions.ReadKeyScript(keys) };
            else if (parse.GetValue(LevelOptions.Keys) is { } hostKeys && options.NewMatch is not null)
                options = options with { KeyScript = LevelOptions.ReadHostKeys(hostKeys) };
            // Only a window a person opens without a size remembers how it was left.
            options = options with { KeepsWindowSettings = !options.Headless && options.ScreenshotPath is null && parse.GetValue(Size) is null };
            return Run(options);
        });
        return command;
    }

    /// <summary>Options that would be ignored in this combination are refused, each with what to do instead.</summary>
    private static void CheckCombination(ParseResult parse)
    {
        // Asks whether the option was typed, not what it holds, so a default never triggers a
        // refusal.
        bool Given(Option option) => parse.GetResult(option) is { Implicit: false };
        // Read by value, unlike most tests here, so `--headless false` counts as a run with a
        // window.
        var headless = parse.GetValue(Headless);
        var screenshot = Given(Screenshot);
        if (headless && screenshot)
            throw UserError.Usage("--screenshot draws the frame, so it needs the window: leave out --headless");
        if (Given(LevelOptions.Keys) && !headless && !screenshot)
            throw UserError.Usage("--keys plays a key script into a --headless replay or a --screenshot: add one of them (a window you play in takes the keyboard)");
        if (Given(LevelOptions.DumpGrid) && !headless)
            throw UserError.Usage("--dump-grid prints the board after a headless replay: add --headless");
        if (Given(At) && !headless && !screenshot)
            throw UserError.Usage("--at is the time of a --screenshot or the length of a --headless run: add one of them");
        if (Given(NewMatch) && Given(LevelOptions.DumpGrid))
            throw UserError.Usage("--dump-grid prints the board after a replay of one level: leave out --new-match");
        // A headless run may otherwise have a length; only the replay has an end of its own. With
        // --new-match there is no replay, so --at is allowed again.
        if (Given(At) && headless && LevelOptions.WantsReplay(parse) && !Given(NewMatch))
            throw UserError.Usage("a key-script replay runs until the board settles: leave out --at");
        if (Given(Fullscreen) && (headless || screenshot))
            throw UserError.Usage("--fullscreen fills the screen with a window to play in: leave it out with --headless or --screenshot");
        if (Given(StoreHosting.StoreOption) && Given(StoreHosting.ListenOption))
            throw UserError.Usage("--store-urls is where the screen's own session store listens; with --store it has none: give one of them");
        if ((Given(NewMatch) || Given(PlayAgain)) && !headless)
            throw UserError.Usage("--new-match and --play-again stand in for the host's keys on a --headless screen: add --headless");
        if (Given(PlayAgain) && !Given(NewMatch))
            throw UserError.Usage("--play-again plays again with the phones of a --new-match: add --new-match PLAYERS");
        // A made-up scene counts as a picture here, even when it is opened in a window without
        // --screenshot.
        if (Given(Record) && (screenshot || Given(SceneName)))
            throw UserError.Usage("--record keeps the record of a match, and a picture plays none: leave out --record");
        if (Given(Record) && headless && LevelOptions.WantsReplay(parse) && !Given(NewMatch))
            throw UserError.Usage("--record keeps the record of a match, and a key-script replay of a level plays none: leave out --record");
        if (Given(Size) && headless)
            throw UserError.Usage("--size is the window's size, and a --headless screen has none: leave out --size");
        // The one headless run that may have --dev is one with --keys.
        if (Given(Dev) && headless && !Given(LevelOptions.Keys))
            throw UserError.Usage("--dev draws debug shapes, and a --headless screen draws nothing: leave out --dev (or --headless, for a window or a --screenshot)");
        if ((Given(NewMatch) || Given(PlayAgain)) && Given(Bots))
            throw UserError.Usage("--bots leads its own match of stand-ins: leave out --new-match and --play-again");
        if (Given(NewMatch) && (Given(LevelOptions.Level) || Given(SceneName)))
            throw UserError.Usage("--new-match opens matchmaking from the main menu: leave out --level and --scene");
        // This check and the two after it keep a picture independent of any store, settings file
        // or pace.
        if (screenshot && (Given(StoreHosting.StoreOption) || Given(StoreHosting.ListenOption)))
            throw UserError.Usage("a screenshot is taken on a store inside the screen and opens no port: leave out --store and --store-urls");
        if (screenshot && Given(StoreHosting.SettingsOption))
            throw UserError.Usage("a screenshot reads no settings (it is the same picture on every machine): leave out --settings");
        if (screenshot && Given(TimeScale))
            throw UserError.Usage("a screenshot is taken on the simulated clock at --at seconds, whatever the pace: leave out --time-scale");
        if ((Given(Play.Policy) || Given(Play.Aim)) && !Given(Bots))
            throw UserError.Usage("--policy and --aim are how the --bots stand-ins play: add --bots N");
        if (Given(Bots) && (Given(SceneName) || Given(LevelOptions.Level)))
            throw UserError.Usage("--bots plays a whole match from the main menu: leave out --scene and --level");
        if (Given(Bots) && headless && LevelOptions.WantsReplay(parse))
            throw UserError.Usage("--bots plays a match, not a key-script replay of a level: leave out --keys and --dump-grid");
        // Only the whole combination is refused: without --at, a headless run with --bots may
        // still name a store or an address to listen on.
        if (Given(Bots) && headless && Given(At) && (Given(StoreHosting.StoreOption) || Given(StoreHosting.ListenOption)))
            throw UserError.Usage("a timed headless run with --bots plays on a store inside the screen and opens no port: leave out --store and --store-urls, or --at");
    }

    // Refused as --trace refuses: a folder, a device or a missing folder stops the run before it starts.
    private static void CheckRecordPath(string path)
    {
        try
        {
            // Called for its exception alone, so a path that cannot take the record is reported
            // before a match is played and not at its end.
            Engine.Files.WholeFile.Check(path);
        }
        catch (Engine.Files.WholeFileException e)
        {
            // The exit code tells the two kinds of failure apart: a refused path is a usage error,
            // anything else an environment error.
            throw new UserError(e.Refused ? ExitCodes.Usage : ExitCodes.Environment, $"--record: {e.Message}");
        }
    }

    /// <summary>
    /// Takes options that already fit together: the combination checks belong to the command's
    /// action and are not repeated here.
    /// </summary>
    public static int Run(HostOptions options)
    {
        using var log = new Log { ToStandardError = true, KeepInMemory = false, DebugToStandardError = options.Verbose };
        // Opened before the other steps, so that what they log reaches the file as well.
        if (options.LogPath is { } path) OpenLog(log, path);
        // Needed only for a window someone plays in; a picture has its own preparation on the next
        // line, and a headless run needs neither.
        if (!options.Headless && options.ScreenshotPath is null) Display.Ensure();
        if (options.ScreenshotPath is not null) Display.DrawOffscreenWithoutOne();
        if (options.Store is { } store && !options.StandInsInside && options.ScreenshotPath is null) StoreHosting.EnsureAnswers(store);
        // Read once, before anything starts: a file that is not the screen's stops the run untouched.
        if (!options.StandInsInside && options.ScreenshotPath is null)
            options = options with { ScreenSettings = LoadSettings(options.SettingsPath, log) };
        // Must follow the loading above, since the window's settings are kept through the
        // ScreenSettings object just read. Where loading was skipped that object can be null, and
        // the window then gets no settings store here.
        if (options.KeepsWindowSettings && options.ScreenSettings is { } screen)
            options = options with { Settings = new WindowSettingsFile(screen) };
        if (options.Headless)
        {
            // No callback is given, as there is no window to close: the runner watches the token
            // instead.
            using var signals = new StopSignals();
            return signals.Or(HeadlessRunner.Run(options, log, signals.Token));
        }
        try
        {
            return RunWindow(options, log);
        }
        catch (Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException e)
        {
            // Reached when the graphics device cannot be created although the earlier display
            // check let the run through.
            throw UserError.Environment(Display.Missing, e);
        }
    }

    /// <summary>The log file named by <c>--log</c>: a path that is not a file is refused before anything runs.</summary>
    public static void OpenLog(Log log, string path)
    {
        // A missing file is accepted because opening creates it; a folder or a device is refused
        // with a description of what it is.
        var kind = Engine.Files.PathKinds.Of(path);
        if (kind is not (Engine.Files.PathKind.File or Engine.Files.PathKind.Missing))
            throw UserError.Usage($"--log: {path} is {Engine.Files.PathKinds.Describe(kind)}, not a file: give the name of a file (the log is added to its end)");
        try
        {
            log.OpenFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Covers what the kind check cannot see, such as a folder without write permission.
            throw UserError.Usage($"--log: cannot write the log to {path}: {Engine.Files.WholeFile.Describe(e)}; give a file in a folder you may write to");
        }
    }

    /// <summary>
    /// Adds the option's name to a settings failure and picks the exit code as CheckRecordPath
    /// does: usage when the file was refused, environment otherwise.
    /// </summary>
    private static Discovery.Settings.ScreenSettings LoadSettings(string? path, Log log)
    {
        try
        {
            return StoreHosting.LoadSettings(path, log);
        }
        catch (Discovery.Settings.SettingsException e)
        {
            throw new UserError(e.Refused ? ExitCodes.Usage : ExitCodes.Environment, $"--settings: {e.Message}");
        }
    }

    private static int RunWindow(HostOptions options, Log log)
    {
        // Applied before the window is constructed, because the window takes its options in the
        // constructor. Settings is null when the window is not to remember its state, and the
        // options then stay as given.
        if (options.Settings is { } kept) options = WithSettings(options, kept, log);
        using var window = new ScreenWindow(options, log);
        // A stop by signal closes the window the way its close button does, so the embedded
        // store and the sound device are released and the settings kept.
        using var signals = new StopSignals(window.RequestExit);
        window.Run();
        return signals.Or(window.ExitCode);
    }

    /// <summary>
    /// Loads the stored window settings, lays them over the options, and puts the store itself into
    /// the result, so that whoever receives the options can also save through it.
    /// </summary>
    public static HostOptions WithSettings(HostOptions options, IWindowSettingsStore store, Log log) =>
        store.Load(log).ApplyTo(options) with { Settings = store };

    /// <summary>
    /// Turns the text into a size or throws a usage error; it never clamps. "1920x1080" splits into
    /// 1920 and 1080 and passes, "100x720" fails because 100 is below MinSide, and "1920x1080x2"
    /// fails because it has three parts.
    /// </summary>
    internal static (int Width, int Height) ParseSize(string? text)
    {
        // No text and empty text both give the default size.
        if (string.IsNullOrEmpty(text)) return (1280, 720);
        var parts = text.Split('x', 'X');
        // Either case of the x separates the numbers, and int.TryParse allows spaces around each,
        // so a quoted "1920 x 1080" passes too.
        if (parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) && w is >= MinSide and <= MaxSide && h is >= MinSide and <= MaxSide)
            return (w, h);
        throw UserError.Usage($"--size takes WIDTHxHEIGHT, each from {MinSide} to {MaxSide}, for example 1920x1080, not \"{text}\"");
    }
}
