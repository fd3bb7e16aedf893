/*
 * Takes each request through a fixed sequence: parse the target, answer a bare browser visit,
 * demand a secret, spend from the device's rate limit, then route by target kind and method to one
 * small handler. Those handlers check their input before calling the backend and turn its outcome
 * into a status code. The limiters, the subscriber counter and the outage flag live in the
 * instance, so limits hold across requests only while they share one handler. Backend failures are
 * not caught where they happen; they rise to HandleAsync, which answers 503.
 */
using System.Text;
using System.Text.Json;
using MarbleMischief.SessionServer.Backends;
using MarbleMischief.SessionServer.Hosting;
using MarbleMischief.SessionServer.Limits;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;

namespace MarbleMischief.SessionServer.Protocol;

/// <summary>Every request of the store's HTTP protocol: who asks, where, and what becomes of it.</summary>
public sealed class StoreRequestHandler(
    IStoreBackend backend,
    SessionServerOptions options,
    ILogger logger,
    CancellationToken stopping)
{
    private const int MaxIdempotencyKeyLength = 128;

    /// <summary>
    /// Keyed by the device id derived from the secret, while the next limiter and the subscriber
    /// counter are keyed by the node path. One busy device and one busy session are thus held back
    /// separately.
    /// </summary>
    private readonly RateLimiter _perClient = new(options.MaxRequestsPerClientPerSecond);
    private readonly RateLimiter _perNode = new(options.MaxPushesPerNodePerSecond);
    private readonly SubscriberCounter _subscribers = new(options.MaxSubscribersPerNode);
    /// <summary>
    /// 0 while the backend answers, 1 during an outage. Requests change it concurrently, so it is
    /// touched only through Volatile and Interlocked.
    /// </summary>
    private int _backendDown;

    public async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        // The raw target still has its percent-encoding, which RequestTarget needs to split
        // segments correctly. The query is cut off before parsing: "/health?x=1" is parsed as
        // "/health".
        var rawTarget = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? request.Path.Value ?? "";
        var query = rawTarget.IndexOf('?');
        var target = RequestTarget.Parse(query < 0 ? rawTarget : rawTarget[..query]);

        // Must come before the secret check, since a browser opening the address sends no
        // Authorization header. With that header present, "/" goes on like any other path.
        if (rawTarget is "/" && !request.Headers.ContainsKey("Authorization") && (HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method)))
        {
            await Responses.Text(response, 200, Greeting);
            return;
        }
        if (!TryGetSecret(request, out var secret))
        {
            await Responses.Error(response, 401, "a bearer client secret of at least 128 bits is required");
            return;
        }
        var from = DeviceId.FromSecret(secret);
        if (!_perClient.TryTake(from))
        {
            await Responses.Error(response, 429, "too many requests");
            return;
        }

        try
        {
            await RouteAsync(context, target, from);
            // The plain read keeps the usual request from writing to the shared flag. The exchange
            // then lets just one of several concurrent requests see the 1 and log the recovery.
            if (Volatile.Read(ref _backendDown) == 1 && Interlocked.Exchange(ref _backendDown, 0) == 1)
                logger.LogWarning("The store's {Backend} backend answers again", backend.Name);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested || stopping.IsCancellationRequested)
        {
        }
        catch (Exception e) when (!response.HasStarted)
        {
            // The backend is out of reach (Redis down, a timeout): the client may retry, idempotently.
            // One warning per outage: a request of every waiting client would bury it.
            if (Interlocked.Exchange(ref _backendDown, 1) == 0)
                logger.LogWarning("The store's {Backend} backend does not answer ({Problem}); requests get 503 until it is back, /health says so", backend.Name, e.Message);
            await Responses.Error(response, 503, "store unavailable");
        }
    }

    /// <summary>What a browser opened on the store's address sees: what this is and how to join, nothing of any session.</summary>
    private const string Greeting = """
        Marble Mischief session store

        This is where the shared screen and the players' phones meet.
        To join a match from a phone on this network: open the phone controller,
        give it this address, pick a colour and type the session code the shared screen shows.

        """;

    /// <summary>
    /// Accepts the scheme in any letter case and trims white space around the value. On false the
    /// secret is left empty and the caller must answer 401 itself.
    /// </summary>
    private static bool TryGetSecret(HttpRequest request, out string secret)
    {
        secret = "";
        var header = request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            return false;
        var value = header.AsSpan(scheme.Length).Trim();
        if (!ClientSecret.IsWellFormed(value))
            return false;
        secret = value.ToString();
        return true;
    }

    private Task RouteAsync(HttpContext context, RequestTarget target, string from)
    {
        var method = context.Request.Method;
        var response = context.Response;
        // The order of the arms matters: a guarded arm must precede the broader one for the same
        // kind, as the stream arm does before the plain GET. Kind and method pairs that match none
        // fall to the last two arms, so a HEAD on a session or a DELETE on Hello gets 403.
        return target.Kind switch
        {
            TargetKind.Unknown => Responses.Error(response, 404, "not found"),
            TargetKind.Health when HttpMethods.IsGet(method) => HealthAsync(context),
            TargetKind.Health => Responses.Error(response, 405, "method not allowed"),
            TargetKind.InvalidCode => Responses.Error(response, 400, "a session code is decimal 0 to 999998 without sign, padding or leading zeros"),
            TargetKind.Hello when HttpMethods.IsGet(method) => GetHelloAsync(context),
            TargetKind.Hello when HttpMethods.IsPut(method) => PutHelloAsync(context),
            TargetKind.Session when HttpMethods.IsPost(method) => PushAsync(context, target, from),
            TargetKind.Session when HttpMethods.IsDelete(method) => RemoveAsync(context, target, from),
            TargetKind.Session when HttpMethods.IsGet(method) && WantsStream(context.Request) => StreamAsync(context, target),
            TargetKind.Session when HttpMethods.IsGet(method) => GetValueAsync(context, target),
            _ when HttpMethods.IsGet(method) || HttpMethods.IsHead(method) => Responses.Error(response, 403, "nothing to read here"),
            _ => Responses.Error(response, 403, "writes are allowed only on session nodes and Hello"),
        };
    }

    private static bool WantsStream(HttpRequest request) =>
        request.Headers.Accept.ToString().Contains("text/event-stream", StringComparison.OrdinalIgnoreCase);

    private async Task HealthAsync(HttpContext context)
    {
        var healthy = await backend.IsHealthyAsync(context.RequestAborted);
        await Responses.Json(context.Response, healthy ? 200 : 503,
            $"{{\"status\":\"{(healthy ? "ok" : "unavailable")}\",\"backend\":\"{backend.Name}\"}}");
    }

    private async Task GetHelloAsync(HttpContext context)
    {
        var value = await backend.GetHelloAsync(context.RequestAborted);
        // The stored value is sent as it is, being JSON text already; when there is none, the body
        // is the JSON literal null with status 200.
        await Responses.Json(context.Response, 200, value ?? "null");
    }

    private async Task PutHelloAsync(HttpContext context)
    {
        var (verdict, text) = await JsonBody.ReadAsync(context.Request, options.MaxHelloBytes, JsonValueKind.String, context.RequestAborted);
        if (await RefusedBody(context.Response, verdict, "Hello holds a JSON string"))
            return;
        await backend.SetHelloAsync(text, context.RequestAborted);
        await Responses.NoContent(context.Response);
    }

    private async Task PushAsync(HttpContext context, RequestTarget target, string from)
    {
        var request = context.Request;
        var response = context.Response;
        string? idempotencyKey = null;
        if (request.Headers.TryGetValue("Idempotency-Key", out var keyHeader))
        {
            var key = keyHeader.ToString();
            // Visible ASCII runs from '!' to '~', so spaces and control characters are refused
            // too. A header that is present but empty is an error, whereas a missing one means a
            // push without idempotency.
            if (key.Length is 0 or > MaxIdempotencyKeyLength || key.Any(c => c is < '!' or > '~'))
            {
                await Responses.Error(response, 400, "an idempotency key is 1 to 128 visible ASCII characters");
                return;
            }
            // Scoped by device: nobody can read or block another device's answer.
            idempotencyKey = from + ":" + key;
        }

        var (verdict, value) = await JsonBody.ReadAsync(request, options.MaxBodyBytes, JsonValueKind.Object, context.RequestAborted);
        if (await RefusedBody(response, verdict, "a child is one JSON object"))
            return;
        // The session's limiter is asked only after the body has passed, so a malformed or
        // oversized push returns without drawing on the allowance that all devices of the session
        // share.
        var node = target.NodePath;
        if (!_perNode.TryTake(node))
        {
            await Responses.Error(response, 429, "too many pushes on this session");
            return;
        }

        // Only the exact value "1" asks for creation; a missing parameter or any other value
        // pushes without it.
        var create = request.Query["create"] == "1";
        var outcome = await backend.PushAsync(node, from, value, create, idempotencyKey, context.RequestAborted);
        await (outcome.Status switch
        {
            PushStatus.Accepted => Responses.Json(response, 200, $"{{\"key\":\"{outcome.Key}\"}}"),
            PushStatus.Taken => Responses.Error(response, 409, "this session code is taken"),
            PushStatus.NotFound => Responses.Error(response, 404, "no session with this code"),
            _ => Responses.Error(response, 429, "this session holds as many children as it may"),
        });
    }

    /// <summary>
    /// True means an error answer has already been written and the caller must return at once;
    /// false means nothing was written and the bytes may be used.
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

    private async Task RemoveAsync(HttpContext context, RequestTarget target, string from)
    {
        var outcome = await backend.RemoveAsync(target.NodePath, from, context.RequestAborted);
        // Every outcome other than Forbidden is answered with 204.
        if (outcome == RemoveOutcome.Forbidden)
            await Responses.Error(context.Response, 403, "only the device that created a session may remove it");
        else
            await Responses.NoContent(context.Response);
    }

    private async Task GetValueAsync(HttpContext context, RequestTarget target)
    {
        var children = await backend.ReadAfterAsync(target.NodePath, null, options.MaxChildrenPerNode, context.RequestAborted);
        // The empty case has to leave here: with no child appended, the last character of the
        // builder would be the opening brace, and the step that closes the object would overwrite
        // it.
        if (children.Count == 0)
        {
            await Responses.Json(context.Response, 200, "null");
            return;
        }
        var json = new StringBuilder("{");
        foreach (var child in children)
            json.Append('"').Append(child.Key.ToString()).Append("\":").Append(child.Value).Append(',');
        // Each child leaves a comma behind it, and the last one becomes the closing brace:
        // {"a":1,"b":2, turns into {"a":1,"b":2}.
        json[^1] = '}';
        await Responses.Json(context.Response, 200, json.ToString());
    }

    private async Task StreamAsync(HttpContext context, RequestTarget target)
    {
        var request = context.Request;
        // The header wins over the query because an EventSource sends it by itself on reconnect,
        // with the last id it received, while the "after" in its URL stays at the older starting
        // point.
        var resumeText = request.Headers["Last-Event-ID"].ToString();
        if (resumeText.Length == 0)
            resumeText = request.Query["after"].ToString();
        ChildKey? after = null;
        if (resumeText.Length > 0)
        {
            // The resume key is checked before a subscriber slot is taken, so this early return
            // has nothing to give back.
            if (!ChildKey.TryParse(resumeText, out var resumeKey))
            {
                await Responses.Error(context.Response, 400, "not a key of this store");
                return;
            }
            after = resumeKey;
        }

        var node = target.NodePath;
        if (!_subscribers.TryEnter(node))
        {
            await Responses.Error(context.Response, 429, "too many subscribers on this session");
            return;
        }
        try
        {
            // The stream ends when the client goes away or the server stops, whichever is first. A
            // cancellation that surfaces from here is swallowed in HandleAsync, without a 503 or
            // an outage warning.
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
            await new ChildStreamWriter(backend, options.KeepAliveInterval).RunAsync(context.Response, node, after, linked.Token);
        }
        finally
        {
            // Runs however the stream ends, by cancellation or failure too; a slot not given back
            // would count against the session's subscriber limit for as long as this handler
            // lives.
            _subscribers.Leave(node);
        }
    }
}
