using System.Diagnostics;
using System.Globalization;
using MarbleMischief.Engine.Diagnostics;

namespace MarbleMischief.Desktop.Host;

/// <summary>
/// An opt-in look at a headless host's pace: with <see cref="Variable"/> set to N, one log line
/// every N frames with the median, 99th percentile and longest wall time of a frame's step over
/// them. Unset, nothing is measured and nothing new is printed.
/// </summary>
public sealed class FrameStepReport
{
    public const string Variable = "MISCHIEF_FRAME_REPORT";

    /// <summary>The start of each report line, for whoever reads the log.</summary>
    public const string Line = "frame steps over ";

    private readonly Log _log;
    private readonly double[] _window;
    private int _count;

    private FrameStepReport(Log log, int frames)
    {
        _log = log;
        _window = new double[frames];
    }

    /// <summary>A report when the variable asks for one (a whole number of frames from 10 on), else null.</summary>
    public static FrameStepReport? FromEnvironment(Log log)
    {
        var text = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(text)) return null;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) && frames is >= 10 and <= 100_000)
            return new FrameStepReport(log, frames);
        log.Info($"{Variable} takes a number of frames from 10 to 100000, not \"{text}\": no frame report");
        return null;
    }

    /// <summary>Counts the step that began at <paramref name="started"/> (a <see cref="Stopwatch"/> timestamp).</summary>
    public void Add(long started)
    {
        _window[_count++] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        if (_count < _window.Length) return;
        _count = 0;
        Array.Sort(_window);
        _log.Info(string.Create(CultureInfo.InvariantCulture,
            $"{Line}{_window.Length}: p50 {At(0.50):0.000} ms, p99 {At(0.99):0.000} ms, max {_window[^1]:0.000} ms"));
    }

    // Nearest rank: the smallest figure that this share of the steps does not exceed.
    private double At(double share) => _window[Math.Max(0, (int)Math.Ceiling(share * _window.Length) - 1)];
}
