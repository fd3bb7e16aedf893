namespace MarbleMischief.Engine.Time;

/// <summary>
/// Hands work from any thread to the frame thread. Posted work runs between frames,
/// in posting order, before the frame's components run.
/// </summary>
public interface IFrameDispatcher
{
    void Post(Action work);
}
