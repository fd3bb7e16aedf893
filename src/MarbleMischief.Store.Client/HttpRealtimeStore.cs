/*
 * Turns store calls on paths into HTTP requests and gives their outcomes back through callbacks.
 * Push, Set and Remove each build a PendingWrite, which goes through Enqueue, WriteLoopAsync,
 * ExecuteGuardedAsync and ExecuteAsync to its completion; the loop starts when a write meets an
 * idle queue and ends when the queue is empty. SubscribeChildAdded works beside that queue with a
 * table of streams keyed by URI, and the health check goes past both. The queue and the table have
 * a lock each, while one cancellation source, cancelled by Dispose, ends the work of all three.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using MarbleMischief.Engine.Store;
using MarbleMischief.Engine.Time;
using MarbleMischief.Store.Protocol;

namespace MarbleMischief.Store.Client;

/// <summary>
/// The store on a session server, over HTTP with server-sent events. Writes go out one at a
/// time in the order they were made (a removal is never overtaken by the push after it), each
/// retried with the same idempotency key before its failure completes it; completions run on
/// a worker thread. Child-added notifications are posted to the frame thread. Subscriptions on
/// one path share one stream, which reconnects with backoff and resumes after its last key.
/// </summary>
public sealed class HttpRealtimeStore : IRealtimeStore, IStoreCodeSpace, IDisposable
{
    private readonly HttpRealtimeStoreOptions _options;
    private readonly HttpClient _http;
    private readonly AuthenticationHeaderValue _authorization;
    private readonly Queue<PendingWrite> _writes = new();
    private readonly Lock _writesLock = new();
    /// <summary>
    /// True while a WriteLoopAsync is running. It is read and changed only under _writesLock,
    /// together with the queue, and that keeps a second loop from starting.
    /// </summary>
    private bool _writing;
    private readonly CancellationTokenSource _disposed = new();
    /// <summary>
    /// Keyed by the node's absolute URI and guarded by _streamsLock.
    /// </summary>
    private readonly Dictionary<string, SharedChildStream> _streams = new(StringComparer.Ordinal);
    private readonly Lock _streamsLock = new();
    /// <summary>
    /// 1 from a failed connection until the next answer, otherwise 0. It is an int so that
    /// Interlocked.Exchange can swap it, and it starts at 0 so that a first success logs nothing.
    /// </summary>
    private int _unreachable;
    /// <summary>
    /// Volatile because CheckAsync may write it on a worker thread while CodeMax is read on another
    /// without a lock.
    /// </summary>
    private volatile int _codeMax = SessionCode.Max;

    public HttpRealtimeStore(HttpRealtimeStoreOptions options, IFrameDispatcher dispatcher)
    {
        _options = options;
        Dispatcher = dispatcher;
        // A handler given in the options stays its giver's to dispose; the one made here goes with
        // the client.
        _http = options.Handler is { } handler
            ? new HttpClient(handler, disposeHandler: false)
            : new HttpClient(new SocketsHttpHandler
            {
                ConnectTimeout = TimeSpan.FromSeconds(5),
                UseProxy = false,
                // Under the store's own keep-alive, so the client lets a connection go before the store does.
                PooledConnectionIdleTimeout = TimeSpan.FromSeconds(15),
            });
        // HttpClient's default limit of 100 seconds is switched off. Writes and the health check
        // set their own deadline through a linked token, so any new request needs a token of its
        // own to be bounded.
        _http.Timeout = Timeout.InfiniteTimeSpan;
        _authorization = new AuthenticationHeaderValue("Bearer", options.ClientSecret);
        DeviceId = Protocol.DeviceId.FromSecret(options.ClientSecret);
    }

    public string DeviceId { get; }

    /// <summary>The largest session code, as the store's /health last said (six digits until it has).</summary>
    public int CodeMax => _codeMax;

    internal IFrameDispatcher Dispatcher { get; }

    internal HttpRealtimeStoreOptions Options => _options;

    internal HttpClient Http => _http;

    internal AuthenticationHeaderValue Authorization => _authorization;

    /// <summary>
    /// The AbsoluteUri of the result is also the key of the stream table, so Remove and
    /// SubscribeChildAdded must both build it here to meet on the same stream.
    /// </summary>
    internal Uri NodeUri(IReadOnlyList<string> path) => new(_options.BaseAddress, StorePaths.RelativeUri(path));

    public void Push(IReadOnlyList<string> path, string json, Action<StoreWriteResult> completion, PushOptions options = default)
    {
        var uri = NodeUri(path);
        if (options.Create)
            uri = new Uri(uri + "?create=1");
        // The key is fixed before the write is queued, so all attempts in ExecuteAsync send the
        // same one. A key made per attempt would make a retry after a lost answer look like a
        // second push.
        Enqueue(new PendingWrite(HttpMethod.Post, uri, json, options.IdempotencyKey ?? NewIdempotencyKey(), completion, null));
    }

    /// <summary>
    /// A put carries no idempotency key: a repeat writes the same body to the same place.
    /// </summary>
    public void Set(IReadOnlyList<string> path, string json, Action<StoreWriteResult> completion) =>
        Enqueue(new PendingWrite(HttpMethod.Put, NodeUri(path), json, null, completion, null));

    public void Remove(IReadOnlyList<string> path, Action<StoreWriteResult> completion)
    {
        // The stream is looked up when the delete is accepted, not when it is queued, so one that
        // was opened in the meantime is found too, and none at all is fine.
        var uri = NodeUri(path);
        // A fresh stream on a removed node shows none of its old children; a new subscription on the shared stream must not either.
        Enqueue(new PendingWrite(HttpMethod.Delete, uri, null, null, completion, () => StreamFor(uri)?.ForgetDelivered()));
    }

    public IDisposable SubscribeChildAdded(IReadOnlyList<string> path, Action<StoreChild> onChild)
    {
        var uri = NodeUri(path);
        lock (_streamsLock)
        {
            // Checked inside the lock because Dispose cancels and empties the table under the same
            // lock; a check outside could let a new stream in after the others were stopped.
            ObjectDisposedException.ThrowIf(_disposed.IsCancellationRequested, this);
            var starting = !_streams.TryGetValue(uri.AbsoluteUri, out var stream);
            if (starting)
            {
                stream = new SharedChildStream(this, uri, _disposed.Token);
                _streams[uri.AbsoluteUri] = stream;
            }
            // The first subscriber is added before the reader starts: a failure the reader hits at
            // once is posted after it, so the subscriber hears of it.
            var subscription = stream!.Add(onChild);
            if (starting) stream.Start();
            return new Unsubscriber(() => Unsubscribe(uri.AbsoluteUri, stream, subscription));
        }
    }

    private void Unsubscribe(string uri, SharedChildStream stream, SharedChildStream.Subscriber subscription)
    {
        lock (_streamsLock)
        {
            // With two subscribers, the first to leave changes nothing here and the second takes
            // the stream out and stops it. After Dispose has cleared the table, the removal finds
            // nothing and Stop is not called again.
            if (stream.Remove(subscription) == 0 && _streams.Remove(uri))
                stream.Stop();
        }
    }

    private SharedChildStream? StreamFor(Uri uri)
    {
        lock (_streamsLock)
            return _streams.GetValueOrDefault(uri.AbsoluteUri);
    }

    public void CheckPrerequisites(Action<bool, string> completion) => _ = CheckAsync(completion);

    /// <summary>
    /// Unlike a write's completion, this one is posted to the frame thread. The message is empty
    /// when the check succeeds.
    /// </summary>
    private async Task CheckAsync(Action<bool, string> completion)
    {
        bool ok;
        string message;
        try
        {
            // The linked token ends the request on disposal or on timeout, whichever comes first;
            // either way the check reports the store as unreachable.
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_disposed.Token);
            timeout.CancelAfter(_options.Retry.WriteAttemptTimeout);
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(_options.BaseAddress, StorePaths.Health));
            request.Headers.Authorization = _authorization;
            using var response = await _http.SendAsync(request, timeout.Token);
            ok = response.IsSuccessStatusCode;
            message = ok ? "" : $"session store health check answered {(int)response.StatusCode}";
            // An answer without a usable codeMax leaves the earlier value standing.
            if (ok && ReadCodeMax(await response.Content.ReadAsStringAsync(timeout.Token)) is { } codeMax)
                _codeMax = codeMax;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
        {
            ok = false;
            message = "session store unreachable: " + e.Message;
        }
        Dispatcher.Post(() => completion(ok, message));
    }

    /// <summary>The <c>codeMax</c> of a /health answer, when it is a code this client can hold.</summary>
    internal static int? ReadCodeMax(string health)
    {
        try
        {
            // {"codeMax": 5000} gives 5000. Zero, a negative number, a fraction, a number beyond
            // int, a missing property or a root that is no object gives null.
            using var document = JsonDocument.Parse(health);
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("codeMax", out var max)
                && max.TryGetInt32(out var value) && value > 0
                    ? value
                    : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Queues the write and starts the loop if none is running. After disposal nothing is queued,
    /// and the write is completed as cancelled from within this call, once the lock is released.
    /// </summary>
    private void Enqueue(PendingWrite write)
    {
        bool start;
        lock (_writesLock)
        {
            if (_disposed.IsCancellationRequested)
            {
                start = false;
            }
            else
            {
                _writes.Enqueue(write);
                if (_writing)
                    return;
                // Set under the same lock as the enqueue: two callers that both saw false would
                // start two loops, and writes could then overtake each other.
                _writing = start = true;
            }
        }
        if (!start)
            write.Completion(StoreWriteResult.Cancelled());
        else
            // An idle writer sends on the caller's thread: waking a pool thread first would cost more than the send.
            _ = WriteLoopAsync();
    }

    private async Task WriteLoopAsync()
    {
        var onCaller = true;
        while (true)
        {
            PendingWrite write;
            lock (_writesLock)
            {
                // Finding the queue empty and clearing _writing must be one step. Between the two,
                // Enqueue could add a write, see a loop still running and return, and nothing
                // would send that write.
                if (!_writes.TryDequeue(out write!))
                {
                    _writing = false;
                    return;
                }
            }
            // This runs up to its first real wait before returning, on the first pass on the
            // thread that called Enqueue. It turns exceptions into results, so awaiting it does
            // not throw.
            var executing = ExecuteGuardedAsync(write);
            // Completions never run on the caller's thread, even when the write ends before it returns.
            var result = onCaller ? await executing.ConfigureAwait(ConfigureAwaitOptions.ForceYielding) : await executing;
            // ForceYielding alone does not resume on the captured context, so from here on the
            // loop has left the caller's thread and context and can await plainly.
            onCaller = false;
            // This loop is the only writer: a fault that escaped it would leave every later write queued for ever.
            try
            {
                // OnAccepted comes first, so that after a removal the stream has forgotten its old
                // children before the caller hears of it and perhaps subscribes again. The next
                // write waits until the completion returns.
                if (result.Status == StoreWriteStatus.Accepted)
                    write.OnAccepted?.Invoke();
                write.Completion(result);
            }
            catch (Exception e)
            {
                _options.Log?.Error($"a session store write completion failed: {e}");
            }
        }
    }

    /// <summary>
    /// Catches what ExecuteAsync does not expect. After disposal, such as when the client is
    /// disposed under a request, the result is a cancellation; otherwise it is a rejection, with no
    /// further attempt.
    /// </summary>
    private async Task<StoreWriteResult> ExecuteGuardedAsync(PendingWrite write)
    {
        try
        {
            return await ExecuteAsync(write);
        }
        catch (Exception e)
        {
            return _disposed.IsCancellationRequested
                ? StoreWriteResult.Cancelled()
                : StoreWriteResult.Failed($"session store write failed: {e.GetType().Name}: {e.Message}", StoreWriteFailure.Rejected);
        }
    }

    private async Task<StoreWriteResult> ExecuteAsync(PendingWrite write)
    {
        var delay = _options.Retry.RetryDelay;
        var lastProblem = "";
        var lastFailure = StoreWriteFailure.Unreachable;
        for (var attempt = 1; attempt <= _options.Retry.WriteAttempts; attempt++)
        {
            if (_disposed.IsCancellationRequested)
                return StoreWriteResult.Cancelled();
            try
            {
                // Each attempt gets a fresh deadline, which covers both the sending and the
                // reading of the answer.
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_disposed.Token);
                timeout.CancelAfter(_options.Retry.WriteAttemptTimeout);
                using var request = new HttpRequestMessage(write.Method, write.Uri);
                request.Headers.Authorization = _authorization;
                if (write.IdempotencyKey is { } key)
                    request.Headers.TryAddWithoutValidation("Idempotency-Key", key);
                if (write.Body is { } body)
                    request.Content = new StringContent(body, Encoding.UTF8, "application/json");
                using var response = await _http.SendAsync(request, timeout.Token);
                // Any answer counts as reached, even a 500: this tracks the connection, not the
                // success of the write.
                NoteReached();
                var text = await response.Content.ReadAsStringAsync(timeout.Token);
                var status = (int)response.StatusCode;
                if (response.IsSuccessStatusCode)
                {
                    // A put or a delete needs only the success status; a push must also bring back
                    // the key of the new child.
                    if (write.Method != HttpMethod.Post)
                        return StoreWriteResult.Accepted();
                    if (TryReadString(text, "key") is { } pushedKey)
                        return StoreWriteResult.Accepted(pushedKey);
                    lastProblem = "the session store answered a push without a key";
                }
                else
                {
                    lastProblem = $"session store answered {status}: {TryReadString(text, "error") ?? response.ReasonPhrase}";
                    lastFailure = Classify(response.StatusCode);
                    // Only Unreachable and Limited are worth another attempt. A 503 or a 429 goes
                    // on to the wait below, while a 409 fails at once as Taken.
                    if (lastFailure != StoreWriteFailure.Unreachable && lastFailure != StoreWriteFailure.Limited)
                        return StoreWriteResult.Failed(lastProblem, lastFailure);
                }
            }
            catch (OperationCanceledException) when (_disposed.IsCancellationRequested)
            {
                // This catch must stand before the next one, which would log a shutdown as an
                // unreachable store. A cancellation that gets past it is the attempt's timeout.
                return StoreWriteResult.Cancelled();
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
            {
                NoteUnreachable(e);
                lastProblem = "session store unreachable: " + e.Message;
                lastFailure = StoreWriteFailure.Unreachable;
            }

            // No wait follows the last attempt: four attempts have three waits between them.
            if (attempt < _options.Retry.WriteAttempts)
            {
                try
                {
                    // The wait runs on the options' time provider, but CancelAfter above uses the
                    // system clock, so a substituted clock moves only the waits.
                    await Task.Delay(Jitter(delay), _options.Time, _disposed.Token);
                }
                catch (OperationCanceledException)
                {
                    return StoreWriteResult.Cancelled();
                }
                // The delay doubles up to the cap: from 200 ms with a cap of 1 s the waits are
                // 200, 400, 800 and 1000 ms, before jitter. The jittered value is not carried
                // over.
                delay = Min(delay * 2, _options.Retry.MaxRetryDelay);
            }
        }
        return StoreWriteResult.Failed($"{lastProblem} (after {_options.Retry.WriteAttempts} attempts)", lastFailure);
    }

    private static StoreWriteFailure Classify(HttpStatusCode status) => status switch
    {
        HttpStatusCode.Conflict => StoreWriteFailure.Taken,
        HttpStatusCode.NotFound => StoreWriteFailure.NotFound,
        HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden => StoreWriteFailure.Forbidden,
        HttpStatusCode.TooManyRequests => StoreWriteFailure.Limited,
        HttpStatusCode.RequestTimeout => StoreWriteFailure.Unreachable,
        _ when (int)status >= 500 => StoreWriteFailure.Unreachable,
        _ => StoreWriteFailure.Rejected,
    };

    /// <summary>
    /// Gives null for malformed JSON, a root that is no object, or a missing or non-string
    /// property, so an error page in HTML falls back to the reason phrase in ExecuteAsync.
    /// </summary>
    private static string? TryReadString(string json, string property)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty(property, out var value)
                && value.ValueKind == JsonValueKind.String
                    ? value.GetString()
                    : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// The first failure to connect is said at once, in words, while the attempts go on; the next
    /// is news again only after the store has answered.
    /// </summary>
    internal void NoteUnreachable(Exception e)
    {
        // Exchange returns the old value, so when several threads fail at once only the one that
        // turned 0 into 1 logs.
        if (Interlocked.Exchange(ref _unreachable, 1) == 0)
            _options.Log?.Error($"cannot reach the session store at {_options.BaseAddress} ({DescribeUnreachable(e)}); trying again");
    }

    internal void NoteReached()
    {
        // The plain read spares the usual success an interlocked write; the exchange then picks a
        // single thread to log the recovery.
        if (Volatile.Read(ref _unreachable) == 1 && Interlocked.Exchange(ref _unreachable, 0) == 1)
            _options.Log?.Info($"the session store at {_options.BaseAddress} answers again");
    }

    /// <summary>Why a connection failed, in a few words ("connection refused"), for a person to act on.</summary>
    public static string DescribeUnreachable(Exception e)
    {
        // Walks from the outermost exception inwards, since HttpRequestException usually wraps the
        // socket error that tells the cause. The first match decides, and with none the outermost
        // message is used.
        for (Exception? x = e; x is not null; x = x.InnerException)
        {
            if (x is System.Net.Sockets.SocketException socket)
            {
                return socket.SocketErrorCode switch
                {
                    System.Net.Sockets.SocketError.ConnectionRefused => "connection refused",
                    System.Net.Sockets.SocketError.HostNotFound or System.Net.Sockets.SocketError.TryAgain or System.Net.Sockets.SocketError.NoData => "no such host",
                    System.Net.Sockets.SocketError.TimedOut => "timed out",
                    System.Net.Sockets.SocketError.NetworkUnreachable or System.Net.Sockets.SocketError.HostUnreachable => "network unreachable",
                    System.Net.Sockets.SocketError.ConnectionReset => "connection reset",
                    _ => socket.Message,
                };
            }
            if (x is OperationCanceledException or TimeoutException) return "no answer in time";
        }
        return e.Message;
    }

    /// <summary>
    /// Scales by a factor from 0.75 to just under 1.25, so 400 ms becomes 300 to 500 ms. A delay
    /// already at the cap can therefore exceed it by up to a quarter.
    /// </summary>
    internal static TimeSpan Jitter(TimeSpan delay) => delay * (0.75 + Random.Shared.NextDouble() * 0.5);

    internal static TimeSpan Min(TimeSpan a, TimeSpan b) => a < b ? a : b;

    private static string NewIdempotencyKey() => IdempotencyKey.New(DateTimeOffset.UtcNow);

    /// <summary>
    /// A second call returns at once. Writes still queued are not dropped: the running loop takes
    /// each one, and ExecuteAsync completes it as cancelled. The source is cancelled but not
    /// disposed, as later calls still read its flag and token.
    /// </summary>
    public void Dispose()
    {
        lock (_streamsLock)
        {
            if (_disposed.IsCancellationRequested)
                return;
            _disposed.Cancel();
            foreach (var stream in _streams.Values)
                stream.Stop();
            _streams.Clear();
        }
        _http.Dispose();
    }

    /// <summary>
    /// Body is null for a delete, IdempotencyKey is set only for a push, and OnAccepted only for a
    /// removal.
    /// </summary>
    private sealed record PendingWrite(HttpMethod Method, Uri Uri, string? Body, string? IdempotencyKey, Action<StoreWriteResult> Completion, Action? OnAccepted);

    private sealed class Unsubscriber(Action action) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            // The exchange lets the action run once, even when two threads dispose at the same
            // time.
            if (Interlocked.Exchange(ref _done, 1) == 0)
                action();
        }
    }
}
