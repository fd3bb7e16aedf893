using MarbleMischief.Desktop.Store;
using MarbleMischief.Discovery.Lan;
using MarbleMischief.Engine;
using MarbleMischief.Session;
using MarbleMischief.Simulation.Policies;

namespace MarbleMischief.Desktop.Host;

/// <summary>What the shared screen's scenes take from the host: the address phones join at, who plays for a quiet seat, and the stand-ins.</summary>
public static class ScreenServices
{
    /// <returns>The stand-ins' match when <see cref="HostOptions.Bots"/> asks for one: dispose it before the store.</returns>
    public static IDisposable? Add(GameEngine engine, StoreHosting? store, HostOptions options)
    {
        // The store has said where phones join (this machine's LAN address for a store of its own);
        // a picture without a store shows where a default screen would be reached.
        var address = store?.JoinUrls.FirstOrDefault()
            ?? options.Store?.GetLeftPart(UriPartial.Authority)
            ?? LanAddresses.JoinUrls([StoreHosting.DefaultListenUrl], LanAddresses.OfThisMachine()).FirstOrDefault()
            ?? StoreHosting.DefaultListenUrl;
        engine.Services.Set(new JoinAddress(address));
        engine.Services.Set<IAutoPlayer>(PlayPolicies.AutoPlayer(engine));
        // The keys for trying a level are for a level opened to be tried, or for a developer.
        engine.Services.Set(new DebugKeys(options.Level is not null || options.DevelopmentView));
        // Pads and the keyboard play seats through the screen's session server, each a device as a phone is.
        if (store is not null) engine.Services.Set(new MarbleMischief.Couch.CouchSeats(engine, _ => StandIns.Device(engine, store)));
        return StandIns.Start(engine, store, options);
    }
}
