namespace MarbleMischief.Desktop.Host;

/// <summary>What the shared screen's window remembers between runs.</summary>
public sealed record ScreenSettings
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
    };

    /// <summary>A stored size that no window could have had is replaced by the default one.</summary>
    public ScreenSettings Sane()
    {
        var defaults = new ScreenSettings();
        var sized = Width is >= 320 and <= 16384 && Height is >= 200 and <= 16384;
        return this with
        {
            Width = sized ? Width : defaults.Width,
            Height = sized ? Height : defaults.Height,
            Volume = float.IsFinite(Volume) ? Math.Clamp(Volume, 0, 1) : defaults.Volume,
        };
    }
}

/// <summary>Where the window's settings are kept.</summary>
public interface IScreenSettingsStore
{
    /// <summary>The stored settings, or the defaults when there are none or they cannot be read.</summary>
    ScreenSettings Load();

    /// <summary>Keeps the settings; a failure to write is reported, never thrown.</summary>
    bool Save(ScreenSettings settings);
}
