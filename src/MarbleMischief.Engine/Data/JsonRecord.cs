/*
 * Turns flat objects into JSON text and back by reflection over their public instance fields. Both
 * directions take their field list from one cache filled per type, so names and order agree.
 * Writing throws on a field value it has no case for, while reading reports malformed text or a
 * mismatched value through the error of its result. TryRead decides whether a JSON value suits a
 * field before anything is assigned.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace MarbleMischief.Engine.Data;

/// <summary>The outcome of reading a record: the record, or an error text. Never an exception.</summary>
public readonly record struct JsonResult<T>(T? Value, string? Error) where T : class
{
    public bool Ok => Error is null;
}

/// <summary>
/// JSON for plain records: the public instance fields become keys in declaration order, with
/// no white space. Reading sets each field from the key of its name; a missing key keeps the
/// field's default and unknown keys are ignored. Fields may be int, long, float, double, bool
/// or string.
/// </summary>
public static class JsonRecord
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    /// <summary>
    /// Reflection promises no field order, so the metadata token supplies a stable one that follows
    /// declaration. The cache is concurrent, so several threads may ask at once.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type type) =>
        Fields.GetOrAdd(type, static t => t.GetFields(BindingFlags.Instance | BindingFlags.Public).OrderBy(f => f.MetadataToken).ToArray());

    /// <summary>
    /// Fields come from the runtime type, so a derived instance passed as its base writes its own
    /// fields too; Deserialize looks only at those of T.
    /// </summary>
    public static string Serialize<T>(T record) where T : class
    {
        ArgumentNullException.ThrowIfNull(record);
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false, SkipValidation = false }))
        {
            w.WriteStartObject();
            foreach (var f in FieldsOf(record.GetType()))
            {
                var value = f.GetValue(record);
                w.WritePropertyName(f.Name);
                switch (value)
                {
                    case int i: w.WriteNumberValue(i); break;
                    case long l: w.WriteNumberValue(l); break;
                    case float x: w.WriteNumberValue(x); break;
                    case double d: w.WriteNumberValue(d); break;
                    case bool b: w.WriteBooleanValue(b); break;
                    case string s: w.WriteStringValue(s); break;
                    case null: w.WriteNullValue(); break;
                    default: throw new NotSupportedException($"field {f.Name} of type {f.FieldType.Name} is not a plain value");
                }
            }
            w.WriteEndObject();
        }
        // Read only after the writer is disposed, which flushes it. GetBuffer may return an array
        // longer than the text, so the stream's length bounds the decoding.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>Reads <paramref name="json"/> into a fresh <typeparamref name="T"/> made by its parameterless constructor.</summary>
    public static JsonResult<T> Deserialize<T>(string? json) where T : class, new() => Deserialize(json, static () => new T());

    /// <summary>
    /// Calls the factory only once the text has parsed to an object. The first unsuitable value
    /// ends the read, and the half-filled record is dropped rather than returned.
    /// </summary>
    public static JsonResult<T> Deserialize<T>(string? json, Func<T> make) where T : class
    {
        if (string.IsNullOrWhiteSpace(json)) return new JsonResult<T>(null, "empty input");
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 32 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return new JsonResult<T>(null, "not a JSON object");
            var record = make();
            foreach (var f in FieldsOf(typeof(T)))
            {
                // Names match by exact case, and when a key is repeated the last one counts.
                if (!doc.RootElement.TryGetProperty(f.Name, out var v)) continue;
                if (!TryRead(v, f.FieldType, out var value))
                    return new JsonResult<T>(null, $"key {f.Name} does not hold a {f.FieldType.Name}");
                f.SetValue(record, value);
            }
            return new JsonResult<T>(record, null);
        }
        catch (JsonException e)
        {
            return new JsonResult<T>(null, "malformed JSON: " + e.Message);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or TargetInvocationException)
        {
            return new JsonResult<T>(null, e.Message);
        }
    }

    private static bool TryRead(JsonElement v, Type type, out object? value)
    {
        value = null;
        if (type == typeof(int) || type == typeof(long) || type == typeof(float) || type == typeof(double))
        {
            if (v.ValueKind != JsonValueKind.Number) return false;
            // A number that does not fit leaves the value null and so fails: 1.5 or 3000000000 is
            // refused for an int, though a long takes the latter. The finite checks refuse numbers
            // that overflow to infinity.
            if (type == typeof(int) && v.TryGetInt32(out var i)) value = i;
            else if (type == typeof(long) && v.TryGetInt64(out var l)) value = l;
            else if (type == typeof(float) && v.TryGetSingle(out var x) && float.IsFinite(x)) value = x;
            else if (type == typeof(double) && v.TryGetDouble(out var d) && double.IsFinite(d)) value = d;
            return value is not null;
        }
        if (type == typeof(bool))
        {
            if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
            value = v.GetBoolean();
            return true;
        }
        if (type == typeof(string))
        {
            // An explicit null succeeds and overwrites the field's default, unlike a missing key;
            // for numbers and bools null is a mismatch.
            if (v.ValueKind == JsonValueKind.Null) return true;
            if (v.ValueKind != JsonValueKind.String) return false;
            value = v.GetString();
            return true;
        }
        return false;
    }
}
