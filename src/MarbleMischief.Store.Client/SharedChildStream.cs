using System.Net;
using System.Net.Http.Headers;
using MarbleMischief.Engine.Store;
using MarbleMischief.Store.Protocol;

namespace MarbleMischief.Store.Client;

/// <summary>
/// The one child-added stream of a path, shared by every subscription on it. The reader runs
/// on a worker thread and keeps the last key it delivered, so a reconnection resumes after it
/// and a child replayed by the server is dropped. Everything the subscribers see (the children
/// so far, then each new one) is handed over on the frame thread, in one posted order: a late
/// subscription receives the children delivered before it, then the rest, each exactly once.
/// </summary>
internal sealed class SharedChildStream
{
    private readonly HttpRealtimeStore _store;
    private readonly Uri _uri;
    private readonly CancellationTokenSource _stop;

    // Frame thread only.
    private readonly List<StoreChild> _delivered = [];
    private readonly List<Subscriber> _subscribers = [];

    // Reader thread only.
    private string? _lastKey;

    // Under the store's stream lock.
    private int _subscriberCount;

    public SharedChildStream(HttpRealtimeStore store, Uri uri, CancellationToken storeDisposed)
    {
        _store = store;
        _uri = uri;
        _stop = CancellationTokenSource.CreateLinkedTokenSource(storeDisposed);
    }

    public void Start() => _ = Task.Run(() => RunAsync(_stop.Token));

    public void Stop() => _stop.Cancel();

    public Subscriber Add(Action<StoreChild> onChild)
    {
        var subscriber = new Subscriber(onChild);
        _subscriberCount++;
        _store.Dispatcher.Post(() =>
        {
            foreach (var child in _delivered.ToArray())
            {
                if (subscriber.Disposed)
                    return;
                subscriber.OnChild(child);
            }
            if (!subscriber.Disposed)
                _subscribers.Add(subscriber);
        });
        return subscriber;
    }

    /// <summary>Returns the subscriptions left.</summary>
    public int Remove(Subscriber subscriber)
    {
        if (subscriber.Disposed)
            return _subscriberCount;
        subscriber.Disposed = true;
        _store.Dispatcher.Post(() => _subscribers.Remove(subscriber));
        return --_subscriberCount;
    }

    public void ForgetDelivered() => _store.Dispatcher.Post(_delivered.Clear);

    private void Deliver(StoreChild child) => _store.Dispatcher.Post(() =>
    {
        _delivered.Add(child);
        foreach (var subscriber in _subscribers.ToArray())
        {
            if (!subscriber.Disposed)
                subscriber.OnChild(child);
        }
    });

    private void Report(string message) => _store.Dispatcher.Post(() =>
    {
        var failure = StoreChild.Failure(message);
        foreach (var subscriber in _subscribers.ToArray())
        {
            if (!subscriber.Disposed)
                subscriber.OnChild(failure);
        }
    });

    private async Task RunAsync(CancellationToken stop)
    {
        var options = _store.Options;
        var delay = options.Retry.ReconnectDelay;
        var reported = false;
        while (!stop.IsCancellationRequested)
        {
            string problem;
            try
            {
                problem = await ReadOnceAsync(() =>
                {
                    // The server took us back: the next outage is news again.
                    delay = options.Retry.ReconnectDelay;
                    reported = false;
                    _store.NoteReached();
                }, stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
            {
                _store.NoteUnreachable(e);
                problem = "child-added stream interrupted: " + e.Message;
            }
            catch (ObjectDisposedException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // Anything else would end this stream for good and stall the match without a word:
                // say what it was and connect again, like after any other outage.
                problem = $"child-added stream failed: {e.GetType().Name}: {e.Message}";
            }

            if (!reported)
            {
                reported = true;
                Report(problem);
            }
            try
            {
                await Task.Delay(HttpRealtimeStore.Jitter(delay), options.Time, stop);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            delay = HttpRealtimeStore.Min(delay * 2, options.Retry.MaxReconnectDelay);
        }
    }

    /// <summary>One connection, until it ends; returns why it ended.</summary>
    private async Task<string> ReadOnceAsync(Action opened, CancellationToken stop)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _uri);
        request.Headers.Authorization = _store.Authorization;
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
        if (_lastKey is { } lastKey)
            request.Headers.TryAddWithoutValidation("Last-Event-ID", lastKey);

        using var idle = CancellationTokenSource.CreateLinkedTokenSource(stop);
        idle.CancelAfter(_store.Options.StreamIdleTimeout);
        using var response = await _store.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, idle.Token);
        if (response.StatusCode != HttpStatusCode.OK)
            return $"child-added stream refused: {(int)response.StatusCode}";
        opened();

        await using var body = await response.Content.ReadAsStreamAsync(idle.Token);
        var parser = new SseParser();
        var buffer = new byte[8192];
        while (true)
        {
            idle.CancelAfter(_store.Options.StreamIdleTimeout);
            var read = await body.ReadAsync(buffer, idle.Token);
            if (read == 0)
                return "child-added stream ended by the server";
            foreach (var sse in parser.Feed(buffer.AsSpan(0, read)))
            {
                if (sse.EventType != ChildAddedEvent.EventType || !ChildAddedEvent.TryDecode(sse.Data, out var added))
                    continue;
                var child = new StoreChild(added.Key, added.ValueJson, added.From);
                if (_lastKey is not null && string.CompareOrdinal(child.Key, _lastKey) <= 0)
                    continue;
                _lastKey = child.Key;
                Deliver(child);
            }
        }
    }

    internal sealed class Subscriber(Action<StoreChild> onChild)
    {
        public Action<StoreChild> OnChild { get; } = onChild;

        public volatile bool Disposed;
    }
}
