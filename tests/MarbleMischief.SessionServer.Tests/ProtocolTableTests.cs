using System.Net.Http.Headers;
using System.Reflection;
using System.Text;
using MarbleMischief.SessionServer.Hosting;
using MarbleMischief.SessionServer.Tests.Infrastructure;

namespace MarbleMischief.SessionServer.Tests;

/// <summary>The store's protocol, one request per row, on both backends.</summary>
public sealed class ProtocolTableTests(RedisFixture redis) : IClassFixture<RedisFixture>
{
    // The solution's one version, as this test assembly carries it too: what /health must say.
    private static readonly string Release =
        typeof(ProtocolTableTests).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion.Split('+')[0];

    public enum Setup
    {
        None,
        /// <summary>The owner created session 48213 with one child.</summary>
        Live,
        /// <summary>The owner created session 48213 and removed it.</summary>
        Removed,
        /// <summary>Live, and the owner holds a stream open on it.</summary>
        Watched,
        /// <summary>Live, and the other device joined it for seat 2.</summary>
        Joined,
        /// <summary>Joined, and the owner freed seat 2 again.</summary>
        Freed,
        /// <summary>Live, and the owner pushed an action with the idempotency key "k1".</summary>
        Keyed,
        /// <summary>Keyed, and then the owner removed the session.</summary>
        KeyedRemoved,
        /// <summary>Joined, and then the owner removed the session.</summary>
        JoinedRemoved,
        /// <summary>JoinedRemoved, and the owner played again: the other device is joined and holds no seat.</summary>
        Seatless,
    }

    public enum Actor
    {
        Owner,
        Other,
        NoSecret,
        ShortSecret,
        BasicScheme,
    }

    private const string S = TestDevice.SessionPath;
    private const string InvalidUtf8 = "<invalid utf-8>";
    private const string StreamOpened = "<stream>";
    private const string Created = "{\"gameSessionID\":48213,\"numberOfPlayers\":1}";
    private static readonly string Action = TestDevice.Action(2, 7, 4, 1);
    private static readonly string Join = TestDevice.Join(48213, 2);
    private static readonly string Exactly1024 = "{\"pad\":\"" + new string('x', 1024 - 10) + "\"}";
    private static readonly string Over1024 = "{\"pad\":\"" + new string('x', 1024 - 9) + "\"}";
    private const string NoSession = "\"error\":\"no session with this code\"";

