/*
 * Starts the built mischief.dll as a separate process and checks that one seed gives the same run
 * twice, first by the log of a headless match, then by the pixels of a window screenshot. Mischief
 * puts the command line together, waits for the exit and returns the code with standard error.
 * Both tests collect two results, compare them, and then examine only the first. The screenshot
 * needs a display or xvfb-run; with neither, the test is skipped, or fails where CI is "true".
 */
using MarbleMischief.Testing;
using System.Diagnostics;
using StbImageSharp;

namespace MarbleMischief.Desktop.Tests;

/// <summary>`screen --bots`: the command as a person runs it, in a process of its own.</summary>
public class StandInScreenTests : IClassFixture<DisplayNotice>
{
    public StandInScreenTests(DisplayNotice notice) => _ = notice;

    [Fact]
    public void AHeadlessRunWithStandInsPlaysToAWinAndOnTheSameWayEveryTime()
    {
        var logs = new List<string[]>();
        var dir = Directory.CreateTempSubdirectory("mischief-bots-").FullName;
        try
        {
            for (var run = 0; run < 2; run++)
            {
                var log = Path.Combine(dir, $"run{run}.log");
                var (code, stderr) = Mischief(null, "screen", "--bots", "4", "--seed", "1", "--headless", "--at", "300", "--log", log);
                Assert.True(code == 0, $"exit {code}: {stderr}");
                logs.Add(File.ReadAllLines(log));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }

        var lines = logs[0];
        Assert.Equal(lines, logs[1]);
        for (var seat = 1; seat <= 4; seat++)
        {
            Assert.Single(lines, l => l.StartsWith($"stand-in joins seat {seat} of session ", StringComparison.Ordinal));
            Assert.Contains($"seat {seat} taken", lines);
        }
        // IndexOf gives -1 for a missing line, so the check below demands that both lines exist
        // and that the host plays again only after leading on from the win.
        var won = Array.IndexOf(lines, "the stand-ins' host leads on from the win");
        Assert.True(won > 0 && Array.IndexOf(lines, "the stand-ins' host plays again") > won, "no win led on to play again in 300 s");
        // A run of a set length is a picture of a match: it opens no port.
        Assert.DoesNotContain(lines, l => l.StartsWith("Session store listening", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void AWindowScreenshotOfARoundInPlayIsTheSameFrameEveryTime()
    {
        // Stays null when there is a display, and Mischief then starts dotnet directly; without
        // one, null means xvfb-run was not found.
        var xvfb = DisplayNotice.HasDisplay ? null : WindowSmokeTests.FindOnPath("xvfb-run");
        if (!DisplayNotice.HasDisplay && xvfb is null)
        {
            // Assert.Fail throws, so a CI run never reaches the skip and cannot pass over this
            // test unnoticed.
            if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail(DisplayNotice.MissingReason);
            Skip.If(true, DisplayNotice.MissingReason);
        }

        var frames = new List<byte[]>();
        for (var run = 0; run < 2; run++)
        {
            var png = Path.Combine(Path.GetTempPath(), $"mischief-bots-{Guid.NewGuid():N}.png");
            try
            {
                // At 30 s the first round is in its third slot.
                var (code, stderr) = Mischief(xvfb, "screen", "--bots", "4", "--seed", "1", "--screenshot", png, "--at", "30");
                Assert.True(code == 0, $"exit {code}: {stderr}");
                var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
                Assert.Equal((1280, 720), (image.Width, image.Height));
                frames.Add(image.Data);
            }
            finally
            {
                File.Delete(png);
            }
        }

        Assert.True(frames[0].AsSpan().SequenceEqual(frames[1]), "the same seed drew two different frames");
        // Two blank frames would also be equal, so the picture must hold more than 64 colours.
        // Each pixel is three bytes packed into one int: 255, 128, 0 becomes 0xFF8000.
        var colours = new HashSet<int>();
        for (var i = 0; i < frames[0].Length; i += 3) colours.Add(frames[0][i] << 16 | frames[0][i + 1] << 8 | frames[0][i + 2]);
        Assert.True(colours.Count > 64, $"only {colours.Count} distinct colours: the frame is blank");
    }

    private static (int Code, string Stderr) Mischief(string? xvfb, params string[] args)
    {
        // The dotnet command line sets this variable to its own path; when it is unset or empty,
        // dotnet is looked up on the PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(xvfb ?? dotnet) { RedirectStandardError = true, RedirectStandardOutput = true };
        // Under xvfb-run, dotnet is no longer the program started but an argument, and must come
        // after the options: -a picks a free display number and -s passes the screen's size to
        // Xvfb.
        if (xvfb is not null)
            foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1080x24", dotnet }) start.ArgumentList.Add(a);
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "mischief.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = TestProcesses.Start(start);
        // Both streams are drained while the process runs. A full pipe would block the child, and
        // the wait below would run out.
        var stderr = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        // A guard against a hung run, not a measure of speed.
        try
        {
            if (!process.WaitForExit(TimeSpan.FromMinutes(3))) Assert.Fail("the run did not finish");
            return (process.ExitCode, stderr.Result);
        }
        finally
        {
            // Xvfb and the screen under it go with the group, whatever became of the run.
            TestProcesses.KillGroup(process);
        }
    }
}
