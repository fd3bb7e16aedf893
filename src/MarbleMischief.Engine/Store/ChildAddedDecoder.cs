/*
 * Checks the shape of an event's JSON and turns it into a StoreChild, reporting refusal through
 * the return value. A non-empty string key and an object value are required, while "from" is
 * optional.
 */
using System.Text.Json;

namespace MarbleMischief.Engine.Store;

/// <summary>
/// Reads the data of a child_added event, <c>{"key":"...","from":"...","value":{...}}</c>.
/// The value's JSON text is kept exactly as it arrived. Never throws: anything else is refused.
/// </summary>
public static class ChildAddedDecoder
{
    public static bool TryDecode(string data, out StoreChild child)
    {
        // On a false return child stays null despite its non-nullable type, so callers must test
        // the result first.
        child = null!;
        try
        {
            using var document = JsonDocument.Parse(data, new JsonDocumentOptions { MaxDepth = 64 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("key", out var key) || key.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("value", out var value) || value.ValueKind != JsonValueKind.Object)
                return false;
            var keyText = key.GetString();
            if (string.IsNullOrEmpty(keyText))
                return false;
            // A missing or non-string "from" becomes an empty string and does not refuse the
            // event.
            var from = root.TryGetProperty("from", out var fromElement) && fromElement.ValueKind == JsonValueKind.String
                ? fromElement.GetString() ?? ""
                : "";
            // GetRawText returns a string of its own, which outlives the disposed document.
            child = new StoreChild(keyText, value.GetRawText(), from);
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }
}
