using System.Globalization;
using MarbleMischief.Discovery.Settings;
using MarbleMischief.Engine.Diagnostics;

namespace MarbleMischief.Desktop.Host;

/// <summary>
/// The window's share of the screen's settings file, beside its client secret, name and
/// announce choice: the same file, read once a run, so a save keeps whatever else it holds.
/// </summary>
public sealed class WindowSettingsFile(ScreenSettings screen) : IWindowSettingsStore
{
    // The bounds of --size: a stored size it would refuse is no size to open at.
    private const int MinSide = Commands.ScreenCommand.MinSide;
    private const int MaxSide = Commands.ScreenCommand.MaxSide;

    private readonly SettingsFile _file = screen.File;
    private bool _saveFailed;

    public string Path => _file.Path;

    public WindowSettings Load(Log log)
    {
        var settings = new WindowSettings();
        var width = Side("windowWidth", log);
        var height = Side("windowHeight", log);
        if (width is { } w && height is { } h) settings = settings with { Width = w, Height = h };
        else if ((width is not null && !_file.Has("windowHeight")) || (height is not null && !_file.Has("windowWidth")))
            log.Error($"the setting \"{(width is null ? "windowHeight" : "windowWidth")}\" in {Path} has no partner \"{(width is null ? "windowWidth" : "windowHeight")}\": ignored, the window opens at {settings.Width}x{settings.Height}");
        if (Read("volume", _file.GetNumber, "a number", log) is { } volume)
        {
            if (volume is >= 0 and <= 1) settings = settings with { Volume = (float)volume };
            else log.Error($"the setting \"volume\" in {Path} is {volume.ToString(CultureInfo.InvariantCulture)}, not from 0 to 1: ignored");
        }
        if (Read("fullscreen", _file.GetBoolean, "true or false", log) is { } fullscreen) settings = settings with { Fullscreen = fullscreen };
        if (Read("muted", _file.GetBoolean, "true or false", log) is { } muted) settings = settings with { Muted = muted };
        return settings;
    }

    public void Save(WindowSettings settings, Log log)
    {
        try
        {
            _file.Set("windowWidth", settings.Width);
            _file.Set("windowHeight", settings.Height);
            _file.Set("fullscreen", settings.Fullscreen);
            // Through decimal, so 0.3 is written as 0.3 and reads back as the same float.
            if (float.IsFinite(settings.Volume)) _file.Set("volume", (double)(decimal)settings.Volume);
            _file.Set("muted", settings.Muted);
            _file.Save();
            _saveFailed = false;
        }
        catch (SettingsException e)
        {
            // The window plays on; saves come with every volume key, so the fault is said once.
            if (!_saveFailed) log.Error($"{e.Message}: the window's settings are not kept");
            _saveFailed = true;
        }
    }

    private int? Side(string name, Log log)
    {
        if (Read(name, _file.GetInteger, "a whole number", log) is not { } side) return null;
        if (side is >= MinSide and <= MaxSide) return (int)side;
        log.Error($"the setting \"{name}\" in {Path} is {side}, not from {MinSide} to {MaxSide}: ignored, the window opens at its usual size");
        return null;
    }

    private T? Read<T>(string name, Func<string, T?> get, string kind, Log log) where T : struct
    {
        if (!_file.Has(name)) return null;
        if (get(name) is { } value) return value;
        log.Error($"the setting \"{name}\" in {Path} is not {kind}: ignored");
        return null;
    }
}
