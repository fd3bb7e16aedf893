using System.Text;
using System.Text.Json;

namespace MarbleMischief.Store.Protocol;

/// <summary>
/// One child as a child-added stream carries it: an event <c>child_added</c> with the key as
/// its id and the data <c>{"key":"...","from":"...","value":{...}}</c>. The value's JSON text
/// is kept exactly as it was pushed.
/// </summary>
public readonly record struct ChildAddedEvent(string Key, string From, string ValueJson)
{
    public const string EventType = "child_added";

    /// <summary>Sent when a stream opens, so the client knows it is through before any child comes.</summary>
    public static ReadOnlySpan<byte> OpenComment => ": open\n\n"u8;

    /// <summary>Sent on a quiet stream, so neither side takes it for dead.</summary>
    public static ReadOnlySpan<byte> KeepAliveComment => ": keepalive\n\n"u8;

    /// <summary>The event's text. The sender's id and the value are the server's own (a hash and checked JSON), so they go in unescaped.</summary>
    public void AppendTo(StringBuilder text) =>
        text.Append("id: ").Append(Key).Append("\nevent: ").Append(EventType).Append("\ndata: {\"key\":\"").Append(Key)
            .Append("\",\"from\":\"").Append(From).Append("\",\"value\":").Append(ValueJson).Append("}\n\n");

    /// <summary>Reads an event's data. Never throws: anything else is refused.</summary>
    public static bool TryDecode(string data, out ChildAddedEvent child)
    {
        child = default;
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
            var from = root.TryGetProperty("from", out var fromElement) && fromElement.ValueKind == JsonValueKind.String
                ? fromElement.GetString() ?? ""
                : "";
            child = new ChildAddedEvent(keyText, from, value.GetRawText());
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }
}
