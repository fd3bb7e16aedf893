using System.Collections.Concurrent;
using MarbleMischief.Engine.Diagnostics;

namespace MarbleMischief.Engine.Time;

/// <summary>Work from other threads, run on the frame thread between frames, in posting order.</summary>
public sealed class FrameDispatcher(Log log) : IFrameDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _queue.Enqueue(work);
    }

    public int Pending => _queue.Count;

    /// <summary>Runs what was posted before this call; work posted while running waits for the next frame.</summary>
    internal void RunPending()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var work); i++)
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                log.Error($"posted work failed: {e}");
            }
        }
    }
}
