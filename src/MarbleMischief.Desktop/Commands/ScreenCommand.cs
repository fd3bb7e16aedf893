using System.CommandLine;
using System.Runtime.InteropServices;
using MarbleMischief.Desktop.Host;
using MarbleMischief.Desktop.Store;
using MarbleMischief.Engine.Diagnostics;
using MarbleMischief.Engine.Input;

namespace MarbleMischief.Desktop.Commands;

/// <summary><c>mischief screen</c>: the shared screen, in a window or headless.</summary>
public static class ScreenCommand
{
    private static readonly Option<bool> Fullscreen = new("--fullscreen") { Description = "Fill the screen." };
    private static readonly Option<bool> Headless = new("--headless") { Description = "Run without a window, on the simulated clock." };
    private static readonly Option<string?> Screenshot = new("--screenshot") { Description = "Write the frame at --at seconds to this PNG file and exit." };
    private static readonly Option<double?> At = new("--at") { Description = "Game time in seconds of the screenshot, or how long a headless run lasts." };
    private static readonly Option<bool> Dev = new("--dev") { Description = "Development view: show debug shapes." };
    private static readonly Option<string?> Size = new("--size") { Description = "Window size, e.g. 1920x1080 (default 1280x720)." };
    private static readonly Option<FileInfo?> LogFile = new("--log") { Description = "Also write the log to this file." };

    public static Command Build()
    {
        var command = new Command("screen", "Open the shared screen.");
        foreach (var o in new Option[] { Fullscreen, Headless, Screenshot, At, Dev, Size, LogFile }) command.Options.Add(o);
        LevelOptions.AddTo(command);
        command.Options.Add(StoreHosting.StoreOption);
        command.Options.Add(StoreHosting.ListenOption);
        command.SetAction(parse =>
        {
            if (LevelOptions.CheckLevels() is { } broken) return broken;
            var level = parse.GetValue(LevelOptions.Level);
            if (level is not null and not (>= 1 and <= 5))
            {
                Console.Error.WriteLine("--level takes a level scene from 1 to 5");
                return 2;
            }
            if (parse.GetValue(Headless) && LevelOptions.WantsReplay(parse)) return LevelOptions.RunReplay(parse);
            Uri? store = null;
            if (parse.GetValue(StoreHosting.StoreOption) is { } storeText && (store = StoreHosting.ParseStoreUrl(storeText, out var bad)) is null)
            {
                Console.Error.WriteLine(bad);
                return 2;
            }
            var (width, height) = ParseSize(parse.GetValue(Size));
            if (width <= 0)
            {
                Console.Error.WriteLine("--size takes WIDTHxHEIGHT, for example 1920x1080");
                return 2;
            }
            var options = new HostOptions
            {
                Fullscreen = parse.GetValue(Fullscreen),
                Headless = parse.GetValue(Headless),
                ScreenshotPath = parse.GetValue(Screenshot),
                AtSeconds = parse.GetValue(At),
                DevelopmentView = parse.GetValue(Dev),
                Width = width,
                Height = height,
                Level = level,
                LogPath = parse.GetValue(LogFile)?.FullName,
                Store = store,
                StoreUrls = parse.GetValue(StoreHosting.ListenOption)!,
            };
            if (options.Headless && options.ScreenshotPath is not null)
            {
                Console.Error.WriteLine("--screenshot draws the frame, so it needs the window: leave out --headless");
                return 2;
            }
            if (parse.GetValue(LevelOptions.Keys) is { } keys && options.ScreenshotPath is not null)
            {
                if (!keys.Exists)
                {
                    Console.Error.WriteLine($"no key script at {keys.FullName}");
                    return 2;
                }
                var script = File.ReadAllText(keys.FullName);
                try
                {
                    _ = ScriptedInput.Parse(script);
                }
                catch (FormatException e)
                {
                    Console.Error.WriteLine($"key script: {e.Message}");
                    return 2;
                }
                options = options with { KeyScript = script };
            }
            if (options.AtSeconds is < 0)
            {
                Console.Error.WriteLine("--at must not be negative");
                return 2;
            }
            // Only a window a person opens without a size remembers how it was left.
            if (!options.Headless && options.ScreenshotPath is null && parse.GetValue(Size) is null)
                options = WithSettings(options, new ScreenSettingsFile(ScreenSettingsFile.DefaultPath()));
            return Run(options);
        });
        return command;
    }

    public static int Run(HostOptions options)
    {
        using var log = new Log { ToStandardError = true, KeepInMemory = false };
        if (options.LogPath is { } path)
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
        if (options.Headless)
        {
            using var cancel = new CancellationTokenSource();
            using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => Stop(c, cancel.Cancel));
            using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => Stop(c, cancel.Cancel));
            return HeadlessRunner.Run(options, log, cancel.Token);
        }
        using var window = new ScreenWindow(options, log);
        // A stop by signal closes the window the way its close button does, so the embedded
        // store and the sound device are released.
        using var windowInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => Stop(c, window.RequestExit));
        using var windowTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => Stop(c, window.RequestExit));
        window.Run();
        return window.ExitCode;
    }

    public static HostOptions WithSettings(HostOptions options, IScreenSettingsStore store)
    {
        var kept = store.Load();
        return kept.ApplyTo(options) with { Volume = kept.Volume, Muted = kept.Muted, Settings = store };
    }

    private static void Stop(PosixSignalContext context, Action stop)
    {
        context.Cancel = true;
        stop();
    }

    private static (int Width, int Height) ParseSize(string? text)
    {
        if (string.IsNullOrEmpty(text)) return (1280, 720);
        var parts = text.Split('x', 'X');
        return parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) && w > 0 && h > 0 ? (w, h) : (0, 0);
    }
}
