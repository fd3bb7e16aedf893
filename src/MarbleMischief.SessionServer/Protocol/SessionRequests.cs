/*
 * Turns each HTTP request into calls on the store backend and maps what comes back to a status
 * code and a short JSON answer. The public handlers take device, address and node from Caller, so
 * those must be set on the context before a handler runs. The budgets, stream counters and
 * large-read semaphore are built once in the constructor and shared by concurrent requests, so a
 * limit counts across connections. Requests for a session the backend will not open end in
 * MissAsync, which charges the address, and the push path looks at that same charge before it lets
 * a join through. A stream holds its three counter places until ChildStreamWriter returns or
 * throws.
 */
using System.Buffers;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using MarbleMischief.SessionServer.Backends;
using MarbleMischief.SessionServer.Hosting;
using MarbleMischief.SessionServer.Limits;
using Microsoft.AspNetCore.Http;

namespace MarbleMischief.SessionServer.Protocol;

/// <summary>
/// What becomes of each request the routes take: health, the connectivity value, and a session
/// node's pushes, removal, reads and streams. A device that has not joined a session sees it as
/// missing, whether it exists or not.
/// </summary>
internal sealed class SessionRequests : IDisposable
{
    /// <summary>
    /// Counted in characters, which equals bytes here because only visible ASCII is let through.
    /// The error text in PushAsync spells out the same number, so change both together.
    /// </summary>
    private const int MaxIdempotencyKeyLength = 128;
    /// <summary>
    /// One text for a session that is absent and for one this device may not open, so the answer
    /// does not tell which it was.
    /// </summary>
    public const string NoSession = "no session with this code";

    private readonly IStoreBackend _backend;
    private readonly SessionServerOptions _options;
    private readonly LimitLog _limits;
    /// <summary>
    /// Joined to each stream's own cancellation in StreamAsync: an open stream would otherwise go
    /// on until its client left.
    /// </summary>
    private readonly CancellationToken _stopping;
    /// <summary>
    /// Keyed by node. PushAsync looks at it before the push and spends from it after the backend
    /// has stored a child.
    /// </summary>
    private readonly KeyedBudget _perNode;
    private readonly KeyedBudget _createsPerDevice;
    private readonly KeyedBudget _createsPerAddress;
    /// <summary>
    /// Keyed by address. Pushes, removals, reads and streams that miss draw on it through
    /// MissAsync, but only a join that does not create is turned away beforehand because it is
    /// empty.
    /// </summary>
    private readonly KeyedBudget _misses;
    private readonly SubscriberCounter _subscribers;
    private readonly SubscriberCounter _streamsPerDevice;
    private readonly SubscriberCounter _streamsPerAddress;
    /// <summary>
    /// Held by plain reads whose first batch came back full. It is tried with no waiting, so a read
    /// past the limit is refused and not queued.
    /// </summary>
    private readonly SemaphoreSlim _largeReads;
    /// <summary>
    /// The unchanging tail of the health answer, built once. It has no opening brace: HealthAsync
    /// writes that together with the status.
    /// </summary>
    private readonly byte[] _health;
    private readonly BackendWatch _watch;

    /// <summary>The game's release this server belongs to, without the commit: what /health says beside the protocol.</summary>
    public static string Release { get; } =
        typeof(SessionRequests).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "unknown";

    /// <summary>Addresses of households playing here: the reserves of connections and session slots are theirs.</summary>
    public KnownAddresses Known { get; }

