/*
 * Answers the session store's HTTP requests. HandleAsync wraps HandleCoreAsync and turns whatever
 * it throws into a counted refusal and, where the response has not started, a JSON error.
 * HandleCoreAsync charges the address, parses the raw target, settles the requests that need no
 * secret, then turns the bearer secret into a device id, charges that device and hands over to
 * RouteAsync. The handler picked there by node kind and method asks the backend and writes the
 * answer. Rate limiters, stream counters and the large-read semaphore live in the instance, so the
 * limits hold only across requests that share one handler.
 */
using System.Buffers;
using System.Net;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using MarbleMischief.SessionServer.Backends;
using MarbleMischief.SessionServer.Hosting;
using MarbleMischief.SessionServer.Limits;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using MarbleMischief.Store.Protocol;
using StackExchange.Redis;

namespace MarbleMischief.SessionServer.Protocol;

/// <summary>
/// Every request of the store's HTTP protocol: who asks, from where, and what becomes of it.
/// Limits are checked cheapest first: the address before the secret, the device before the
/// backend. A device that has not joined a session sees it as missing, whether it exists or not.
/// </summary>
public sealed class StoreRequestHandler
{
    /// <summary>
    /// The refusal in PushAsync spells this number out in its text, so the two have to change
    /// together.
    /// </summary>
    private const int MaxIdempotencyKeyLength = 128;
    /// <summary>
    /// The one text for a session that does not exist and for one the device may not see, so the
    /// answer does not tell them apart.
    /// </summary>
    public const string NoSession = "no session with this code";

    private readonly IStoreBackend _backend;
    private readonly SessionServerOptions _options;
    private readonly LimitLog _limits;
    /// <summary>
    /// Cancelled when the server stops: it ends open streams, and HandleAsync then takes the
    /// resulting cancellation as a normal end.
    /// </summary>
    private readonly CancellationToken _stopping;
    private readonly IReadOnlySet<IPAddress> _trustedProxies;
    /// <summary>
    /// Keyed by address and charged first, before the target is parsed or the secret is read.
    /// </summary>
    private readonly RateLimiter _perAddress;
    /// <summary>
    /// Keyed by device id, so it can be charged only once a secret has been accepted.
    /// </summary>
    private readonly RateLimiter _perClient;
    /// <summary>
    /// Keyed by node path. PushAsync first looks with IsEmpty and calls Spend only after the
    /// backend has stored a child.
    /// </summary>
    private readonly RateLimiter _perNode;
    private readonly RateLimiter _createsPerDevice;
    private readonly RateLimiter _createsPerAddress;
    /// <summary>
    /// Keyed by address. MissAsync charges it; PushAsync only looks at it before letting a join
    /// through.
    /// </summary>
    private readonly RateLimiter _misses;
    /// <summary>
    /// Open streams by node path. Unlike the rate limiters, this and the next two counters are
    /// given back, by a Leave for each TryEnter that succeeded.
    /// </summary>
    private readonly SubscriberCounter _subscribers;
    private readonly SubscriberCounter _streamsPerDevice;
    private readonly SubscriberCounter _streamsPerAddress;
    /// <summary>
    /// Permits for reads that fill a whole first batch, shared by all sessions and devices of this
    /// handler.
    /// </summary>
    private readonly SemaphoreSlim _largeReads;
    /// <summary>
    /// The end of the health answer as UTF-8, the same for every request; HealthAsync writes the
    /// status in front of it.
    /// </summary>
    private readonly byte[] _health;
    private readonly BackendWatch _watch;

    /// <summary>The game's release this server belongs to, without the commit: what /health says beside the protocol.</summary>
    public static string Release { get; } =
        typeof(StoreRequestHandler).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "unknown";

    /// <summary>Addresses of households playing here: the reserves of connections and session slots are theirs.</summary>
    public KnownAddresses Known { get; }

