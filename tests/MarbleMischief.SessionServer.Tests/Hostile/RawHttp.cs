using System.Net.Sockets;
using System.Text;

namespace MarbleMischief.SessionServer.Tests.Hostile;

/// <summary>Requests written byte by byte onto a socket, as no client library would write them, and the answer read back.</summary>
public static class RawHttp
{
    /// <summary>Sends <paramref name="parts"/> with <paramref name="pause"/> between them, then reads until the server closes or answers; null when it closed without a word.</summary>
    public static async Task<Answer?> ExchangeAsync(Socket socket, IEnumerable<byte[]> parts, TimeSpan pause, TimeSpan guard, bool closeAfterSending = false)
    {
        using var timeout = new CancellationTokenSource(guard);
        try
        {
            var first = true;
            foreach (var part in parts)
            {
                if (!first && pause > TimeSpan.Zero)
                    await Task.Delay(pause, timeout.Token);
                first = false;
                await socket.SendAsync(part, SocketFlags.None, timeout.Token);
            }
            if (closeAfterSending)
                socket.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            // The server hung up while we were still sending: what it said first, if anything, is still to be read.
        }
        return await ReadAnswerAsync(socket, guard);
    }

    public static async Task<Answer?> ReadAnswerAsync(Socket socket, TimeSpan guard)
    {
        using var timeout = new CancellationTokenSource(guard);
        var received = new MemoryStream();
        var buffer = new byte[4096];
        try
        {
            while (true)
            {
                var read = await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token);
                if (read == 0)
                    break;
                received.Write(buffer, 0, read);
                if (Parse(received.ToArray()) is { } complete)
                    return complete;
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
        }
        return Parse(received.ToArray());
    }

    /// <summary>A whole answer with a Content-Length body, or null.</summary>
    public static Answer? Parse(byte[] bytes)
    {
        var text = Encoding.ASCII.GetString(bytes);
        var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        if (end < 0 || !text.StartsWith("HTTP/1.1 ", StringComparison.Ordinal))
            return null;
        var headers = text[..end].Split("\r\n");
        var status = int.Parse(headers[0].AsSpan(9, 3));
        string? type = null;
        var length = 0;
        foreach (var header in headers.Skip(1))
        {
            var colon = header.IndexOf(':');
            var name = header[..colon].Trim();
            var value = header[(colon + 1)..].Trim();
            if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
                type = value.Split(';')[0];
            else if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                length = int.Parse(value);
        }
        var body = text[(end + 4)..];
        return body.Length < length ? null : new Answer(status, body[..length], type);
    }

    public static byte[] Ascii(string text) => Encoding.ASCII.GetBytes(text);
}
