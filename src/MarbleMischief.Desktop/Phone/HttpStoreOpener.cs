using MarbleMischief.Engine;
using MarbleMischief.Engine.Store;
using MarbleMischief.Phone;

namespace MarbleMischief.Desktop.Phone;

/// <summary>
/// Opens a screen's session store over HTTP for this phone. For now every store gets the one
/// secret kept in the phone's settings file (temporary: a secret derived for each store takes
/// its place, so a store never learns the secret the phone shows another).
/// </summary>
public sealed class HttpStoreOpener(GameEngine engine, string secret) : IStoreOpener
{
    public IRealtimeStore? Open(string address, out string? problem)
    {
        if (StoreAddress.Parse(address, out problem) is not { } url) return null;
        return new HttpRealtimeStore(new HttpRealtimeStoreOptions
        {
            BaseAddress = url,
            ClientSecret = secret,
            Log = engine.Log,
            // A phone told its screen is unreachable after a few seconds can do something about it.
            WriteAttempts = 4,
            WriteAttemptTimeout = TimeSpan.FromSeconds(5),
        }, engine.Dispatcher);
    }
}