    internal StoreRequestHandler(IStoreBackend backend, SessionServerOptions options, LimitLog limits, IReadOnlySet<IPAddress> trustedProxies, KnownAddresses known, CancellationToken stopping, BackendWatch watch)
    {
        _watch = watch;
        _backend = backend;
        _options = options;
        _limits = limits;
        _stopping = stopping;
        _trustedProxies = trustedProxies;
        _perAddress = new RateLimiter(options.MaxRequestsPerAddressPerSecond);
        _perClient = new RateLimiter(options.MaxRequestsPerClientPerSecond);
        _perNode = new RateLimiter(options.MaxPushesPerNodePerSecond);
        _createsPerDevice = RateLimiter.PerMinute(options.MaxCreatesPerDevicePerMinute, options.MaxCreatesPerDevicePerMinute);
        _createsPerAddress = RateLimiter.PerMinute(options.MaxCreatesPerAddressPerMinute, options.MaxCreatesPerAddressPerMinute);
        _misses = RateLimiter.PerMinute(options.MaxMissesPerAddressPerMinute, 2 * options.MaxMissesPerAddressPerMinute);
        _subscribers = new SubscriberCounter(options.MaxSubscribersPerNode);
        _streamsPerDevice = new SubscriberCounter(options.MaxStreamsPerDevice);
        _streamsPerAddress = new SubscriberCounter(options.MaxStreamsPerAddress);
        // Starts with every permit free. The same number is the ceiling, so a Release without a
        // matching wait would throw.
        _largeReads = new SemaphoreSlim(options.MaxConcurrentLargeReads, options.MaxConcurrentLargeReads);
        Known = known;
        // A JSON fragment, not a whole object: the opening brace and the status come from
        // HealthAsync, and the last two braces of the literal give the closing one. With a CodeMax
        // of 9999 it ends in "codeMax":9999}. Release is serialized as a JSON string, while the
        // backend's name goes in as it stands and so must need no escaping.
        _health = Encoding.UTF8.GetBytes($"\"backend\":\"{backend.Name}\",\"protocol\":{StoreProtocol.ProtocolVersion},\"version\":{JsonSerializer.Serialize(Release)},\"codeMax\":{options.CodeMax}}}");
    }

    /// <summary>
    /// The order of the catch clauses matters. BadHttpRequestException is itself an IOException, so
    /// its clause must come first or its own status code would be lost to the general 400. A
    /// cancellation that comes neither from the client nor from the server stopping matches none of
    /// the special cases and ends as a 500.
    /// </summary>
    public async Task HandleAsync(HttpContext context)
    {
        var response = context.Response;
        try
        {
            await HandleCoreAsync(context);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested || _stopping.IsCancellationRequested)
        {
        }
        catch (Microsoft.AspNetCore.Http.BadHttpRequestException e)
        {
            // A body that came too slowly, was cut off, or broke the framing: the client's fault, counted, never logged one by one.
            _limits.Refused(Limit.BadRequests);
            // Once the response has started, its status and headers are on their way and cannot
            // become an error, so the failure is then only counted. The clauses below keep to the
            // same rule.
            if (!response.HasStarted)
                await TryError(response, e.StatusCode, ErrorBodyWriter.Reason(e.StatusCode));
        }
        catch (Exception e) when (e is IOException or ConnectionAbortedException)
        {
            // Counted with the malformed requests: a connection that breaks in the middle is put
            // down to the client's side.
            _limits.Refused(Limit.BadRequests);
            if (!response.HasStarted)
                await TryError(response, 400, "the request was cut off");
        }
        catch (Exception e) when (IsBackendDown(e))
        {
            // The backend is out of reach (Redis down, a timeout): the client may retry, idempotently.
            // One line per outage, and the refusals summed up: a line for every waiting client would bury it.
            _watch.Failed(e.Message);
            _limits.Refused(Limit.BackendDown);
            if (!response.HasStarted)
                await TryError(response, 503, "store unavailable");
        }
        catch (Exception e)
        {
            // The exception's type and message go to the limit log only; the client gets a fixed
            // sentence without inner detail.
            _limits.Refused(Limit.Faults, $"{e.GetType().Name}: {e.Message}");
            if (!response.HasStarted)
                await TryError(response, 500, "the store failed on this request");
        }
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

    /// <summary>
    /// Called from inside HandleAsync's catch clauses, whose sibling clauses would not catch a
    /// second exception. A client that has gone, or a response that started in the meantime, is
    /// therefore swallowed here.
    /// </summary>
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

    /// <summary>
    /// A row of gates, each of which answers and returns by itself; only a request that passes them
    /// all reaches RouteAsync. Moving a gate changes which budget a refused request uses up.
    /// </summary>
    private async Task HandleCoreAsync(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        // May be null when the connection carries no such feature; AddressOf and DeviceOf both
        // allow for that.
        var connection = context.Features.Get<ConnectionAddress>();
        var address = AddressOf(context, connection);
        if (!_perAddress.TryTake(address))
        {
            _limits.Refused(Limit.RequestsPerAddress, address);
            await Responses.Error(response, 429, "too many requests from this address");
            return;
        }

        // The target as the client sent it, before decoding and dot-segment removal, so that
        // another spelling of a node is not quietly taken for the node. The decoded path serves
        // only where the server gives no raw target.
        var rawTarget = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? request.Path.Value ?? "";
        var query = rawTarget.IndexOf('?');
        // Only the part before the query names the node: for "/a?b=1" the mark is at 2 and "/a" is
        // parsed. Without a query IndexOf gives -1 and the whole target is used.
        var target = RequestTarget.Parse(query < 0 ? rawTarget : rawTarget[..query], _options.CodeMax);

        // Compares the target with its query still on, so "/?x=1" is no greeting and goes on to
        // the checks below. It stands before the HealthOnly check, so a connection over its share
        // can still get the page.
        if (rawTarget is "/" && !request.Headers.ContainsKey("Authorization") && (HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method)))
        {
            await Responses.Text(response, 200, Greeting);
            return;
        }
        // A connection taken past its address's share answers health once, and nothing else.
        if (connection is { HealthOnly: true })
        {
            // Has the server close the connection after this answer, which is what limits it to
            // one and frees its place.
            response.Headers.Connection = "close";
            if (target.Kind == TargetKind.Health && HttpMethods.IsGet(request.Method))
                await HealthAsync(context);
            else
                await Responses.Error(response, 429, "the store holds as many connections as it may");
            return;
        }
        // Health tells nothing of any session, and a client asks it before it relies on the store: no secret needed.
        if (target.Kind == TargetKind.Health && HttpMethods.IsGet(request.Method) && !request.Headers.ContainsKey("Authorization"))
        {
            await HealthAsync(context);
            return;
        }
        // A health request that does carry an Authorization header also comes here: it needs a
        // well-formed secret, counts against the device's rate and gets its answer through
        // RouteAsync.
        if (!TryGetSecret(request, out var secret))
        {
            await Responses.Error(response, 401, "a bearer client secret of at least 128 bits is required");
            return;
        }
        // From here on the device id stands for the client; the handlers and the backend are given
        // the id, not the secret.
        var from = DeviceOf(secret, connection);
        if (!_perClient.TryTake(from))
        {
            _limits.Refused(Limit.RequestsPerDevice);
            await Responses.Error(response, 429, "too many requests");
            return;
        }
        await RouteAsync(context, target, from, address);
    }

