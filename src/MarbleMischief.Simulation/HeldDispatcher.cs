using System.Collections.Concurrent;
using MarbleMischief.Engine.Time;

namespace MarbleMischief.Simulation;

/// <summary>What a store client posts for its frame thread, held until the lockstep runs it between frames.</summary>
internal sealed class HeldDispatcher(AutoResetEvent arrived) : IFrameDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _queue.Enqueue(work);
        arrived.Set();
    }

    public void RunAll()
    {
        while (_queue.TryDequeue(out var work)) work();
    }
}
