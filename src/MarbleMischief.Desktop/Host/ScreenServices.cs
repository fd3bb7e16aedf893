using MarbleMischief.Desktop.Store;
using MarbleMischief.Engine;
using MarbleMischief.Session;
using MarbleMischief.Simulation.Policies;

namespace MarbleMischief.Desktop.Host;

/// <summary>What the shared screen's scenes take from the host: the address phones join at, and who plays for a quiet seat.</summary>
public static class ScreenServices
{
    public static void Add(GameEngine engine, StoreHosting? store, HostOptions options)
    {
        var address = JoinAddressOf(store, options);
        engine.Services.Set(new JoinAddress(address));
        engine.Log.Info($"Phones join at {address}");
        engine.Services.Set<IAutoPlayer>(PlayPolicies.AutoPlayer(engine));
    }

    // A server of the screen's own is reached at this machine's address; a server elsewhere at its own.
    private static string JoinAddressOf(StoreHosting? store, HostOptions options)
    {
        if (options.Store is { } server) return server.GetLeftPart(UriPartial.Authority);
        var listening = store?.ListeningOn.FirstOrDefault() ?? options.StoreUrls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? StoreHosting.DefaultListenUrl;
        return LanAddress.ForPhones(listening, LanAddress.Machine());
    }
}
