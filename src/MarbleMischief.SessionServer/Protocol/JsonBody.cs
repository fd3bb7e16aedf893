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

    /// <summary>The body as checked UTF-8 JSON of the expected kind, on one line.</summary>
    public static async Task<(Verdict Verdict, byte[] Bytes)> ReadAsync(HttpRequest request, int maxBytes, JsonValueKind expected, CancellationToken cancellationToken)
    {
        if (request.ContentLength > maxBytes)
            return (Verdict.TooLarge, []);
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
            return (Verdict.TooLarge, []);
        return Check(buffer.AsSpan(0, length), expected);
    }

    public static (Verdict Verdict, byte[] Bytes) Check(ReadOnlySpan<byte> bytes, JsonValueKind expected)
    {
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 32 });
        try
        {
            if (!reader.Read())
                return (Verdict.Malformed, []);
            var kind = reader.TokenType switch
            {
                JsonTokenType.StartObject => JsonValueKind.Object,
                JsonTokenType.String => JsonValueKind.String,
                _ => JsonValueKind.Undefined,
            };
            reader.Skip();
            if (reader.Read())
                return (Verdict.Malformed, []);
            if (kind != expected)
                return (Verdict.WrongKind, []);
        }
        catch (JsonException)
        {
            return (Verdict.Malformed, []);
        }
        try
        {
            // The reader passes invalid UTF-8 inside strings; a stored child must be text.
            StrictUtf8.GetCharCount(bytes);
        }
        catch (DecoderFallbackException)
        {
            return (Verdict.Malformed, []);
        }
        // Line breaks can only be white space in valid JSON; dropping them keeps each value on one stream line.
        var trimmed = bytes.Trim(" \t\r\n"u8).ToArray();
        for (var i = 0; i < trimmed.Length; i++)
        {
            if (trimmed[i] is (byte)'\r' or (byte)'\n')
                trimmed[i] = (byte)' ';
        }
        return (Verdict.Ok, trimmed);
    }
}
