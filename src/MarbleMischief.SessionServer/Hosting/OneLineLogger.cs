using Microsoft.Extensions.Logging;

namespace MarbleMischief.SessionServer.Hosting;

/// <summary>
/// The server's log in the shape every command uses: one line per event on standard error, a
/// level word for warnings and errors, at most <see cref="MaxLength"/> characters with the long
/// part cut with "…". Kestrel's lines and Redis's go the same way, so the console reads as one.
/// </summary>
public sealed class OneLineLoggerProvider(TextWriter output, LogLevel minimum) : ILoggerProvider
{
    public const int MaxLength = 300;

    private readonly Lock _lock = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public static string Format(LogLevel level, string message)
    {
        var prefix = level switch
        {
            LogLevel.Critical or LogLevel.Error => "error: ",
            LogLevel.Warning => "warning: ",
            LogLevel.Debug or LogLevel.Trace => "debug: ",
            _ => "",
        };
        var text = string.Join(" ", message.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        var room = MaxLength - prefix.Length;
        return prefix + (text.Length <= room ? text : string.Concat(text.AsSpan(0, room - 1), "…"));
    }

    public void Dispose()
    {
    }

    private sealed class Logger(OneLineLoggerProvider provider) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= provider._minimum && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var message = formatter(state, exception);
            // The exception's own words, never its stack: one line is all the console gets.
            if (exception is not null && !message.Contains(exception.Message, StringComparison.Ordinal))
                message = $"{message} ({exception.Message})";
            var line = Format(logLevel, message);
            lock (provider._lock) provider._output.WriteLine(line);
        }
    }

    private readonly TextWriter _output = output;
    private readonly LogLevel _minimum = minimum;
}
