using System.CommandLine;
using System.Net;
using System.Net.Sockets;
using MarbleMischief.Discovery.Lan;
using MarbleMischief.Discovery.Mdns;
using MarbleMischief.Discovery.Settings;
using MarbleMischief.Discovery.Versions;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Diagnostics;
using MarbleMischief.Engine.Store;
using MarbleMischief.Store.Client;
using MarbleMischief.SessionServer.Hosting;

namespace MarbleMischief.Desktop.Store;

/// <summary>
/// The shared screen's session store: the server at <c>--store URL</c>, or, without one, a
/// server embedded in the screen on port 7707 of every interface, so phones on the same
/// network reach it. The screen talks to it as one device with the secret kept in its settings,
/// and announces its own server on the LAN so phones can list it.
/// </summary>
public sealed class StoreHosting : IDisposable
{
    /// <summary>How the screen reaches the LAN: the real multicast group, or a test's own.</summary>
    public sealed record Lan(Func<IMulticastTransport> Transport, Func<IReadOnlyList<IPAddress>> Addresses)
    {
        public static Lan Real { get; } = new(() => new MulticastServiceTransport(), LanAddresses.OfThisMachine);
    }

    public static readonly Option<string?> SettingsOption = new("--settings")
    {
        Description = "The screen's settings file (default: screen.json in the user's configuration folder).",
        HelpName = "FILE",
    };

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
    private ScreenAnnouncer? _announcer;

    /// <summary>The URL of a <c>--store</c> option: absolute http or https, or null with the reason.</summary>
    public static Uri? ParseStoreUrl(string text, out string? problem)
    {
        problem = null;
        if (Uri.TryCreate(text, UriKind.Absolute, out var url) && url.Scheme is "http" or "https")
            return url.AbsolutePath.EndsWith('/') ? url : new Uri(url.AbsoluteUri + "/");
        problem = "--store takes an http or https URL of a session server, e.g. http://192.168.1.20:7707";
        return null;
    }

