/*
 * Drives a running session server over HTTP and checks what its event streams deliver: replay,
 * live children, resuming after a key, keep-alives, and what removal, retries and expiry do to a
 * session. Each test starts its own server, lets one or two TestDevices push children to the same
 * session path, and reads the events through a RawStream. The device that creates the session owns
 * it, which decides who may renew it or create it again. The theories run once per backend, while
 * the restart test needs Redis because its keys must outlive a server.
 */
using System.Text.Json;
using MarbleMischief.SessionServer.Hosting;
using MarbleMischief.SessionServer.Tests.Infrastructure;

namespace MarbleMischief.SessionServer.Tests;

/// <summary>Child-added streams, keys and idempotency, on both backends.</summary>
public sealed class ChildStreamTests(RedisFixture redis) : IClassFixture<RedisFixture>
{
    private const string S = TestDevice.SessionPath;
    /// <summary>
    /// Tests compare these texts with the raw JSON of the delivered value, so the server has to
    /// hand back a child character for character, spacing and property order included.
    /// </summary>
    private const string Created = "{\"gameSessionID\":48213,\"numberOfPlayers\":1}";
    private const string Joined = "{\"gameSessionID\":48213,\"gameIsActive\":true,\"seat\":1}";

    public static TheoryData<string> Backends => TestServers.Backends;

    /// <summary>
    /// Unpacks one event and checks on the way that its SSE id equals the key in its data. Resuming
    /// depends on that, since a client sends back the last id it saw as the key to continue after.
    /// </summary>
    private static (string Key, string From, string Value) Read(SseEvent sse)
    {
        Assert.Equal("child_added", sse.EventType);
        var data = JsonDocument.Parse(sse.Data).RootElement;
        var key = data.GetProperty("key").GetString()!;
        Assert.Equal(key, sse.Id);
        return (key, data.GetProperty("from").GetString()!, data.GetProperty("value").GetRawText());
    }

