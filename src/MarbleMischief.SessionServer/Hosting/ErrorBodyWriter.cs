using System.Buffers;
using System.IO.Pipelines;
using System.Text;

namespace MarbleMischief.SessionServer.Hosting;

/// <summary>
/// Kestrel answers requests it cannot parse (a bad request line, a URL or headers too long,
/// headers too slow) by itself, with an empty body, before the store sees them. Every answer
/// of the store carries a short JSON reason, so this writer sits between Kestrel and the
/// socket, collects what Kestrel writes until it flushes, and gives such an answer a body. The
/// store's own error answers always have one, so an empty 4xx can only be Kestrel's.
/// </summary>
internal sealed class ErrorBodyWriter(PipeWriter inner, Action onError) : PipeWriter
{
    private const int MinBuffer = 4096;
    private static readonly byte[] EmptyBody = "Content-Length: 0\r\n"u8.ToArray();
    private static readonly byte[] HeaderEnd = "\r\n\r\n"u8.ToArray();

    private byte[]? _buffer;
    private int _written;

    public override void Advance(int bytes) => _written += bytes;

    public override Memory<byte> GetMemory(int sizeHint = 0)
    {
        Ensure(sizeHint);
        return _buffer.AsMemory(_written);
    }

    public override Span<byte> GetSpan(int sizeHint = 0)
    {
        Ensure(sizeHint);
        return _buffer.AsSpan(_written);
    }

    private void Ensure(int sizeHint)
    {
        var need = _written + Math.Max(sizeHint, 1);
        if (_buffer is not null && _buffer.Length >= need)
            return;
        var larger = ArrayPool<byte>.Shared.Rent(Math.Max(need, Math.Max(MinBuffer, (_buffer?.Length ?? 0) * 2)));
        if (_buffer is not null)
        {
            _buffer.AsSpan(0, _written).CopyTo(larger);
            ArrayPool<byte>.Shared.Return(_buffer);
        }
        _buffer = larger;
    }

    public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default)
    {
        MoveToInner();
        return inner.FlushAsync(cancellationToken);
    }

    /// <summary>Hands what was written to the socket's writer; the buffer goes back to the pool, so an idle connection holds none.</summary>
    private void MoveToInner()
    {
        if (_buffer is null)
            return;
        var written = _buffer.AsSpan(0, _written);
        if (KestrelErrorStatus(written) is { } status)
        {
            WriteWithBody(written, status);
            onError();
        }
        else if (written.Length > 0)
            inner.Write(written);
        ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = null;
        _written = 0;
    }

    /// <summary>The status of a whole 4xx header block with an empty body, or null.</summary>
    internal static int? KestrelErrorStatus(ReadOnlySpan<byte> written)
    {
        if (written.Length < 16 || !written.StartsWith("HTTP/1."u8) || written[8] != ' ' || written[9] != '4'
            || !written.EndsWith(HeaderEnd) || written.IndexOf(HeaderEnd) != written.Length - HeaderEnd.Length
            || written.IndexOf(EmptyBody) < 0)
            return null;
        var status = (written[9] - '0') * 100 + (written[10] - '0') * 10 + (written[11] - '0');
        return status is >= 400 and <= 499 ? status : null;
    }

    private void WriteWithBody(ReadOnlySpan<byte> written, int status)
    {
        var body = Encoding.UTF8.GetBytes("{\"error\":\"" + Reason(status) + "\"}");
        var at = written.IndexOf(EmptyBody);
        inner.Write(written[..at]);
        inner.Write(Encoding.ASCII.GetBytes($"Content-Type: application/json\r\nContent-Length: {body.Length}\r\n"));
        inner.Write(written[(at + EmptyBody.Length)..]);
        inner.Write(body);
    }

    internal static string Reason(int status) => status switch
    {
        408 => "the request was too slow",
        413 => "body too large",
        414 => "the request line is too long",
        431 => "the request headers are too large",
        _ => "malformed request",
    };

    public override void CancelPendingFlush() => inner.CancelPendingFlush();

    public override void Complete(Exception? exception = null)
    {
        if (exception is null)
            MoveToInner();
        else
            Release();
        inner.Complete(exception);
    }

    public override ValueTask CompleteAsync(Exception? exception = null)
    {
        if (exception is null)
            MoveToInner();
        else
            Release();
        return inner.CompleteAsync(exception);
    }

    private void Release()
    {
        if (_buffer is not null)
            ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = null;
        _written = 0;
    }

    public override bool CanGetUnflushedBytes => true;

    public override long UnflushedBytes => _written;
}

/// <summary>A connection's transport with <see cref="ErrorBodyWriter"/> on its way out.</summary>
internal sealed class ErrorBodyTransport(IDuplexPipe transport, Action onError) : IDuplexPipe
{
    public PipeReader Input { get; } = transport.Input;

    public PipeWriter Output { get; } = new ErrorBodyWriter(transport.Output, onError);
}
