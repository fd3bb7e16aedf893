/*
 * Pins down how Log shapes a line and which lines reach the file or standard error. The theory
 * calls the static Log.Format alone, while the fact runs a real log against a captured console and
 * a file in a temporary folder. xUnit builds a new instance for each case, so each gets its own
 * folder and Dispose removes it.
 */
using MarbleMischief.Engine.Diagnostics;

namespace MarbleMischief.Engine.Tests;

/// <summary>The one shape of a log line, and where debug lines go.</summary>
public sealed class LogTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mm-log-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<LogLevel, string, string> Lines => new()
    {
        { LogLevel.Info, "seat 2 taken", "seat 2 taken" },
        { LogLevel.Error, "the store is gone", "error: the store is gone" },
        { LogLevel.Warning, "Redis does not answer", "warning: Redis does not answer" },
        { LogLevel.Debug, "ready for jump", "debug: ready for jump" },
        { LogLevel.Error, "two\nlines\r\n  of a stack", "error: two lines of a stack" },
        { LogLevel.Warning, new string('x', 1200), "warning: " + new string('x', Log.MaxLineLength - "warning: ".Length - 1) + "…" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void ALineIsOneLineOfAtMostTheCap(LogLevel level, string message, string line)
    {
        var formatted = Log.Format(level, message);
        Assert.Equal(line, formatted);
        // The 1200-character case lands exactly on the cap: prefix, cut text and a one-character
        // ellipsis together make MaxLineLength.
        Assert.True(formatted.Length <= Log.MaxLineLength);
    }

    [Fact]
    public void DebugLinesReachTheFileAndTheConsoleOnlyWhenAsked()
    {
        var path = Path.Combine(_folder, "log.txt");
        var console = Console.Error;
        using var captured = new StringWriter();
        // Console.Error belongs to the whole process, so the finally block must put it back even
        // when the log throws.
        Console.SetError(captured);
        try
        {
            using (var log = new Log { ToStandardError = true })
            {
                log.OpenFile(path);
                log.Debug("0");
                log.Info("level 2");
                log.DebugToStandardError = true;
                log.Debug("1");
            }
        }
        finally
        {
            Console.SetError(console);
        }
        // "0" was logged before the switch was turned on, so only the file has it.
        Assert.Equal(["level 2", "debug: 1"], captured.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(["debug: 0", "level 2", "debug: 1"], File.ReadAllLines(path));
    }
}
