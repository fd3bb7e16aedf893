using System.Runtime.InteropServices;
using MarbleMischief.Engine.Input;

namespace MarbleMischief.Desktop.Host;

/// <summary>
/// Left mouse button presses and releases as SDL queues them. MonoGame only offers the mouse's
/// state at each poll, and a quick click (a touchpad tap) goes down and up between two frames,
/// so polling alone loses it. This watches SDL's event queue, in the library MonoGame has
/// already loaded; where it cannot, the host falls back to polling.
/// </summary>
internal sealed class SdlMouseButtons : IDisposable
{
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const byte LeftButton = 1;
    // Mouse events that SDL makes up from touches; touches come through the touch panel already.
    private const uint TouchMouseId = uint.MaxValue;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void WatchCall(IntPtr filter, IntPtr userData);

    private readonly Lock _lock = new();
    private readonly List<PointerEvent> _events = [];
    private readonly EventFilter _filter;
    private readonly IntPtr _filterPointer;
    private readonly WatchCall _remove;

    private SdlMouseButtons(WatchCall add, WatchCall remove)
    {
        // The delegate is held in a field for as long as SDL may call it.
        _filter = OnEvent;
        _filterPointer = Marshal.GetFunctionPointerForDelegate(_filter);
        _remove = remove;
        add(_filterPointer, IntPtr.Zero);
    }

    public static SdlMouseButtons? TryInstall()
    {
        var name = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
        if (!NativeLibrary.TryLoad(name, typeof(SdlMouseButtons).Assembly, null, out var sdl)) return null;
        if (!NativeLibrary.TryGetExport(sdl, "SDL_AddEventWatch", out var add) || !NativeLibrary.TryGetExport(sdl, "SDL_DelEventWatch", out var del)) return null;
        return new SdlMouseButtons(Marshal.GetDelegateForFunctionPointer<WatchCall>(add), Marshal.GetDelegateForFunctionPointer<WatchCall>(del));
    }

    private int OnEvent(IntPtr userData, IntPtr e)
    {
        var type = (uint)Marshal.ReadInt32(e, 0);
        if (type is not (MouseButtonDown or MouseButtonUp)) return 1;
        // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state, clicks, padding, x, y.
        var which = (uint)Marshal.ReadInt32(e, 12);
        var button = Marshal.ReadByte(e, 16);
        if (button != LeftButton || which == TouchMouseId) return 1;
        var x = Marshal.ReadInt32(e, 20);
        var y = Marshal.ReadInt32(e, 24);
        lock (_lock) _events.Add(new PointerEvent(x, y, type == MouseButtonDown ? PointerPhase.Down : PointerPhase.Up, 0));
        return 1;
    }

    /// <summary>Moves the presses and releases since the last call into the frame, in order.</summary>
    public void Drain(InputFrame frame, bool keep)
    {
        lock (_lock)
        {
            if (keep) frame.Pointer.AddRange(_events);
            _events.Clear();
        }
    }

    public void Dispose() => _remove(_filterPointer, IntPtr.Zero);
}
