/*
 * Checks how the window's size, fullscreen, volume and mute are kept in the same JSON file that
 * holds the screen's client secret. WindowSettingsFile loads and saves the window's part,
 * ScreenSettings.Load reads or makes the secret, and the tests mix the two in different orders to
 * show that neither loses the other's values. Further cases cover damaged files, a path that
 * cannot be used, and how ScreenCommand.WithSettings merges stored settings with the command line.
 * The tests share a folder path and a log, whose lines count as part of the result.
 */
using System.Text.Json.Nodes;
using MarbleMischief.Desktop.Commands;
using MarbleMischief.Desktop.Host;
using MarbleMischief.Discovery.Settings;
using MarbleMischief.Engine.Diagnostics;

namespace MarbleMischief.Desktop.Tests;

public sealed class WindowSettingsTests : IDisposable
{
    /// <summary>
    /// Only the path is made here, not the folder. xUnit builds a new instance for each test case,
    /// so the cases never share a file.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), $"mischief-settings-{Guid.NewGuid():N}");
    private readonly Log _log = new();

    private string FilePath => Path.Combine(_folder, "screen.json");

    public void Dispose()
    {
        // A test that writes nothing leaves no folder, and deleting a missing one would throw.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    [Fact]
    public void WhatTheWindowKeptComesBackBesideTheScreensSecret()
    {
        // Loading first creates the file with a secret in it, so the Save below has to merge into
        // existing content instead of replacing it.
        var secret = ScreenSettings.Load(FilePath, _log).ClientSecret;
        var kept = new WindowSettings { Width = 1600, Height = 900, Fullscreen = true, Volume = 0.3f, Muted = true };
        new WindowSettingsFile(FilePath).Save(kept, _log);
        Assert.Equal(kept, new WindowSettingsFile(FilePath).Load(_log));
        // One file for the whole screen: the secret is the one it had, and the store still reads it.
        Assert.Equal(secret, ScreenSettings.Load(FilePath, _log).ClientSecret);
        // The stored number must read as 0.3 in double precision. Widening the float 0.3f before
        // writing would store about 0.3000000119 and fail here.
        Assert.Equal(0.3, (double)JsonNode.Parse(File.ReadAllText(FilePath))!["volume"]!);
        // Written whole in one step: no temporary file is left beside it.
        Assert.Equal([FilePath], Directory.GetFiles(_folder));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void ASaveAfterTheSecretWasMadeKeepsIt()
    {
        // The window reads its settings before the screen makes its secret, and saves after.
        var store = new WindowSettingsFile(FilePath);
        // Loading a missing file gives the defaults and does not create it, so the secret made
        // next starts the file.
        Assert.Equal(new WindowSettings(), store.Load(_log));
        Assert.False(File.Exists(FilePath));
        var secret = ScreenSettings.Load(FilePath, _log).ClientSecret;
        store.Save(new WindowSettings { Volume = 0.5f }, _log);
        Assert.Equal(secret, ScreenSettings.Load(FilePath, _log).ClientSecret);
    }

    /// <summary>
    /// Each row holds a reason, the file's text, the settings expected, a piece of the log line,
    /// and whether the file is moved aside. A bad value falls back to its default while the others
    /// stay, but width and height stand or fall together: "wide" by 900 gives the default for both.
    /// </summary>
    public static TheoryData<string, string, WindowSettings, string, bool> DamagedFiles => new()
    {
        { "not JSON", "{ width: ", new WindowSettings(), "moved aside", true },
        { "JSON of another shape", "[1, 2]", new WindowSettings(), "moved aside", true },
        { "a size no window has", """{"windowWidth": -5, "windowHeight": 99999, "volume": 0.5}""", new WindowSettings { Volume = 0.5f }, "-5x99999", false },
        { "a volume past full", """{"windowWidth": 1600, "windowHeight": 900, "volume": 7}""", new WindowSettings { Width = 1600, Height = 900 }, "volume 7", false },
        { "a flag that is not one", """{"fullscreen": "yes", "muted": true}""", new WindowSettings { Muted = true }, "\"fullscreen\"", false },
        { "a size that is not a number", """{"windowWidth": "wide", "windowHeight": 900}""", new WindowSettings(), "\"windowWidth\"", false },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileGivesSaneSettingsAndOneLine(string why, string text, WindowSettings expected, string line, bool movedAside)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(FilePath, text);
        Assert.True(expected == new WindowSettingsFile(FilePath).Load(_log), why);
        // Single also fails on a second line, so a damaged file is reported once, however many of
        // its values are bad.
        var said = Assert.Single(_log.Lines);
        Assert.Contains(line, said);
        Assert.Contains(FilePath, said);
        Assert.Equal(movedAside, File.Exists(FilePath + ".bak"));
        // A broken file is kept aside as it was; one that only holds a bad value is left alone.
        Assert.Equal(text, File.ReadAllText(movedAside ? FilePath + ".bak" : FilePath));
    }

    [Fact]
    public void ASettingsFileThatCannotBeUsedIsNeverFatal()
    {
        // A folder takes the place of the file, so it can be neither read nor written as one.
        Directory.CreateDirectory(FilePath);
        var store = new WindowSettingsFile(FilePath);
        Assert.Equal(new WindowSettings(), store.Load(_log));
        store.Save(new WindowSettings(), _log);
        store.Save(new WindowSettings { Muted = true }, _log);
        // One load and two saves all fail, yet only two lines are logged: not every failure adds a
        // line.
        Assert.Equal(2, _log.Lines.Count);
        Assert.All(_log.Lines, l => Assert.Contains("is a folder", l));
        Assert.True(Directory.Exists(FilePath));
    }

    [Theory]
    [InlineData("the stored choice", false, true, true)]
    [InlineData("the command line's fullscreen wins over a stored window", true, false, true)]
    [InlineData("neither", false, false, false)]
    public void AWindowOpensAsItWasLeft(string why, bool askedFullscreen, bool storedFullscreen, bool fullscreen)
    {
        var store = new WindowSettingsFile(FilePath);
        store.Save(new WindowSettings { Width = 1600, Height = 900, Fullscreen = storedFullscreen, Volume = 0.4f, Muted = true }, _log);
        // Fullscreen is on when either the command line or the store asks for it, so asked true
        // with stored false still gives true. The other values come from the store.
        var options = ScreenCommand.WithSettings(new HostOptions { Fullscreen = askedFullscreen }, store, _log);
        Assert.True((1600, 900, fullscreen, 0.4f, true) == (options.Width, options.Height, options.Fullscreen, options.Volume, options.Muted), why);
        Assert.Same(store, options.Settings);
    }
}