    /// <summary>The address key a request counts against: the forwarded client's behind a trusted proxy, else the connection's.</summary>
    private string AddressOf(HttpContext context, ConnectionAddress? connection)
    {
        // Without the feature there is no stored key or proxy mark, so the key is worked out from
        // the socket's remote address.
        if (connection is null)
            return ClientAddress.KeyOf(context.Connection.RemoteIpAddress);
        if (!connection.ViaProxy)
            return connection.Key;
        // Relies on Peer being set whenever ViaProxy is true. Several X-Forwarded-For headers are
        // joined with commas by ToString, so they are handed over as one list.
        return ClientAddress.KeyOf(ClientAddress.Forwarded(connection.Peer!, context.Request.Headers["X-Forwarded-For"].ToString(), _trustedProxies));
    }

    /// <summary>
    /// Remembers the last secret and its device id on the connection, so repeated requests over a
    /// kept-alive connection skip the derivation. The secret is compared each time because one
    /// connection may carry requests with different secrets.
    /// </summary>
    private static string DeviceOf(string secret, ConnectionAddress? connection)
    {
        if (connection?.LastDevice is { } last && last.Secret == secret)
            return last.Device;
        var device = DeviceId.FromSecret(secret);
        if (connection is not null)
            connection.LastDevice = (secret, device);
        return device;
    }

    /// <summary>What a browser opened on the store's address sees: what this is and how to join, nothing of any session.</summary>
    private const string Greeting = """
        Marble Mischief session store

        This is where the shared screen and the players' phones meet.
        To join a match from a phone on this network: open the phone controller,
        give it this address, pick a colour and type the session code the shared screen shows.

        """;

