using System.CommandLine;
using System.Globalization;
using System.Runtime.InteropServices;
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

    private static readonly Option<string?> Store = new("--store") { Description = "The screen's address or store URL, e.g. 192.168.1.20:7707." };
    private static readonly Option<int?> Code = new("--code") { Description = "The match's code, as shown on the TV." };
    private static readonly Option<int?> Seat = new("--seat") { Description = "The seat to take, 1 to 4 (red, purple, teal, yellow)." };
    private static readonly Option<FileInfo?> Settings = new("--settings") { Description = "The phone's settings file (its secret, playerTime)." };
    private static readonly Option<string?> Size = new("--size") { Description = $"Window size, e.g. 720x1280 (default {DefaultWidth}x{DefaultHeight})." };
    private static readonly Option<bool> Headless = new("--headless") { Description = "No window: a hurried player picks at random, 1 to 3 s after each hand." };
    private static readonly Option<string?> Screenshot = new("--screenshot") { Description = "Write the frame at --at seconds to this PNG file and exit." };
    private static readonly Option<double?> At = new("--at") { Description = "Game time in seconds of the screenshot, or how long a headless run lasts (in pace with --time-scale)." };
    private static readonly Option<string?> Scene = new("--scene") { Description = "Open a phone scene with made-up state, for pictures (e.g. \"Mobile Interface won\")." };
    private static readonly Option<double> TimeScale = new("--time-scale") { Description = "Run every clock this many times as fast.", DefaultValueFactory = _ => 1 };
    private static readonly Option<FileInfo?> LogFile = new("--log") { Description = "Also write the log to this file." };
    private static readonly Option<int?> LeaveAtHand = new("--leave-at-hand") { Description = "With --headless: leave the match (Leave, confirmed) when hand N is dealt.", HelpName = "N" };

    public static Command Build()
    {
        var command = new Command("phone", "Open a player's phone: pick a seat, join by code, play the hand.");
        foreach (var o in new Option[] { Store, Code, Seat, Settings, Size, Headless, Screenshot, At, Scene, TimeScale, LogFile, LeaveAtHand }) command.Options.Add(o);
        command.SetAction(parse =>
        {
            if (Check(parse) is { } problem)
            {
                Console.Error.WriteLine(problem);
                return 2;
            }
            var (width, height) = ParseSize(parse.GetValue(Size));
            var window = new HostOptions
            {
                Headless = parse.GetValue(Headless),
                ScreenshotPath = parse.GetValue(Screenshot),
                AtSeconds = parse.GetValue(At),
                Width = width,
                Height = height,
                LogPath = parse.GetValue(LogFile)?.FullName,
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

    private static string? Check(ParseResult parse)
    {
        if (parse.GetValue(Seat) is { } seat and not (>= 1 and <= 4)) return "--seat takes a seat from 1 to 4";
        if (parse.GetValue(Code) is < 0) return "--code takes the number shown on the TV";
        if (parse.GetValue(TimeScale) is not (> 0 and <= 1000)) return "--time-scale takes a factor above 0, at most 1000";
        if (parse.GetValue(At) is < 0) return "--at must not be negative";
        if (parse.GetValue(LeaveAtHand) is { } hand && (hand < 1 || !parse.GetValue(Headless))) return "--leave-at-hand takes a hand from 1, with --headless";
        if (ParseSize(parse.GetValue(Size)).Width <= 0) return "--size takes WIDTHxHEIGHT, for example 720x1280";
        if (parse.GetValue(Store) is { } store && StoreAddress.Parse(store, out var bad) is null) return $"--store: {bad}";
        if (parse.GetValue(Scene) is { } scene && !PhoneDemo.Names.Contains(scene.Trim(), StringComparer.OrdinalIgnoreCase))
            return $"--scene takes one of {string.Join(", ", PhoneDemo.Names.Select(n => $"\"{n}\""))}";
        var headless = parse.GetValue(Headless);
        if (headless && parse.GetValue(Screenshot) is not null) return "--screenshot draws the frame, so it needs the window: leave out --headless";
        if (headless && parse.GetValue(Scene) is not null) return "--scene is for pictures, so it needs the window: leave out --headless";
        if (headless && (parse.GetValue(Store) is null || parse.GetValue(Code) is null || parse.GetValue(Seat) is null))
            return "a headless phone has no one to type for it: give --store, --code and --seat";
        return null;
    }

    public static int Run(HostOptions window, PhoneOptions phone)
    {
        using var log = new Log { ToStandardError = true, KeepInMemory = false };
        if (window.LogPath is { } path)
        {
            try
            {
                log.OpenFile(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"cannot write the log to {path}: {e.Message}");
                return 2;
            }
        }
        if (window.Headless)
        {
            using var cancel = new CancellationTokenSource();
            using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => Stop(c, cancel.Cancel));
            using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => Stop(c, cancel.Cancel));
            var engine = HeadlessRunner.NewEngine(window, log);
            // Nobody sees a headless phone: what it would show goes to standard output, a line each.
            _ = new PhoneReport(engine, Console.Out.WriteLine);
            try
            {
                if (!PhoneHost.Open(engine, phone, out var problem))
                {
                    log.Error(problem!);
                    return 3;
                }
                HeadlessRunner.Play(engine, window, log, cancel.Token, paced: true);
                return 0;
            }
            finally
            {
                PhoneLink.Reset();
            }
        }
        using var phoneWindow = new PhoneWindow(window, phone, log);
        using var windowInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => Stop(c, phoneWindow.RequestExit));
        using var windowTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => Stop(c, phoneWindow.RequestExit));
        phoneWindow.Run();
        return phoneWindow.ExitCode;
    }

    private static void Stop(PosixSignalContext context, Action stop)
    {
        context.Cancel = true;
        stop();
    }

    private static (int Width, int Height) ParseSize(string? text)
    {
        if (string.IsNullOrEmpty(text)) return (DefaultWidth, DefaultHeight);
        var parts = text.Split('x', 'X');
        return parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && w > 0 && h > 0 ? (w, h) : (0, 0);
    }
}
