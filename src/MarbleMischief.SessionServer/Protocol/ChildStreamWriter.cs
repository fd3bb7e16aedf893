using System.Buffers;
using System.Diagnostics;
using System.IO.Pipelines;
using System.Text;
using MarbleMischief.SessionServer.Backends;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace MarbleMischief.SessionServer.Protocol;

/// <summary>
/// One child-added stream: every child after the resume key in key order, then each new
/// child as it comes, with a comment line whenever the stream has been quiet for the
/// keep-alive interval. Children go out in batches straight from the backend's bytes, so a
/// stream holds at most one batch. At each keep-alive the device's rights are looked at again:
/// a device that lost them (its seat was freed, the session was forgotten) is let go, and an
/// owner listening counts as the owner using the session.
/// </summary>
public sealed class ChildStreamWriter(IStoreBackend backend, TimeSpan keepAlive, int batchSize, int flushBytes)
{
    private static readonly byte[] OpenComment = ChildAddedEvent.OpenComment.ToArray();
    private static readonly byte[] KeepAliveComment = ChildAddedEvent.KeepAliveComment.ToArray();

    public async Task RunAsync(HttpResponse response, string node, string from, ChildKey? after, CancellationToken cancellationToken)
    {
        using var signal = new ChangeSignal();
        // Watch before the first read: a child pushed in between then wakes the loop instead of waiting for the next one.
        using var watch = await backend.WatchAsync(node, signal, cancellationToken);

        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "text/event-stream";
        response.Headers.CacheControl = "no-cache";
        response.Headers["X-Accel-Buffering"] = "no";
        response.HttpContext.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();
        var body = response.BodyWriter;
        body.Write(OpenComment);
        if (!await FlushedAsync(body, response, cancellationToken))
            return;

        var lastWrite = Stopwatch.GetTimestamp();
        var mustRead = true;
        while (!cancellationToken.IsCancellationRequested)
        {
            if (mustRead)
            {
                IReadOnlyList<StoredChild> batch;
                try
                {
                    batch = await backend.ReadAfterAsync(node, after, batchSize, cancellationToken);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // End the stream cleanly: the client comes back with its last key.
                    return;
                }
                // A short batch is all there was: what comes later wakes the signal.
                mustRead = batch.Count >= batchSize;
                if (batch.Count > 0)
                {
                    foreach (var child in batch)
                    {
                        WriteEvent(body, child);
                        // A replay goes out a little at a time: no connection holds more than this of it.
                        if (body.UnflushedBytes >= flushBytes)
                            if (!await FlushedAsync(body, response, cancellationToken))
                                return;
                    }
                    if (!await FlushedAsync(body, response, cancellationToken))
                        return;
                    after = batch[^1].Key;
                    lastWrite = Stopwatch.GetTimestamp();
                    continue;
                }
            }

            // Children pushed here follow on from what this stream sent, or show a gap it must read.
            var offered = false;
            while (signal.TryTakeOffer(out var offer))
            {
                if (after is { } sent && offer.Child.Key <= sent)
                    continue;
                if (offer.Previous == after)
                {
                    WriteEvent(body, offer.Child);
                    after = offer.Child.Key;
                    offered = true;
                }
                else
                {
                    mustRead = true;
                }
            }
            if (signal.TakePlainWake())
                mustRead = true;
            if (offered)
            {
                if (!await FlushedAsync(body, response, cancellationToken))
                    return;
                lastWrite = Stopwatch.GetTimestamp();
            }
            if (mustRead)
                continue;

            var quiet = Stopwatch.GetElapsedTime(lastWrite);
            if (quiet >= keepAlive)
            {
                ReadAccess access;
                try
                {
                    access = await backend.OpenReadAsync(node, from, cancellationToken);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    return;
                }
                if (!access.Allowed)
                    return;
                body.Write(KeepAliveComment);
                if (!await FlushedAsync(body, response, cancellationToken))
                    return;
                lastWrite = Stopwatch.GetTimestamp();
                continue;
            }
            var wait = keepAlive - quiet;
            var polling = backend.PollInterval is { } poll && poll < wait;
            if (polling)
                wait = backend.PollInterval!.Value;
            // A wake-up lost with a connection to Redis is made up for by looking again now and then.
            if (!await signal.WaitAsync(wait, cancellationToken) && polling)
                mustRead = true;
        }
    }

