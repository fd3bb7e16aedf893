/*
 * Turns the command line into HostOptions and PhoneOptions and runs a phone from them, in a window
 * or headless. Check refuses bad values and combinations first, and the rest of the action relies
 * on that. Run then opens the log, sees to the display where one is needed, loads the settings
 * unless a scene is asked for, and takes one of two paths: HeadlessRunner plays an engine, or a
 * PhoneWindow runs. On either path a normal end passes its exit code through StopSignals.
 */
using System.CommandLine;
using System.Globalization;
using MarbleMischief.Desktop.Cli;
using MarbleMischief.Desktop.Host;
using MarbleMischief.Desktop.Phone;
using MarbleMischief.Engine.Diagnostics;
using MarbleMischief.Phone;

namespace MarbleMischief.Desktop.Commands;

/// <summary><c>mischief phone</c>: a player's phone, in a portrait window or headless.</summary>
public static class PhoneCommand
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    private static readonly Option<string?> Store = new("--store") { Description = "The screen's address or store URL, e.g. 192.168.1.20:7707.", HelpName = "ADDRESS" };
    private static readonly Option<int?> Code = OptionForms.OptionalWhole("--code", "CODE", 0, int.MaxValue, "The match's code, as shown on the TV.");
    private static readonly Option<int?> Seat = OptionForms.OptionalWhole("--seat", "SEAT", 1, 4, "The seat to take, 1 to 4 (red, purple, teal, yellow).");
    private static readonly Option<FileInfo?> Settings = new("--settings") { Description = "The phone's settings file (its secret, playerTime; default: phone.json in the user's configuration folder).", HelpName = "FILE" };
    private static readonly Option<string?> Size = new("--size") { Description = $"Window size, from {ScreenCommand.MinSide}x{ScreenCommand.MinSide} to {ScreenCommand.MaxSide}x{ScreenCommand.MaxSide} (default {DefaultWidth}x{DefaultHeight}).", HelpName = "WIDTHxHEIGHT" };
    private static readonly Option<bool> Headless = new("--headless") { Description = "No window: a hurried player picks at random, 1 to 3 s after each hand." };
    private static readonly Option<string?> Screenshot = new("--screenshot") { Description = "Write the frame at --at seconds to this PNG file and exit.", HelpName = "PNG" };
    private static readonly Option<double?> At = OptionForms.Seconds("--at", "Game time of the screenshot, or how long a headless run lasts (in pace with --time-scale).");
    private static readonly Option<string?> Scene = new("--scene") { Description = "Open a phone scene with made-up state, for pictures (e.g. \"Mobile Interface won\").", HelpName = "NAME" };
    private static readonly Option<double> TimeScale = OptionForms.TimeScale(1, $"Run every clock this many times as fast (above 0, at most {OptionForms.MostTimeScale:0}).");
    private static readonly Option<FileInfo?> LogFile = new("--log") { Description = "Also write the log to this file.", HelpName = "FILE" };
    /// <summary>
    /// No range is set here: Check refuses a hand below 1, and refuses the option without
    /// --headless.
    /// </summary>
    private static readonly Option<int?> LeaveAtHand = new("--leave-at-hand") { Description = "With --headless: leave the match (Leave, confirmed) when hand N is dealt.", HelpName = "N" };

    public static Command Build()
    {
        var command = new Command("phone", "Open a player's phone: pick a seat, join by code, play the hand.");
        // Check and the action read values back through these same option objects, so a new option
        // must also join this list to be accepted on the command line.
        foreach (var o in new Option[] { Store, Code, Seat, Settings, Size, Headless, Screenshot, At, Scene, TimeScale, LogFile, LeaveAtHand }) command.Options.Add(o);
        command.SetAction(parse =>
        {
            // Must come before ParseSize below: that method answers bad text with (0, 0), which
            // would otherwise become the window's size.
            if (Check(parse) is { } problem) throw UserError.Usage(problem);
            var (width, height) = ParseSize(parse.GetValue(Size));
            if (parse.GetValue(Screenshot) is { } picture) OptionForms.CheckPicturePath("--screenshot", picture);
            var window = new HostOptions
            {
                Headless = parse.GetValue(Headless),
                ScreenshotPath = parse.GetValue(Screenshot),
                AtSeconds = parse.GetValue(At),
                Width = width,
                Height = height,
                LogPath = parse.GetValue(LogFile)?.FullName,
                Verbose = parse.GetValue(MischiefCommandLine.Verbose),
                TimeScale = parse.GetValue(TimeScale),
                Title = "Marble Mischief phone",
                // Phones of one seed would deal the same hands and pick the same marbles in step;
                // a picture is the same each time it is taken.
                Seed = parse.GetValue(Scene) is null ? (ulong)Random.Shared.NextInt64() : 0,
            };
            var phone = new PhoneOptions
            {
                Store = parse.GetValue(Store),
                Code = parse.GetValue(Code),
                Seat = parse.GetValue(Seat),
                SettingsPath = parse.GetValue(Settings)?.FullName,
                Scene = parse.GetValue(Scene),
                Hurried = parse.GetValue(Headless),
                LeaveAtHand = parse.GetValue(LeaveAtHand),
            };
            return Run(window, phone);
        });
        return command;
    }

    /// <summary>
    /// Returns the message for the first rule broken, or null when none is, so the order of the
    /// tests decides which problem the user hears about.
    /// </summary>
    private static string? Check(ParseResult parse)
    {
        // An option that merely holds its default can have a result too, marked Implicit, so this
        // is true only for one typed on the command line. ParseSize's answer could not tell that
        // for Size, since no --size and --size 540x960 give the same pair.
        bool Given(Option option) => parse.GetResult(option) is { Implicit: false };
        if (ParseSize(parse.GetValue(Size)).Width <= 0)
            return $"--size takes WIDTHxHEIGHT, each from {ScreenCommand.MinSide} to {ScreenCommand.MaxSide}, for example 720x1280, not \"{parse.GetValue(Size)}\"";
        if (parse.GetValue(LeaveAtHand) is { } hand && (hand < 1 || !parse.GetValue(Headless))) return "--leave-at-hand takes a hand from 1, with --headless";
        // Parsed here only for the error text; PhoneOptions receives the address as typed.
        if (parse.GetValue(Store) is { } store && StoreAddress.Parse(store, out var bad) is null) return $"--store: {bad}";
        if (parse.GetValue(Scene) is { } scene && !PhoneDemo.Names.Contains(scene.Trim(), StringComparer.OrdinalIgnoreCase))
            return $"--scene takes one of {string.Join(", ", PhoneDemo.Names.Select(n => $"\"{n}\""))}";
        var headless = parse.GetValue(Headless);
        if (headless && parse.GetValue(Screenshot) is not null) return "--screenshot draws the frame, so it needs the window: leave out --headless";
        if (headless && parse.GetValue(Scene) is not null) return "--scene is for pictures, so it needs the window: leave out --headless";
        if (headless && (parse.GetValue(Store) is null || parse.GetValue(Code) is null || parse.GetValue(Seat) is null))
            return "a headless phone has no one to type for it: give --store, --code and --seat";
        if (headless && Given(Size)) return "--size is the window's size, and a --headless phone has none: leave out --size";
        if (Given(At) && !headless && !Given(Screenshot)) return "--at is the time of a --screenshot or the length of a --headless run: add one of them";
        return null;
    }

    /// <summary>
    /// Nothing here repeats Check, so a caller that builds the options itself must keep its rules,
    /// such as no screenshot in a headless run. The log is declared first and so disposed last,
    /// after the signals and the window.
    /// </summary>
    public static int Run(HostOptions window, PhoneOptions phone)
    {
        using var log = new Log { ToStandardError = true, KeepInMemory = false, DebugToStandardError = window.Verbose };
        if (window.LogPath is { } path) ScreenCommand.OpenLog(log, path);
        // Only a run with a visible window demands a display. A screenshot run takes the next line
        // instead, and a headless run neither.
        if (!window.Headless && window.ScreenshotPath is null) Display.Ensure();
        if (window.ScreenshotPath is not null) Display.DrawOffscreenWithoutOne();
        // Read once, before anything opens: a file that is not a phone's stops the run untouched.
        if (phone.Scene is null) phone = phone with { Settings = LoadSettings(phone.SettingsPath, log) };
        if (window.Headless)
        {
            using var signals = new StopSignals();
            var engine = HeadlessRunner.NewEngine(window, log);
            // Nobody sees a headless phone: what it would show goes to standard output, a line each.
            _ = new PhoneReport(engine, Console.Out.WriteLine);
            try
            {
                // Open reports failure by returning false and filling problem; the run then ends
                // with the Environment code and never reaches Play.
                if (!PhoneHost.Open(engine, phone, out var problem))
                {
                    log.Error(problem!);
                    return ExitCodes.Environment;
                }
                HeadlessRunner.Play(engine, window, log, signals.Token, paced: true);
                return signals.Or(ExitCodes.Ok);
            }
            finally
            {
                // Stands in a finally block so that the reset follows a normal end, a failed Open
                // and an exception alike.
                PhoneLink.Reset();
            }
        }
        using var phoneWindow = new PhoneWindow(window, phone, log);
        // Declared after the window because using variables are disposed in reverse: the signals
        // go first, while the window whose RequestExit they hold is still undisposed.
        using var windowSignals = new StopSignals(phoneWindow.RequestExit);
        phoneWindow.Run();
        return windowSignals.Or(phoneWindow.ExitCode);
    }

    /// <summary>
    /// A null path leaves the choice of file to PhoneSettings.Load. A SettingsException becomes a
    /// UserError whose exit code tells two kinds apart: Usage when Refused is set, Environment
    /// otherwise.
    /// </summary>
    private static Discovery.Settings.PhoneSettings LoadSettings(string? path, Log log)
    {
        try
        {
            return Discovery.Settings.PhoneSettings.Load(path, log);
        }
        catch (Discovery.Settings.SettingsException e)
        {
            throw new UserError(e.Refused ? ExitCodes.Usage : ExitCodes.Environment, $"--settings: {e.Message}");
        }
    }

    /// <summary>
    /// No text gives 540x960. 720x1280 splits into two whole numbers and gives (720, 1280). 720
    /// alone and 720x1280x2 give (0, 0) for their count of parts, and -720x1280 does because
    /// NumberStyles.None takes no sign; a side outside the limits ends the same way. Check
    /// recognises a refusal by the zero width.
    /// </summary>
    private static (int Width, int Height) ParseSize(string? text)
    {
        if (string.IsNullOrEmpty(text)) return (DefaultWidth, DefaultHeight);
        var parts = text.Split('x', 'X');
        return parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= ScreenCommand.MinSide and <= ScreenCommand.MaxSide && h is >= ScreenCommand.MinSide and <= ScreenCommand.MaxSide ? (w, h) : (0, 0);
    }
}
