using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Store;
using MarbleMischief.Engine.Time;
using MarbleMischief.SessionServer.Hosting;
using MarbleMischief.Store.Client;
using MarbleMischief.Store.Protocol;

namespace MarbleMischief.Simulation.Tests.Network;

/// <summary>A session server in memory on 127.0.0.1 with a free port, and devices that talk to it.</summary>
public sealed class LiveServer : IAsyncDisposable
{
    private readonly List<IDisposable> _owned = [];
    private readonly List<string> _secrets = [];

    private LiveServer(RunningSessionServer server) => Server = server;

    public RunningSessionServer Server { get; }

    public Uri Address => Server.BaseAddress;

    /// <summary>Every device of these tests is on 127.0.0.1, so the limits per address are those of many devices.</summary>
    public static async Task<LiveServer> StartAsync() =>
        new(await SessionServerHost.StartAsync(new SessionServerOptions
        {
            Urls = ["http://127.0.0.1:0"],
            MaxJoinedDevicesPerAddress = 16,
            MaxSessionsPerAddress = 32,
            MaxCreatesPerAddressPerMinute = 6000,
            MaxCreatesPerDevicePerMinute = 6000,
            MaxMissesPerAddressPerMinute = 6000,
            MaxStreamsPerAddress = 256,
            MaxConnectionsPerAddress = 1024,
        }));

    public static string NewSecret() => ClientSecret.New();

    /// <summary>Retries that give up within a fraction of a second on loopback, where nothing is slow but a server that is not there.</summary>
    public static readonly StoreRetryOptions QuickRetry = new()
    {
        WriteAttempts = 4,
        RetryDelay = TimeSpan.FromMilliseconds(20),
        MaxRetryDelay = TimeSpan.FromMilliseconds(100),
        WriteAttemptTimeout = TimeSpan.FromSeconds(5),
        ReconnectDelay = TimeSpan.FromMilliseconds(20),
        MaxReconnectDelay = TimeSpan.FromMilliseconds(200),
    };

    /// <summary>A client that gives up quickly, so a dead server is found out within a test.</summary>
    public static HttpRealtimeStore Client(Uri address, IFrameDispatcher dispatcher, HttpMessageHandler? handler = null, string? secret = null) =>
        new(new HttpRealtimeStoreOptions
        {
            BaseAddress = address,
            ClientSecret = secret ?? NewSecret(),
            Handler = handler,
            Retry = QuickRetry,
        }, dispatcher);

    /// <summary>A device of this server whose notifications reach <paramref name="engine"/>'s frames; disposed with the server.</summary>
    public HttpRealtimeStore Device(GameEngine engine, HttpMessageHandler? handler = null)
    {
        var secret = NewSecret();
        var store = Client(Address, engine.Dispatcher, handler, secret);
        _owned.Add(store);
        _secrets.Add(secret);
        return store;
    }

    /// <summary>An address on which nothing listens.</summary>
    public static Uri DeadAddress()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
    }

    /// <summary>
    /// The node's current value as the server answers it to the first of this server's devices
    /// that may read it and has something there ("null" when none has): a node is read only by
    /// its owner and the devices that joined it, and Hello is each device's own.
    /// </summary>
    public async Task<string> GetAsync(string path)
    {
        using var http = new HttpClient { BaseAddress = Address };
        foreach (var secret in _secrets)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", secret);
            using var response = await http.SendAsync(request);
            var text = await response.Content.ReadAsStringAsync();
            if (response.IsSuccessStatusCode && text != "null") return text;
        }
        return "null";
    }

    /// <summary>Steps frames until <paramref name="done"/>; the guard only keeps a fault from hanging the run.</summary>
    public static void StepUntil(GameEngine engine, Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException($"still waiting for {what}");
            engine.Step();
            Thread.Sleep(1);
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var owned in _owned) owned.Dispose();
        await Server.DisposeAsync();
    }
}
