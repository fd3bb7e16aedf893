using MarbleMischief.Discovery.Versions;
using MarbleMischief.Store.Client;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Store;
using MarbleMischief.Phone;

namespace MarbleMischief.Desktop.Phone;

/// <summary>
/// Opens a screen's session store over HTTP for this phone, with the secret this phone keeps for
/// that store alone.
/// </summary>
public sealed class HttpStoreOpener(GameEngine engine, Func<Uri, string> secretFor) : IStoreOpener
{
    public IRealtimeStore? Open(string address, out string? problem)
    {
        if (StoreAddress.Parse(address, out problem) is not { } url) return null;
        CheckProtocol(url);
        return new HttpRealtimeStore(new HttpRealtimeStoreOptions
        {
            BaseAddress = url,
            ClientSecret = secretFor(url),
            Log = engine.Log,
            // A phone told its screen is unreachable after a few seconds can do something about it.
            Retry = new StoreRetryOptions { WriteAttempts = 4, WriteAttemptTimeout = TimeSpan.FromSeconds(5) },
        }, engine.Dispatcher);
    }

    // Off the frame thread: a store of another build is said plainly, once, on the console; one
    // that cannot be reached is left to the join, which tells the player.
    private void CheckProtocol(Uri url) => _ = Task.Run(async () =>
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(3) };
        var report = await StoreHealth.CheckAsync(http, url, "phone");
        if (report is { Protocol: { } theirs, Problem: { } mismatch } && theirs != StoreHealth.ClientProtocol)
            engine.Dispatcher.Post(() => engine.Log.Error(mismatch));
    });
}