    // Nothing more is on its way to the stream: a child pushed now is its very next event.
    private static async Task NothingMoreComesAsync(RawStream stream, TestDevice device)
    {
        // Proves an absence without waiting for a timeout: an event still on its way would arrive
        // before the marker and fail the comparison. It leaves an extra child in the session, so
        // it belongs at the end of a test.
        var marker = await device.PushAsync(S, "{\"drawNewHand\":true}");
        Assert.Equal(marker, Read((await stream.NextAsync(1))[0]).Key);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task AStreamWhoseClientDoesNotReadIsLetGoAfterTheKeepAliveInterval(string backend)
    {
        // The limits are raised so that the flood below is not refused: 8,000 pushes of 910 bytes
        // come to about 7.3 MB, under the 64 MiB allowed for the session.
        await using var server = await TestServers.StartAsync(backend, redis, o =>
        {
            o.KeepAliveInterval = TimeSpan.FromSeconds(1);
            o.MaxSessionBytes = 64 << 20;
            o.MaxChildrenPerNode = 100_000;
            o.MaxPushesPerNodePerSecond = 100_000;
            o.MaxRequestsPerClientPerSecond = 100_000;
            o.MaxRequestsPerAddressPerSecond = 100_000;
        });
        using var screen = new TestDevice(server.BaseAddress);
        await screen.PushAsync(S + "?create=1", Created);
        // Counted after the screen's first push, so a connection that push left open is part of
        // the baseline and not mistaken for the stream.
        var before = server.OpenConnections;
        // A stream that asks and then never reads, with as small a window as the kernel allows.
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
        await socket.ConnectAsync(server.BaseAddress.Host, server.BaseAddress.Port);
        // The request is written by hand on a bare socket because an HTTP client could read ahead
        // and drain the stream, and the server's writes would then never stall.
        await socket.SendAsync(System.Text.Encoding.ASCII.GetBytes($"GET {S} HTTP/1.1\r\nHost: x\r\nAccept: text/event-stream\r\nAuthorization: Bearer {screen.Secret}\r\n\r\n"));
        // More than the kernel's buffers hold, so the stream's writes come to wait on the client.
        var pad = "{\"pad\":\"" + new string('x', 900) + "\"}";
        for (var i = 0; i < 8_000; i++)
            await screen.PushAsync(S, pad);
        // A few keep-alive intervals, not the minutes the minimum response rate would allow the bytes it took.
        var guard = DateTime.UtcNow.AddSeconds(6);
        while (server.OpenConnections > before && DateTime.UtcNow < guard)
            await Task.Delay(200);
        // At most, rather than exactly, as many as before: the screen's own connection may have
        // closed in the meantime too.
        Assert.True(server.OpenConnections <= before, $"{server.OpenConnections} connections open, {before} before the stream");
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task ReplaysInKeyOrderThenDeliversLiveAndResumesAfterAKey(string backend)
    {
        await using var server = await TestServers.StartAsync(backend, redis);
        using var screen = new TestDevice(server.BaseAddress);
        using var phone = new TestDevice(server.BaseAddress);
        var k1 = await screen.PushAsync(S + "?create=1", Created);
        var k2 = await phone.PushAsync(S, Joined);

        await using var stream = await RawStream.OpenAsync(phone, S);
        var replay = (await stream.NextAsync(2)).Select(Read).ToList();
        Assert.Equal([(k1, screen.From, Created), (k2, phone.From, Joined)], replay);

        var action = TestDevice.Action(2, 7, 4, 1);
        var k3 = await phone.PushAsync(S, action);
        Assert.Equal((k3, phone.From, action), Read((await stream.NextAsync(1))[0]));
        // Ordinal comparison matches how clients can order keys, as plain strings; a culture-aware
        // comparison could rank the same characters differently.
        Assert.True(string.CompareOrdinal(k1, k2) < 0 && string.CompareOrdinal(k2, k3) < 0, "keys must sort as strings in push order");

        // The resume point is exclusive and can come as the last event id or as the after query:
        // after k1 come k2 and k3, after k2 only k3.
        await using var byHeader = await RawStream.OpenAsync(screen, S, lastEventId: k1);
        Assert.Equal([k2, k3], (await byHeader.NextAsync(2)).Select(e => Read(e).Key));
        await using var byQuery = await RawStream.OpenAsync(screen, S + "?after=" + k2);
        Assert.Equal(k3, Read((await byQuery.NextAsync(1))[0]).Key);
        await NothingMoreComesAsync(byQuery, screen);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task RemovalIsNotAnnouncedAndLaterChildrenArriveWithHigherKeys(string backend)
    {
        await using var server = await TestServers.StartAsync(backend, redis);
        using var screen = new TestDevice(server.BaseAddress);
        using var phone = new TestDevice(server.BaseAddress);
        await screen.PushAsync(S + "?create=1", Created);
        var before = await phone.PushAsync(S, Joined);
        await using var stream = await RawStream.OpenAsync(phone, S);
        // Drains the two replayed children, so that whatever arrives next was caused by the
        // removal or by what follows it.
        await stream.NextAsync(2);

        Assert.Equal(204, (int)(await screen.SendAsync(HttpMethod.Delete, S)).StatusCode);
        // A removed session still answers its devices, with null for no children, and is not
        // reported as missing.
        Assert.Equal("null", await phone.GetAsync(S));
        var newHand = "{\"drawNewHand\":true}";
        var after = await screen.PushAsync(S, newHand);

        // The first event after the removal is the new hand, which shows that the removal itself
        // sent nothing to the open stream.
        var live = Read((await stream.NextAsync(1))[0]);
        Assert.Equal((after, screen.From, newHand), live);
        Assert.True(string.CompareOrdinal(before, after) < 0, "a key after a removal must sort after the keys before it");
        await using var fresh = await RawStream.OpenAsync(phone, S);
        Assert.Equal(after, Read((await fresh.NextAsync(1))[0]).Key);
        await NothingMoreComesAsync(fresh, screen);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task ARetriedPushOrCreateWithTheSameIdempotencyKeyReturnsTheFirstAnswer(string backend)
    {
        await using var server = await TestServers.StartAsync(backend, redis);
        using var screen = new TestDevice(server.BaseAddress);
        using var phone = new TestDevice(server.BaseAddress);
        var created = await screen.PushAsync(S + "?create=1", Created, "create-1");
        Assert.Equal(created, await screen.PushAsync(S + "?create=1", Created, "create-1"));

        await phone.PushAsync(S, Joined);
        var action = TestDevice.Action(1, 2, 3, 4);
        var pushed = await phone.PushAsync(S, action, "action-1");
        Assert.Equal(pushed, await phone.PushAsync(S, action, "action-1"));
        // The key belongs to the device that sent it: the same key from another device is another push.
        Assert.NotEqual(pushed, await screen.PushAsync(S, action, "action-1"));

        var children = JsonDocument.Parse(await phone.GetAsync(S)).RootElement.EnumerateObject().ToList();
        // The four are the created child, the joined one, the phone's action and the screen's
        // action; neither retry added a child.
        Assert.Equal(4, children.Count);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task AQuietStreamGetsKeepAliveComments(string backend)
    {
        await using var server = await TestServers.StartAsync(backend, redis, o => o.KeepAliveInterval = TimeSpan.FromMilliseconds(100));
        using var screen = new TestDevice(server.BaseAddress);
        // The stream is opened after the key of the only child, so nothing is replayed and all it
        // can carry is keep-alives.
        await using var stream = await RawStream.OpenAsync(screen, S, await screen.PushAsync(S + "?create=1", Created));
        // Splitting on the comment gives one piece more than there are comments, so more than two
        // pieces means at least two keep-alives, a repeating timer and not a single one.
        await stream.ReadUntilAsync(text => text.Split(": keepalive\n\n").Length > 2, TimeSpan.FromSeconds(10));
        Assert.DoesNotContain("event:", stream.RawText);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task ASessionWhoseOwnerIsSilentForTheExpiryIsForgottenRightsAndAll(string backend)
    {
        // Redis keeps its own clock: there the expiry is short and the test waits it out.
        var clock = new ManualTimeProvider();
        var expiry = backend == TestServers.Redis ? TimeSpan.FromSeconds(2) : TimeSpan.FromHours(1);
        await using var server = await TestServers.StartAsync(backend, redis, o =>
        {
            o.TimeProvider = clock;
            o.OwnerSilenceExpiry = expiry;
        });
        using var screen = new TestDevice(server.BaseAddress);
        using var phone = new TestDevice(server.BaseAddress);
        // Lets a share of the expiry go by on both clocks: the manual one is moved forward, and
        // for Redis the test also really waits, 1.2 s for a share of 0.6.
        async Task Pass(double share)
        {
            clock.Advance(expiry * share);
            if (backend == TestServers.Redis)
                await Task.Delay(expiry * share);
        }

        // The three passes of 0.6 are chosen so that just one renewal explains the outcome. At the
        // phone's push 1.2 expiries have gone by since creation but only 0.6 since the owner's
        // read, so the session still lives. After the last pass it is 1.2 since that read, and
        // only 0.6 since the push, which must not count.
        await screen.PushAsync(S + "?create=1", Created);
        await phone.PushAsync(S, Joined);
        await Pass(0.6);
        // The owner's read is use: it renews the session.
        Assert.Equal(200, (int)(await screen.Http.GetAsync(S)).StatusCode);
        await Pass(0.6);
        // Another device's push is not: the code stays the owner's only while the owner uses it.
        await phone.PushAsync(S, TestDevice.Action(2, 1, 1, 1));
        await Pass(0.6);

        var guard = System.Diagnostics.Stopwatch.StartNew();
        // Polls because Redis may drop the session slightly later than the test's own wait. The
        // phone does the asking, since a read by the owner would renew the session.
        while ((await phone.SendAsync(HttpMethod.Get, S)).StatusCode != System.Net.HttpStatusCode.NotFound)
        {
            Assert.True(guard.Elapsed < TimeSpan.FromSeconds(10), "the session never expired");
            await Task.Delay(50);
        }
        // Ownership went with it: another device may now create the code.
        await phone.PushAsync(S + "?create=1", Created);
    }

    [SkippableFact]
    public async Task KeysKeepRisingAcrossRemovalAndAServerNodeRestartOnOneRedis()
    {
        // Both servers get the same prefix, so the second one finds the keys and the ownership
        // that the first one left in Redis.
        var prefix = TestServers.NewPrefix();
        string first;
        await using (var a = await TestServers.StartAsync(TestServers.Redis, redis, prefix: prefix))
        {
            using var screen = new TestDevice(a.BaseAddress);
            first = await screen.PushAsync(S + "?create=1", Created);
            Assert.Equal(204, (int)(await screen.SendAsync(HttpMethod.Delete, S)).StatusCode);
            // The first server is killed before the second starts, so whatever the second knows
            // can only have come from Redis.
            await a.KillAsync();
            await using var b = await TestServers.StartAsync(TestServers.Redis, redis, prefix: prefix);
            using var screenOnB = new TestDevice(b.BaseAddress);
            // A new device cannot take the removed code: its owner still holds it.
            Assert.Equal(409, (int)(await screenOnB.SendAsync(HttpMethod.Post, S + "?create=1", Created)).StatusCode);
            using var sameScreen = new HttpClient { BaseAddress = b.BaseAddress };
            // Carrying over the authorization header makes this client the same device to the new
            // server, so its push is accepted without create, while the new device above was
            // refused with 409.
            sameScreen.DefaultRequestHeaders.Authorization = screen.Http.DefaultRequestHeaders.Authorization;
            using var again = await sameScreen.PostAsync(S, new StringContent("{\"drawNewHand\":true}"));
            var second = JsonDocument.Parse(await again.Content.ReadAsStringAsync()).RootElement.GetProperty("key").GetString()!;
            Assert.True(string.CompareOrdinal(first, second) < 0, $"{second} must sort after {first}");
        }
    }
}