    // name, setup, actor, method, path, body, extra header (name: value), limits, status, expected text in the answer
    public static TheoryData<string, Setup, Actor, string, string, string?, string?, string?, int, string?> Rows => new()
    {
        { "create a new session", Setup.None, Actor.Owner, "POST", S + "?create=1", Action, null, null, 200, "{\"key\":\"" },
        { "create over a live session", Setup.Live, Actor.Other, "POST", S + "?create=1", Action, null, null, 409, "\"error\"" },
        { "its owner creates over its live session", Setup.Live, Actor.Owner, "POST", S + "?create=1", Action, null, null, 409, null },
        { "create over a removed session another device still owns", Setup.Removed, Actor.Other, "POST", S + "?create=1", Action, null, null, 409, null },
        { "the owner creates its removed session again", Setup.Removed, Actor.Owner, "POST", S + "?create=1", Action, null, null, 200, "\"key\"" },
        { "a device that has not joined pushes an action", Setup.Live, Actor.Other, "POST", S, Action, null, null, 404, NoSession },
        { "a device joins a live session", Setup.Live, Actor.Other, "POST", S, Join, null, null, 200, "\"key\"" },
        { "a joined device pushes an action", Setup.Joined, Actor.Other, "POST", S, Action, null, null, 200, "\"key\"" },
        { "a device whose seat was freed pushes an action", Setup.Freed, Actor.Other, "POST", S, Action, null, null, 404, NoSession },
        { "a device whose seat was freed joins again", Setup.Freed, Actor.Other, "POST", S, Join, null, null, 200, "\"key\"" },
        { "a join without a seat", Setup.Live, Actor.Other, "POST", S, "{\"gameSessionID\":48213,\"gameIsActive\":true}", null, null, 400, "{\"error\":\"no seat\"}" },
        { "a join for seat 5", Setup.Live, Actor.Other, "POST", S, "{\"gameSessionID\":48213,\"gameIsActive\":true,\"seat\":5}", null, null, 400, "{\"error\":\"no seat\"}" },
        { "a join for a seat another device holds", Setup.Joined, Actor.Owner, "POST", S, Join, null, null, 409, "{\"error\":\"seat taken\"}" },
        { "a joined device joins again for its own seat", Setup.Joined, Actor.Other, "POST", S, Join, null, null, 200, "\"key\"" },
        { "a joined device joins for a second seat", Setup.Joined, Actor.Other, "POST", S, TestDevice.Join(48213, 3), null, null, 409, "{\"error\":\"seat taken\"}" },
        { "a joined device pushes to its removed session before the owner is back", Setup.JoinedRemoved, Actor.Other, "POST", S, Action, null, null, 404, NoSession },
        { "a joined device plays on once the owner is back", Setup.Seatless, Actor.Other, "POST", S, Action, null, null, 200, "\"key\"" },
        { "a join to a session that does not exist", Setup.None, Actor.Other, "POST", S, Join, null, null, 404, NoSession },
        { "push to a session that does not exist", Setup.None, Actor.Other, "POST", S, Action, null, null, 404, NoSession },
        { "the owner's plain push brings a removed session back", Setup.Removed, Actor.Owner, "POST", S, Action, null, null, 200, "\"key\"" },
        { "a push to a removed session by a device that never joined", Setup.Removed, Actor.Other, "POST", S, Action, null, null, 404, null },
        { "the owner removes its session", Setup.Live, Actor.Owner, "DELETE", S, null, null, null, 204, null },
        { "a joined device removes the session", Setup.Joined, Actor.Other, "DELETE", S, null, null, null, 403, "\"error\"" },
        { "a device that has not joined removes the session", Setup.Live, Actor.Other, "DELETE", S, null, null, null, 404, NoSession },
        { "remove a session that does not exist", Setup.None, Actor.Other, "DELETE", S, null, null, null, 404, NoSession },
        { "read a node that does not exist", Setup.None, Actor.Other, "GET", S, null, null, null, 404, NoSession },
        { "the owner reads its removed node", Setup.Removed, Actor.Owner, "GET", S, null, null, null, 200, "null" },
        { "the owner reads its live session", Setup.Live, Actor.Owner, "GET", S, null, null, null, 200, "\":{\"gameSessionID\":48213,\"numberOfPlayers\":1}}" },
        { "a joined device reads the session", Setup.Joined, Actor.Other, "GET", S, null, null, null, 200, "\"gameIsActive\":true,\"seat\":2}" },
        { "a device that has not joined reads a live session", Setup.Live, Actor.Other, "GET", S, null, null, null, 404, NoSession },
        { "a device whose seat was freed reads the session", Setup.Freed, Actor.Other, "GET", S, null, null, null, 404, NoSession },
        { "stream on a node that does not exist yet", Setup.None, Actor.Other, "GET", S, null, "Accept: text/event-stream", null, 404, NoSession },
        { "a joined device streams the session", Setup.Joined, Actor.Other, "GET", S, null, "Accept: text/event-stream", null, 200, StreamOpened },
        { "a device that has not joined streams a live session", Setup.Live, Actor.Other, "GET", S, null, "Accept: text/event-stream", null, 404, NoSession },
        { "stream resumed after a key that is not one", Setup.Live, Actor.Owner, "GET", S + "?after=zz", null, "Accept: text/event-stream", null, 400, null },
        { "stream resumed beyond every key the session issued", Setup.Live, Actor.Owner, "GET", S + "?after=ffffffffffff00000000", null, "Accept: text/event-stream", null, 400, "beyond" },
        { "the same idempotency key with the same body", Setup.Keyed, Actor.Owner, "POST", S, Action, "Idempotency-Key: k1", null, 200, "\"key\"" },
        { "the same idempotency key with another body", Setup.Keyed, Actor.Owner, "POST", S, TestDevice.Action(3, 1, 1, 1), "Idempotency-Key: k1", null, 422, "\"error\"" },
        { "a retry of a push whose session was removed since", Setup.KeyedRemoved, Actor.Owner, "POST", S, Action, "Idempotency-Key: k1", null, 409, "{\"error\":\"removed\"}" },
        { "connectivity value", Setup.None, Actor.Other, "PUT", "/db/Hello", "\"World\"", null, null, 204, null },
        { "connectivity value of 64 bytes", Setup.None, Actor.Other, "PUT", "/db/Hello", "\"" + new string('w', 62) + "\"", null, null, 204, null },
        { "connectivity value over 64 bytes", Setup.None, Actor.Other, "PUT", "/db/Hello", "\"" + new string('w', 63) + "\"", null, null, 413, null },
        { "connectivity value that is not a string", Setup.None, Actor.Other, "PUT", "/db/Hello", "42", null, null, 400, null },
        { "connectivity value before any write", Setup.None, Actor.Other, "GET", "/db/Hello", null, null, null, 200, "null" },
        { "health names the backend, the protocol, the release and the code space", Setup.None, Actor.Other, "GET", "/health", null, null, null, 200, "\"backend\":\"{backend}\",\"protocol\":2,\"version\":\"{version}\",\"codeMax\":999998}" },
        { "no secret", Setup.Live, Actor.NoSecret, "GET", S, null, null, null, 401, "\"error\"" },
        { "health without a secret", Setup.None, Actor.NoSecret, "GET", "/health", null, null, null, 200, "\"protocol\":2" },
        { "a browser on the store's address gets a page naming it", Setup.Live, Actor.NoSecret, "GET", "/", null, null, null, 200, "Marble Mischief session store" },
        { "the root with a secret is no page", Setup.Live, Actor.Other, "GET", "/", null, null, null, 404, null },
        { "a secret under 128 bits", Setup.Live, Actor.ShortSecret, "POST", S, Action, null, null, 401, null },
        { "a secret of one character over and over", Setup.None, Actor.NoSecret, "GET", "/health", null, "Authorization: Bearer " + new string('q', 40), null, 401, null },
        { "a secret of a short pattern over and over", Setup.None, Actor.NoSecret, "GET", "/health", null, "Authorization: Bearer " + string.Concat(Enumerable.Repeat("abc123", 7)), null, 401, null },
        { "a hex secret too short for 128 bits", Setup.None, Actor.NoSecret, "GET", "/health", null, "Authorization: Bearer 9f86d081884c7d659a2feaa0c55a", null, 401, null },
        { "a hex secret of 128 bits", Setup.None, Actor.NoSecret, "GET", "/health", null, "Authorization: Bearer 9f86d081884c7d659a2feaa0c55ad015", null, 200, null },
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
        { "session code 999999", Setup.None, Actor.Owner, "POST", "/db/game%20session/999999?create=1", Action, null, null, 400, "0 to 999998" },
        { "a nine-digit code in the nine-digit code space", Setup.None, Actor.Owner, "POST", "/db/game%20session/999999999?create=1", Action, null, "codemax=999999999", 200, null },
        { "a ten-digit code in the nine-digit code space", Setup.None, Actor.Owner, "POST", "/db/game%20session/1000000000?create=1", Action, null, "codemax=999999999", 400, "0 to 999999999" },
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
        { "a body of exactly 1 KiB", Setup.Live, Actor.Owner, "POST", S, Exactly1024, null, null, 200, null },
        { "a body over 1 KiB", Setup.Live, Actor.Other, "POST", S, Over1024, null, null, 413, "\"error\"" },
        { "an idempotency key too long", Setup.Live, Actor.Other, "POST", S, Action, "Idempotency-Key: " + new string('k', 129), null, 400, null },
        { "a path of no one", Setup.None, Actor.Other, "GET", "/admin", null, null, null, 404, null },
        { "requests per device per second", Setup.Live, Actor.Owner, "GET", S, null, null, "requests=1", 429, "\"error\"" },
        { "pushes per session per second", Setup.Joined, Actor.Other, "POST", S, Action, null, "pushes=2", 429, null },
        { "a busy session to a device that has not joined", Setup.Live, Actor.Other, "POST", S, Action, null, "pushes=1", 404, NoSession },
        { "sessions created per device per minute", Setup.Live, Actor.Owner, "POST", "/db/game%20session/7?create=1", Action, null, "creates=1", 429, "\"error\"" },
        { "children per session", Setup.Live, Actor.Owner, "POST", S, Action, null, "children=1", 403, "\"error\"" },
        { "a join past the cap of joined devices", Setup.Live, Actor.Other, "POST", S, Join, null, "joined=1", 403, "\"error\"" },
        { "a push past the device's share of the session", Setup.Joined, Actor.Other, "POST", S, Exactly1024, null, "share=1200", 403, "\"error\"" },
        { "subscribers per session", Setup.Watched, Actor.Owner, "GET", S, null, "Accept: text/event-stream", "subscribers=1", 429, null },
    };