    /// <summary>
    /// On false, secret is empty and must not be used. A missing header reads as an empty string
    /// and fails the scheme test like any other scheme.
    /// </summary>
    private static bool TryGetSecret(HttpRequest request, out string secret)
    {
        secret = "";
        var header = request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            return false;
        // Spaces around the value are dropped: "bearer   abc " leaves "abc", which then has to
        // pass both checks.
        var value = header.AsSpan(scheme.Length).Trim();
        // Shape and strength are separate conditions, but failing either gives the caller the same
        // false and the client the same 401.
        if (!ClientSecret.IsWellFormed(value) || !SecretStrength.IsStrong(value))
            return false;
        secret = value.ToString();
        return true;
    }

    /// <summary>
    /// The arms are tried from top to bottom, so a guarded arm must stand above the broader one for
    /// the same kind: a stream request would otherwise be answered as a plain read. What no arm
    /// takes falls to the last two: HEAD on a session gets "nothing to read here", PUT on a session
    /// the refusal of writes.
    /// </summary>
    private Task RouteAsync(HttpContext context, RequestTarget target, string from, string address)
    {
        var method = context.Request.Method;
        var response = context.Response;
        return target.Kind switch
        {
            TargetKind.Unknown => Responses.Error(response, 404, "not found"),
            TargetKind.Health when HttpMethods.IsGet(method) => HealthAsync(context),
            TargetKind.Health => Responses.Error(response, 405, "method not allowed"),
            TargetKind.InvalidCode => Responses.Error(response, 400, $"a session code is decimal 0 to {_options.CodeMax} without sign, padding or leading zeros"),
            TargetKind.Hello when HttpMethods.IsGet(method) => GetHelloAsync(context, from),
            TargetKind.Hello when HttpMethods.IsPut(method) => PutHelloAsync(context, from),
            TargetKind.Session when HttpMethods.IsPost(method) => PushAsync(context, target, from, address),
            TargetKind.Session when HttpMethods.IsDelete(method) => RemoveAsync(context, target, from, address),
            TargetKind.Session when HttpMethods.IsGet(method) && WantsStream(context.Request) => StreamAsync(context, target, from, address),
            TargetKind.Session when HttpMethods.IsGet(method) => GetValueAsync(context, target, from, address),
            _ when HttpMethods.IsGet(method) || HttpMethods.IsHead(method) => Responses.Error(response, 403, "nothing to read here"),
            _ => Responses.Error(response, 403, "writes are allowed only on session nodes and Hello"),
        };
    }

