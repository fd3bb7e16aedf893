using MarbleMischief.Testing;
using System.Diagnostics;
using System.Text.Json;

namespace MarbleMischief.SessionServer.Tests.Hostile;

/// <summary>A session server in a process of its own (<see cref="ServerHost"/>), watched from outside.</summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly List<string> _notices = [];
    private readonly Lock _lock = new();
    /// <summary>
    /// Holds the single outstanding request: each RefusalsAsync call replaces it and the output
    /// handler completes it, so calls must not overlap.
    /// </summary>
    private TaskCompletionSource<Dictionary<string, long>>? _refusals;

    private ServerProcess(Process process) => _process = process;

    public Uri BaseAddress { get; private set; } = null!;

    public int ConnectionCap { get; private set; }

    public int Pid => _process.Id;

    public bool IsAlive => !_process.HasExited;

    /// <summary>The limits' lines so far: one per limit first reached, then summaries.</summary>
    public IReadOnlyList<string> Notices
    {
        get
        {
            // The handler adds lines on another thread, so callers get a copy made under the lock
            // and can enumerate it freely.
            lock (_lock)
                return [.. _notices];
        }
    }

    public static async Task<ServerProcess> StartAsync(string profile, params string[] settings)
    {
        var assembly = typeof(ServerHost).Assembly.Location;
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "exec", assembly, "serve", profile }.Concat(settings))
            info.ArgumentList.Add(arg);
        var process = TestProcesses.Start(info);
        var server = new ServerProcess(process);
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var errors = new List<string>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line)
                return;
            if (line.StartsWith(ServerHost.Listening, StringComparison.Ordinal))
                listening.TrySetResult(line[ServerHost.Listening.Length..]);
            else if (line.StartsWith(ServerHost.Notice, StringComparison.Ordinal))
                lock (server._lock)
                    server._notices.Add(line[ServerHost.Notice.Length..]);
            else if (line.StartsWith(ServerHost.RefusalsLine, StringComparison.Ordinal))
                server._refusals?.TrySetResult(JsonSerializer.Deserialize<Dictionary<string, long>>(line[ServerHost.RefusalsLine.Length..])!);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
                lock (errors)
                    errors.Add(line);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var started = await Task.WhenAny(listening.Task, process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(30)));
        if (started != listening.Task)
        {
            TestProcesses.KillGroup(process);
            lock (errors)
                throw new InvalidOperationException("the server process did not start: " + string.Join(" | ", errors));
        }
        var parts = listening.Task.Result.Split(' ');
        server.BaseAddress = new Uri(parts[0]);
        server.ConnectionCap = int.Parse(parts[1]["cap=".Length..]);
        return server;
    }

    /// <summary>What the server has refused so far, by limit, and its open connections.</summary>
    public async Task<Dictionary<string, long>> RefusalsAsync()
    {
        // Set before the command is written, so that even an immediate reply finds a source to
        // complete.
        _refusals = new TaskCompletionSource<Dictionary<string, long>>(TaskCreationOptions.RunContinuationsAsynchronously);
        await _process.StandardInput.WriteLineAsync("refusals");
        await _process.StandardInput.FlushAsync();
        return await _refusals.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    /// <summary>Peak and current resident memory in bytes, as the kernel counts them.</summary>
    public (long Peak, long Now) Memory()
    {
        long peak = 0, now = 0;
        foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                peak = Kilobytes(line) * 1024;
            else if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                now = Kilobytes(line) * 1024;
        }
        return (peak, now);
    }

    /// <summary>Descriptors the server holds open.</summary>
    public int OpenDescriptors() => Directory.GetFiles($"/proc/{_process.Id}/fd").Length;

    /// <summary>
    /// Takes the second field: "VmRSS:   2048 kB" gives 2048, which Memory multiplies by 1024 to
    /// get 2097152 bytes.
    /// </summary>
    private static long Kilobytes(string line) => long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.StandardInput.Close();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            try
            {
                await _process.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
            }
        }
        TestProcesses.KillGroup(_process);
        _process.Dispose();
    }
}