    /// <summary>
    /// False when the stream is over: its client went, or has not taken what was sent within the
    /// keep-alive interval. A client that does not read is let go then, whatever it took before
    /// (the minimum response rate counts every byte the kernel took, so it would wait for hours),
    /// and a client that does read comes back after its last key.
    /// </summary>
    private async ValueTask<bool> FlushedAsync(PipeWriter body, HttpResponse response, CancellationToken cancellationToken)
    {
        var flush = body.FlushAsync(cancellationToken);
        if (flush.IsCompleted)
            return !flush.Result.IsCompleted;
        // Only a flush that waits on the client pays for a timer.
        var waiting = flush.AsTask();
        try
        {
            return !(await waiting.WaitAsync(keepAlive, cancellationToken)).IsCompleted;
        }
        catch (TimeoutException)
        {
            response.HttpContext.Abort();
            // The flush ends with the connection; what it ends with is of no interest now.
            _ = waiting.ContinueWith(static t => t.Exception, TaskContinuationOptions.OnlyOnFaulted);
            return false;
        }
    }

    /// <summary>"id: KEY\nevent: child_added\ndata: {"key":"KEY","from":"DEVICE","value":VALUE}\n\n"</summary>
    public static void WriteEvent(IBufferWriter<byte> writer, StoredChild child)
    {
        Span<char> key = stackalloc char[ChildKey.Length];
        FormatKey(child.Key, key);
        Write(writer, "id: "u8);
        WriteAscii(writer, key);
        Write(writer, "\nevent: child_added\ndata: {\"key\":\""u8);
        WriteAscii(writer, key);
        Write(writer, "\",\"from\":\""u8);
        WriteAscii(writer, child.From);
        Write(writer, "\",\"value\":"u8);
        Write(writer, child.Value);
        Write(writer, "}\n\n"u8);
    }

    internal static void Write(IBufferWriter<byte> writer, ReadOnlySpan<byte> bytes) => writer.Write(bytes);

    /// <summary>The key as <see cref="ChildKey.ToString"/> writes it, without a string.</summary>
    internal static void FormatKey(ChildKey key, Span<char> into)
    {
        key.Milliseconds.TryFormat(into, out _, "x12", System.Globalization.CultureInfo.InvariantCulture);
        key.Sequence.TryFormat(into[12..], out _, "x8", System.Globalization.CultureInfo.InvariantCulture);
    }

    internal static void WriteAscii(IBufferWriter<byte> writer, ReadOnlySpan<char> text)
    {
        var span = writer.GetSpan(text.Length);
        var written = Encoding.ASCII.GetBytes(text, span);
        writer.Advance(written);
    }
}

/// <summary>A plain read of a node: one JSON object of every child by key, written out batch by batch.</summary>
public static class NodeValueWriter
{
    public static async Task WriteAsync(PipeWriter body, IStoreBackend backend, string node, IReadOnlyList<StoredChild> first, int batchSize, int flushBytes, CancellationToken cancellationToken)
    {
        var batch = first;
        var separator = (byte)'{';
        while (true)
        {
            foreach (var child in batch)
            {
                WriteMember(body, child, ref separator);
                if (body.UnflushedBytes >= flushBytes)
                    await body.FlushAsync(cancellationToken);
            }
            await body.FlushAsync(cancellationToken);
            if (batch.Count < batchSize)
                break;
            batch = await backend.ReadAfterAsync(node, batch[^1].Key, batchSize, cancellationToken);
            if (batch.Count == 0)
                break;
        }
        body.Write("}"u8);
        await body.FlushAsync(cancellationToken);
    }

    private static void WriteMember(PipeWriter body, StoredChild child, ref byte separator)
    {
        Span<char> key = stackalloc char[ChildKey.Length];
        ChildStreamWriter.FormatKey(child.Key, key);
        body.Write([separator, (byte)'"']);
        ChildStreamWriter.WriteAscii(body, key);
        body.Write("\":"u8);
        body.Write(child.Value);
        separator = (byte)',';
    }
}
