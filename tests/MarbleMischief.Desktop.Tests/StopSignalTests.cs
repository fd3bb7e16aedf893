using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using MarbleMischief.SessionServer.Hosting;
using MarbleMischief.Testing;

namespace MarbleMischief.Desktop.Tests;

/// <summary>
/// A real <c>mischief simulate --trace</c> process stopped mid-match by SIGINT or SIGTERM: it
/// exits with the signal's code, and its trace is there whole, every line JSON, the last one
/// saying where it stopped. The match plays through a session server so it is long enough to be
/// caught in the middle.
/// </summary>
public sealed class StopSignalTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mm-stop-").FullName;
    private RunningSessionServer _server = null!;

    public async Task InitializeAsync() =>
        _server = await SessionServerHost.StartAsync(new SessionServerOptions { Urls = ["http://127.0.0.1:0"] });

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    [SkippableTheory]
    [InlineData(2, 130)]
    [InlineData(15, 143)]
    public void AStoppedTraceEndsWholeWithAStoppedLine(int signal, int exitCode)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "signals are sent with the POSIX kill");
        var trace = Path.Combine(_folder, $"stopped-{signal}.jsonl");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        // A shell started in the background ignores Ctrl-C and so would its children: the default comes back for this one.
        var start = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--default-signal=INT", dotnet, Path.Combine(AppContext.BaseDirectory, "mischief.dll"),
                     "simulate", "--seed", "5", "--rounds", "300", "--store", _server.BaseAddress.ToString(), "--trace", trace })
            start.ArgumentList.Add(a);
        using var process = TestProcesses.Start(start);
        using var ending = new Ending(process);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();

        // Mid-match: the trace's first lines have reached its temporary file beside it.
        var guard = Stopwatch.StartNew();
        while (!Directory.EnumerateFiles(_folder).Any(f => f.EndsWith(".tmp", StringComparison.Ordinal) && new FileInfo(f).Length > 0))
        {
            if (process.HasExited) Assert.Fail($"the match ended before it could be stopped (exit {process.ExitCode}): {stderr.Result}");
            Assert.True(guard.Elapsed < TimeSpan.FromMinutes(2), "no trace was written");
            Thread.Sleep(20);
        }
        Assert.False(File.Exists(trace), "the trace took its name before it was whole");
        Assert.Equal(0, Kill(process.Id, signal));
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(1)), "the stopped run did not end");

        Assert.True(process.ExitCode == exitCode, $"exit code {process.ExitCode}: {stderr.Result}");
        var lines = File.ReadAllLines(trace);
        var events = lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()).ToArray();
        Assert.Equal("level", events[0]);
        Assert.Equal("stopped", events[^1]);
        Assert.DoesNotContain("end", events);
        var last = JsonDocument.Parse(lines[^1]).RootElement;
        Assert.True(last.GetProperty("simSeconds").GetDouble() > 0);
        Assert.True(last.GetProperty("stopped").GetBoolean());
        // The summary on standard output says the same, and nothing is left beside the trace.
        Assert.Contains("\"stopped\":true", stdout.Result);
        Assert.Equal([trace], Directory.GetFiles(_folder));
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
