using System.Globalization;
using MarbleMischief.Discovery.Settings;
using MarbleMischief.Engine.Diagnostics;

namespace MarbleMischief.Desktop.Host;

/// <summary>
/// The window's share of the screen's settings file, beside its client secret, name and
/// announce choice. Each save reads the file afresh and changes only the window's values, so
/// whatever else the file holds stays as it is.
/// </summary>
public sealed class WindowSettingsFile(string? path) : IWindowSettingsStore
{
    // The bounds of --size: a stored size it would refuse is no size to open at.
    private const int MinSide = Commands.ScreenCommand.MinSide;
    private const int MaxSide = Commands.ScreenCommand.MaxSide;

    private bool _saveFailed;

    /// <summary>The file: the one named by <c>--settings</c>, or the screen's default one.</summary>
    public string Path { get; } = System.IO.Path.GetFullPath(path ?? ScreenSettings.DefaultPath());

    public WindowSettings Load(Log log)
    {
        SettingsFile file;
        try
        {
            file = SettingsFile.Load(Path, log);
        }
        catch (SettingsException e)
        {
            log.Error($"{e.Message}: the window opens as it would the first time");
            return new WindowSettings();
        }
        var settings = new WindowSettings();
        var width = Read(file, "windowWidth", file.GetInteger, "a whole number", log);
        var height = Read(file, "windowHeight", file.GetInteger, "a whole number", log);
        if (width is { } w && height is { } h)
        {
            if (w is >= MinSide and <= MaxSide && h is >= MinSide and <= MaxSide)
                settings = settings with { Width = (int)w, Height = (int)h };
            else
                log.Error($"the window size {w}x{h} in {Path} is not from {MinSide}x{MinSide} to {MaxSide}x{MaxSide}: ignored");
        }
        if (Read(file, "volume", file.GetNumber, "a number", log) is { } volume)
        {
            if (volume is >= 0 and <= 1) settings = settings with { Volume = (float)volume };
            else log.Error($"the volume {volume.ToString(CultureInfo.InvariantCulture)} in {Path} is not from 0 to 1: ignored");
        }
        if (Read(file, "fullscreen", file.GetBoolean, "true or false", log) is { } fullscreen) settings = settings with { Fullscreen = fullscreen };
        if (Read(file, "muted", file.GetBoolean, "true or false", log) is { } muted) settings = settings with { Muted = muted };
        return settings;
    }

    public void Save(WindowSettings settings, Log log)
    {
        try
        {
            // Afresh: the screen may have made its client secret since the window's settings were read.
            var file = SettingsFile.Load(Path, log);
            file.Set("windowWidth", settings.Width);
            file.Set("windowHeight", settings.Height);
            file.Set("fullscreen", settings.Fullscreen);
            // Through decimal, so 0.3 is written as 0.3 and reads back as the same float.
            if (float.IsFinite(settings.Volume)) file.Set("volume", (double)(decimal)settings.Volume);
            file.Set("muted", settings.Muted);
            file.Save();
            _saveFailed = false;
        }
        catch (SettingsException e)
        {
            // The window plays on; saves come with every volume key, so the fault is said once.
            if (!_saveFailed) log.Error($"{e.Message}: the window's settings are not kept");
            _saveFailed = true;
        }
    }

    private T? Read<T>(SettingsFile file, string name, Func<string, T?> get, string kind, Log log) where T : struct
    {
        if (!file.Has(name)) return null;
        if (get(name) is { } value) return value;
        log.Error($"the setting \"{name}\" in {Path} is not {kind}: ignored");
        return null;
    }
}
