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

    private ScreenSettings(SettingsFile file, string clientSecret)
    {
        _file = file;
        ClientSecret = clientSecret;
        Name = file.GetString("name") is { Length: > 0 } name ? name : Environment.MachineName;
        Announce = file.GetBoolean("announce") ?? true;
    }

    public static string DefaultPath() => SettingsFile.DefaultPath(FileName);

    private readonly SettingsFile _file;

    public string Path => _file.Path;

    public string ClientSecret { get; }

    public string Name { get; }

    public bool Announce { get; }

    /// <summary>
    /// Reads the file, making the client secret on first use. A screen that kept its secret in
    /// <paramref name="formerPath"/> before keeps it, so it stays the same device. Throws
    /// <see cref="SettingsException"/> when the file cannot be kept.
    /// </summary>
    public static ScreenSettings Load(string? path, Log? log, string? formerPath = null)
    {
        var file = SettingsFile.Load(path ?? DefaultPath(), log);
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
        return new ScreenSettings(file, secret);
    }

    private static string? Former(string formerPath, Log? log)
    {
        // Only read: the former file is left as it was, whatever it holds.
        try
        {
            if (!File.Exists(formerPath) || JsonNode.Parse(File.ReadAllText(formerPath)) is not JsonObject former) return null;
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
