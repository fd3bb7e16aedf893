using MarbleMischief.Engine.Diagnostics;

namespace MarbleMischief.Desktop.Host;

/// <summary>What the shared screen's window remembers between runs.</summary>
public sealed record WindowSettings
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Fullscreen { get; init; }

    /// <summary>The master volume, 0 to 1.</summary>
    public float Volume { get; init; } = WindowControls.DefaultVolume;

    public bool Muted { get; init; }

    /// <summary>
    /// The options a window opens with: the stored size, the stored fullscreen choice unless the
    /// command line asked for fullscreen itself. Only an interactive window started without a
    /// size reads them, so screenshots and tests never depend on what a player last chose.
    /// </summary>
    public HostOptions ApplyTo(HostOptions options) => options with
    {
        Width = Width,
        Height = Height,
        Fullscreen = options.Fullscreen || Fullscreen,
        Volume = Volume,
        Muted = Muted,
    };
}

/// <summary>Where the window's settings are kept.</summary>
public interface IWindowSettingsStore
{
    /// <summary>The stored settings, or the defaults for whatever is missing or cannot be used; never throws.</summary>
    WindowSettings Load(Log log);

    /// <summary>Keeps the settings; a failure to write is reported on <paramref name="log"/>, never thrown.</summary>
    void Save(WindowSettings settings, Log log);
}
