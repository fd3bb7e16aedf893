/*
 * Checks that a write that goes wrong fails alone and leaves the store's write queue running.
 * ScriptedServer takes the place of the network as the client's message handler; each case breaks
 * the first push in one of two ways, then sends a second that must be accepted. Completions hand
 * their results to a TaskCompletionSource, on which Await blocks for a limited time.
 */
using System.Net;
using MarbleMischief.Engine.Diagnostics;
using MarbleMischief.Engine.Store;
using MarbleMischief.Engine.Time;
using MarbleMischief.Store.Client;

namespace MarbleMischief.Store.Client.Tests;

/// <summary>The client's write queue over a scripted server (no network).</summary>
public sealed class HttpRealtimeStoreWriteTests
{
    private static readonly string[] Session = ["game session", "48213"];

    /// <summary>Answers every push with a fresh key; a request it is told to break throws what it is given.</summary>
    private sealed class ScriptedServer : HttpMessageHandler
    {
        private int _keys;

        public Func<HttpRequestMessage, Exception?> Break { get; set; } = _ => null;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Thrown before a key is drawn, so a broken request uses none up; the first answered
            // push gets 0001.
            if (Break(request) is { } fault) throw fault;
            var key = Interlocked.Increment(ref _keys).ToString("D4");
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent($"{{\"key\":\"{key}\"}}") });
        }
    }

    /// <summary>
    /// Two attempts a millisecond apart keep a failing write short. Nothing here steps frames for
    /// the dispatcher, so completions have to arrive without them.
    /// </summary>
    private static HttpRealtimeStore Store(ScriptedServer server, Log log) => new(new HttpRealtimeStoreOptions
    {
        BaseAddress = new Uri("http://store.test/"),
        ClientSecret = "0123456789abcdef0123456789abcdef",
        Handler = server,
        Retry = new StoreRetryOptions
        {
            WriteAttempts = 2,
            RetryDelay = TimeSpan.FromMilliseconds(1),
        },
        Log = log,
    }, new FrameDispatcher(log));

    private static StoreWriteResult Await(TaskCompletionSource<StoreWriteResult> done) =>
        done.Task.Wait(TimeSpan.FromSeconds(10)) ? done.Task.Result : throw new TimeoutException("the write was never completed: the write queue stalled");

    public static TheoryData<string> Faults => new() { "completion throws", "send throws an unexpected exception" };

    [Theory]
    [MemberData(nameof(Faults))]
    public void OneFaultyWriteNeverStallsTheWritesQueuedBehindIt(string fault)
    {
        var server = new ScriptedServer();
        var log = new Log();
        using var store = Store(server, log);
        var first = new TaskCompletionSource<StoreWriteResult>();
        if (fault == "completion throws")
        {
            store.Push(Session, "{\"n\":1}", r =>
            {
                // Recorded before the throw, or Await would never see the result.
                first.TrySetResult(r);
                throw new InvalidOperationException("a faulty completion");
            });
        }
        else
        {
            // The body is matched, so each attempt at the first write breaks while the second,
            // with n 2, passes through the same script.
            server.Break = r => r.Content!.ReadAsStringAsync().Result.Contains("\"n\":1") ? new NotSupportedException("a handler fault") : null;
            store.Push(Session, "{\"n\":1}", r => first.TrySetResult(r));
        }
        var firstResult = Await(first);
        var second = new TaskCompletionSource<StoreWriteResult>();
        store.Push(Session, "{\"n\":2}", r => second.TrySetResult(r));

        Assert.Equal(StoreWriteStatus.Accepted, Await(second).Status);
        // A throwing completion leaves its write accepted and its exception goes to the log; a
        // throwing send becomes a failed result that carries the exception.
        if (fault == "completion throws")
        {
            Assert.Equal(StoreWriteStatus.Accepted, firstResult.Status);
            Assert.Contains(log.Lines, l => l.Contains("a faulty completion"));
        }
        else
        {
            Assert.Equal(StoreWriteStatus.Failed, firstResult.Status);
            Assert.Contains("a handler fault", firstResult.Error!.ToString());
        }
    }
}
