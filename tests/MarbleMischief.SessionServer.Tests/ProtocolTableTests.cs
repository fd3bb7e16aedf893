/*
 * Sends one HTTP request per table row to a freshly started server and checks the status, the
 * content type and part of the answer. Memory and Redis run the same rows through RunAsync, so a
 * difference between the backends shows as a row failing in just one of them. RunAsync first
 * brings the session into the state the row's Setup names, then builds the request with the
 * credentials of its Actor, sends it and inspects the answer. A row may also lower one server
 * limit, which ApplyLimits sets before the server starts.
 */
using System.Net.Http.Headers;
using System.Text;
using MarbleMischief.SessionServer.Hosting;
using MarbleMischief.SessionServer.Tests.Infrastructure;

namespace MarbleMischief.SessionServer.Tests;

/// <summary>The store's protocol, one request per row, on both backends.</summary>
[Collection(RedisCollection.Name)]
public sealed class ProtocolTableTests(RedisFixture redis)
{
    /// <summary>
    /// The state of the session before the row's request is sent. Apart from None, each state
    /// begins with the owner's create, which also counts towards any limit the row has lowered.
    /// </summary>
    public enum Setup
    {
        None,
        /// <summary>The owner created session 48213 with one child.</summary>
        Live,
        /// <summary>The owner created session 48213 and removed it.</summary>
        Removed,
        /// <summary>Live, and the owner holds a stream open on it.</summary>
        Watched,
    }

    public enum Actor
    {
        /// <summary>
        /// The device that creates the session in the setup. With setup None it is just a first
        /// device with a strong secret.
        /// </summary>
        Owner,
        /// <summary>
        /// A second device with a secret of its own; it has done nothing on the server before the
        /// row's request.
        /// </summary>
        Other,
        /// <summary>
        /// Sends no Authorization header at all. The switch in RunAsync has no case for it, and the
        /// plain client used there adds none.
        /// </summary>
        NoSecret,
        /// <summary>
        /// Sends a bearer secret of 20 characters, too short for 128 bits even at 6 bits each
        /// (120).
        /// </summary>
        ShortSecret,
        /// <summary>
        /// Sends the owner's own strong secret under the Basic scheme, so only the scheme can be
        /// the reason for a refusal.
        /// </summary>
        BasicScheme,
    }

    private const string S = TestDevice.SessionPath;
    /// <summary>
    /// A marker, never sent as text: RunAsync swaps it for raw bytes, since a C# string turned into
    /// UTF-8 could not carry a broken sequence.
    /// </summary>
    private const string InvalidUtf8 = "<invalid utf-8>";
    /// <summary>
    /// A marker for the expected column: the answer must be an event stream, and its body is not
    /// read.
    /// </summary>
    private const string StreamOpened = "<stream>";
    private static readonly string Action = TestDevice.Action(2, 7, 4, 1);
    /// <summary>
    /// The text around the padding is 10 bytes, 8 before it and 2 after, so 1014 letters make a
    /// body of 1024 bytes.
    /// </summary>
    private static readonly string Exactly1024 = "{\"pad\":\"" + new string('x', 1024 - 10) + "\"}";
    /// <summary>
    /// One letter more, 1015 + 10 = 1025 bytes, the smallest body over the limit.
    /// </summary>
    private static readonly string Over1024 = "{\"pad\":\"" + new string('x', 1024 - 9) + "\"}";

