using System.Text.Json;
using System.Text.Json.Nodes;
using MarbleMischief.Engine.Diagnostics;

namespace MarbleMischief.Discovery.Settings;

/// <summary>A settings file that cannot be read or written: one line for the person to act on.</summary>
public sealed class SettingsException(string message, Exception? inner = null) : IOException(message, inner);

/// <summary>
/// A JSON object kept in a file, readable only by its owner. A file that is not JSON is moved
/// aside to <c>.bak</c> with one line saying so and the settings start afresh: a broken file is
/// never fatal. A file that is there but cannot be read is an error, never a fresh start, since
/// starting afresh would replace the secret it holds.
/// </summary>
public sealed class SettingsFile
{
    private readonly JsonObject _values;

    private SettingsFile(string path, JsonObject values)
    {
        Path = path;
        _values = values;
    }

    public string Path { get; }

    /// <summary>True when the file was not there, or broken and moved aside.</summary>
    public bool StartedAfresh { get; private init; }

    public static SettingsFile Load(string path, Log? log)
    {
        path = System.IO.Path.GetFullPath(path);
        if (Directory.Exists(path)) throw new SettingsException($"the settings file {path} is a folder");
        string text;
        try
        {
            if (!File.Exists(path)) return new SettingsFile(path, []) { StartedAfresh = true };
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"the settings file {path} is there but cannot be read: {e.Message}", e);
        }
        string reason;
        try
        {
            if (JsonNode.Parse(text) is JsonObject values) return new SettingsFile(path, values);
            reason = "not a JSON object";
        }
        catch (JsonException e)
        {
            reason = e.Message;
        }
        var aside = path + ".bak";
        try
        {
            File.Move(path, aside, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"the settings file {path} is broken ({reason}) and cannot be moved aside: {e.Message}", e);
        }
        log?.Error($"the settings file {path} was broken ({reason}): moved aside to {aside}, starting afresh");
        return new SettingsFile(path, []) { StartedAfresh = true };
    }

    public string? GetString(string name) =>
        _values[name] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;

    public long? GetInteger(string name) =>
        _values[name] is JsonValue value && value.TryGetValue<long>(out var number) ? number : null;

    public double? GetNumber(string name) =>
        _values[name] is JsonValue value && value.TryGetValue<double>(out var number) ? number : null;

    public bool? GetBoolean(string name) =>
        _values[name] is JsonValue value && value.TryGetValue<bool>(out var flag) ? flag : null;

    /// <summary>Whether the setting is there at all, of whatever type.</summary>
    public bool Has(string name) => _values.ContainsKey(name);

    public void Set(string name, JsonNode? value) => _values[name] = value;

    /// <summary>Writes the file in one step, so a crash never leaves half a settings file behind.</summary>
    public void Save()
    {
        try
        {
            var folder = System.IO.Path.GetDirectoryName(Path)!;
            Directory.CreateDirectory(folder);
            var temporary = System.IO.Path.Combine(folder, $".{System.IO.Path.GetFileName(Path)}.{Environment.ProcessId}.tmp");
            try
            {
                Write(temporary);
                File.Move(temporary, Path, overwrite: true);
            }
            finally
            {
                if (File.Exists(temporary)) File.Delete(temporary);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"the settings file {Path} cannot be written: {e.Message}", e);
        }
    }

    private void Write(string temporary)
    {
        using var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None);
        // Secrets live here: only the owner reads them.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(stream.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        _values.WriteTo(writer);
    }

    /// <summary>Under the user's configuration folder.</summary>
    public static string DefaultPath(string fileName) => System.IO.Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify),
        "marble-mischief",
        fileName);
}
