using MarbleMischief.Store.Client;
using System.Text.Json;
using System.Text.Json.Nodes;
using MarbleMischief.Engine.Diagnostics;
using MarbleMischief.Engine.Store;

namespace MarbleMischief.Discovery.Settings;

/// <summary>
/// The shared screen's settings file: its client secret (so it is the same device every run),
/// the name it is announced by on the LAN, and whether it is announced at all.
/// </summary>
public sealed class ScreenSettings
{
    public const string FileName = "screen.json";

    /// <summary>Every setting a screen's file may hold: the store's, the LAN's and the window's.</summary>
    public static readonly IReadOnlySet<string> Keys = new HashSet<string>
    {
        ClientSecretSettings.SettingName, "name", "announce", "windowWidth", "windowHeight", "fullscreen", "volume", "muted",
    };

    // Longer names are cut by the phones' lists anyway; an mDNS label holds 63 bytes.
    private const int MaxNameLength = 63;

    private ScreenSettings(SettingsFile file, string clientSecret, Log? log)
    {
        _file = file;
        ClientSecret = clientSecret;
        Name = Environment.MachineName;
        if (file.Has("name"))
        {
            if (file.GetString("name") is { Length: > 0 and <= MaxNameLength } name && !name.Any(char.IsControl)) Name = name;
            else log?.Error($"the setting \"name\" in {file.Path} is not a name of 1 to {MaxNameLength} characters: ignored, the screen is announced as \"{Name}\"");
        }
        Announce = true;
        if (file.Has("announce"))
        {
            if (file.GetBoolean("announce") is { } announce) Announce = announce;
            else log?.Error($"the setting \"announce\" in {file.Path} is not true or false: ignored, the screen is announced");
        }
    }

    public static string DefaultPath() => SettingsFile.DefaultPath(FileName);

    private readonly SettingsFile _file;

    public string Path => _file.Path;

    /// <summary>The file itself, shared with the window's settings so it is read once a run.</summary>
    public SettingsFile File => _file;

    public string ClientSecret { get; }

    public string Name { get; }

    public bool Announce { get; }

    /// <summary>
    /// Reads the file, making the client secret on first use. A screen that kept its secret in
    /// <paramref name="formerPath"/> before keeps it, so it stays the same device. Throws
    /// <see cref="SettingsException"/> when the file cannot be kept, or is not a screen's.
    /// A <paramref name="path"/> of null is the default location (as is <paramref name="atDefault"/>).
    /// </summary>
    public static ScreenSettings Load(string? path, Log? log, string? formerPath = null, bool atDefault = false)
    {
        var file = SettingsFile.Load(path ?? DefaultPath(), log, Keys, atDefault || path is null, "the screen");
        var secret = file.GetString(ClientSecretSettings.SettingName);
        if (secret is null || !ClientSecretSettings.IsUsable(secret))
        {
            if (file.Has(ClientSecretSettings.SettingName))
                log?.Error($"the client secret in {file.Path} was not usable: a new one was made");
            else if (file.StartedAfresh && formerPath is not null && Former(formerPath, log) is { } kept)
                secret = kept;
            if (secret is null || !ClientSecretSettings.IsUsable(secret)) secret = ClientSecretSettings.NewSecret();
            file.Set(ClientSecretSettings.SettingName, secret);
            file.Save();
        }
        return new ScreenSettings(file, secret, log);
    }

    private static string? Former(string formerPath, Log? log)
    {
        // Only read: the former file is left as it was, whatever it holds.
        try
        {
            if (!System.IO.File.Exists(formerPath) || JsonNode.Parse(System.IO.File.ReadAllText(formerPath)) is not JsonObject former) return null;
            if (former[ClientSecretSettings.SettingName] is not JsonValue value || !value.TryGetValue<string>(out var secret)
                || !ClientSecretSettings.IsUsable(secret)) return null;
            log?.Info($"the client secret kept in {formerPath} now lives in the screen's settings");
            return secret;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }
}
