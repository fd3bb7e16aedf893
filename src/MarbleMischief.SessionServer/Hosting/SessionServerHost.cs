/*
 * Builds a session server node from its options and starts it. The settings are checked first,
 * then the backend is opened, in Redis or in memory, and then Kestrel is configured and the
 * endpoints are mapped on it. One connection gate, one limit log and one set of known addresses
 * are created here and shared by the connection layer and the requests. A successful start hands
 * the backend, log, gate, watch and stop signal to a RunningSessionServer, which ends them in its
 * own order; a failed one goes through the catch block.
 */
using System.Net;
using MarbleMischief.SessionServer.Backends;
using MarbleMischief.SessionServer.Limits;
using MarbleMischief.SessionServer.Protocol;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;

namespace MarbleMischief.SessionServer.Hosting;

/// <summary>Starts a session server node: alone (<c>mischief server</c>) or inside the shared screen.</summary>
public static class SessionServerHost
{
    public static async Task<RunningSessionServer> StartAsync(SessionServerOptions options, CancellationToken cancellationToken = default)
    {
        // Runs before anything is opened, so contradictory settings throw with nothing to release.
        // It also proves that each trusted proxy parses, which IPAddress.Parse below relies on.
        options.Validate();
        IStoreBackend backend = options.Redis is not null
            ? await RedisBackend.ConnectAsync(options)
            : new MemoryBackend(options);
        // Declared outside the try so that the catch can see them; null there means the start
        // failed before creating them.
        LimitLog? limits = null;
        BackendWatch? watch = null;
        try
        {
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
            builder.Logging.ClearProviders();
            if (options.ConsoleLogging)
                builder.Logging.AddProvider(new OneLineLoggerProvider(Console.Error, LogLevel.Warning)).SetMinimumLevel(LogLevel.Warning);
            // Kestrel's own lines about refused or broken requests would be one per request: the limits sum them up instead.
            builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel", LogLevel.Error);

            var connectionCap = DescriptorLimit.ConnectionCap(options.MaxConnections, DescriptorLimit.Current(), options.DescriptorReserve);
            var trusted = options.TrustedProxies.Select(IPAddress.Parse).Select(a => a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a).ToHashSet();
            // Separate from the app's own logging, because the limit log outlives the app: on a
            // stop it is disposed after the app, and this factory after it.
            var loggerFactory = options.ConsoleLogging
                ? LoggerFactory.Create(b => b.AddProvider(new OneLineLoggerProvider(Console.Error, LogLevel.Warning)).SetMinimumLevel(LogLevel.Warning))
                : NullLoggerFactory.Instance;
            limits = new LimitLog(loggerFactory.CreateLogger("MarbleMischief.SessionServer"), options, connectionCap);
            // The product is the number of joined devices a full store can have: 32 * 8 = 256 with
            // the default settings.
            var known = new KnownAddresses(options.OwnerSilenceExpiry, options.MaxSessions * options.MaxJoinedDevices, options.TimeProvider);
            // With a cap of 1024 and a reserved share of 0.125, OpenConnections gives 1024 - 128 =
            // 896 for new addresses.
            var gate = new ConnectionGate(connectionCap, options.OpenConnections(connectionCap), options.HealthConnections, options.MaxConnectionsPerAddress, trusted, known, limits);
            var counted = limits;
            // Runs for each empty 4xx that ErrorBodyWriter fills in, so a 408 or 431 from Kestrel
            // counts as a bad request too.
            Action onKestrelError = () => counted.Refused(Limit.BadRequests);

            builder.WebHost.UseKestrel(kestrel =>
            {
                kestrel.AddServerHeader = false;
                var l = kestrel.Limits;
                // One byte above the larger limit, 1025 by default, so Kestrel itself does not
                // refuse a body that is a single byte too long.
                l.MaxRequestBodySize = Math.Max(options.MaxBodyBytes, options.MaxHelloBytes) + 1;
                l.KeepAliveTimeout = options.KeepAliveTimeout;
                l.RequestHeadersTimeout = options.RequestHeadersTimeout;
                l.MinRequestBodyDataRate = new MinDataRate(options.MinRequestBodyBytesPerSecond, options.MinDataRateGrace);
                l.MinResponseDataRate = new MinDataRate(options.MinResponseBytesPerSecond, options.MinDataRateGrace);
                l.MaxRequestLineSize = options.MaxRequestLineBytes;
                l.MaxRequestHeadersTotalSize = options.MaxRequestHeadersBytes;
                l.MaxRequestHeaderCount = options.MaxRequestHeaderCount;
                l.MaxRequestBufferSize = options.ConnectionBufferBytes;
                l.MaxResponseBufferSize = options.ConnectionBufferBytes;
                kestrel.ConfigureEndpointDefaults(endpoint =>
                {
                    // ErrorBodyWriter recognises answers by their HTTP/1 text, which HTTP/2's
                    // binary frames would not match.
                    endpoint.Protocols = HttpProtocols.Http1;
                    // Added first, so it is the outer step: the transport is wrapped only for
                    // connections the gate passes on.
                    endpoint.Use(next => connection => gate.OnConnectionAsync(connection, next));
                    endpoint.Use(next => connection =>
                    {
                        connection.Transport = new ErrorBodyTransport(connection.Transport, onKestrelError);
                        return next(connection);
                    });
                });
            });
            // Requests and streams never block, so each socket's own thread may run them: no hand-off to
            // Kestrel's I/O queue and back on the way in, none on the way out after an event is flushed.
            builder.WebHost.UseSockets(sockets =>
            {
                sockets.UnsafePreferInlineScheduling = true;
                sockets.MaxReadBufferSize = options.ConnectionBufferBytes;
            });
            // The same transport with the gate in front of its accept; registered last, so Kestrel takes it.
            builder.Services.AddSingleton<IConnectionListenerFactory>(services => new GatedListenerFactory(
                new SocketTransportFactory(services.GetRequiredService<IOptions<SocketTransportOptions>>(), services.GetRequiredService<ILoggerFactory>()), gate));
            builder.WebHost.UseUrls([.. options.Urls]);
            builder.Services.AddRouting();
            // Adds the policy beside routing's own matcher policies, and only once even if
            // registered again.
            builder.Services.TryAddEnumerable(ServiceDescriptor.Singleton<MatcherPolicy, SpelledExactlyPolicy>());
            builder.Services.AddRateLimiter(rates => RequestRates.Configure(rates, options, counted));

            var app = builder.Build();
            var stopping = new CancellationTokenSource();
            // Once a second: an outage is said within a second of its start and end, traffic or none.
            watch = new BackendWatch(backend, limits, TimeSpan.FromSeconds(1));
            var requests = new SessionRequests(backend, options, limits, known, stopping.Token, watch);
            // Fires when the host has stopped, before RunningSessionServer disposes the watch and
            // backend that the requests use.
            app.Lifetime.ApplicationStopped.Register(requests.Dispose);
            StoreEndpoints.Map(app, requests, options, limits, trusted, watch, stopping.Token);
            await app.StartAsync(cancellationToken);

            // Read only after the start, since port 0 becomes a real port when Kestrel binds.
            // RunningSessionServer takes the first address, so the list must not be empty.
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToArray() ?? [];
            return new RunningSessionServer(app, backend, stopping, addresses, limits, gate, loggerFactory, watch);
        }
        catch
        {
            // The watch goes first because it holds both the backend and the limit log.
            if (watch is not null) await watch.DisposeAsync();
            limits?.Dispose();
            await backend.DisposeAsync();
            throw;
        }
    }
}
