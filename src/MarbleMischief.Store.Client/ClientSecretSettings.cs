using System.Text.Json;
using System.Text.Json.Nodes;
using MarbleMischief.Store.Protocol;

namespace MarbleMischief.Store.Client;

/// <summary>
/// The device's client secret: 256 random bits, made once and kept in a settings file (a JSON
/// object; other settings in the same file are left as they are).
/// </summary>
public static class ClientSecretSettings
{
    public const string SettingName = "clientSecret";

    /// <summary>The settings file under the user's configuration folder.</summary>
    public static string DefaultPath() => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify),
        "MarbleMischief",
        "store.json");

    public static string LoadOrCreate(string settingsPath)
    {
        var settings = Read(settingsPath);
        if (settings[SettingName] is JsonValue stored && stored.TryGetValue<string>(out var existing) && IsUsable(existing))
            return existing;

        var secret = ClientSecret.New();
        settings[SettingName] = secret;
        Write(settingsPath, settings);
        return secret;
    }

    /// <summary>At least 128 bits in the base64url alphabet.</summary>
    public static bool IsUsable(string secret) => ClientSecret.IsBase64Url(secret);

    private static JsonObject Read(string path)
    {
        try
        {
            return File.Exists(path) && JsonNode.Parse(File.ReadAllText(path)) is JsonObject settings ? settings : [];
        }
        catch (JsonException)
        {
            return [];
        }
    }

    private static void Write(string path, JsonObject settings)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temporary = Path.Combine(folder, $".{Path.GetFileName(path)}.{Environment.ProcessId}.tmp");
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(stream.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
            settings.WriteTo(writer);
        }
        // Replace in one step, so a crash never leaves half a settings file behind.
        File.Move(temporary, path, overwrite: true);
    }
}
