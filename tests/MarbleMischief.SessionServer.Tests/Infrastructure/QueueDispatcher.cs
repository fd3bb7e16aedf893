using System.Collections.Concurrent;
using System.Diagnostics;
using MarbleMischief.Engine.Time;

namespace MarbleMischief.SessionServer.Tests.Infrastructure;

/// <summary>The frame thread in miniature: posted work waits until the test thread pumps it.</summary>
public sealed class QueueDispatcher : IFrameDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private int _frameThread = -1;

    /// <summary>Work that ran on a thread other than the pumping one: must stay zero.</summary>
    public int OffThreadRuns { get; private set; }

    public void Post(Action work) => _queue.Enqueue(() =>
    {
        if (Environment.CurrentManagedThreadId != _frameThread)
            OffThreadRuns++;
        work();
    });

    /// <summary>Work posted and not yet pumped.</summary>
    public int Pending => _queue.Count;

    /// <summary>Waits, without pumping, until <paramref name="count"/> pieces of work are posted; the guard only keeps a fault from hanging the run.</summary>
    public void WaitForPending(int count, string what)
    {
        var clock = Stopwatch.StartNew();
        while (Pending < count)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30))
                throw new TimeoutException($"Still waiting for {what} to be posted.");
            Thread.Sleep(2);
        }
    }

    public void Pump()
    {
        _frameThread = Environment.CurrentManagedThreadId;
        while (_queue.TryDequeue(out var work))
            work();
    }

    /// <summary>Pumps like frames until <paramref name="done"/>; the guard only keeps a fault from hanging the run.</summary>
    public void PumpUntil(Func<bool> done, string what, TimeSpan? guard = null)
    {
        var clock = Stopwatch.StartNew();
        var limit = guard ?? TimeSpan.FromSeconds(30);
        while (true)
        {
            Pump();
            if (done())
                return;
            if (clock.Elapsed > limit)
                throw new TimeoutException($"Still waiting for {what}.");
            Thread.Sleep(2);
        }
    }
}
