using MarbleMischief.Engine.Time;

namespace MarbleMischief.Bench;

/// <summary>
/// Runs posted work at once on the posting thread: the benchmark measures the network path,
/// not a frame's wait. One per simulated device, and one piece of work at a time, as on a
/// device's frame thread: a stream's reader and a new subscription must not interleave.
/// </summary>
internal sealed class ImmediateDispatcher : IFrameDispatcher
{
    private readonly Lock _frame = new();

    public void Post(Action work)
    {
        lock (_frame)
            work();
    }
}
