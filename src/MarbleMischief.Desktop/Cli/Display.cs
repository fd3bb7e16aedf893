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