    [SkippableTheory]
    [MemberData(nameof(Rows))]
    public async Task Memory(string name, Setup setup, Actor actor, string method, string path, string? body, string? header, string? limits, int status, string? expected) =>
        await RunAsync(TestServers.Memory, name, setup, actor, method, path, body, header, limits, status, expected);

    [SkippableTheory]
    [MemberData(nameof(Rows))]
    public async Task Redis(string name, Setup setup, Actor actor, string method, string path, string? body, string? header, string? limits, int status, string? expected) =>
        await RunAsync(TestServers.Redis, name, setup, actor, method, path, body, header, limits, status, expected);

    private async Task RunAsync(string backend, string name, Setup setup, Actor actor, string method, string path, string? body, string? header, string? limits, int status, string? expected)
    {
        await using var server = await TestServers.StartAsync(backend, redis, options => ApplyLimits(options, limits));
        using var owner = new TestDevice(server.BaseAddress);
        using var other = new TestDevice(server.BaseAddress);
        RawStream? watching = null;
        if (setup != Setup.None)
        {
            await owner.PushAsync(S + "?create=1", Created);
            if (setup is Setup.Joined or Setup.Freed or Setup.JoinedRemoved or Setup.Seatless)
                await other.PushAsync(S, Join);
            if (setup == Setup.Freed)
                await owner.PushAsync(S, "{\"freeSeat\":2}");
            if (setup is Setup.Keyed or Setup.KeyedRemoved)
                await owner.PushAsync(S, Action, "k1");
            if (setup is Setup.Removed or Setup.KeyedRemoved or Setup.JoinedRemoved or Setup.Seatless)
                Assert.Equal(204, (int)(await owner.SendAsync(HttpMethod.Delete, S)).StatusCode);
            if (setup == Setup.Seatless)
                await owner.PushAsync(S, "{\"drawNewHand\":true}");
            if (setup == Setup.Watched)
                watching = await RawStream.OpenAsync(owner, S);
        }

        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        if (body is not null)
        {
            request.Content = new ByteArrayContent(body == InvalidUtf8 ? [(byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}'] : Encoding.UTF8.GetBytes(body));
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }
        if (header is not null)
        {
            var colon = header.IndexOf(':');
            request.Headers.TryAddWithoutValidation(header[..colon], header[(colon + 1)..].Trim());
        }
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
        using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        Assert.True(status == (int)response.StatusCode, $"{name}: expected {status}, got {(int)response.StatusCode}");
        if (expected == StreamOpened)
        {
            Assert.Equal("text/event-stream", response.Content.Headers.ContentType?.MediaType);
        }
        else
        {
            var text = await response.Content.ReadAsStringAsync();
            if (expected is not null)
                Assert.Contains(expected.Replace("{backend}", backend).Replace("{version}", Release), text);
            if (status >= 400)
                Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
            Assert.DoesNotContain(owner.Secret, text);
            Assert.DoesNotContain(other.Secret, text);
        }
        if (watching is not null)
            await watching.DisposeAsync();
    }

    private static void ApplyLimits(SessionServerOptions options, string? limits)
    {
        if (limits is null)
            return;
        var (name, value) = (limits.Split('=')[0], int.Parse(limits.Split('=')[1]));
        switch (name)
        {
            case "requests": options.MaxRequestsPerClientPerSecond = value; break;
            case "pushes": options.MaxPushesPerNodePerSecond = value; break;
            case "children":
                options.MaxChildrenPerNode = value;
                options.OwnerReserveChildren = 0;
                break;
            case "creates": options.MaxCreatesPerDevicePerMinute = value; break;
            case "joined": options.MaxJoinedDevices = value; break;
            case "share": options.MaxDeviceBytesPerSession = value; break;
            case "codemax": options.CodeMax = value; break;
            case "subscribers": options.MaxSubscribersPerNode = value; break;
            default: throw new ArgumentException(limits);
        }
    }
}
