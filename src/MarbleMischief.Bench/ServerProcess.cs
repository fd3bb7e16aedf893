using System.Diagnostics;

namespace MarbleMischief.Bench;

/// <summary>
/// A session server as a child process on loopback, so that its memory is measured alone: the
/// caller says how to start it, and it listens once it prints <c>listeningLine</c> and its address.
/// </summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, Uri address)
    {
        _process = process;
        Address = address;
    }

    public Uri Address { get; }

    public static async Task<ServerProcess> StartAsync(ProcessStartInfo info, string listeningLine)
    {
        info.UseShellExecute = false;
        info.RedirectStandardOutput = true;
        var process = Process.Start(info) ?? throw new InvalidOperationException("The server process did not start.");
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            if (line.StartsWith(listeningLine, StringComparison.Ordinal))
            {
                var address = line[listeningLine.Length..].Split(' ')[0];
                _ = process.StandardOutput.ReadToEndAsync();
                return new ServerProcess(process, new Uri(address + "/"));
            }
        }
        process.Kill();
        throw new InvalidOperationException("The server process ended before it listened.");
    }

    /// <summary>The most resident memory the server has had (VmHWM).</summary>
    public double PeakResidentMb()
    {
        _process.Refresh();
        return _process.PeakWorkingSet64 / (1024.0 * 1024.0);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }
        _process.Dispose();
    }
}
