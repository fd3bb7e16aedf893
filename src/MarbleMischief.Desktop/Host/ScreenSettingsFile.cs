using System.Text.Json;

namespace MarbleMischief.Desktop.Host;

/// <summary>
/// A small JSON file of the window's settings, replaced in one step when written. A stand-in
/// for the shared settings file with its backup copy, behind the same interface.
/// </summary>
internal sealed class ScreenSettingsFile(string path) : IScreenSettingsStore
{
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public string Path { get; } = path;

    /// <summary>The file under the user's configuration folder.</summary>
    public static string DefaultPath() => System.IO.Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify),
        "MarbleMischief",
        "screen.json");

    public ScreenSettings Load()
    {
        try
        {
            if (!File.Exists(Path)) return new ScreenSettings();
            return (JsonSerializer.Deserialize<ScreenSettings>(File.ReadAllText(Path), Json) ?? new ScreenSettings()).Sane();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return new ScreenSettings();
        }
    }

    public bool Save(ScreenSettings settings)
    {
        try
        {
            var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!;
            Directory.CreateDirectory(folder);
            var temporary = System.IO.Path.Combine(folder, $".{System.IO.Path.GetFileName(Path)}.{Environment.ProcessId}.tmp");
            File.WriteAllText(temporary, JsonSerializer.Serialize(settings, Json));
            File.Move(temporary, Path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
