using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace MarbleMischief.Testing;

/// <summary>
/// Every process a test starts carries <c>MISCHIEF_TEST_RUN</c> in its environment (set in the
/// test process itself as it loads, so the programs a test runs in process, and theirs, carry it
/// too), and runs in a process group of its own, ended whole when the test lets it go: nothing a
/// test starts outlives it, and what would is found by the marker.
/// </summary>
public static class TestProcesses
{
    public const string Marker = "MISCHIEF_TEST_RUN";

    /// <summary>The run's id: the CI script's, or one of this test process's own.</summary>
    public static string RunId { get; } = Environment.GetEnvironmentVariable(Marker + "_ID") is { Length: > 0 } id ? id : $"local-{Environment.ProcessId}";

#pragma warning disable CA2255 // The marker must be in place before any test starts a process.
    [ModuleInitializer]
#pragma warning restore CA2255
    public static void MarkThisRun() => Environment.SetEnvironmentVariable(Marker, RunId);

    /// <summary>
    /// <paramref name="start"/> as a group of its own (under setsid, where there is one), marked
    /// with the run. The program and its arguments stay as given.
    /// </summary>
    public static ProcessStartInfo InGroup(ProcessStartInfo start)
    {
        start.Environment[Marker] = RunId;
        if (!OperatingSystem.IsLinux() || Setsid is not { } setsid) return start;
        var grouped = new ProcessStartInfo(setsid)
        {
            RedirectStandardInput = start.RedirectStandardInput,
            RedirectStandardOutput = start.RedirectStandardOutput,
            RedirectStandardError = start.RedirectStandardError,
            UseShellExecute = false,
            WorkingDirectory = start.WorkingDirectory,
        };
        foreach (var pair in start.Environment) grouped.Environment[pair.Key] = pair.Value;
        grouped.ArgumentList.Add(start.FileName);
        foreach (var a in start.ArgumentList) grouped.ArgumentList.Add(a);
        if (start.ArgumentList.Count == 0 && start.Arguments.Length > 0)
            foreach (var a in start.Arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries)) grouped.ArgumentList.Add(a);
        return grouped;
    }

    public static Process Start(ProcessStartInfo start) =>
        Process.Start(InGroup(start)) ?? throw new InvalidOperationException($"{start.FileName} did not start");

    /// <summary>Ends the process and everything in its group, and waits for it.</summary>
    public static void KillGroup(Process process, TimeSpan? wait = null)
    {
        try
        {
            if (OperatingSystem.IsLinux() && Setsid is not null && process.Id > 0)
            {
                // setsid made the process the leader of a group of its id: the whole group goes.
                _ = Kill(-process.Id, 9);
            }
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(wait ?? TimeSpan.FromSeconds(30));
        }
        catch (InvalidOperationException)
        {
            // Never started, or reaped already.
        }
    }

    private static readonly string? Setsid = new[] { "/usr/bin/setsid", "/bin/setsid" }.FirstOrDefault(File.Exists);

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
