/*
 * Tests the screen's settings file from the window's side: values kept and read back, damaged
 * content, a folder that cannot be written, and the merge with command line options.
 * ScreenSettings.Load opens the file and WindowSettingsFile reads and writes the window's values
 * through it. Warnings go to a Log whose line count is itself checked. xUnit builds a new instance
 * for each test, so neither the folder nor the log carries over.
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
    /// Only a path: the folder comes into being when settings are loaded or when a test creates it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), $"mischief-settings-{Guid.NewGuid():N}");
    private readonly Log _log = new();

    private string FilePath => Path.Combine(_folder, "screen.json");

    public void Dispose()
    {
        // The test that cannot save swaps the folder for a file and removes that, so there may be
        // no folder left, and Directory.Delete throws on a missing one.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Loads from disk on each call, so values checked through a new window come from the file and
    /// not from an object still in memory.
    /// </summary>
    private WindowSettingsFile Window(bool atDefault = false) => new(ScreenSettings.Load(FilePath, _log, atDefault: atDefault));

    [Fact]
    public void WhatTheWindowKeptComesBackBesideTheScreensSecret()
    {
        var screen = ScreenSettings.Load(FilePath, _log);
        var kept = new WindowSettings { Width = 1600, Height = 900, Fullscreen = true, Volume = 0.3f, Muted = true };
        new WindowSettingsFile(screen).Save(kept, _log);
        Assert.Equal(kept, Window().Load(_log));
        // One file for the whole screen: the secret is the one it had, and the store still reads it.
        Assert.Equal(screen.ClientSecret, ScreenSettings.Load(FilePath, _log).ClientSecret);
        // The file must hold the short decimal 0.3: the float 0.3f widened to a double is about
        // 0.3000000119 and would not be equal.
        Assert.Equal(0.3, (double)JsonNode.Parse(File.ReadAllText(FilePath))!["volume"]!);
        // Written whole in one step: no temporary file is left beside it.
        Assert.Equal([FilePath], Directory.GetFiles(_folder));
        Assert.Empty(_log.Lines);
    }

    // The text, what the window opens with, and a piece of each line said (one line per value ignored).
    public static TheoryData<string, string, WindowSettings, string[]> DamagedFiles => new()
    {
        { "not JSON", "{ width: ", new WindowSettings(), ["moved aside"] },
        { "JSON of another shape", "[1, 2]", new WindowSettings(), ["moved aside"] },
        { "a size no window has", """{"windowWidth": -5, "windowHeight": 99999, "volume": 0.5}""", new WindowSettings { Volume = 0.5f }, ["\"windowWidth\" in", "\"windowHeight\" in"] },
        { "half a size", """{"windowHeight": 900}""", new WindowSettings(), ["no partner \"windowWidth\""] },
        { "a volume past full", """{"windowWidth": 1600, "windowHeight": 900, "volume": 7}""", new WindowSettings { Width = 1600, Height = 900 }, ["\"volume\" in"] },
        { "a flag that is not one", """{"fullscreen": "yes", "muted": true}""", new WindowSettings { Muted = true }, ["\"fullscreen\""] },
        { "a size that is not a number", """{"windowWidth": "wide", "windowHeight": 900}""", new WindowSettings(), ["\"windowWidth\""] },
        { "a name and an announce that are not", """{"name": "", "announce": "no", "muted": true}""", new WindowSettings { Muted = true }, ["\"name\"", "\"announce\""] },
    };

    /// <summary>
    /// Values are judged one by one, but width and height stand or fall together. A width of -5 and
    /// a height of 99999 give two lines and the default size, while the volume of 0.5 beside them
    /// is kept. A height of 900 without a width gives one line and the default size.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedDefaultFileGivesSaneSettingsAndALinePerValueIgnored(string why, string text, WindowSettings expected, string[] lines)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(FilePath, text);
        // Matches only an array of exactly this one text, which marks the cases where the whole
        // file is set aside and not just a value ignored.
        var movedAside = lines is ["moved aside"];
        Assert.True(expected == Window(atDefault: true).Load(_log), why);
        // The exact count catches a surplus warning, and keeps the index below within the log.
        Assert.Equal(lines.Length, _log.Lines.Count);
        for (var i = 0; i < lines.Length; i++)
        {
            Assert.Contains(lines[i], _log.Lines[i]);
            Assert.Contains(FilePath, _log.Lines[i]);
        }
        Assert.Equal(movedAside, File.Exists(FilePath + ".bak"));
        // A broken file is kept aside as it was; one that only holds a bad value keeps it (the secret is added beside).
        if (movedAside) Assert.Equal(text, File.ReadAllText(FilePath + ".bak"));
        else Assert.All(JsonNode.Parse(text)!.AsObject(), pair => Assert.Equal(pair.Value?.ToJsonString(), JsonNode.Parse(File.ReadAllText(FilePath))![pair.Key]?.ToJsonString()));
    }

    [Fact]
    public void ABrokenDefaultFileNeverOverwritesAnEarlierBackup()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(FilePath + ".bak", "the first");
        File.WriteAllText(FilePath, "{ broken");
        // Loading is what moves the broken file, so the result is not needed. With .bak taken, the
        // file goes to .bak.1.
        Window(atDefault: true);
        Assert.Equal("the first", File.ReadAllText(FilePath + ".bak"));
        Assert.Equal("{ broken", File.ReadAllText(FilePath + ".bak.1"));
    }

    [Fact]
    public void AWindowThatCannotSaveSaysSoOnceAndPlaysOn()
    {
        // Loading has already created the folder, so the Delete below finds one to remove.
        var store = Window();
        // The settings' folder turns into a file: nothing can be written there any more.
        Directory.Delete(_folder, recursive: true);
        File.WriteAllText(_folder, "");
        try
        {
            store.Save(new WindowSettings(), _log);
            store.Save(new WindowSettings { Muted = true }, _log);
            // Assert.Single checks that two failed saves left one line between them, and returns
            // that line.
            Assert.Contains("not kept", Assert.Single(_log.Lines));
        }
        finally
        {
            // Dispose removes only a directory, so the file standing in its place has to go here.
            File.Delete(_folder);
        }
    }

    /// <summary>
    /// The window opens fullscreen if either the command line or the stored settings say so: false
    /// with true gives true, true with false gives true, and only false with false gives false.
    /// </summary>
    [Theory]
    [InlineData("the stored choice", false, true, true)]
    [InlineData("the command line's fullscreen wins over a stored window", true, false, true)]
    [InlineData("neither", false, false, false)]
    public void AWindowOpensAsItWasLeft(string why, bool askedFullscreen, bool storedFullscreen, bool fullscreen)
    {
        var store = Window();
        store.Save(new WindowSettings { Width = 1600, Height = 900, Fullscreen = storedFullscreen, Volume = 0.4f, Muted = true }, _log);
        // The command line gives nothing but fullscreen here, so size, volume and mute must come
        // from the store. The options also carry the store itself.
        var options = ScreenCommand.WithSettings(new HostOptions { Fullscreen = askedFullscreen }, store, _log);
        Assert.True((1600, 900, fullscreen, 0.4f, true) == (options.Width, options.Height, options.Fullscreen, options.Volume, options.Muted), why);
        Assert.Same(store, options.Settings);
    }
}
