/*
 * Checks that window settings survive a save and a load, that damaged files still give usable
 * values, and how stored settings combine with the command line. Each test works on a file in a
 * temporary folder of its own, which Dispose removes. ScreenCommand.WithSettings is the step that
 * merges a loaded file into the host's options.
 */
using MarbleMischief.Desktop.Commands;
using MarbleMischief.Desktop.Host;

namespace MarbleMischief.Desktop.Tests;

public sealed class ScreenSettingsTests : IDisposable
{
    /// <summary>
    /// Only the name is made here. The first save has to create the folder itself.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), $"mischief-settings-{Guid.NewGuid():N}");

    private string FilePath => Path.Combine(_folder, "screen.json");

    public void Dispose()
    {
        // A test that saves nothing may leave no folder, and deleting a missing one throws.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    [Fact]
    public void WhatTheWindowKeptComesBack()
    {
        var kept = new ScreenSettings { Width = 1600, Height = 900, Fullscreen = true, Volume = 0.3f, Muted = true };
        Assert.True(new ScreenSettingsFile(FilePath).Save(kept));
        // A second ScreenSettingsFile does the loading, so the values come from the disk and not
        // from the object that saved them.
        Assert.Equal(kept, new ScreenSettingsFile(FilePath).Load());
        // Written whole in one step: no temporary file is left beside it.
        Assert.Equal([FilePath], Directory.GetFiles(_folder));
    }

    /// <summary>
    /// Text that cannot be read as settings gives the defaults throughout. Otherwise the repair is
    /// partial: a bad size falls back while its volume of 0.5 is kept, and a volume of 7 is cut to
    /// 1 while its size is kept.
    /// </summary>
    public static TheoryData<string, string, ScreenSettings> DamagedFiles => new()
    {
        { "not JSON", "{ width: ", new ScreenSettings() },
        { "JSON of another shape", "[1, 2]", new ScreenSettings() },
        { "a size no window has", """{"width": -5, "height": 99999, "volume": 0.5}""", new ScreenSettings { Volume = 0.5f } },
        { "a volume past full", """{"width": 1600, "height": 900, "volume": 7}""", new ScreenSettings { Width = 1600, Height = 900, Volume = 1 } },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileGivesSaneSettings(string why, string text, ScreenSettings expected)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(FilePath, text);
        Assert.True(expected == new ScreenSettingsFile(FilePath).Load(), why);
    }

    [Fact]
    public void NoFileGivesTheDefaults() => Assert.Equal(new ScreenSettings(), new ScreenSettingsFile(FilePath).Load());

    /// <summary>
    /// Fullscreen results when either the command line or the file asks for it; size, volume and
    /// mute come from the file in each case.
    /// </summary>
    [Theory]
    [InlineData("the stored choice", false, true, true)]
    [InlineData("the command line's fullscreen wins over a stored window", true, false, true)]
    [InlineData("neither", false, false, false)]
    public void AWindowOpensAsItWasLeft(string why, bool askedFullscreen, bool storedFullscreen, bool fullscreen)
    {
        var store = new ScreenSettingsFile(FilePath);
        store.Save(new ScreenSettings { Width = 1600, Height = 900, Fullscreen = storedFullscreen, Volume = 0.4f, Muted = true });
        var options = ScreenCommand.WithSettings(new HostOptions { Fullscreen = askedFullscreen }, store);
        Assert.True((1600, 900, fullscreen, 0.4f, true) == (options.Width, options.Height, options.Fullscreen, options.Volume, options.Muted), why);
        Assert.Same(store, options.Settings);
    }
}
