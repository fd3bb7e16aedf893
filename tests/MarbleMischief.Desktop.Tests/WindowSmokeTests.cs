/*
 * Starts the built mischief.dll as a child process and judges it from outside: one test by the
 * screenshot it writes, the other by the lines it prints on standard error. Both look for a
 * display first and, without one, for xvfb-run on the PATH, which then wraps the dotnet command.
 * With neither, a test fails where CI is "true" and is skipped elsewhere. Each test gives the
 * child a temporary file path of its own, and ends the child and deletes that file whether it
 * passes or fails.
 */
using MarbleMischief.Testing;
using System.Diagnostics;
using StbImageSharp;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace MarbleMischief.Desktop.Tests;

/// <summary>Says once, where the runner shows it, why the window tests are skipped.</summary>
public sealed class DisplayNotice
{
    public const string MissingReason = "no DISPLAY and no xvfb-run: install xvfb and xauth to run the window smoke test";

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>
    /// xunit builds a class fixture once for the whole class, so the reason is reported once and
    /// not again for each skipped case.
    /// </summary>
    public DisplayNotice(IMessageSink diagnostics)
    {
        if (!HasDisplay && WindowSmokeTests.FindOnPath("xvfb-run") is null)
            diagnostics.OnMessage(new DiagnosticMessage(MissingReason));
    }
}

public class WindowSmokeTests : IClassFixture<DisplayNotice>
{
    public WindowSmokeTests(DisplayNotice notice) => _ = notice;

    [SkippableTheory]
    [InlineData("--level", "1")]
    [InlineData("--scene", "Desktop Matchmaking")]
    [InlineData("--scene", "How To")]
    public void AScreenshotIsNotBlank(string option, string scene)
    {
        var hasDisplay = DisplayNotice.HasDisplay;
        var xvfb = hasDisplay ? null : FindOnPath("xvfb-run");
        if (!hasDisplay && xvfb is null)
        {
            // A skip is easily overlooked on a build server, so there a missing display counts as
            // a failure. Assert.Fail throws, so the skip below is not reached.
            if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail(DisplayNotice.MissingReason);
            Skip.If(true, DisplayNotice.MissingReason);
        }

        // The fresh Guid keeps parallel runs apart, and makes a file at this path proof that this
        // very run wrote it.
        var png = Path.Combine(Path.GetTempPath(), $"mischief-smoke-{Guid.NewGuid():N}.png");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var mischief = Path.Combine(AppContext.BaseDirectory, "mischief.dll");
        var start = new ProcessStartInfo(xvfb ?? dotnet) { RedirectStandardError = true, RedirectStandardOutput = true };
        // Under xvfb-run the dotnet host becomes an argument and must come last here, because the
        // program's own arguments follow it. "-a" picks a free display number, and the string
        // after "-s" must stay one argument, since it is passed on to the X server.
        if (xvfb is not null)
            foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1080x24", dotnet }) start.ArgumentList.Add(a);
        foreach (var a in new[] { mischief, "screen", option, scene, "--screenshot", png, "--at", "1" }) start.ArgumentList.Add(a);

        try
        {
            using var process = TestProcesses.Start(start);
            // Declared after the process, so it is disposed first, while the Process object can
            // still be used to end the group.
            using var group = new Ending(process);
            // Both pipes are drained while the child runs; if one filled up, the child would block
            // on writing and not exit.
            var stderr = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEndAsync();
            // A guard against a hung window, not a measure of speed.
            if (!process.WaitForExit(TimeSpan.FromMinutes(3))) Assert.Fail("the screenshot run did not finish");
            Assert.True(process.ExitCode == 0, $"mischief exited with {process.ExitCode}: {stderr.Result}");
            Assert.True(File.Exists(png), $"no screenshot written: {stderr.Result}");

            // Asking for RGB gives three bytes a pixel whatever the PNG holds, which the loop's
            // step of 3 relies on.
            var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
            Assert.Equal((1280, 720), (image.Width, image.Height));
            var counts = new Dictionary<int, int>();
            for (var i = 0; i < image.Data.Length; i += 3)
            {
                // Packs a pixel into one key: 255, 128, 0 becomes 0xFF8000.
                var rgb = image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2];
                counts[rgb] = counts.GetValueOrDefault(rgb) + 1;
            }
            // 1280 x 720 is 921,600 pixels, so the commonest colour must stay under 829,440.
            var pixels = image.Width * image.Height;
            Assert.True(counts.Count > 64, $"only {counts.Count} distinct colours: the frame is blank");
            // The background may dominate, but the board and the round display must cover a fair share.
            Assert.True(counts.Values.Max() < pixels * 0.9, "one colour covers 90% of the frame");
        }
        finally
        {
            File.Delete(png);
        }
    }

    /// <summary>
    /// A window you watch, with four stand-ins on the screen's own store (on loopback): every
    /// stand-in's join is taken, though all come from the screen's own address, and the first
    /// level opens.
    /// </summary>
    [SkippableFact]
    public void AWindowWithFourStandInsOnItsOwnStorePlaysTheFirstLevel()
    {
        var hasDisplay = DisplayNotice.HasDisplay;
        var xvfb = hasDisplay ? null : FindOnPath("xvfb-run");
        if (!hasDisplay && xvfb is null)
        {
            if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail(DisplayNotice.MissingReason);
            Skip.If(true, DisplayNotice.MissingReason);
        }
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(xvfb ?? dotnet) { RedirectStandardError = true, RedirectStandardOutput = true };
        if (xvfb is not null)
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", dotnet }) start.ArgumentList.Add(a);
        // Port 0 below lets the system choose a free port, so runs side by side do not collide.
        var settings = Path.Combine(Path.GetTempPath(), $"mischief-bots-{Guid.NewGuid():N}.json");
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "mischief.dll"), "screen", "--bots", "4", "--size", "1280x720",
            "--store-urls", "http://127.0.0.1:0", "--settings", settings })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // The window tells the host how the match goes in its log, on standard error.
        _ = process.StandardOutput.ReadToEndAsync();
        var lines = new List<string>();
        try
        {
            // A guard against a window that never gets there, not a measure of speed.
            var guard = Stopwatch.StartNew();
            while (!lines.Contains("level 1"))
            {
                var line = process.StandardError.ReadLineAsync();
                // The wait is what is left of the three minutes: after 170 seconds, 10 remain. A
                // null line means the child closed its standard error.
                if (!line.Wait(TimeSpan.FromMinutes(3) - guard.Elapsed) || line.Result is null)
                    Assert.Fail($"no \"level 1\" from the window; it printed:\n{string.Join('\n', lines)}");
                lines.Add(line.Result!);
            }
            // Reading stopped at "level 1", so this also proves that the match was reported before
            // the level opened.
            Assert.Contains("match with seats 1 2 3 4", lines);
        }
        finally
        {
            // The whole tree is killed because under xvfb-run the window is a descendant. Waiting
            // for the exit comes before the delete, so that the file is no longer in use.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            File.Delete(settings);
        }
        Assert.DoesNotContain(lines, l => l.Contains("as many devices as it may", StringComparison.Ordinal));
    }

    /// <summary>
    /// Returns the full path from the first PATH folder that holds the file, or null. The name is
    /// tried as given, with no extension added.
    /// </summary>
    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>Ends a started process's group when the test lets it go, pass or fail.</summary>
internal sealed class Ending(Process process) : IDisposable
{
    public void Dispose() => TestProcesses.KillGroup(process);
}
