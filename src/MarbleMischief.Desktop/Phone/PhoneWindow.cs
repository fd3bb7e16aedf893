using MarbleMischief.Desktop.Host;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Diagnostics;
using MarbleMischief.Phone;

namespace MarbleMischief.Desktop.Phone;

/// <summary>The phone in a portrait window, drawn and played like the shared screen, by mouse or touch.</summary>
public sealed class PhoneWindow(HostOptions window, PhoneOptions phone, Log log) : EngineWindow(window, log)
{
    protected override bool Open(GameEngine engine)
    {
        if (PhoneHost.Open(engine, phone, out var problem)) return true;
        Log.Error(problem!);
        ExitCode = 3;
        return false;
    }

    protected override void Close() => PhoneLink.Reset();
}
