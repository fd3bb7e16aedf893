namespace MarbleMischief.Desktop.Host;

/// <summary>
/// Which of MonoGame's updates step the engine. MonoGame paces the window at 60 Hz, and when it
/// falls behind it calls Update several times before one Draw, each with a made-up fixed step.
/// The game's time comes from <see cref="Engine.Time.RealClock"/> alone, so those catch-up calls
/// would be frames of next to no time: only the first update after a draw steps, and a stall is
/// one longer frame. A window that is not drawn at all (minimised, on some platforms) still
/// steps every <see cref="MaxUndrawnUpdates"/> updates, so posted work and the phones are served.
/// </summary>
internal sealed class FrameGate
{
    public const int MaxUndrawnUpdates = 15;

    private int _undrawn;

    /// <summary>Called on every MonoGame update; true if this one steps the engine.</summary>
    public bool Update() => _undrawn++ % MaxUndrawnUpdates == 0;

    /// <summary>Called when MonoGame draws a frame.</summary>
    public void Drawn() => _undrawn = 0;
}
