using System.Diagnostics;

namespace MarbleMischief.Desktop.Commands;

/// <summary>
/// How far a batch has come, on standard error: a bar redrawn in place on a terminal, and where
/// standard error is a file or a pipe one line each tenth of the way, so a log is not flooded.
/// </summary>
internal sealed class BalanceProgress(TextWriter error, int total, bool terminal)
{
    private const int BarWidth = 30;
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private int _done;
    private int _tenthsShown;

    public void MatchDone()
    {
        _done++;
        if (terminal)
        {
            var filled = _done * BarWidth / total;
            var left = _done < total ? $"  {Remaining():0} s left" : "";
            error.Write($"\r[{new string('#', filled)}{new string('-', BarWidth - filled)}] {_done}/{total} {_done * 100 / total,3}%{left}   ");
            if (_done == total) error.WriteLine();
            error.Flush();
            return;
        }
        var tenths = _done * 10 / total;
        if (tenths <= _tenthsShown) return;
        _tenthsShown = tenths;
        error.WriteLine($"balance: {_done}/{total} matches ({_done * 100 / total}%)");
    }

    public TimeSpan Elapsed => _watch.Elapsed;

    private double Remaining() => _watch.Elapsed.TotalSeconds / _done * (total - _done);
}