    public SessionRequests(IStoreBackend backend, SessionServerOptions options, LimitLog limits, KnownAddresses known, CancellationToken stopping, BackendWatch watch)
    {
        _watch = watch;
        _backend = backend;
        _options = options;
        _limits = limits;
        _stopping = stopping;
        _perNode = KeyedBudget.PerSecond(options.MaxPushesPerNodePerSecond);
        _createsPerDevice = KeyedBudget.PerMinute(options.MaxCreatesPerDevicePerMinute, options.MaxCreatesPerDevicePerMinute);
        _createsPerAddress = KeyedBudget.PerMinute(options.MaxCreatesPerAddressPerMinute, options.MaxCreatesPerAddressPerMinute);
        // The second figure is twice the first, where the two budgets for creating pass the same
        // figure twice: a setting of 30 gives 30 and 60 here.
        _misses = KeyedBudget.PerMinute(options.MaxMissesPerAddressPerMinute, 2 * options.MaxMissesPerAddressPerMinute);
        _subscribers = new SubscriberCounter(options.MaxSubscribersPerNode);
        _streamsPerDevice = new SubscriberCounter(options.MaxStreamsPerDevice);
        _streamsPerAddress = new SubscriberCounter(options.MaxStreamsPerAddress);
        _largeReads = new SemaphoreSlim(options.MaxConcurrentLargeReads, options.MaxConcurrentLargeReads);
        Known = known;
        // Release is serialized, which adds its quotes and escapes it, while the backend's name
        // goes in as it stands and so must need no escaping. Of the three braces at the end, one
        // closes the placeholder and the doubled pair writes the closing brace of the JSON.
        _health = Encoding.UTF8.GetBytes($"\"backend\":\"{backend.Name}\",\"protocol\":{StoreProtocol.ProtocolVersion},\"version\":{JsonSerializer.Serialize(Release)},\"codeMax\":{options.CodeMax}}}");
    }

    /// <summary>The session node of the route; its code was checked before the route was chosen.</summary>
    private static string NodeOf(HttpContext context) => Caller.Of(context).Target.NodePath;

    /// <summary>
    /// One route serves both kinds of read, and the Accept header alone picks between them. The
    /// device is taken as present, so it must have been established before this is called.
    /// </summary>
    public Task ReadAsync(HttpContext context)
    {
        var node = NodeOf(context);
        var caller = Caller.Of(context);
        return WantsStream(context.Request)
            ? StreamAsync(context, node, caller.Device!, caller.Address)
            : GetValueAsync(context, node, caller.Device!, caller.Address);
    }

    public Task PushAsync(HttpContext context)
    {
        var node = NodeOf(context);
        var caller = Caller.Of(context);
        return PushAsync(context, node, caller.Device!, caller.Address);
    }

    public Task RemoveAsync(HttpContext context)
    {
        var node = NodeOf(context);
        var caller = Caller.Of(context);
        return RemoveAsync(context, node, caller.Device!, caller.Address);
    }

    private static bool WantsStream(HttpRequest request) =>
        request.Headers.Accept.ToString().Contains("text/event-stream", StringComparison.OrdinalIgnoreCase);

    public async Task HealthAsync(HttpContext context)
    {
        // An unhealthy backend still gets a full JSON body, with 503, so a caller can read the
        // backend's name and the versions either way.
        var healthy = await _watch.CheckAsync(context.RequestAborted);
        var head = healthy ? "{\"status\":\"ok\","u8 : "{\"status\":\"unavailable\","u8;
        var response = context.Response;
        response.StatusCode = healthy ? 200 : 503;
        response.ContentType = "application/json";
        // Must equal the bytes of both writes below. The "ok" head is 15 bytes, so a tail of 70
        // would make 85.
        response.ContentLength = head.Length + _health.Length;
        response.BodyWriter.Write(head);
        response.BodyWriter.Write(_health);
        await response.BodyWriter.FlushAsync(context.RequestAborted);
    }

    public async Task GetHelloAsync(HttpContext context)
    {
        var from = Caller.Of(context).Device!;
        var value = await _backend.GetHelloAsync(from, context.RequestAborted);
        // The stored value is JSON text already, quotes included, as PutHelloAsync saved it, so it
        // is sent without serializing again. With nothing stored the answer is the JSON literal
        // null.
        await Responses.Json(context.Response, 200, value ?? "null");
    }

    public async Task PutHelloAsync(HttpContext context)
    {
        var from = Caller.Of(context).Device!;
        var (verdict, bytes) = await JsonBody.ReadAsync(context.Request, _options.MaxHelloBytes, JsonValueKind.String, context.RequestAborted);
        if (await RefusedBody(context.Response, verdict, "Hello holds a JSON string"))
            return;
        // The body check has refused invalid UTF-8, so decoding cannot put replacement characters
        // into what is stored.
        await _backend.SetHelloAsync(from, Encoding.UTF8.GetString(bytes), context.RequestAborted);
        await Responses.NoContent(context.Response);
    }

