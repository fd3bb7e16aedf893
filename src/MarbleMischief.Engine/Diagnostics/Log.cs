namespace MarbleMischief.Engine.Diagnostics;

public enum LogLevel
{
    Info,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The text log: plain lines and errors. Safe to write from any thread (write fallbacks log
/// from worker threads). Sinks: standard error, a file, and memory (for tests).
/// </summary>
public sealed class Log : IDisposable
{
    private readonly Lock _lock = new();
    private readonly List<LogEntry> _memory = [];
    private TextWriter? _file;

    public bool ToStandardError { get; set; }

    public bool KeepInMemory { get; set; } = true;

    /// <summary>Cap on lines kept in memory, so a long match does not grow without bound.</summary>
    public int MemoryLimit { get; set; } = 100_000;

    public event Action<LogEntry>? Written;

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void OpenFile(string path)
    {
        lock (_lock)
        {
            _file?.Dispose();
            _file = new StreamWriter(path, append: true) { AutoFlush = true };
        }
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_lock) return _memory.ToArray();
        }
    }

    /// <summary>The messages kept in memory, in order, of every level.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lock) return _memory.Select(e => e.Message).ToArray();
        }
    }

    public void Clear()
    {
        lock (_lock) _memory.Clear();
    }

    private void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        Action<LogEntry>? written;
        lock (_lock)
        {
            if (KeepInMemory)
            {
                if (_memory.Count >= MemoryLimit) _memory.RemoveRange(0, MemoryLimit / 10);
                _memory.Add(entry);
            }
            var line = level == LogLevel.Error ? "error: " + message : message;
            if (ToStandardError) Console.Error.WriteLine(line);
            _file?.WriteLine(line);
            written = Written;
        }
        written?.Invoke(entry);
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
