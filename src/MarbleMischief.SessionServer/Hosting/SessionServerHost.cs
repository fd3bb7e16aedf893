using MarbleMischief.SessionServer.Backends;
using MarbleMischief.SessionServer.Protocol;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace MarbleMischief.SessionServer.Hosting;

/// <summary>Starts a session server node: alone (<c>mischief server</c>) or inside the shared screen.</summary>
public static class SessionServerHost
{
    public static async Task<RunningSessionServer> StartAsync(SessionServerOptions options, CancellationToken cancellationToken = default)
    {
        IStoreBackend backend = options.Redis is { } redis
            ? await RedisBackend.ConnectAsync(redis, options.RedisKeyPrefix, options.NodeExpiry, options.MaxChildrenPerNode)
            : new MemoryBackend(options.TimeProvider, options.NodeExpiry, options.MaxChildrenPerNode);
        try
        {
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
            builder.Logging.ClearProviders();
            if (options.ConsoleLogging)
                builder.Logging.AddSimpleConsole(c => c.SingleLine = true).SetMinimumLevel(LogLevel.Warning);
            builder.WebHost.UseKestrel(kestrel =>
            {
                kestrel.AddServerHeader = false;
                kestrel.Limits.MaxRequestBodySize = 64 * 1024;
            });
            // Requests and streams never block, so each socket's own thread may run them: no hand-off to
            // Kestrel's I/O queue and back on the way in, none on the way out after an event is flushed.
            builder.WebHost.UseSockets(sockets => sockets.UnsafePreferInlineScheduling = true);
            builder.WebHost.UseUrls([.. options.Urls]);

            var app = builder.Build();
            var stopping = new CancellationTokenSource();
            var handler = new StoreRequestHandler(backend, options, app.Logger, stopping.Token);
            app.Run(handler.HandleAsync);
            await app.StartAsync(cancellationToken);

            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToArray() ?? [];
            return new RunningSessionServer(app, backend, stopping, addresses);
        }
        catch
        {
            await backend.DisposeAsync();
            throw;
        }
    }
}
