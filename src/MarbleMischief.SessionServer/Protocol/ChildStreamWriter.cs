using System.Diagnostics;
using System.Text;
using MarbleMischief.SessionServer.Backends;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace MarbleMischief.SessionServer.Protocol;

/// <summary>
/// One child-added stream: every child after the resume key in key order, then each new
/// child as it comes, with a comment line whenever the stream has been quiet for the
/// keep-alive interval.
/// </summary>
public sealed class ChildStreamWriter(IStoreBackend backend, TimeSpan keepAlive)
{
    private const int BatchSize = 256;
    private static readonly byte[] OpenComment = ChildAddedEvent.OpenComment.ToArray();
    private static readonly byte[] KeepAliveComment = ChildAddedEvent.KeepAliveComment.ToArray();

    public async Task RunAsync(HttpResponse response, string node, ChildKey? after, CancellationToken cancellationToken)
    {
        using var signal = new ChangeSignal();
        // Watch before the first read: a child pushed in between then wakes the loop instead of waiting for the next one.
        using var watch = await backend.WatchAsync(node, signal, cancellationToken);

        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "text/event-stream";
        response.Headers.CacheControl = "no-cache";
        response.Headers["X-Accel-Buffering"] = "no";
        response.HttpContext.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();
        await response.Body.WriteAsync(OpenComment, cancellationToken);
        await response.Body.FlushAsync(cancellationToken);

        var lastWrite = Stopwatch.GetTimestamp();
        var text = new StringBuilder();
        while (!cancellationToken.IsCancellationRequested)
        {
            IReadOnlyList<StoredChild> batch;
            try
            {
                batch = await backend.ReadAfterAsync(node, after, BatchSize, cancellationToken);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // End the stream cleanly: the client comes back with its last key.
                return;
            }

            if (batch.Count > 0)
            {
                text.Clear();
                foreach (var child in batch)
                    AppendEvent(text, child);
                await response.Body.WriteAsync(Encoding.UTF8.GetBytes(text.ToString()), cancellationToken);
                await response.Body.FlushAsync(cancellationToken);
                after = batch[^1].Key;
                lastWrite = Stopwatch.GetTimestamp();
                continue;
            }

            var quiet = Stopwatch.GetElapsedTime(lastWrite);
            if (quiet >= keepAlive)
            {
                await response.Body.WriteAsync(KeepAliveComment, cancellationToken);
                await response.Body.FlushAsync(cancellationToken);
                lastWrite = Stopwatch.GetTimestamp();
                continue;
            }
            var wait = keepAlive - quiet;
            if (backend.PollInterval is { } poll && poll < wait)
                wait = poll;
            await signal.WaitAsync(wait, cancellationToken);
        }
    }

    public static void AppendEvent(StringBuilder text, StoredChild child) =>
        new ChildAddedEvent(child.Key.ToString(), child.From, child.Value).AppendTo(text);
}
