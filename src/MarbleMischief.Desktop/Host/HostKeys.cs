using MarbleMischief.Engine.Input;

namespace MarbleMischief.Desktop.Host;

/// <summary>
/// The host's keys on a headless screen: a key script that waits for its cue (the match's first
/// round), then plays one line a frame; before the cue and after the script no key goes down.
/// </summary>
public sealed class HostKeys(ScriptedInput script) : IInputSource
{
    public bool Begun { get; private set; }

    public void Begin() => Begun = true;

    public void Poll(InputFrame frame)
    {
        if (Begun) script.Poll(frame);
    }
}
