using System.Text.Json;
using System.Text.Json.Nodes;
using MarbleMischief.Engine.Diagnostics;
using MarbleMischief.Engine.Files;

namespace MarbleMischief.Discovery.Settings;

/// <summary>A settings file that cannot be read or written: one line for the person to act on.</summary>
public sealed class SettingsException(string message, Exception? inner = null, bool refused = false) : IOException(message, inner)
{
    /// <summary>True when the file named is not one of ours (another program's file, a device, a folder): it is left untouched.</summary>
    public bool Refused { get; } = refused;
}

/// <summary>
/// A JSON object of our settings kept in a file, readable only by its owner, read once a run
/// and written whole. Whatever it finds that is not ours it leaves alone: a file named on the
/// command line that is not a settings file (another program's, a device, a folder) is
/// refused untouched. Only a broken file at the default location, which nobody else writes,
/// is moved aside, to the first free <c>.bak</c>, <c>.bak.1</c>...; the settings then start
/// afresh. A file that is there but cannot be read is an error, never a fresh start, since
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

    /// <summary>The file written (the end of a symbolic link's chain: the link itself stays).</summary>
    public string Path { get; }

    /// <summary>True when the file was not there, or broken and moved aside.</summary>
    public bool StartedAfresh { get; private init; }

    /// <param name="path">The file.</param>
    /// <param name="log">Where a file moved aside is said.</param>
    /// <param name="keys">The settings this kind of file holds: a file with any other is not ours.</param>
    /// <param name="atDefault">True for the default location, the one file we may move aside when broken.</param>
    /// <param name="what">Whose file it is, for messages: "the screen".</param>
    public static SettingsFile Load(string path, Log? log, IReadOnlySet<string> keys, bool atDefault, string what)
    {
        path = System.IO.Path.GetFullPath(path);
        var kind = PathKinds.Of(path);
        if (kind is not (PathKind.File or PathKind.Missing))
            throw new SettingsException($"{path} is {PathKinds.Describe(kind)}, not a settings file: give --settings the name of a file (a missing one is made)", refused: true);
        var target = PathKinds.FinalPath(path);
        string text;
        try
        {
            if (kind == PathKind.Missing) return new SettingsFile(target, []) { StartedAfresh = true };
            text = File.ReadAllText(target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"the settings file {path} is there but cannot be read: {WholeFile.Describe(e)}", e);
        }
        // An empty file holds nothing to lose: a settings file made for us with `touch` or mktemp.
        if (string.IsNullOrWhiteSpace(text)) return new SettingsFile(target, []) { StartedAfresh = true };
        string reason;
        try
        {
            if (JsonNode.Parse(text) is JsonObject values)
            {
                var foreign = values.Select(p => p.Key).Where(k => !keys.Contains(k)).ToList();
                if (foreign.Count == 0 || atDefault) return new SettingsFile(target, values);
                throw new SettingsException(
                    $"{path} is not a settings file of {what}: it holds {string.Join(", ", foreign.Take(3).Select(k => $"\"{k}\""))}{(foreign.Count > 3 ? "…" : "")}, "
                    + $"no setting of {what}; it is left as it is: give --settings a settings file of {what}, or a new file name", refused: true);
            }
            reason = "not a JSON object";
        }
        catch (JsonException e)
        {
            reason = $"not JSON at line {e.LineNumber + 1}";
        }
        if (!atDefault)
            throw new SettingsException($"{path} is not a settings file of {what} ({reason}); it is left as it is: give --settings a settings file of {what}, or a new file name", refused: true);
        var aside = MoveAside(path, reason);
        log?.Error($"the settings file {path} was broken ({reason}): moved aside to {aside}, starting afresh");
        return new SettingsFile(target, []) { StartedAfresh = true };
    }

    // Never over an earlier .bak: each may hold a secret the person wants back.
    private static string MoveAside(string path, string reason)
    {
        for (var n = 0; n < 1000; n++)
        {
            var aside = n == 0 ? path + ".bak" : $"{path}.bak.{n}";
            if (File.Exists(aside) || Directory.Exists(aside) || new FileInfo(aside).LinkTarget is not null) continue;
            try
            {
                File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside))
            {
                // Another process took that name first: try the next.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new SettingsException($"the settings file {path} is broken ({reason}) and cannot be moved aside: {WholeFile.Describe(e)}", e);
            }
        }
        throw new SettingsException($"the settings file {path} is broken ({reason}) and {path}.bak to .bak.999 are all taken: delete some of them");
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

    /// <summary>Kept as its JSON text would read back, so a value set reads like one loaded (an int as a long).</summary>
    public void Set(string name, JsonNode? value) => _values[name] = value is null ? null : JsonNode.Parse(value.ToJsonString());

    /// <summary>Writes the file whole: a crash never leaves half a settings file behind.</summary>
    public void Save()
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            // Secrets live here: only the owner reads them.
            using var file = WholeFile.Create(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            using (var writer = new Utf8JsonWriter(file.Stream, new JsonWriterOptions { Indented = true }))
                _values.WriteTo(writer);
            file.Commit();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"the settings file {Path} cannot be written: {(e is WholeFileException ? e.Message : WholeFile.Describe(e))}", e);
        }
    }

    /// <summary>Under the user's configuration folder.</summary>
    public static string DefaultPath(string fileName) => System.IO.Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify),
        "marble-mischief",
        fileName);
}
