using System.Runtime.InteropServices;

namespace MarbleMischief.Desktop.Host;

/// <summary>
/// The sound library's ALSA backend prints its own complaints (a machine without a sound card
/// gets eight lines of them) straight to standard error. They are silenced before the device is
/// opened; whether sound works is said once, in our own words.
/// </summary>
internal static class AlsaMessages
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ErrorHandler(nint file, int line, nint function, int error, nint format);

    // Kept for the life of the process: ALSA holds the pointer.
    private static readonly ErrorHandler Ignore = (_, _, _, _, _) => { };

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetErrorHandler(ErrorHandler handler);

    public static void Silence()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = SetErrorHandler(Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA here: nothing to silence.
        }
    }
}
