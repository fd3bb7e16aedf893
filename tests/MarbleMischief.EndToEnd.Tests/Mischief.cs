using MarbleMischief.Testing;
using System.Diagnostics;

namespace MarbleMischief.EndToEnd.Tests;

/// <summary>
/// One `mischief` process of a test: its standard output kept line by line, so the test can wait
/// for what it prints. The waits have a guard so a fault fails the test instead of hanging it.
/// </summary>
public sealed class Mischief : IDisposable
{
    /// <summary>The longest a test waits for one line; a guard, not a measure.</summary>
    public static readonly TimeSpan Guard = TimeSpan.FromSeconds(120);

    private readonly Process _process;
    private readonly List<string> _lines = [];
    private readonly List<string> _errors = [];
    private readonly Task _reading;

    private Mischief(MischiefProgram program, string name, IReadOnlyList<string> arguments)
    {
        Name = name;
        var start = program.StartInfo(arguments);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        _process = TestProcesses.Start(start);
        _reading = Task.Run(() => Read(_process.StandardOutput, _lines));
        _ = Task.Run(() => Read(_process.StandardError, _errors));
    }

    public string Name { get; }

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>The process's id, to look into it while it runs.</summary>
    public int Id => _process.Id;

    public static Mischief Start(string name, params string[] arguments) => new(MischiefProgram.Build, name, arguments);

    public static Mischief Start(MischiefProgram program, string name, params string[] arguments) => new(program, name, arguments);

    /// <summary>The lines printed so far.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines) return [.. _lines];
        }
    }

    /// <summary>The first line from <paramref name="from"/> on that <paramref name="wanted"/> takes, with its index.</summary>
    public (int Index, string Line) WaitFor(Func<string, bool> wanted, string what, int from = 0)
    {
        var guard = Stopwatch.StartNew();
        while (true)
        {
            var lines = Lines;
            for (var i = from; i < lines.Count; i++)
                if (wanted(lines[i])) return (i, lines[i]);
            if (_reading.IsCompleted && Lines.Count == lines.Count)
                throw new InvalidOperationException($"{Name} ended (exit {ExitCode}) before {what}.\n{Tail()}");
            if (guard.Elapsed > Guard) throw new TimeoutException($"{Name} still waiting for {what}.\n{Tail()}");
            Thread.Sleep(10);
        }
    }

    /// <summary>The first line from <paramref name="from"/> on that starts with <paramref name="start"/>.</summary>
    public (int Index, string Line) WaitFor(string start, int from = 0) =>
        WaitFor(l => l.StartsWith(start, StringComparison.Ordinal), $"\"{start}\"", from);

    /// <summary>The first line of the log (standard error) that starts with <paramref name="start"/>.</summary>
    public string WaitForLogged(string start)
    {
        var guard = Stopwatch.StartNew();
        while (true)
        {
            lock (_errors)
                foreach (var line in _errors)
                    if (line.StartsWith(start, StringComparison.Ordinal)) return line;
            if (guard.Elapsed > Guard) throw new TimeoutException($"{Name} never logged \"{start}\".\n{Tail()}");
            Thread.Sleep(10);
        }
    }

    /// <summary>Waits for the process to end by itself.</summary>
    public void WaitForExit()
    {
        if (!_process.WaitForExit(Guard)) throw new TimeoutException($"{Name} did not end.\n{Tail()}");
        _reading.Wait(Guard);
    }

    /// <summary>Ends the process at once, as a phone that loses its power does.</summary>
    public void Kill()
    {
        TestProcesses.KillGroup(_process, Guard);
        _reading.Wait(Guard);
    }

    /// <summary>Sends a signal by its name (TERM, STOP, CONT), as the system would.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { $"-{name}", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) }, UseShellExecute = false })!;
        kill.WaitForExit();
    }

    public string Tail()
    {
        string[] lines, errors;
        lock (_lines) lines = [.. _lines.TakeLast(40)];
        lock (_errors) errors = [.. _errors.Where(e => !e.All(char.IsDigit)).TakeLast(15)];
        return $"--- {Name} printed:\n{string.Join('\n', lines)}\n--- {Name} logged:\n{string.Join('\n', errors)}";
    }

    public void Dispose()
    {
        try
        {
            Kill();
        }
        catch (InvalidOperationException)
        {
            // It never started or has been reaped.
        }
        _process.Dispose();
    }

    private static async Task Read(StreamReader reader, List<string> into)
    {
        while (await reader.ReadLineAsync() is { } line)
            lock (into) into.Add(line);
    }
}
