namespace MarbleMischief.Desktop.Phone;

/// <summary>What a phone is told on its command line.</summary>
public sealed record PhoneOptions
{
    /// <summary>The screen's store, as typed: it fills the address field and is joined at.</summary>
    public string? Store { get; init; }

    public int? Code { get; init; }

    public int? Seat { get; init; }

    /// <summary>The phone's settings file (its secret); null for the default one.</summary>
    public string? SettingsPath { get; init; }

    /// <summary>The settings, read once a run by the command; null reads them from <see cref="SettingsPath"/> as the phone opens.</summary>
    public Discovery.Settings.PhoneSettings? Settings { get; init; }

    /// <summary>A scene to open with made-up state, for pictures.</summary>
    public string? Scene { get; init; }

    /// <summary>No person holds the phone: a hurried player picks for it.</summary>
    public bool Hurried { get; init; }

    /// <summary>A headless phone leaves the match when this hand is dealt.</summary>
    public int? LeaveAtHand { get; init; }
}
