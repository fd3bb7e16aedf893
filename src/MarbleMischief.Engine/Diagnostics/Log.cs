namespace MarbleMischief.Engine.Diagnostics;

public enum LogLevel
{
    /// <summary>What the rules say to whoever debugs them: the log file, and the console only when asked.</summary>
    Debug,
    Info,
    Warning,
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

    /// <summary>The longest line written to standard error or the file; the long part is cut with "…".</summary>
    public const int MaxLineLength = 300;

    public bool ToStandardError { get; set; }

    /// <summary>Whether debug lines reach standard error too (they always reach the file).</summary>
    public bool DebugToStandardError { get; set; }

    public bool KeepInMemory { get; set; } = true;

    /// <summary>Cap on lines kept in memory, so a long match does not grow without bound.</summary>
    public int MemoryLimit { get; set; } = 100_000;

    public event Action<LogEntry>? Written;

    public void Debug(string message) => Write(LogLevel.Debug, message);

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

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
            var line = Format(level, message);
            if (ToStandardError && (level != LogLevel.Debug || DebugToStandardError)) Console.Error.WriteLine(line);
            _file?.WriteLine(line);
            written = Written;
        }
        written?.Invoke(entry);
    }

    /// <summary>The one shape of a log line: a level word but for plain news, one line, at most <see cref="MaxLineLength"/> characters.</summary>
    public static string Format(LogLevel level, string message)
    {
        var prefix = level switch
        {
            LogLevel.Error => "error: ",
            LogLevel.Warning => "warning: ",
            LogLevel.Debug => "debug: ",
            _ => "",
        };
        var text = message.Contains('\n') || message.Contains('\r')
            ? string.Join(" ", message.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            : message;
        var room = MaxLineLength - prefix.Length;
        return prefix + (text.Length <= room ? text : string.Concat(text.AsSpan(0, room - 1), "…"));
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