    /// <summary>A store that does not answer at all fails at once (exit code 3), not as a stall many seconds later.</summary>
    public static void EnsureAnswers(Uri store)
    {
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false, ConnectTimeout = TimeSpan.FromSeconds(3) }) { Timeout = TimeSpan.FromSeconds(5) };
        try
        {
            using var answer = http.GetAsync(new Uri(store, "health")).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            throw Cli.UserError.Environment(
                $"cannot reach the session store at {store} ({HttpRealtimeStore.DescribeUnreachable(e)}): start one with `mischief server`, or give its address with --store", e);
        }
    }

    private StoreHosting(HttpRealtimeStore store, RunningSessionServer? server, Uri address, ScreenSettings settings)
    {
        Store = store;
        _server = server;
        Address = address;
        Settings = settings;
    }

    public ScreenSettings Settings { get; }

    /// <summary>The addresses phones join at: this machine's LAN addresses for its own server, never a wildcard.</summary>
    public IReadOnlyList<string> JoinUrls { get; private set; } = [];

    /// <summary>Whether phones on the LAN can find this screen by itself.</summary>
    public bool Announced => _announcer is not null;

    public HttpRealtimeStore Store { get; }

    /// <summary>The server the screen uses (for a server of its own, the address on this machine).</summary>
    public Uri Address { get; }

    /// <summary>What the embedded server bound (empty with <c>--store</c>): the addresses to give the phones.</summary>
    public IReadOnlyList<string> ListeningOn => _server?.Addresses ?? [];

    /// <summary>
    /// Opens the store and registers it in <paramref name="engine"/>'s services; call before the
    /// first scene opens, since the scenes' store access takes the registered one.
    /// </summary>
    public static StoreHosting Start(GameEngine engine, Uri? store, string listenUrls = DefaultListenUrl, string? settingsPath = null, Lan? lan = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // The secret first: a screen that cannot keep it must not leave a server holding the port.
        return Open(engine, store, listenUrls, LoadSettings(settingsPath, engine.Log), lan ?? Lan.Real);
    }

    /// <summary>The screen's settings file, read once a run: the one at <paramref name="settingsPath"/>, or the default one.</summary>
    public static ScreenSettings LoadSettings(string? settingsPath, Log log) =>
        // Without a file named, a secret kept where screens used to keep it stays this screen's.
        ScreenSettings.Load(settingsPath, log, settingsPath is null ? ClientSecretSettings.DefaultPath() : null);

    private static StoreHosting Open(GameEngine engine, Uri? store, string listenUrls, ScreenSettings settings, Lan lan)
    {
        var secret = settings.ClientSecret;
        RunningSessionServer? server = null;
        if (store is null)
        {
            // The lan limits: one household on the Wi-Fi, each phone an address of its own; what the limits
            // turn away is one line in the screen's log, then a summary a minute.
            var options = SessionServerOptions.For(LimitProfile.Lan);
            options.Urls = listenUrls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var log = engine.Log;
            options.Notices = line => log.Info(line);
            server = SessionServerHost.StartAsync(options).GetAwaiter().GetResult();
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
            var hosting = new StoreHosting(client, server, address, settings);
            hosting.Tell(engine.Log, lan);
            return hosting;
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
    public static StoreHosting? TryStart(GameEngine engine, Uri? store, string listenUrls, out string? problem, string? settingsPath = null, Lan? lan = null, ScreenSettings? loaded = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        problem = null;
        ScreenSettings settings;
        try
        {
            settings = loaded ?? LoadSettings(settingsPath, engine.Log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"this screen's client secret could not be kept: {e.Message}";
            return null;
        }
        try
        {
            return Open(engine, store, listenUrls, settings, lan ?? Lan.Real);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException or FormatException or ArgumentException)
        {
            problem = store is null
                ? $"the session store could not listen on {listenUrls}: {e.Message} (another screen may be running; choose another address with --store-urls, or use one server with --store URL)"
                : $"the session store at {store} could not be opened: {e.Message}";
            return null;
        }
    }

    /// <summary>Says where phones join, checks a separate server's protocol, and announces a server of the screen's own.</summary>
    private void Tell(Log log, Lan lan)
    {
        if (_server is null)
        {
            JoinUrls = [Address.AbsoluteUri.TrimEnd('/')];
            foreach (var url in JoinUrls) log.Info($"Phones join at {url}");
            CheckProtocol(log);
            return;
        }
        var addresses = lan.Addresses();
        JoinUrls = LanAddresses.JoinUrls(_server.Addresses, addresses);
        if (JoinUrls.Count == 0)
        {
            JoinUrls = [Address.AbsoluteUri.TrimEnd('/')];
            log.Info($"no LAN address found: only this machine can join, at {JoinUrls[0]}");
        }
        else
        {
            foreach (var url in JoinUrls) log.Info($"Phones join at {url}");
        }
        Announce(log, lan, addresses);
    }

    private void Announce(Log log, Lan lan, IReadOnlyList<IPAddress> addresses)
    {
        if (!Settings.Announce)
        {
            log.Info($"not announced on the LAN: announcing is off in {Settings.Path}");
            return;
        }
        foreach (var bound in _server!.Addresses)
        {
            var served = LanAddresses.Served(bound, addresses).Where(a => a.AddressFamily == AddressFamily.InterNetwork).ToList();
            if (served.Count == 0 || !LanAddresses.TryParseBinding(bound, out _, out _, out var port)) continue;
            ScreenAnnouncer? announcer = null;
            try
            {
                announcer = new ScreenAnnouncer(lan.Transport(), new ScreenAnnouncement(Settings.Name, port, served));
                if (announcer.Start() is { } problem)
                {
                    announcer.Dispose();
                    log.Info($"not announced on the LAN: {problem}");
                    return;
                }
            }
            catch (Exception e)
            {
                // Phones can always type the address: a screen that cannot announce itself plays on.
                announcer?.Dispose();
                log.Info($"not announced on the LAN: {e.Message}");
                return;
            }
            _announcer = announcer;
            log.Info($"announced on the LAN as \"{announcer.Announcement.Name}\"");
            return;
        }
        log.Info("not announced on the LAN: the session store listens on no LAN address");
    }

    private void CheckProtocol(Log log)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(3) };
        var report = StoreHealth.CheckAsync(http, Address, "screen").GetAwaiter().GetResult();
        if (report.Problem is { } problem) log.Error(problem);
    }

    public void Dispose()
    {
        _announcer?.Dispose();
        Store.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
