using MarbleMischief.Engine.Time;

namespace MarbleMischief.Desktop.Bench;

/// <summary>Runs posted work at once on the posting thread: the benchmark measures the network path, not a frame's wait.</summary>
internal sealed class ImmediateDispatcher : IFrameDispatcher
{
    public void Post(Action work) => work();
}
