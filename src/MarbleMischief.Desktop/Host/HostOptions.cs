using MarbleMischief.Simulation.Policies;

namespace MarbleMischief.Desktop.Host;

/// <summary>How a host (the shared screen or a phone) runs: in a window or headless, and whether it stops for a screenshot.</summary>
public sealed record HostOptions
{
    public bool Fullscreen { get; init; }

    public bool Headless { get; init; }

    /// <summary>Where to write the frame at <see cref="AtSeconds"/>; the host exits after writing it.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Game time of the screenshot, or how long a headless run lasts; null runs until closed.</summary>
    public double? AtSeconds { get; init; }

    /// <summary>Shows the debug shapes.</summary>
    public bool DevelopmentView { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public ulong Seed { get; init; }

    /// <summary>The session server to use; null runs one inside the screen.</summary>
    public Uri? Store { get; init; }

    /// <summary>Where the screen's own session server listens (without <see cref="Store"/>).</summary>
    public string StoreUrls { get; init; } = Desktop.Store.StoreHosting.DefaultListenUrl;

    /// <summary>The screen's settings file; null takes the one in the user's configuration folder.</summary>
    public string? SettingsPath { get; init; }

    /// <summary>The screen's settings, read once a run before anything starts; null reads them when the store starts.</summary>
    public MarbleMischief.Discovery.Settings.ScreenSettings? ScreenSettings { get; init; }

    /// <summary>Whether the window keeps its size, fullscreen choice and volume in the settings file.</summary>
    public bool KeepsWindowSettings { get; init; }

    /// <summary>A --time-scale was asked for: a headless run of a set length keeps that pace with the wall, for phones in other processes.</summary>
    public bool PacedRun { get; init; }

    /// <summary>Debug lines (the rules' own) reach the console too, not only the log file.</summary>
    public bool Verbose { get; init; }

    /// <summary>A file the log is also written to.</summary>
    public string? LogPath { get; init; }

    /// <summary>
    /// A key script (one line per frame) played into a screenshot's frames, so a picture can be
    /// taken in the middle of moves; null leaves the screenshot without input.
    /// </summary>
    public string? KeyScript { get; init; }

    /// <summary>How many times as fast as the wall the game's clock runs (end-to-end runs use 20 or more).</summary>
    public double TimeScale { get; init; } = 1;

    /// <summary>The window's title.</summary>
    public string Title { get; init; } = "Marble Mischief";

    /// <summary>A level scene (1 to 5) to open directly instead of the main menu.</summary>
    public int? Level { get; init; }

    /// <summary>Headless: open a new match at once, awaiting this many seats (2 to 4).</summary>
    public int? NewMatch { get; init; }

    /// <summary>Headless: after each won match's win screen, play again with the same phones.</summary>
    public bool PlayAgain { get; init; }

    /// <summary>Where each match's record goes as it ends: this file, then <c>.2</c>, <c>.3</c>… for the matches played again.</summary>
    public string? RecordPath { get; init; }

    /// <summary>A scene to open with made-up state, for pictures (see <see cref="PictureScenes"/>).</summary>
    public string? Scene { get; init; }

    /// <summary>Seats 1 to this many are played by stand-in phones inside the screen; 0 for none.</summary>
    public int Bots { get; init; }

    /// <summary>How the stand-ins choose their marbles.</summary>
    public PlayPolicyKind Policy { get; init; } = PlayPolicyKind.Seek;

    /// <summary>How often casual stand-ins aim, 0 to 1.</summary>
    public double Aim { get; init; } = CasualPolicy.DefaultAim;

    /// <summary>True for a run that plays stand-ins on the store inside the screen: a picture, or a headless run of a set length, which bind no port.</summary>
    public bool StandInsInside => Bots > 0 && (ScreenshotPath is not null || (Headless && AtSeconds is not null));

    /// <summary>The master volume (0 to 1) and whether the sound starts muted.</summary>
    public float Volume { get; init; } = WindowControls.DefaultVolume;

    public bool Muted { get; init; }

    /// <summary>
    /// Where the window keeps its size, fullscreen choice and volume (the screen's settings
    /// file); none for a screenshot, a headless run or a window of a given size.
    /// </summary>
    public IWindowSettingsStore? Settings { get; init; }
}
