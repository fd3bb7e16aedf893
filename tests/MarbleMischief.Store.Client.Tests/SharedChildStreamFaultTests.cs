/*
 * Drives an HttpRealtimeStore through an unexpected fault in its child-added stream, with a
 * scripted message handler in place of a server. The handler throws on the first request and
 * serves a short event stream on later ones. What the store has to say is posted to a FramePump,
 * and the test's own loop drains that queue, so subscriber callbacks run on the test thread. The
 * subscriber must be told of the fault and then still receive the child.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using MarbleMischief.Engine.Diagnostics;
using MarbleMischief.Engine.Store;
using MarbleMischief.Engine.Time;
using MarbleMischief.Store.Client;

namespace MarbleMischief.Store.Client.Tests;

/// <summary>The child-added stream over a scripted server (no network).</summary>
public sealed class SharedChildStreamFaultTests
{
    /// <summary>The first stream request fails with a fault no network error looks like; the next one serves a child.</summary>
    private sealed class FlakyStreamServer : HttpMessageHandler
    {
        private int _streams;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // NotSupportedException is neither an HttpRequestException nor an IOException, so a
            // reconnect loop that caught just those would end here. It is thrown directly from the
            // call, before a task exists.
            if (Interlocked.Increment(ref _streams) == 1) throw new NotSupportedException("an unexpected handler fault");
            // The blank line at the end completes the event; without it a parser would hold the
            // child back.
            const string events = "id: 0001\nevent: child_added\ndata: {\"key\":\"0001\",\"value\":{\"drawNewHand\":true},\"from\":\"abc\"}\n\n";
            var response = new HttpResponseMessage(HttpStatusCode.OK)
            {
                Content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(events))),
            };
            response.Content.Headers.ContentType = new("text/event-stream");
            return Task.FromResult(response);
        }
    }

    [Fact]
    public void AnUnexpectedFaultInTheStreamIsReportedAndTheStreamConnectsAgain()
    {
        var log = new Log();
        var dispatcher = new FramePump();
        using var store = new HttpRealtimeStore(new HttpRealtimeStoreOptions
        {
            BaseAddress = new Uri("http://store.test/"),
            ClientSecret = "0123456789abcdef0123456789abcdef",
            Handler = new FlakyStreamServer(),
            Retry = new StoreRetryOptions { ReconnectDelay = TimeSpan.FromMilliseconds(1) },
            Log = log,
        }, dispatcher);
        // A plain list is enough, because it is filled from RunPending on the same thread that
        // reads it.
        var seen = new List<StoreChild>();
        using var subscription = store.SubscribeChildAdded(["game session", "48213"], seen.Add);

        // Notifications reach the subscriber only on the frame thread, between frames.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // An entry with an error does not end the wait; a child must arrive. The deadline keeps a
        // stream that never reconnects from hanging the run.
        while (!seen.Any(c => c.Error is null) && DateTime.UtcNow < deadline)
        {
            dispatcher.RunPending();
            Thread.Sleep(5);
        }

        Assert.Contains(seen, c => c.Error is { } e && e.Message.Contains("an unexpected handler fault"));
        var child = Assert.Single(seen, c => c.Error is null);
        Assert.Equal(("0001", "abc"), (child.Key, child.From));
    }

    /// <summary>The frame thread of a device: posted work waits until the test pumps it.</summary>
    private sealed class FramePump : IFrameDispatcher
    {
        /// <summary>
        /// Concurrent, since work may be posted from another thread while the test drains it.
        /// </summary>
        private readonly ConcurrentQueue<Action> _queue = new();

        public void Post(Action work) => _queue.Enqueue(work);

        public void RunPending()
        {
            while (_queue.TryDequeue(out var work)) work();
        }
    }
}