    /// <summary>
    /// Looks for the type anywhere in the header, so "text/html, text/event-stream;q=0.9" asks for
    /// a stream too; quality values are not weighed.
    /// </summary>
    private static bool WantsStream(HttpRequest request) =>
        request.Headers.Accept.ToString().Contains("text/event-stream", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Both outcomes have the same fields after the status, so a client can read protocol and
    /// version from a 503 as well.
    /// </summary>
    private async Task HealthAsync(HttpContext context)
    {
        var healthy = await _watch.CheckAsync(context.RequestAborted);
        var head = healthy ? "{\"status\":\"ok\","u8 : "{\"status\":\"unavailable\","u8;
        var response = context.Response;
        response.StatusCode = healthy ? 200 : 503;
        response.ContentType = "application/json";
        // Has to equal the bytes of the two writes below, since the server holds the body to the
        // declared length. The healthy head is 15 bytes, so a tail of 80 makes 95.
        response.ContentLength = head.Length + _health.Length;
        response.BodyWriter.Write(head);
        response.BodyWriter.Write(_health);
        await response.BodyWriter.FlushAsync(context.RequestAborted);
    }

    /// <summary>
    /// Looked up by the caller's own device id. A device with nothing stored gets 200 with JSON
    /// null, not a 404.
    /// </summary>
    private async Task GetHelloAsync(HttpContext context, string from)
    {
        var value = await _backend.GetHelloAsync(from, context.RequestAborted);
        await Responses.Json(context.Response, 200, value ?? "null");
    }

    /// <summary>
    /// Stores the text under the caller's device id, after the body has passed the size limit and
    /// the check that it is a JSON string.
    /// </summary>
    private async Task PutHelloAsync(HttpContext context, string from)
    {
        var (verdict, bytes) = await JsonBody.ReadAsync(context.Request, _options.MaxHelloBytes, JsonValueKind.String, context.RequestAborted);
        if (await RefusedBody(context.Response, verdict, "Hello holds a JSON string"))
            return;
        await _backend.SetHelloAsync(from, Encoding.UTF8.GetString(bytes), context.RequestAborted);
        await Responses.NoContent(context.Response);
    }

    /// <summary>
    /// Checks what needs no backend first: the idempotency key, the body, the address's misses and
    /// the create budgets. Then comes the session's budget and last the push itself, whose status
    /// the switch turns into an answer.
    /// </summary>
    private async Task PushAsync(HttpContext context, RequestTarget target, string from, string address)
    {
        var request = context.Request;
        var response = context.Response;
        string? idempotencyKey = null;
        if (request.Headers.TryGetValue("Idempotency-Key", out var keyHeader))
        {
            var key = keyHeader.ToString();
            // The range from '!' to '~' leaves out spaces, control characters and everything
            // beyond ASCII: "a b" is refused for its space. A header that is present but empty is
            // refused as well, not treated as absent.
            if (key.Length is 0 or > MaxIdempotencyKeyLength || key.Any(c => c is < '!' or > '~'))
            {
                await Responses.Error(response, 400, "an idempotency key is 1 to 128 visible ASCII characters");
                return;
            }
            // The backends keep answers by device: nobody can read or block another device's answer.
            idempotencyKey = key;
        }

        var (verdict, value) = await JsonBody.ReadAsync(request, _options.MaxBodyBytes, JsonValueKind.Object, context.RequestAborted);
        if (await RefusedBody(response, verdict, "a child is one JSON object"))
            return;
        var role = ChildRole.Of(value);
        // Only the exact value 1 asks for a new session; "create=true" is handled as a push to an
        // existing one.
        var create = request.Query["create"] == "1";
        if (role.Kind == ChildKind.Join && !create && _misses.IsEmpty(address))
        {
            // Joins are how codes would be walked: an address that keeps missing waits before it may try again.
            _limits.Refused(Limit.Misses, address);
            await Responses.Error(response, 429, "too many tries of codes with no session from this address");
            return;
        }
        // The device is asked before the address, so one device that has used up its creates does
        // not eat into the budget its address shares with others. What is taken here is not given
        // back if the backend then refuses the session.
        if (create && !_createsPerDevice.TryTake(from))
        {
            _limits.Refused(Limit.CreatesPerDevice);
            await Responses.Error(response, 429, "too many sessions created by this device");
            return;
        }
        if (create && !_createsPerAddress.TryTake(address))
        {
            _limits.Refused(Limit.CreatesPerAddress, address);
            await Responses.Error(response, 429, "too many sessions created from this address");
            return;
        }
        // The session's budget is looked at here but spent only by a push the session stored: a
        // stranger's refused pushes cost the match nothing.
        var node = target.NodePath;
        if (_perNode.IsEmpty(node))
        {
            // Only a device the session would take a push from learns that it is busy; to anyone else it stays missing.
            if (!(await _backend.OpenReadAsync(node, from, context.RequestAborted)).Allowed)
            {
                // Goes through the miss budget like any other unknown code, so a busy session
                // cannot be told from a missing one here.
                await MissAsync(response, address);
                return;
            }
            _limits.Refused(Limit.PushesPerSession);
            await Responses.Error(response, 429, "too many pushes on this session");
            return;
        }

        // The first 16 bytes of the SHA-256, written as 32 hex digits, and worked out only when
        // there is a key. It goes to the backend with the key, so that a key reused with another
        // body can be told from a true repeat.
        var bodyHash = idempotencyKey is null ? "" : Convert.ToHexStringLower(SHA256.HashData(value).AsSpan(0, 16));
        var outcome = await _backend.PushAsync(new PushRequest(node, from, address, value, role, create, idempotencyKey, bodyHash, Known.IsKnown(address)), context.RequestAborted);
        switch (outcome.Status)
        {
            case PushStatus.Accepted:
                // An accepted push without a Child stored nothing new and leaves the session's
                // budget as it was.
                if (outcome.Child is not null)
                    _perNode.Spend(node);
                // A household is a screen and the phones that joined it: both ends may use the reserves from now on.
                if (outcome.JoinedOwnerAddress is { } ownerAddress)
                {
                    Known.Mark(address);
                    // An empty owner address is passed over, while the joining address has been
                    // marked all the same.
                    if (ownerAddress.Length > 0)
                        Known.Mark(ownerAddress);
                }
                // The JSON is put together by hand, so a key must hold nothing that JSON would
                // need to escape.
                await Responses.Json(response, 200, $"{{\"key\":\"{outcome.Key}\"}}");
                break;
            case PushStatus.NoSeat:
                await Responses.Error(response, 400, "no seat");
                break;
            case PushStatus.SeatTaken:
                await Responses.Error(response, 409, "seat taken");
                break;
            case PushStatus.Taken:
                await Responses.Error(response, 409, "this session code is taken");
                break;
            // Not necessarily a 404: once the address has used up its misses, the same outcome is
            // answered with 429.
            case PushStatus.NotFound:
                await MissAsync(response, address);
                break;
            case PushStatus.Full:
                _limits.Refused(Limit.SessionFull);
                await Responses.Error(response, 403, "this session holds as much as it may");
                break;
            case PushStatus.ShareUsed:
                _limits.Refused(Limit.DeviceShare);
                await Responses.Error(response, 403, "this device holds its whole share of this session");
                break;
            case PushStatus.Crowded:
                _limits.Refused(Limit.JoinedDevices);
                await Responses.Error(response, 403, "this session has as many devices as it may");
                break;
            // Counted under the same limit as the next case; only the text tells the client
            // whether the whole store or its own address is full.
            case PushStatus.TooManySessions:
                _limits.Refused(Limit.Sessions, address);
                await Responses.Error(response, 429, "the store holds as many sessions as it may");
                break;
            case PushStatus.TooManySessionsFromAddress:
                _limits.Refused(Limit.Sessions, address);
                await Responses.Error(response, 429, "this address holds as many sessions as it may");
                break;
            case PushStatus.KeyReused:
                await Responses.Error(response, 422, "this idempotency key was used with another body");
                break;
            case PushStatus.Removed:
                await Responses.Error(response, 409, "removed");
                break;
            // A status added without an arm of its own ends here; HandleAsync counts it as a fault
            // and answers 500.
            default:
                throw new InvalidOperationException($"A push ended as {outcome.Status}, which has no answer.");
        }
    }

    /// <summary>404 as for any missing session; past the address's budget of misses, 429.</summary>
    private async Task MissAsync(HttpResponse response, string address)
    {
        // Charged only after the backend has turned the device away. Pushes, reads, streams and
        // removals from one address all draw on this budget.
        if (_misses.TryTake(address))
        {
            await Responses.Error(response, 404, NoSession);
            return;
        }
        _limits.Refused(Limit.Misses, address);
        await Responses.Error(response, 429, "too many tries of codes with no session from this address");
    }

    /// <summary>
    /// True means the refusal has already been written and the caller must return without touching
    /// the response. The expectation is used only for valid JSON of the wrong kind: an array pushed
    /// to a session gets "a child is one JSON object".
    /// </summary>
    private static async Task<bool> RefusedBody(HttpResponse response, JsonBody.Verdict verdict, string expectation)
    {
        switch (verdict)
        {
            case JsonBody.Verdict.Ok:
                return false;
            case JsonBody.Verdict.TooLarge:
                await Responses.Error(response, 413, "body too large");
                return true;
            case JsonBody.Verdict.WrongKind:
                await Responses.Error(response, 400, expectation);
                return true;
            default:
                await Responses.Error(response, 400, "malformed JSON");
                return true;
        }
    }

    private async Task RemoveAsync(HttpContext context, RequestTarget target, string from, string address)
    {
        var outcome = await _backend.RemoveAsync(target.NodePath, from, context.RequestAborted);
        switch (outcome)
        {
            case RemoveOutcome.Removed:
                await Responses.NoContent(context.Response);
                break;
            case RemoveOutcome.Forbidden:
                await Responses.Error(context.Response, 403, "only the device that created a session may remove it");
                break;
            // Any other outcome counts as a miss, so trying to delete random codes uses up the
            // same budget as trying to join them.
            default:
                await MissAsync(context.Response, address);
                break;
        }
    }

    private async Task GetValueAsync(HttpContext context, RequestTarget target, string from, string address)
    {
        var node = target.NodePath;
        var response = context.Response;
        // Settles access before any child is read; ReadAfterAsync is not given the device and so
        // cannot check it.
        var access = await _backend.OpenReadAsync(node, from, context.RequestAborted);
        if (!access.Allowed)
        {
            await MissAsync(response, address);
            return;
        }
        var batchSize = _options.ReadBatchChildren;
        // Null starts at the first child. This batch shows how large the read is and is then
        // handed to the writer, so it is not fetched twice.
        var first = await _backend.ReadAfterAsync(node, null, batchSize, context.RequestAborted);
        if (first.Count == 0)
        {
            await Responses.Json(response, 200, "null");
            return;
        }
        // A full batch means more may follow. With batches of 100, a session of 99 children needs
        // no permit, while one of exactly 100 takes one even though nothing follows.
        var large = first.Count >= batchSize;
        // A wait of zero gives its answer at once: with no permit free the read is refused rather
        // than queued. This return lies before the try, so nothing is released that was not taken.
        if (large && !await _largeReads.WaitAsync(0, context.RequestAborted))
        {
            _limits.Refused(Limit.LargeReads);
            await Responses.Error(response, 429, "too many large reads at once");
            return;
        }
        try
        {
            // The body is written in pieces from here on. If the backend fails after the first has
            // gone out, HandleAsync can no longer change the 200.
            response.StatusCode = 200;
            response.ContentType = "application/json";
            await NodeValueWriter.WriteAsync(response.BodyWriter, _backend, node, first, batchSize, _options.ConnectionBufferBytes / 2, context.RequestAborted);
        }
        finally
        {
            // A small read took no permit, and releasing one for it would push the count up and
            // let too many large reads in.
            if (large)
                _largeReads.Release();
        }
    }

    /// <summary>
    /// Checks the resume point and the access first, then takes a place for the device, the address
    /// and the session in turn, and holds all three for as long as the stream runs.
    /// </summary>
    private async Task StreamAsync(HttpContext context, RequestTarget target, string from, string address)
    {
        var request = context.Request;
        var response = context.Response;
        // A browser's EventSource sends this header by itself when it reconnects, so it goes
        // before the query, which may still hold the older starting point of the first request.
        var resumeText = request.Headers["Last-Event-ID"].ToString();
        if (resumeText.Length == 0)
            resumeText = request.Query["after"].ToString();
        ChildKey? after = null;
        if (resumeText.Length > 0)
        {
            if (!ChildKey.TryParse(resumeText, out var resumeKey))
            {
                await Responses.Error(response, 400, "not a key of this store");
                return;
            }
            after = resumeKey;
        }

        var node = target.NodePath;
        var access = await _backend.OpenReadAsync(node, from, context.RequestAborted);
        if (!access.Allowed)
        {
            await MissAsync(response, address);
            return;
        }
        // Resuming exactly at the newest key is fine and simply waits for what comes next; only a
        // later key is refused. A session without any key refuses every resume point.
        if (after is { } resume && (access.NewestKey is not { } newest || resume > newest))
        {
            await Responses.Error(response, 400, "the resume point is beyond every key of this session");
            return;
        }

        // Each place is followed at once by its own try, so the finally blocks give back just what
        // was taken. If the session is full, the address and the device still get their places
        // back.
        if (!_streamsPerDevice.TryEnter(from))
        {
            _limits.Refused(Limit.StreamsPerDevice);
            await Responses.Error(response, 429, "too many streams of this device");
            return;
        }
        try
        {
            if (!_streamsPerAddress.TryEnter(address))
            {
                _limits.Refused(Limit.StreamsPerAddress, address);
                await Responses.Error(response, 429, "too many streams from this address");
                return;
            }
            try
            {
                if (!_subscribers.TryEnter(node))
                {
                    _limits.Refused(Limit.StreamsPerSession);
                    await Responses.Error(response, 429, "too many subscribers on this session");
                    return;
                }
                try
                {
                    // Ends the stream when either the client leaves or the server stops.
                    // HandleAsync tests the same two tokens, so neither end is counted as a fault.
                    // Disposal drops the registrations on the server's long-lived token.
                    using var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping);
                    await new ChildStreamWriter(_backend, _options.KeepAliveInterval, _options.ReadBatchChildren, _options.ConnectionBufferBytes / 2)
                        .RunAsync(response, node, from, after, linked.Token);
                }
                finally
                {
                    // Must use the same key as the TryEnter above. The places go back in reverse
                    // order: session, address, device.
                    _subscribers.Leave(node);
                }
            }
            finally
            {
                _streamsPerAddress.Leave(address);
            }
        }
        finally
        {
            _streamsPerDevice.Leave(from);
        }
    }
}