    // name, setup, actor, method, path, body, extra header (name: value), limits, status, expected text in the answer
    public static TheoryData<string, Setup, Actor, string, string, string?, string?, string?, int, string?> Rows => new()
    {
        { "create a new session", Setup.None, Actor.Owner, "POST", S + "?create=1", Action, null, null, 200, "{\"key\":\"" },
        { "create over a live session", Setup.Live, Actor.Other, "POST", S + "?create=1", Action, null, null, 409, "\"error\"" },
        { "its owner creates over its live session", Setup.Live, Actor.Owner, "POST", S + "?create=1", Action, null, null, 409, null },
        { "create over a removed session another device still owns", Setup.Removed, Actor.Other, "POST", S + "?create=1", Action, null, null, 409, null },
        { "the owner creates its removed session again", Setup.Removed, Actor.Owner, "POST", S + "?create=1", Action, null, null, 200, "\"key\"" },
        { "push to a live session", Setup.Live, Actor.Other, "POST", S, Action, null, null, 200, "\"key\"" },
        { "push to a session that does not exist", Setup.None, Actor.Other, "POST", S, Action, null, null, 404, "\"error\"" },
        { "the owner's plain push brings a removed session back", Setup.Removed, Actor.Owner, "POST", S, Action, null, null, 200, "\"key\"" },
        { "another device's push to a removed session", Setup.Removed, Actor.Other, "POST", S, Action, null, null, 404, null },
        { "the owner removes its session", Setup.Live, Actor.Owner, "DELETE", S, null, null, null, 204, null },
        { "another device removes the session", Setup.Live, Actor.Other, "DELETE", S, null, null, null, 403, "\"error\"" },
        { "remove a session that does not exist", Setup.None, Actor.Other, "DELETE", S, null, null, null, 204, null },
        { "read a node that does not exist", Setup.None, Actor.Other, "GET", S, null, null, null, 200, "null" },
        { "read a removed node", Setup.Removed, Actor.Other, "GET", S, null, null, null, 200, "null" },
        { "read a live session", Setup.Live, Actor.Other, "GET", S, null, null, null, 200, "\":{\"gameSessionID\":48213,\"numberOfPlayers\":1}}" },
        { "stream on a node that does not exist yet", Setup.None, Actor.Other, "GET", S, null, "Accept: text/event-stream", null, 200, StreamOpened },
        { "stream resumed after a key that is not one", Setup.None, Actor.Other, "GET", S + "?after=zz", null, "Accept: text/event-stream", null, 400, null },
        { "connectivity value", Setup.None, Actor.Other, "PUT", "/db/Hello", "\"World\"", null, null, 204, null },
        { "connectivity value of 64 bytes", Setup.None, Actor.Other, "PUT", "/db/Hello", "\"" + new string('w', 62) + "\"", null, null, 204, null },
        { "connectivity value over 64 bytes", Setup.None, Actor.Other, "PUT", "/db/Hello", "\"" + new string('w', 63) + "\"", null, null, 413, null },
        { "connectivity value that is not a string", Setup.None, Actor.Other, "PUT", "/db/Hello", "42", null, null, 400, null },
        { "connectivity value before any write", Setup.None, Actor.Other, "GET", "/db/Hello", null, null, null, 200, "null" },
        { "health names the backend", Setup.None, Actor.Other, "GET", "/health", null, null, null, 200, "\"backend\":\"{backend}\"" },
        { "no secret", Setup.Live, Actor.NoSecret, "GET", S, null, null, null, 401, "\"error\"" },
        { "a browser on the store's address gets a page naming it", Setup.Live, Actor.NoSecret, "GET", "/", null, null, null, 200, "Marble Mischief session store" },
        { "the root with a secret is no page", Setup.Live, Actor.Other, "GET", "/", null, null, null, 404, null },
        { "a secret under 128 bits", Setup.Live, Actor.ShortSecret, "POST", S, Action, null, null, 401, null },
        { "not a bearer secret", Setup.Live, Actor.BasicScheme, "GET", "/health", null, null, null, 401, null },
        { "push anywhere else", Setup.None, Actor.Other, "POST", "/db/players", Action, null, null, 403, null },
        { "push on the sessions node itself", Setup.None, Actor.Other, "POST", "/db/game%20session", Action, null, null, 403, null },
        { "write a child directly", Setup.Live, Actor.Owner, "PUT", S + "/x", Action, null, null, 403, null },
        { "set a session node", Setup.Live, Actor.Owner, "PUT", S, Action, null, null, 403, null },
        { "push under Hello", Setup.None, Actor.Other, "POST", "/db/Hello", Action, null, null, 403, null },
        { "remove Hello", Setup.None, Actor.Other, "DELETE", "/db/Hello", null, null, null, 403, null },
        { "remove the database root", Setup.None, Actor.Other, "DELETE", "/db/", null, null, null, 403, null },
        { "session code 0", Setup.None, Actor.Owner, "POST", "/db/game%20session/0?create=1", Action, null, null, 200, null },
        { "session code 7", Setup.None, Actor.Owner, "POST", "/db/game%20session/7?create=1", Action, null, null, 200, null },
        { "session code 999998", Setup.None, Actor.Owner, "POST", "/db/game%20session/999998?create=1", Action, null, null, 200, null },
        { "session code 999999", Setup.None, Actor.Owner, "POST", "/db/game%20session/999999?create=1", Action, null, null, 400, null },
        { "session code with a leading zero", Setup.None, Actor.Owner, "POST", "/db/game%20session/007?create=1", Action, null, null, 400, null },
        { "session code with a sign", Setup.None, Actor.Owner, "POST", "/db/game%20session/%2B7?create=1", Action, null, null, 400, null },
        { "negative session code", Setup.None, Actor.Owner, "POST", "/db/game%20session/-1?create=1", Action, null, null, 400, null },
        { "session code with padding", Setup.None, Actor.Owner, "POST", "/db/game%20session/%207?create=1", Action, null, null, 400, null },
        { "session code in exponent form", Setup.None, Actor.Owner, "GET", "/db/game%20session/1e3", null, null, null, 400, null },
        { "a body that is an array", Setup.Live, Actor.Other, "POST", S, "[1,2]", null, null, 400, "\"error\"" },
        { "a body that is a string", Setup.Live, Actor.Other, "POST", S, "\"World\"", null, null, 400, null },
        { "malformed JSON", Setup.Live, Actor.Other, "POST", S, "{\"playerID\":", null, null, 400, null },
        { "two JSON values", Setup.Live, Actor.Other, "POST", S, "{}{}", null, null, 400, null },
        { "an empty body", Setup.Live, Actor.Other, "POST", S, "", null, null, 400, null },
        { "a body that is not UTF-8", Setup.Live, Actor.Other, "POST", S, InvalidUtf8, null, null, 400, null },
        { "a body of exactly 1 KiB", Setup.Live, Actor.Other, "POST", S, Exactly1024, null, null, 200, null },
        { "a body over 1 KiB", Setup.Live, Actor.Other, "POST", S, Over1024, null, null, 413, "\"error\"" },
        { "an idempotency key too long", Setup.Live, Actor.Other, "POST", S, Action, "Idempotency-Key: " + new string('k', 129), null, 400, null },
        { "a path of no one", Setup.None, Actor.Other, "GET", "/admin", null, null, null, 404, null },
        { "requests per device per second", Setup.Live, Actor.Owner, "GET", S, null, null, "requests=1", 429, "\"error\"" },
        { "pushes per session per second", Setup.Live, Actor.Other, "POST", S, Action, null, "pushes=1", 429, null },
        { "children per session", Setup.Live, Actor.Other, "POST", S, Action, null, "children=1", 429, null },
        { "subscribers per session", Setup.Watched, Actor.Other, "GET", S, null, "Accept: text/event-stream", "subscribers=1", 429, null },
    };

