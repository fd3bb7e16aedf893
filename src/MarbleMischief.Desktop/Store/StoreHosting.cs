using System.CommandLine;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Diagnostics;
using MarbleMischief.Engine.Store;
using MarbleMischief.SessionServer.Hosting;

namespace MarbleMischief.Desktop.Store;

/// <summary>
/// The shared screen's session store: the server at <c>--store URL</c>, or, without one, a
/// server embedded in the screen on port 7707 of every interface, so phones on the same
/// network reach it. The screen talks to it as one device with the secret kept in its settings.
/// </summary>
public sealed class StoreHosting : IDisposable
{
    public const string DefaultListenUrl = "http://*:7707";

    public static readonly Option<string?> StoreOption = new("--store")
    {
        Description = "URL of the session server the screen and the phones meet through; without it the screen runs its own.",
        HelpName = "URL",
    };

    public static readonly Option<string> ListenOption = new("--store-urls")
    {
        Description = "Where the screen's own session server listens, separated by ';' (without --store).",
        DefaultValueFactory = _ => DefaultListenUrl,
        HelpName = "URL[;URL]",
    };

    private readonly RunningSessionServer? _server;

    /// <summary>The URL of a <c>--store</c> option: absolute http or https, or null with the reason.</summary>
    public static Uri? ParseStoreUrl(string text, out string? problem)
    {
        problem = null;
        if (Uri.TryCreate(text, UriKind.Absolute, out var url) && url.Scheme is "http" or "https")
            return url.AbsolutePath.EndsWith('/') ? url : new Uri(url.AbsoluteUri + "/");
        problem = "--store takes an http or https URL of a session server, e.g. http://192.168.1.20:7707";
        return null;
    }

    private StoreHosting(HttpRealtimeStore store, RunningSessionServer? server, Uri address)
    {
        Store = store;
        _server = server;
        Address = address;
    }

    public HttpRealtimeStore Store { get; }

    /// <summary>The server the screen uses (for a server of its own, the address on this machine).</summary>
    public Uri Address { get; }

    /// <summary>What the embedded server bound (empty with <c>--store</c>): the addresses to give the phones.</summary>
    public IReadOnlyList<string> ListeningOn => _server?.Addresses ?? [];

    /// <summary>
    /// Opens the store and registers it in <paramref name="engine"/>'s services; call before the
    /// first scene opens, since the scenes' store access takes the registered one.
    /// </summary>
    public static StoreHosting Start(GameEngine engine, Uri? store, string listenUrls = DefaultListenUrl, string? settingsPath = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // The secret first: a screen that cannot keep it must not leave a server holding the port.
        return Open(engine, store, listenUrls, ClientSecretSettings.LoadOrCreate(settingsPath ?? ClientSecretSettings.DefaultPath()));
    }

    private static StoreHosting Open(GameEngine engine, Uri? store, string listenUrls, string secret)
    {
        RunningSessionServer? server = null;
        if (store is null)
        {
            server = SessionServerHost.StartAsync(new SessionServerOptions
            {
                Urls = listenUrls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            }).GetAwaiter().GetResult();
            foreach (var bound in server.Addresses) engine.Log.Info($"Session store listening on {JoinAddresses.Describe(bound)} ({server.BackendName})");
        }
        try
        {
            var address = store ?? server!.BaseAddress;
            var client = new HttpRealtimeStore(new HttpRealtimeStoreOptions
            {
                BaseAddress = address,
                ClientSecret = secret,
                Log = engine.Log,
            }, engine.Dispatcher);
            engine.Services.Set<IRealtimeStore>(client);
            return new StoreHosting(client, server, address);
        }
        catch
        {
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
    }

    /// <summary>
    /// <see cref="Start"/> for the host: a server that cannot start (the port is taken, the
    /// address is not this machine's) is one clear line, not a crash.
    /// </summary>
    public static StoreHosting? TryStart(GameEngine engine, Uri? store, string listenUrls, out string? problem, string? settingsPath = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        problem = null;
        var secretPath = settingsPath ?? ClientSecretSettings.DefaultPath();
        string secret;
        try
        {
            secret = ClientSecretSettings.LoadOrCreate(secretPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"this screen's client secret could not be kept in {secretPath}: {e.Message}";
            return null;
        }
        try
        {
            return Open(engine, store, listenUrls, secret);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException or FormatException or ArgumentException)
        {
            problem = store is null
                ? $"the session store could not listen on {listenUrls}: {e.Message} (another screen may be running; choose another address with --store-urls, or use one server with --store URL)"
                : $"the session store at {store} could not be opened: {e.Message}";
            return null;
        }
    }

    /// <summary>Logs the addresses phones on this network type to reach the screen's own store.</summary>
    public void SayWhereToJoin(Log log)
    {
        if (_server is null) return;
        var join = JoinAddresses.For(_server.Addresses);
        if (join.Count == 0)
            log.Info("Phones cannot join yet: this machine is on no network; connect it to the phones' network");
        foreach (var address in join) log.Info($"Phones join at {address}");
    }

    public void Dispose()
    {
        Store.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
