using MarbleMischief.Testing;
using System.Diagnostics;
using System.Text.Json;

namespace MarbleMischief.SessionServer.Tests.Hostile;

/// <summary>
/// The game's scripted match in a process of its own (<see cref="ServerHost"/> run with "match"),
/// warm and waiting for a store: matches of attacks side by side share no static state.
/// </summary>
public sealed class MatchPlayer : IAsyncDisposable
{
    private readonly Process _process;
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<string> _played = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<string> _errors = [];

    private MatchPlayer(Process process) => _process = process;

    /// <summary>Starts the process and waits until it has played once in-process and is ready.</summary>
    public static async Task<MatchPlayer> StartAsync()
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "exec", typeof(ServerHost).Assembly.Location, "match" })
            info.ArgumentList.Add(arg);
        var player = new MatchPlayer(TestProcesses.Start(info));
        player._process.OutputDataReceived += (_, e) => player.Heard(e.Data);
        player._process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
                lock (player._errors)
                    player._errors.Add(line);
        };
        player._process.BeginOutputReadLine();
        player._process.BeginErrorReadLine();
        try
        {
            // A guard against a hung process, not a measure of it.
            await player._ready.Task.WaitAsync(TimeSpan.FromMinutes(2));
        }
        catch
        {
            await player.DisposeAsync();
            throw;
        }
        return player;
    }

    /// <summary>The match through the store at <paramref name="store"/>: its summary and trace.</summary>
    public async Task<(string Summary, string Trace)> PlayAsync(Uri store)
    {
        await _process.StandardInput.WriteLineAsync(store.ToString());
        await _process.StandardInput.FlushAsync();
        var played = JsonSerializer.Deserialize<string[]>(await _played.Task.WaitAsync(TimeSpan.FromMinutes(5)))!;
        return (played[0], played[1]);
    }

    private void Heard(string? line)
    {
        if (line is null)
        {
            string errors;
            lock (_errors)
                errors = string.Join('\n', _errors.TakeLast(20));
            var ended = new InvalidOperationException("the match process ended: " + errors);
            _ready.TrySetException(ended);
            _played.TrySetException(ended);
        }
        else if (line == ServerHost.MatchReady)
            _ready.TrySetResult();
        else if (line.StartsWith(ServerHost.MatchPlayed, StringComparison.Ordinal))
            _played.TrySetResult(line[ServerHost.MatchPlayed.Length..]);
    }

    public async ValueTask DisposeAsync()
    {
        TestProcesses.KillGroup(_process);
        await _process.WaitForExitAsync();
        _process.Dispose();
    }
}
