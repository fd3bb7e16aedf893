/*
 * Builds HttpRealtimeStore clients for the tests and turns their callback-style writes into tasks
 * that can be awaited. JoinAsync builds on the PushAsync wrapper and fails the test unless the
 * join is accepted.
 */
using MarbleMischief.Engine.Store;

namespace MarbleMischief.SessionServer.Tests.Infrastructure;

internal static class StoreClients
{
    /// <summary>
    /// The unescaped path segments of the session that TestDevice.SessionPath writes as a URL; the
    /// two must name the same code.
    /// </summary>
    public static readonly string[] Session = ["game session", "48213"];

    public static string NewSecret() => ClientSecret.New();

    /// <summary>
    /// The delays are fractions of a second so that tests of retries and reconnects finish quickly.
    /// Without a secret each store gets a new one; pass the same secret to let two stores act as
    /// one device.
    /// </summary>
    public static HttpRealtimeStore Create(Uri baseAddress, QueueDispatcher dispatcher, HttpMessageHandler? handler = null, int writeAttempts = 8, string? secret = null) =>
        new(new HttpRealtimeStoreOptions
        {
            BaseAddress = baseAddress,
            ClientSecret = secret ?? NewSecret(),
            Handler = handler,
            Retry = new StoreRetryOptions
            {
                WriteAttempts = writeAttempts,
                RetryDelay = TimeSpan.FromMilliseconds(50),
                MaxRetryDelay = TimeSpan.FromMilliseconds(500),
                ReconnectDelay = TimeSpan.FromMilliseconds(20),
                MaxReconnectDelay = TimeSpan.FromMilliseconds(300),
            },
        }, dispatcher);

    /// <summary>A phone's join record for session 48213: the device may then read and push there.</summary>
    public static async Task<string> JoinAsync(this HttpRealtimeStore store, int seat = 1)
    {
        // The code inside the record repeats the one in the path, so a change to Session must be
        // made here too.
        var result = await store.PushAsync(Session, TestDevice.Join(48213, seat));
        Assert.True(result.Status == StoreWriteStatus.Accepted, $"join: {result.Error}");
        return result.Key!;
    }

    /// <summary>Pushes and waits for the completion (on whatever thread it comes).</summary>
    public static Task<StoreWriteResult> PushAsync(this HttpRealtimeStore store, IReadOnlyList<string> path, string json, PushOptions options = default)
    {
        // Asynchronous continuations keep the awaiting test from running inside the store's
        // completion callback. SetResult throws if called twice, so a second completion would not
        // pass unnoticed.
        var done = new TaskCompletionSource<StoreWriteResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        store.Push(path, json, done.SetResult, options);
        return done.Task;
    }

    public static Task<StoreWriteResult> RemoveAsync(this HttpRealtimeStore store, IReadOnlyList<string> path)
    {
        var done = new TaskCompletionSource<StoreWriteResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        store.Remove(path, done.SetResult);
        return done.Task;
    }
}
