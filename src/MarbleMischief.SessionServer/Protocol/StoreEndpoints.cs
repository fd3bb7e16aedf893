using System.Net;
using MarbleMischief.SessionServer.Backends;
using MarbleMischief.SessionServer.Hosting;
using MarbleMischief.SessionServer.Limits;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using StackExchange.Redis;

namespace MarbleMischief.SessionServer.Protocol;

/// <summary>
/// The store's HTTP protocol as routes, and what every request meets before them. Limits are
/// met cheapest first: the address's rate before the secret, the device's rate before the
/// backend. A request that fails inside is answered with a short JSON reason, never a page.
/// </summary>
internal static class StoreEndpoints
{
    /// <summary>The route of a session node: "game session" / code, each segment as the path decodes it.</summary>
    public const string SessionRoute = "/" + StorePaths.DatabasePrefix + StorePaths.SessionsNode + "/{code}";

    public const string HelloRoute = "/" + StorePaths.DatabasePrefix + StorePaths.HelloNode;

    /// <summary>What a browser opened on the store's address sees: what this is and how to join, nothing of any session.</summary>
    private const string Greeting = """
        Marble Mischief session store

        This is where the shared screen and the players' phones meet.
        To join a match from a phone on this network: open the phone controller,
        give it this address, pick a colour and type the session code the shared screen shows.

        """;

    public static void Map(WebApplication app, SessionRequests requests, SessionServerOptions options, LimitLog limits,
        IReadOnlySet<IPAddress> trustedProxies, BackendWatch watch, CancellationToken stopping)
    {
        app.Use((context, next) => GuardAsync(context, next, options.CodeMax, limits, trustedProxies, watch, stopping));
        app.UseRouting();
        app.UseRateLimiter();
        app.Use(AdmitAsync);

        var store = app.MapGroup("").RequireRateLimiting(RequestRates.PerDevice);
        store.MapMethods("/", [HttpMethods.Get, HttpMethods.Head], GreetAsync).WithMetadata(Open.Greeting);
        store.MapGet("/" + StorePaths.Health, requests.HealthAsync).WithMetadata(Open.Health, SpelledExactly.Health);
        store.MapGet(HelloRoute, requests.GetHelloAsync).WithMetadata(SpelledExactly.Hello);
        store.MapPut(HelloRoute, requests.PutHelloAsync).WithMetadata(SpelledExactly.Hello);
        store.MapPost(SessionRoute, requests.PushAsync).WithMetadata(SpelledExactly.Session);
        store.MapDelete(SessionRoute, requests.RemoveAsync).WithMetadata(SpelledExactly.Session);
        store.MapGet(SessionRoute, requests.ReadAsync).WithMetadata(SpelledExactly.Session);
        // Everything no route above takes, whatever its method: a fixed refusal, never the framework's empty 404 or 405.
        store.Map("/{**rest}", context => Refuse(context, options.CodeMax)).WithOrder(int.MaxValue);
    }

    /// <summary>Routes open without a secret, when the request sends none.</summary>
    private sealed class Open
    {
        public static readonly Open Greeting = new();
        public static readonly Open Health = new();
    }

    /// <summary>Settles who asks, and turns whatever goes wrong below into an answer and a count.</summary>
    private static async Task GuardAsync(HttpContext context, RequestDelegate next, int codeMax, LimitLog limits, IReadOnlySet<IPAddress> trustedProxies, BackendWatch watch, CancellationToken stopping)
    {
        var connection = context.Features.Get<ConnectionAddress>();
        context.Features.Set(new Caller(AddressOf(context, connection, trustedProxies), connection, context.Request, codeMax));
        var response = context.Response;
        try
        {
            await next(context);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested || stopping.IsCancellationRequested)
        {
        }
        catch (BadHttpRequestException e)
        {
            // A body that came too slowly, was cut off, or broke the framing: the client's fault, counted, never logged one by one.
            limits.Refused(Limit.BadRequests);
            if (!response.HasStarted)
                await TryError(response, e.StatusCode, ErrorBodyWriter.Reason(e.StatusCode));
        }
        catch (Exception e) when (e is IOException or ConnectionAbortedException)
        {
            limits.Refused(Limit.BadRequests);
            if (!response.HasStarted)
                await TryError(response, 400, "the request was cut off");
        }
        catch (Exception e) when (IsBackendDown(e))
        {
            // The backend is out of reach (Redis down, a timeout): the client may retry, idempotently.
            // One line per outage, and the refusals summed up: a line for every waiting client would bury it.
            watch.Failed(e.Message);
            limits.Refused(Limit.BackendDown);
            if (!response.HasStarted)
                await TryError(response, 503, "store unavailable");
        }
        catch (Exception e)
        {
            limits.Refused(Limit.Faults, $"{e.GetType().Name}: {e.Message}");
            if (!response.HasStarted)
                await TryError(response, 500, "the store failed on this request");
        }
    }

