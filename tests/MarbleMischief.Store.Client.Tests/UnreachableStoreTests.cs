/*
 * Follows one store through an outage, a recovery and a second outage, and checks both the write
 * results and the log lines. A switchable handler refuses or answers requests and counts them,
 * while a FakeTimeProvider holds the store's clock still until the test advances it. That
 * separates what the first attempt says at once from what the retries do later. The stages share
 * one log and one attempt counter, so their order matters.
 */
using System.Net;
using System.Net.Sockets;
using MarbleMischief.Engine.Diagnostics;
using MarbleMischief.Engine.Store;
using MarbleMischief.Store.Client;
using MarbleMischief.Engine.Time;
using Microsoft.Extensions.Time.Testing;

namespace MarbleMischief.Store.Client.Tests;

/// <summary>A store that nothing answers is named in words at the first failed attempt, while the attempts go on on the store's clock.</summary>
public sealed class UnreachableStoreTests
{
    private static readonly string[] Session = ["game session", "48213"];

    /// <summary>Refuses every connection while <see cref="Down"/>; otherwise answers each push with a key.</summary>
    private sealed class Switchboard : HttpMessageHandler
    {
        private int _attempts;

        /// <summary>
        /// Volatile because the test flips it while a request may be reading it on another thread.
        /// </summary>
        public volatile bool Down = true;

        public int Attempts => Volatile.Read(ref _attempts);

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Counted before the refusal, so failed attempts are included in Attempts.
            Interlocked.Increment(ref _attempts);
            if (Down)
                throw new HttpRequestException(HttpRequestError.ConnectionError, "Connection refused (store.test:7707)", new SocketException((int)SocketError.ConnectionRefused));
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("{\"key\":\"0001\"}") });
        }
    }

    /// <summary>
    /// Polls in real time for up to ten seconds, running the tick between checks. The final check
    /// after the deadline catches a condition that came true during the last sleep.
    /// </summary>
    private static bool Eventually(Func<bool> condition, Action? tick = null)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            tick?.Invoke();
            Thread.Sleep(2);
        }
        return condition();
    }

    [Fact]
    public async Task TheFirstRefusalIsSaidOnceAtOnceAndTheAttemptsGoOn()
    {
        var server = new Switchboard();
        var time = new FakeTimeProvider();
        var log = new Log();
        using var store = new HttpRealtimeStore(new HttpRealtimeStoreOptions
        {
            BaseAddress = new Uri("http://store.test:7707/"),
            ClientSecret = "0123456789abcdef0123456789abcdef",
            Handler = server,
            Retry = new StoreRetryOptions { WriteAttempts = 4 },
            Time = time,
            Log = log,
        }, new FrameDispatcher(log));
        // Filters the whole log anew on each call, so the count adds up over the test: 1 after the
        // first outage, 2 after the second.
        string[] Unreachable() => log.Lines.Where(l => l.Contains("cannot reach the session store")).ToArray();

        var first = new TaskCompletionSource<StoreWriteResult>();
        store.Push(Session, "{\"n\":1}", r => first.TrySetResult(r));
        // No time passes on the store's clock: the line comes from the first attempt itself.
        Assert.True(Eventually(() => Unreachable().Length == 1), "nothing said that the store cannot be reached");
        Assert.Equal("cannot reach the session store at http://store.test:7707/ (connection refused); trying again", Unreachable()[0]);
        // The clock has not moved, so no delayed retry can have added to the count.
        Assert.Equal(1, server.Attempts);

        // Each tick moves the store's clock by a second, which lets the waits between attempts
        // elapse until the four configured in WriteAttempts are used up.
        Assert.True(Eventually(() => first.Task.IsCompleted, () => time.Advance(TimeSpan.FromSeconds(1))), "the retries never ran out");
        var failed = await first.Task;
        Assert.Equal((StoreWriteStatus.Failed, StoreWriteFailure.Unreachable), (failed.Status, failed.Failure));
        Assert.Equal(4, server.Attempts);
        // Four refusals, still one line: the retries must not repeat it.
        Assert.Single(Unreachable());

        // The store answers again; a later outage is news again, once.
        server.Down = false;
        var second = new TaskCompletionSource<StoreWriteResult>();
        store.Push(Session, "{\"n\":2}", r => second.TrySetResult(r));
        Assert.True(Eventually(() => second.Task.IsCompleted));
        Assert.Equal(StoreWriteStatus.Accepted, (await second.Task).Status);
        // The recovery is announced as well, before the next outage begins.
        Assert.Contains(log.Lines, l => l.Contains("answers again"));
        server.Down = true;
        // The result is ignored and the clock is left alone, so the second line has to come
        // without a retry delay passing.
        store.Push(Session, "{\"n\":3}", _ => { });
        Assert.True(Eventually(() => Unreachable().Length == 2));
    }
}