    private async Task PushAsync(HttpContext context, string node, string from, string address)
    {
        var request = context.Request;
        var response = context.Response;
        string? idempotencyKey = null;
        if (request.Headers.TryGetValue("Idempotency-Key", out var keyHeader))
        {
            var key = keyHeader.ToString();
            // The range from '!' to '~' leaves out spaces and control characters. A header that is
            // present but empty is refused, while an absent one just means a push without a key; a
            // header sent twice is joined with a comma and judged as one key.
            if (key.Length is 0 or > MaxIdempotencyKeyLength || key.Any(c => c is < '!' or > '~'))
            {
                await Responses.Error(response, 400, "an idempotency key is 1 to 128 visible ASCII characters");
                return;
            }
            // The backends keep answers by device: nobody can read or block another device's answer.
            idempotencyKey = key;
        }

        // Read before any budget is touched, so a body that is too large or malformed costs the
        // device and address none of their session creations.
        var (verdict, value) = await JsonBody.ReadAsync(request, _options.MaxBodyBytes, JsonValueKind.Object, context.RequestAborted);
        if (await RefusedBody(response, verdict, "a child is one JSON object"))
            return;
        var role = ChildRole.Of(value);
        var create = request.Query["create"] == "1";
        // Only looks, without spending: the charge comes in MissAsync when the backend finds no
        // session. A join that also creates is left to the creation budgets below.
        if (role.Kind == ChildKind.Join && !create && _misses.IsEmpty(address))
        {
            // Joins are how codes would be walked: an address that keeps missing waits before it may try again.
            _limits.Refused(Limit.Misses, address);
            await Responses.Error(response, 429, "too many tries of codes with no session from this address");
            return;
        }
        // The device's budget comes first, so a device that has used up its own takes nothing from
        // others behind the same address.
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
        if (_perNode.IsEmpty(node))
        {
            // Only a device the session would take a push from learns that it is busy; to anyone else it stays missing.
            if (!(await _backend.OpenReadAsync(node, from, context.RequestAborted)).Allowed)
            {
                await MissAsync(response, address);
                return;
            }
            _limits.Refused(Limit.PushesPerSession);
            await Responses.Error(response, 429, "too many pushes on this session");
            return;
        }

        // The first 16 bytes of the hash, 32 hex digits, let the backend tell a repeated push from
        // a reused key. The hash covers the body as JsonBody returns it: white space around the
        // object does not matter, but different spacing inside makes a different body. Without a
        // key no hash is taken.
        var bodyHash = idempotencyKey is null ? "" : Convert.ToHexStringLower(SHA256.HashData(value).AsSpan(0, 16));
        // Whether the address is known is asked before the push, so a join is judged by the
        // standing its address had until then; the marking below counts from the next request.
        var outcome = await _backend.PushAsync(new PushRequest(node, from, address, value, role, create, idempotencyKey, bodyHash, Known.IsKnown(address)), context.RequestAborted);
        switch (outcome.Status)
        {
            case PushStatus.Accepted:
                // A push can be accepted without a child coming back. It is still answered with
                // its key, but spends nothing of the session's budget.
                if (outcome.Child is not null)
                    _perNode.Spend(node);
                // A household is a screen and the phones that joined it: both ends may use the reserves from now on.
                if (outcome.JoinedOwnerAddress is { } ownerAddress)
                {
                    Known.Mark(address);
                    // No owner address at all skips the marking; an empty one marks only the
                    // joining device's address.
                    if (ownerAddress.Length > 0)
                        Known.Mark(ownerAddress);
                }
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
            // Charged as a miss, so this can come out as 404 or 429. This is what fills the count
            // that the join check above looks at.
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
            // A status added to PushStatus needs its own case above, or pushes ending in it fail
            // here.
            default:
                throw new InvalidOperationException($"A push ended as {outcome.Status}, which has no answer.");
        }
    }

    /// <summary>404 as for any missing session; past the address's budget of misses, 429.</summary>
    private async Task MissAsync(HttpResponse response, string address)
    {
        // Each miss takes one from the address's budget, and the answer stays 404 as long as there
        // was one to take.
        if (_misses.TryTake(address))
        {
            await Responses.Error(response, 404, NoSession);
            return;
        }
        _limits.Refused(Limit.Misses, address);
        await Responses.Error(response, 429, "too many tries of codes with no session from this address");
    }

