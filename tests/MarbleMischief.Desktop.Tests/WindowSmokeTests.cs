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
            if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail(DisplayNotice.MissingReason);
            Skip.If(true, DisplayNotice.MissingReason);
        }

        var png = Path.Combine(Path.GetTempPath(), $"mischief-smoke-{Guid.NewGuid():N}.png");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var mischief = Path.Combine(AppContext.BaseDirectory, "mischief.dll");
        var start = new ProcessStartInfo(xvfb ?? dotnet) { RedirectStandardError = true, RedirectStandardOutput = true };
        if (xvfb is not null)
            foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1080x24", dotnet }) start.ArgumentList.Add(a);
        foreach (var a in new[] { mischief, "screen", option, scene, "--screenshot", png, "--at", "1" }) start.ArgumentList.Add(a);

        try
        {
            using var process = TestProcesses.Start(start);
            using var group = new Ending(process);
            var stderr = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEndAsync();
            // A guard against a hung window, not a measure of speed.
            if (!process.WaitForExit(TimeSpan.FromMinutes(3))) Assert.Fail("the screenshot run did not finish");
            Assert.True(process.ExitCode == 0, $"mischief exited with {process.ExitCode}: {stderr.Result}");
            Assert.True(File.Exists(png), $"no screenshot written: {stderr.Result}");

            var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
            Assert.Equal((1280, 720), (image.Width, image.Height));
            var counts = new Dictionary<int, int>();
            for (var i = 0; i < image.Data.Length; i += 3)
            {
                var rgb = image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2];
                counts[rgb] = counts.GetValueOrDefault(rgb) + 1;
            }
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
