namespace MarbleMischief.Desktop.Cli;

/// <summary>
/// Whether a window can be shown. Without a display SDL falls back to drawing nowhere, and a
/// window nobody can see would play on at full cost: such a run stops at once instead.
/// A picture (<c>--screenshot</c>) needs no display and is not checked.
/// </summary>
public static class Display
{
    public const string Missing = "no display: run it on a desktop, or under xvfb-run";

    /// <summary>Throws the environment's fault (exit code 3) when there is no display to open a window on.</summary>
    public static void Ensure()
    {
        if (!IsAvailable()) throw UserError.Environment(Missing);
    }

    /// <summary>
    /// A picture with no display is drawn off screen, and said so to SDL before it starts, so it
    /// does not look for a desktop first and print its own complaint about one.
    /// </summary>
    public static void DrawOffscreenWithoutOne()
    {
        if (IsAvailable() || !OperatingSystem.IsLinux()) return;
        // SDL reads the C environment, which Environment.SetEnvironmentVariable leaves alone.
        _ = SetEnv("SDL_VIDEODRIVER", "offscreen", 0);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string name,
        [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string value, int overwrite);

    public static bool IsAvailable()
    {
        // Windows and macOS always have their own; elsewhere an X or Wayland display is named in the environment.
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        // A driver asked for by name is the asker's choice (an offscreen one for a test, say).
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER"))) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }
}