    /// <summary>Past the address's rate: a connection over its address's share answers health once and nothing else; everyone else needs a secret.</summary>
    private static Task AdmitAsync(HttpContext context, RequestDelegate next)
    {
        var caller = Caller.Of(context);
        var open = context.GetEndpoint()?.Metadata.GetMetadata<Open>();
        var request = context.Request;
        var greeted = open == Open.Greeting && IsGreeting(context);
        if (caller.HealthOnly && !greeted)
        {
            context.Response.Headers.Connection = "close";
            return open == Open.Health
                ? next(context)
                : Responses.Error(context.Response, 429, "the store holds as many connections as it may");
        }
        // Health tells nothing of any session, and a client asks it before it relies on the store: no secret needed.
        if (greeted || (open == Open.Health && !request.Headers.ContainsKey("Authorization")))
            return next(context);
        if (caller.Device is null)
            return Responses.Error(context.Response, 401, "a bearer client secret of at least 128 bits is required");
        return next(context);
    }

    /// <summary>The page is for a browser given the bare address: "/" as sent, no query, no secret.</summary>
    private static bool IsGreeting(HttpContext context) =>
        Caller.Of(context).RawTarget is "/" && !context.Request.Headers.ContainsKey("Authorization");

    private static Task GreetAsync(HttpContext context) =>
        IsGreeting(context) ? Responses.Text(context.Response, 200, Greeting) : Responses.Error(context.Response, 404, "not found");

    /// <summary>A path or method the store does not serve, told apart as a client would need to mend it.</summary>
    private static Task Refuse(HttpContext context, int codeMax)
    {
        var response = context.Response;
        var method = context.Request.Method;
        return Caller.Of(context).Target.Kind switch
        {
            TargetKind.Unknown => Responses.Error(response, 404, "not found"),
            TargetKind.Health => Responses.Error(response, 405, "method not allowed"),
            TargetKind.InvalidCode => Responses.Error(response, 400, $"a session code is decimal 0 to {codeMax} without sign, padding or leading zeros"),
            _ when HttpMethods.IsGet(method) || HttpMethods.IsHead(method) => Responses.Error(response, 403, "nothing to read here"),
            _ => Responses.Error(response, 403, "writes are allowed only on session nodes and Hello"),
        };
    }

    /// <summary>Redis gone, slow, loading or out of memory; a script that fails is a fault of ours, not an outage.</summary>
    private static bool IsBackendDown(Exception e) => e switch
    {
        RedisConnectionException or RedisTimeoutException or TimeoutException => true,
        RedisServerException server => server.Message.StartsWith("LOADING", StringComparison.Ordinal)
            || server.Message.StartsWith("OOM", StringComparison.Ordinal)
            || server.Message.StartsWith("BUSY", StringComparison.Ordinal)
            || server.Message.StartsWith("MASTERDOWN", StringComparison.Ordinal)
            || server.Message.StartsWith("READONLY", StringComparison.Ordinal)
            || server.Message.StartsWith("TRYAGAIN", StringComparison.Ordinal)
            || server.Message.StartsWith("CLUSTERDOWN", StringComparison.Ordinal),
        _ => false,
    };

    private static async Task TryError(HttpResponse response, int status, string message)
    {
        try
        {
            await Responses.Error(response, status, message);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or InvalidOperationException)
        {
        }
    }

    /// <summary>The address key a request counts against: the forwarded client's behind a trusted proxy, else the connection's.</summary>
    private static string AddressOf(HttpContext context, ConnectionAddress? connection, IReadOnlySet<IPAddress> trustedProxies)
    {
        if (connection is null)
            return ClientAddress.KeyOf(context.Connection.RemoteIpAddress);
        if (!connection.ViaProxy)
            return connection.Key;
        return ClientAddress.KeyOf(ClientAddress.Forwarded(connection.Peer!, context.Request.Headers["X-Forwarded-For"].ToString(), trustedProxies));
    }
}