    /// <summary>
    /// True means the answer has been written, and the caller must return without touching the
    /// response. The expectation text is used only for valid JSON of the wrong kind.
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

    private async Task RemoveAsync(HttpContext context, string node, string from, string address)
    {
        var outcome = await _backend.RemoveAsync(node, from, context.RequestAborted);
        switch (outcome)
        {
            case RemoveOutcome.Removed:
                await Responses.NoContent(context.Response);
                break;
            case RemoveOutcome.Forbidden:
                await Responses.Error(context.Response, 403, "only the device that created a session may remove it");
                break;
            // Any outcome other than removed or forbidden is charged and answered as a miss.
            default:
                await MissAsync(context.Response, address);
                break;
        }
    }

    private async Task GetValueAsync(HttpContext context, string node, string from, string address)
    {
        var response = context.Response;
        var access = await _backend.OpenReadAsync(node, from, context.RequestAborted);
        if (!access.Allowed)
        {
            await MissAsync(response, address);
            return;
        }
        var batchSize = _options.ReadBatchChildren;
        // Fetched before the status is set, because an empty session or a refused large read still
        // needs a different answer.
        var first = await _backend.ReadAfterAsync(node, null, batchSize, context.RequestAborted);
        if (first.Count == 0)
        {
            await Responses.Json(response, 200, "null");
            return;
        }
        // A full batch means there may be more to read. With batches of 100, a session of 99
        // children is small and one of exactly 100 counts as large, though nothing follows.
        var large = first.Count >= batchSize;
        if (large && !await _largeReads.WaitAsync(0, context.RequestAborted))
        {
            _limits.Refused(Limit.LargeReads);
            await Responses.Error(response, 429, "too many large reads at once");
            return;
        }
        try
        {
            response.StatusCode = 200;
            response.ContentType = "application/json";
            // From the first flush on the status is fixed, so refusals have to come before this.
            // Half the connection buffer is the flush mark: 65536 bytes would give 32768.
            await NodeValueWriter.WriteAsync(response.BodyWriter, _backend, node, first, batchSize, _options.ConnectionBufferBytes / 2, context.RequestAborted);
        }
        finally
        {
            // Only a read that took a place may give one back; releasing for small reads would
            // raise the limit or throw.
            if (large)
                _largeReads.Release();
        }
    }

    private async Task StreamAsync(HttpContext context, string node, string from, string address)
    {
        var request = context.Request;
        var response = context.Response;
        // The header wins over the query: a browser's EventSource reconnects to the same URL, so
        // "after" keeps its first value while the header carries the last key received.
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

        var access = await _backend.OpenReadAsync(node, from, context.RequestAborted);
        if (!access.Allowed)
        {
            await MissAsync(response, address);
            return;
        }
        // A resume key equal to the newest is fine and yields only later children; one past it, or
        // any key on a session without children, is refused. ChildStreamWriter skips offered
        // children up to the resume key, so one set too far ahead would hide new children.
        if (after is { } resume && (access.NewestKey is not { } newest || resume > newest))
        {
            await Responses.Error(response, 400, "the resume point is beyond every key of this session");
            return;
        }

        // Device, address and session places are taken in that order, each with its own try right
        // after it. A refusal further in therefore gives back just the places already taken.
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
                    // Ends the stream when the client goes or the server stops. Disposing it
                    // unhooks the stream from the stopping token, which outlives the request and
                    // would otherwise gather registrations.
                    using var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping);
                    // The writer sets status 200 and starts the stream, so nothing can be refused
                    // after this. It gets the device as well, to check its access again at each
                    // keep-alive.
                    await new ChildStreamWriter(_backend, _options.KeepAliveInterval, _options.ReadBatchChildren, _options.ConnectionBufferBytes / 2)
                        .RunAsync(response, node, from, after, linked.Token);
                }
                finally
                {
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

    /// <summary>
    /// Call only once requests have ended: a large read still running would fail when it releases
    /// its place. The backend, the watch and the known addresses were handed in and are left to
    /// their owner.
    /// </summary>
    public void Dispose()
    {
        _perNode.Dispose();
        _createsPerDevice.Dispose();
        _createsPerAddress.Dispose();
        _misses.Dispose();
        _largeReads.Dispose();
    }
}