    /// <summary>
    /// Both theories take the same columns in the order the table lists them. A new column has to
    /// be added to the table type, to both signatures and to RunAsync together.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Rows))]
    public async Task Memory(string name, Setup setup, Actor actor, string method, string path, string? body, string? header, string? limits, int status, string? expected) =>
        await RunAsync(TestServers.Memory, name, setup, actor, method, path, body, header, limits, status, expected);

    [SkippableTheory]
    [MemberData(nameof(Rows))]
    public async Task Redis(string name, Setup setup, Actor actor, string method, string path, string? body, string? header, string? limits, int status, string? expected) =>
        await RunAsync(TestServers.Redis, name, setup, actor, method, path, body, header, limits, status, expected);

    /// <summary>
    /// Runs one row from start to finish. A null body, header or limits leaves that part out, and a
    /// null expected text skips only the text check; the status is compared for each row.
    /// </summary>
    private async Task RunAsync(string backend, string name, Setup setup, Actor actor, string method, string path, string? body, string? header, string? limits, int status, string? expected)
    {
        // The limits go in through the options callback, so they already hold during the setup and
        // not just for the row's own request.
        await using var server = await TestServers.StartAsync(backend, redis, options => ApplyLimits(options, limits));
        using var owner = new TestDevice(server.BaseAddress);
        using var other = new TestDevice(server.BaseAddress);
        RawStream? watching = null;
        if (setup != Setup.None)
        {
            // The setup goes through the owner's TestDevice, which makes the owner's secret the
            // one that owns session 48213. The rows on removal and on creating again depend on
            // that.
            await owner.PushAsync(S + "?create=1", "{\"gameSessionID\":48213,\"numberOfPlayers\":1}");
            // The removal is asserted here, because a failed delete would leave the session live
            // and the row would then test the wrong state.
            if (setup == Setup.Removed)
                Assert.Equal(204, (int)(await owner.SendAsync(HttpMethod.Delete, S)).StatusCode);
            // The stream stays open until the checks are done: it has to hold its subscriber slot
            // while the row's request is answered.
            if (setup == Setup.Watched)
                watching = await RawStream.OpenAsync(owner, S);
        }

        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        // An empty string is not null, so the empty-body row still sends content of zero length
        // with a JSON content type.
        if (body is not null)
        {
            // The bytes for the marker form an object with one member whose name is broken: 0xC3
            // opens a two-byte sequence and 0x28 can't continue it. The rest is well-formed JSON,
            // so the encoding alone is at fault.
            request.Content = new ByteArrayContent(body == InvalidUtf8 ? [(byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}'] : Encoding.UTF8.GetBytes(body));
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }
        if (header is not null)
        {
            // Splits at the first colon only, so a value may contain colons itself; Trim drops the
            // space after the separator.
            var colon = header.IndexOf(':');
            request.Headers.TryAddWithoutValidation(header[..colon], header[(colon + 1)..].Trim());
        }
        // The header is set on this one request rather than by sending through a TestDevice, which
        // lets a row carry a weak secret, another scheme or none.
        switch (actor)
        {
            case Actor.Owner:
                request.Headers.Authorization = owner.Http.DefaultRequestHeaders.Authorization;
                break;
            case Actor.Other:
                request.Headers.Authorization = other.Http.DefaultRequestHeaders.Authorization;
                break;
            case Actor.ShortSecret:
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "abcdefghij0123456789");
                break;
            case Actor.BasicScheme:
                request.Headers.Authorization = new AuthenticationHeaderValue("Basic", owner.Secret);
                break;
        }

        using var client = new HttpClient { BaseAddress = server.BaseAddress };
        // Returning as soon as the headers are in is what makes the stream rows possible: an event
        // stream does not end by itself, and waiting for the whole body would hang.
        using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        // The row's name goes into the message, as a bare status mismatch would not tell which
        // request was sent.
        Assert.True(status == (int)response.StatusCode, $"{name}: expected {status}, got {(int)response.StatusCode}");
        if (expected == StreamOpened)
        {
            Assert.Equal("text/event-stream", response.Content.Headers.ContentType?.MediaType);
        }
        else
        {
            var text = await response.Content.ReadAsStringAsync();
            // The health row holds {backend} in its expected text, replaced here by the name of
            // the backend under test, so one row serves both.
            if (expected is not null)
                Assert.Contains(expected.Replace("{backend}", backend), text);
            // Errors must be JSON even in rows that expect no particular text.
            if (status >= 400)
                Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
            // No answer, whether success or error, may echo a device's secret.
            Assert.DoesNotContain(owner.Secret, text);
            Assert.DoesNotContain(other.Secret, text);
        }
        if (watching is not null)
            await watching.DisposeAsync();
    }

    /// <summary>
    /// Turns a text such as "pushes=1" into one changed option. Each limit row sets its limit to 1,
    /// and the setup has already used that one up when the row's request arrives.
    /// </summary>
    private static void ApplyLimits(SessionServerOptions options, string? limits)
    {
        if (limits is null)
            return;
        var (name, value) = (limits.Split('=')[0], int.Parse(limits.Split('=')[1]));
        switch (name)
        {
            // Counted per device, so the row must act as the owner: its create was the first
            // request, and the read is the second within the second.
            case "requests": options.MaxRequestsPerClientPerSecond = value; break;
            // Counted per session and not per device: the owner's create uses the allowance, and
            // the other device's push is refused.
            case "pushes": options.MaxPushesPerNodePerSecond = value; break;
            // The child pushed by the create fills the session.
            case "children": options.MaxChildrenPerNode = value; break;
            // The owner's open stream from the Watched setup takes the only place.
            case "subscribers": options.MaxSubscribersPerNode = value; break;
            // A misspelt name fails its row here instead of running it with the limit unchanged.
            default: throw new ArgumentException(limits);
        }
    }
}
