using MarbleMischief.Testing;
using System.Diagnostics;
using System.Globalization;

namespace MarbleMischief.SessionServer.Tests.Hostile;

/// <summary>
/// The shared screen headless, in pace with the wall clock, with its own session store on
/// loopback and a match open, reporting its frame steps: a `mischief` process of its own.
/// </summary>
public sealed class ScreenProcess : IAsyncDisposable
{
    // The screen's opt-in report of its frame steps, and the start of its lines.
    private const string ReportVariable = "MISCHIEF_FRAME_REPORT";
    private const string ReportLine = "frame steps over ";
    private const string ListeningLine = "Session store listening on ";

    private readonly Process _process;
    private readonly string _folder;
    private readonly List<string> _lines = [];
    private readonly List<FrameWindow> _windows = [];
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    private ScreenProcess(Process process, string folder)
    {
        _process = process;
        _folder = folder;
    }

    /// <summary>One report: when it came, and the step figures of its frames in milliseconds.</summary>
    public readonly record struct FrameWindow(TimeSpan At, double P50, double P99, double Max);

    public Uri BaseAddress { get; private set; } = null!;

    public bool IsAlive => !_process.HasExited;

    /// <summary>Time since the screen was started, on the clock of <see cref="Windows"/>.</summary>
    public TimeSpan Now => _clock.Elapsed;

    public IReadOnlyList<FrameWindow> Windows
    {
        get
        {
            lock (_windows)
                return [.. _windows];
        }
    }

    public static async Task<ScreenProcess> StartAsync(int framesPerReport)
    {
        var folder = Directory.CreateTempSubdirectory("mm-pace-").FullName;
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "mischief.dll"), "screen", "--headless", "--new-match", "2",
                     "--store-urls", "http://127.0.0.1:0", "--settings", Path.Combine(folder, "screen.json") })
            info.ArgumentList.Add(arg);
        info.Environment[ReportVariable] = framesPerReport.ToString(CultureInfo.InvariantCulture);
        var process = TestProcesses.Start(info);
        var screen = new ScreenProcess(process, folder);
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The screen logs to standard error; what the match does goes to standard output.
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not { } line)
                return;
            if (line.StartsWith(ListeningLine, StringComparison.Ordinal))
                listening.TrySetResult(line[ListeningLine.Length..].Split(' ')[0]);
            else if (line.StartsWith(ReportLine, StringComparison.Ordinal))
                lock (screen._windows)
                    screen._windows.Add(Parse(screen._clock.Elapsed, line));
            else if (line.Length > 1)
                lock (screen._lines)
                    screen._lines.Add(line);
        };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
                lock (screen._lines)
                    screen._lines.Add(line);
        };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        var started = await Task.WhenAny(listening.Task, process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(30)));
        if (started != listening.Task)
        {
            await screen.DisposeAsync();
            throw new InvalidOperationException("the screen's store did not listen: " + screen.Tail());
        }
        screen.BaseAddress = new Uri(listening.Task.Result);
        return screen;
    }

    /// <summary>
    /// Waits for the reports to show <paramref name="done"/>: each report arrives whole, so what
    /// it says cannot change after. The guard only keeps a fault from hanging the run.
    /// </summary>
    public async Task WaitForWindowsAsync(Func<bool> done, string what)
    {
        var guard = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(IsAlive, $"the screen ended before {what}: " + Tail());
            Assert.True(guard.Elapsed < TimeSpan.FromSeconds(60), $"still waiting for {what}: " + Tail());
            await Task.Delay(50);
        }
    }

    /// <summary>"frame steps over N: p50 A ms, p99 B ms, max C ms".</summary>
    private static FrameWindow Parse(TimeSpan at, string line)
    {
        var figures = line.Split(' ').Where(w => w.Contains('.', StringComparison.Ordinal)).Select(w => double.Parse(w, CultureInfo.InvariantCulture)).ToArray();
        Assert.True(figures.Length == 3, $"a frame report the test cannot read: {line}");
        return new FrameWindow(at, figures[0], figures[1], figures[2]);
    }

    /// <summary>The last lines the screen printed, for a failing test's message.</summary>
    public string Tail()
    {
        lock (_lines)
            return string.Join(" | ", _lines.TakeLast(10));
    }

    public async ValueTask DisposeAsync()
    {
        TestProcesses.KillGroup(_process);
        await _process.WaitForExitAsync();
        _process.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // The screen's settings still closing: the system clears its temporary folder.
        }
    }
}
