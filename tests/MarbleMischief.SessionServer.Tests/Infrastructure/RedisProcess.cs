using MarbleMischief.Testing;
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace MarbleMischief.SessionServer.Tests.Infrastructure;

/// <summary>A real redis-server on loopback, started by the test run and killed at its end.</summary>
public sealed class RedisProcess : IAsyncDisposable
{
    private readonly string _executable;
    /// <summary>
    /// Null means no persistence. Otherwise it is a temporary folder that outlives Kill and is
    /// deleted on disposal.
    /// </summary>
    private readonly string? _dataFolder;
    /// <summary>
    /// Null until the first launch, and replaced by each later one.
    /// </summary>
    private Process? _process;

    private RedisProcess(string executable, int port, string? dataFolder)
    {
        _executable = executable;
        Port = port;
        _dataFolder = dataFolder;
    }

    public int Port { get; }

    public string Endpoint => $"127.0.0.1:{Port}";

    /// <summary>
    /// Returns the first match in PATH order, or null when no folder holds the file.
    /// </summary>
    public static string? FindExecutable() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, "redis-server"))
            .FirstOrDefault(File.Exists);

    public const string MissingReason = "redis-server is not on PATH: the Redis tests are skipped (install redis-server to run them).";

    /// <summary>Skips when redis-server is missing, except under CI=true, where a missing Redis is a failure.</summary>
    public static string Require()
    {
        // With the executable missing, CI=true throws and any other setting skips. Both leave by
        // an exception, so the return below is reached only with a path.
        var executable = FindExecutable();
        if (executable is null && string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException("redis-server is not on PATH, and CI=true needs the Redis tests to run.");
        Skip.If(executable is null, MissingReason);
        return executable!;
    }

    /// <summary>Without persistence, or with append-only persistence (fsync on every write) in a folder of its own.</summary>
    public static async Task<RedisProcess> StartAsync(bool appendOnly = false)
    {
        var executable = Require();
        var folder = appendOnly ? Directory.CreateTempSubdirectory("mm-redis-").FullName : null;
        var redis = new RedisProcess(executable, FreePort.Next(), folder);
        await redis.LaunchAsync();
        return redis;
    }

    private async Task LaunchAsync()
    {
        var info = new ProcessStartInfo(_executable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "--port", Port.ToString(), "--bind", "127.0.0.1", "--save", "", "--daemonize", "no", "--protected-mode", "no" })
            info.ArgumentList.Add(arg);
        if (_dataFolder is null)
        {
            info.ArgumentList.Add("--appendonly");
            info.ArgumentList.Add("no");
        }
        else
        {
            foreach (var arg in new[] { "--dir", _dataFolder, "--appendonly", "yes", "--appendfsync", "always" })
                info.ArgumentList.Add(arg);
        }
        _process = TestProcesses.Start(info);
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();

        var deadline = Stopwatch.StartNew();
        while (!await PingsAsync())
        {
            if (_process.HasExited || deadline.Elapsed > TimeSpan.FromSeconds(20))
                throw new InvalidOperationException($"redis-server on port {Port} did not answer.");
            await Task.Delay(20);
        }
    }

    private async Task<bool> PingsAsync()
    {
        try
        {
            using var client = new TcpClient();
            await client.ConnectAsync("127.0.0.1", Port);
            var stream = client.GetStream();
            // Redis accepts a plain text command ended by CRLF and answers "+PONG", so no client
            // library is needed here.
            await stream.WriteAsync("PING\r\n"u8.ToArray());
            var buffer = new byte[64];
            var read = await stream.ReadAsync(buffer);
            return Encoding.ASCII.GetString(buffer, 0, read).StartsWith("+PONG", StringComparison.Ordinal);
        }
        catch (SocketException)
        {
            // A refused connection just means not ready yet, and LaunchAsync tries again.
            return false;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>SIGKILL: no shutdown save, only what the append-only file already holds survives.</summary>
    public void Kill()
    {
        if (_process is { } process) TestProcesses.KillGroup(process);
    }

    public Task RestartAsync()
    {
        // With append-only persistence the new process reloads the data from the same folder;
        // without it the server comes back empty.
        Kill();
        return LaunchAsync();
    }

    public ValueTask DisposeAsync()
    {
        // The process must be gone before its folder is deleted. An IOException from the deletion
        // is swallowed, so a leftover folder does not fail a test.
        Kill();
        _process?.Dispose();
        if (_dataFolder is not null)
        {
            try
            {
                Directory.Delete(_dataFolder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        return ValueTask.CompletedTask;
    }
}
