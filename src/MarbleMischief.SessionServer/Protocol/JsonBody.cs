using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace MarbleMischief.SessionServer.Protocol;

/// <summary>Reads a small JSON body without ever holding more than the limit.</summary>
public static class JsonBody
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public enum Verdict
    {
        Ok,
        TooLarge,
        Malformed,
        WrongKind,
    }

    public static async Task<(Verdict Verdict, string Text)> ReadAsync(HttpRequest request, int maxBytes, JsonValueKind expected, CancellationToken cancellationToken)
    {
        if (request.ContentLength > maxBytes)
            return (Verdict.TooLarge, "");
        var buffer = new byte[maxBytes + 1];
        var length = 0;
        while (length < buffer.Length)
        {
            var read = await request.Body.ReadAsync(buffer.AsMemory(length), cancellationToken);
            if (read == 0)
                break;
            length += read;
        }
        if (length > maxBytes)
            return (Verdict.TooLarge, "");
        return Check(buffer.AsSpan(0, length), expected);
    }

    public static (Verdict Verdict, string Text) Check(ReadOnlySpan<byte> bytes, JsonValueKind expected)
    {
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 32 });
        try
        {
            if (!reader.Read())
                return (Verdict.Malformed, "");
            var kind = reader.TokenType switch
            {
                JsonTokenType.StartObject => JsonValueKind.Object,
                JsonTokenType.String => JsonValueKind.String,
                _ => JsonValueKind.Undefined,
            };
            reader.Skip();
            if (reader.Read())
                return (Verdict.Malformed, "");
            if (kind != expected)
                return (Verdict.WrongKind, "");
        }
        catch (JsonException)
        {
            return (Verdict.Malformed, "");
        }
        string text;
        try
        {
            text = StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return (Verdict.Malformed, "");
        }
        // Line breaks can only be white space in valid JSON; dropping them keeps each value on one stream line.
        return (Verdict.Ok, text.Trim().Replace('\r', ' ').Replace('\n', ' '));
    }
}
