using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using MarbleMischief.Desktop.Cli;
using MarbleMischief.Simulation.Balance;

namespace MarbleMischief.Desktop.Commands;

/// <summary>
/// Plays a batch across worker processes, one match at a time in each (the match state is static):
/// a worker is handed the next match as soon as it answers the last, so a long match holds up
/// no one, and each answer is filed under its match, whichever worker played it.
/// </summary>
internal sealed class BalanceFanOut(WorkerLaunch launch, BalanceSettings settings)
{
    // Enough of a broken worker's last words to say what went wrong.
    private const int KeptErrorLines = 5;

    private readonly object _gate = new();
    private int _next;
    private BalanceFailure? _failure;
    private bool _stopping;
    private readonly List<Process> _running = [];

    /// <summary>
    /// The outcome of every match, in order; once <paramref name="stop"/> is set, no match is
    /// handed out, the workers are ended, and only the matches that finished come back.
    /// </summary>
    public MatchOutcome[] Run(Action matchDone, CancellationToken stop = default)
    {
        var outcomes = new MatchOutcome?[settings.Matches];
        var workers = Math.Min(settings.Workers, settings.Matches);
        using var onStop = stop.Register(Stop);
        // A thread per worker: each spends its life blocked on a pipe.
        var tasks = Enumerable.Range(0, workers).Select(_ => Task.Factory.StartNew(() => Work(outcomes, matchDone), TaskCreationOptions.LongRunning)).ToArray();
        Task.WaitAll(tasks);
        if (_failure is { } failure && !_stopping) throw failure;
        return [.. outcomes.OfType<MatchOutcome>()];
    }

    private void Stop()
    {
        lock (_gate)
        {
            _stopping = true;
            foreach (var process in _running)
            {
                try
                {
                    process.Kill();
                }
                catch (InvalidOperationException)
                {
                    // It has ended already.
                }
            }
        }
    }

    private IEnumerable<string> WorkerArguments() =>
    [
        BalanceWorkerCommand.Name,
        "--players", settings.Players.ToString(CultureInfo.InvariantCulture),
        "--rounds", settings.RoundCap.ToString(CultureInfo.InvariantCulture),
        "--policy", settings.Policy,
        "--aim", settings.Aim.ToString("R", CultureInfo.InvariantCulture),
        .. settings.Seats is { } seats ? (string[])["--seats", string.Join(",", seats)] : [],
    ];

    private void Work(MatchOutcome?[] outcomes, Action matchDone)
    {
        Process process;
        try
        {
            process = Process.Start(launch.StartInfo(WorkerArguments())) ?? throw new Win32Exception("no process");
        }
        catch (Win32Exception e)
        {
            Fail(new BalanceFailure($"cannot start a worker ({launch.FileName}): {e.Message}", ExitCodes.Environment));
            return;
        }
        lock (_gate)
        {
            _running.Add(process);
            if (_stopping) process.Kill();
        }
        using (process)
        {
            var lastWords = new Queue<string>();
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                lock (lastWords)
                {
                    lastWords.Enqueue(e.Data);
                    if (lastWords.Count > KeptErrorLines) lastWords.Dequeue();
                }
            };
            process.BeginErrorReadLine();
            process.StandardInput.AutoFlush = true;
            string Said()
            {
                lock (lastWords) return lastWords.Count == 0 ? "" : ": " + string.Join(" / ", lastWords);
            }
            try
            {
                while (Take() is { } index)
                {
                    var seed = BalanceSeeds.ForMatch(settings.Seed, index);
                    process.StandardInput.WriteLine($"{index} {seed}");
                    var line = process.StandardOutput.ReadLine();
                    if (line is null)
                    {
                        process.WaitForExit();
                        Fail(new BalanceFailure($"a worker stopped at match {index} (exit code {process.ExitCode}){Said()}", ExitCodes.Failed));
                        return;
                    }
                    var outcome = MatchOutcome.Parse(line);
                    if (outcome.Index != index || outcome.Seed != seed)
                        throw new FormatException($"asked for match {index}, seed {seed}; the answer was match {outcome.Index}, seed {outcome.Seed}");
                    outcomes[index] = outcome;
                    lock (_gate) matchDone();
                }
                process.StandardInput.Close();
                process.WaitForExit();
                if (process.ExitCode != 0) Fail(new BalanceFailure($"a worker ended with exit code {process.ExitCode}{Said()}", ExitCodes.Failed));
            }
            catch (Exception e) when (e is FormatException or IOException)
            {
                Fail(new BalanceFailure($"a worker broke the protocol: {e.Message}", ExitCodes.Failed));
            }
            catch (Exception e) when (e is InvalidOperationException or Win32Exception)
            {
                Fail(new BalanceFailure($"lost a worker: {e.Message}", ExitCodes.Failed));
            }
            finally
            {
                lock (_gate) _running.Remove(process);
                if (!process.HasExited) process.Kill();
            }
        }
    }

    // The next match to play, or none once all are handed out or a worker has failed.
    private int? Take()
    {
        lock (_gate)
        {
            if (_failure is not null || _stopping || _next >= settings.Matches) return null;
            return _next++;
        }
    }

    private void Fail(BalanceFailure failure)
    {
        lock (_gate) _failure ??= failure;
    }
}
