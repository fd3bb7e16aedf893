using MarbleMischief.Desktop.Store;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Store;
using MarbleMischief.Simulation.Bots;
using MarbleMischief.Simulation.Policies;
using MarbleMischief.Store.Client;
using MarbleMischief.Store.Protocol;

namespace MarbleMischief.Desktop.Host;

/// <summary>
/// The stand-in phones of <c>--bots</c>, each a device of its own in the screen's store: on the
/// store inside the screen for pictures and timed headless runs, where the frames must come out
/// the same every time; otherwise a client of the screen's session server, as a phone on the
/// network would be.
/// </summary>
public static class StandIns
{
    public static StandInMatch? Start(GameEngine engine, StoreHosting? store, HostOptions options)
    {
        if (options.Bots == 0) return null;
        Func<int, IRealtimeStore> devices;
        if (store is null)
        {
            // The store the screen's scenes will take, made now so the stand-ins share its hub.
            var screen = engine.Services.GetOrAdd<IRealtimeStore>(() => new InProcessRealtimeStore(new InProcessStoreHub(), engine.Dispatcher, "screen"));
            if (screen is not InProcessRealtimeStore local)
                throw new InvalidOperationException("stand-ins without a session server need the store inside the screen");
            devices = seat => local.ForDevice($"stand-in {seat}");
        }
        else
        {
            // Each stand-in from a loopback address of its own where the system has them, so the
            // store counts it as the phone of its own it stands in for, not as one address's fifth device.
            var own = LoopbackSource.IsAvailable(store.Address);
            devices = seat => Device(engine, store, own ? LoopbackSource.Handler(LoopbackSource.Address(seat)) : null);
        }
        engine.Log.Info($"{options.Bots} stand-in {(options.Bots == 1 ? "phone plays seat 1" : $"phones play seats 1 to {options.Bots}")} ({options.Policy.ToString().ToLowerInvariant()}{(options.Policy == PlayPolicyKind.Casual ? FormattableString.Invariant($", aiming {options.Aim}") : "")})");
        return new StandInMatch(engine, options.Bots, options.Policy, devices, options.Aim);
    }

    /// <summary>A device of its own on the screen's session server, as a phone on the network would be; <paramref name="handler"/> sends from another address.</summary>
    public static IRealtimeStore Device(GameEngine engine, StoreHosting store, System.Net.Http.HttpMessageHandler? handler = null) =>
        new HttpRealtimeStore(new HttpRealtimeStoreOptions
        {
            BaseAddress = store.Address,
            ClientSecret = ClientSecret.New(),
            Handler = handler,
            Log = engine.Log,
        }, engine.Dispatcher);
}
