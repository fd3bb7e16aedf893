/*
 * Turns a text setting into a typed property value on the options object by reflection. The table
 * of settable properties is built once; TryApply looks the name up there, parses the text by the
 * property's type and assigns it only after parsing succeeded, so a refused setting leaves the
 * options as they were. IsPlain decides which types enter the table, and Describe words the
 * refusal for a value that does not parse.
 */
using System.Globalization;
using System.Reflection;

namespace MarbleMischief.SessionServer.Hosting;

/// <summary>
/// Settings given as NAME=VALUE, NAME being a property of <see cref="SessionServerOptions"/>
/// (case ignored): numbers as written, durations in seconds, lists separated by ';'.
/// </summary>
public static class SessionServerSettings
{
    /// <summary>
    /// Profile is left out, so naming it is refused like an unknown name. Two properties whose
    /// names differ only in case would make ToDictionary throw when the class is first used.
    /// </summary>
    private static readonly Dictionary<string, PropertyInfo> Settable = typeof(SessionServerOptions)
        .GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.CanWrite && IsPlain(p.PropertyType) && p.Name != nameof(SessionServerOptions.Profile))
        .ToDictionary(p => p.Name, StringComparer.OrdinalIgnoreCase);

    /// <summary>The names that can be set, for the command line's help.</summary>
    public static IEnumerable<string> Names => Settable.Keys.Order(StringComparer.Ordinal);

    /// <summary>
    /// Keep in step with the branches in TryApply: a type let in here without a branch there leaves
    /// the value null, so its settings are refused.
    /// </summary>
    private static bool IsPlain(Type type) =>
        type == typeof(int) || type == typeof(double) || type == typeof(bool) || type == typeof(string)
        || type == typeof(TimeSpan) || type == typeof(IReadOnlyList<string>) || type.IsEnum;

    /// <summary>Applies one setting; false with the reason when the name or the value is not one.</summary>
    public static bool TryApply(SessionServerOptions options, string setting, out string? problem)
    {
        problem = null;
        var equals = setting.IndexOf('=');
        // An index of -1 means no '=' and 0 an empty name. The first '=' splits, so "Name=a=b"
        // carries the value "a=b".
        if (equals <= 0 || !Settable.TryGetValue(setting[..equals].Trim(), out var property))
        {
            problem = $"'{setting}' is not NAME=VALUE with the name of a setting (the README lists them)";
            return false;
        }
        var text = setting[(equals + 1)..].Trim();
        var type = property.PropertyType;
        object? value = null;
        var inv = CultureInfo.InvariantCulture;
        if (type == typeof(int) && int.TryParse(text, NumberStyles.Integer, inv, out var i))
            value = i;
        else if (type == typeof(double) && double.TryParse(text, NumberStyles.Float, inv, out var d))
            value = d;
        else if (type == typeof(bool) && bool.TryParse(text, out var b))
            value = b;
        else if (type == typeof(TimeSpan) && double.TryParse(text, NumberStyles.Float, inv, out var seconds) && seconds >= 0)
            value = TimeSpan.FromSeconds(seconds);
        else if (type == typeof(string))
            value = text.Length == 0 ? null : text;
        else if (type == typeof(IReadOnlyList<string>))
            value = text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        else if (type.IsEnum && Enum.TryParse(type, text, ignoreCase: true, out var e))
            value = e;
        // Null means that no branch could parse the text, except for a string, where empty text is
        // a valid way to set null.
        if (value is null && type != typeof(string))
        {
            problem = $"{property.Name} takes {Describe(type)}, not '{text}'";
            return false;
        }
        property.SetValue(options, value);
        return true;
    }

    private static string Describe(Type type) =>
        type == typeof(TimeSpan) ? "seconds"
        : type == typeof(IReadOnlyList<string>) ? "a list separated by ';'"
        : type.IsEnum ? string.Join(" or ", Enum.GetNames(type))
        : type == typeof(bool) ? "true or false"
        : "a number";
}
