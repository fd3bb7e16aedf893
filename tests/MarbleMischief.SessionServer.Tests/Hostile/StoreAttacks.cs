using System.Diagnostics;
using System.Net.Sockets;
using System.Text.Json;
using MarbleMischief.Store.Protocol;

namespace MarbleMischief.SessionServer.Tests.Hostile;

/// <summary>
/// Attacks on the rights, slots, retries and caps of sessions: each one a way a match was once
/// stopped from outside, run again while the matches play.
/// </summary>
public static class StoreAttacks
{
    private static string N(long value) => Attacks.N(value);

    private static string Join(int code, int? seat) =>
        seat is { } s ? $"{{\"gameSessionID\":{code},\"gameIsActive\":true,\"seat\":{s}}}" : $"{{\"gameSessionID\":{code},\"gameIsActive\":true}}";

    /// <summary>A stranger who knows only the code pushes as fast as it may: none of it is the session's to pay for.</summary>
    public static async Task<string> RefusedPushFlood(AttackContext context)
    {
        var path = HostileDevice.Session(context.MatchCode);
        var clock = Stopwatch.StartNew();
        var bodies = new[] { "{\"drawNewHand\":true}", "{\"matchNews\":\"won\",\"winner\":2}", Join(context.MatchCode, 1), Join(context.MatchCode, null) };
        var accepted = 0;
        await Task.WhenAll(Enumerable.Range(0, 2).SelectMany(address => Enumerable.Range(0, 4).Select(worker => Task.Run(async () =>
        {
            using var stranger = new HostileDevice(context.Address, Loopback.Address(address));
            for (var i = 0; clock.Elapsed < TimeSpan.FromSeconds(5); i++)
            {
                var answer = await stranger.TrySendAsync(context.Tally, HttpMethod.Post, path, bodies[(i + worker) % bodies.Length]);
                if (answer is { Ok: true })
                    Interlocked.Increment(ref accepted);
            }
        }))));
        Assert.Equal(0, accepted);
        return $"{N(context.Tally.Total)} pushes and joins on the match's code from two addresses in 5 s: {context.Tally}; the session's budget of pushes went only to its own devices";
    }

    /// <summary>A host opens a match and goes back to the menu, again and again, as fast as the create limits let them.</summary>
    public static async Task<string> NewMatchesOneAfterAnother(AttackContext context)
    {
        const int cycles = 8;
        // Two screens on one address: the creates per device would stop one screen before the slots did.
        using var first = new HostileDevice(context.Address, Loopback.Address(0));
        using var second = new HostileDevice(context.Address, Loopback.Address(0));
        var made = 0;
        for (var cycle = 0; cycle < cycles; cycle++)
        {
            var screen = cycle % 2 == 0 ? first : second;
            var (created, path) = await CreateAsync(screen);
            context.Tally.Add(created);
            Assert.True(created.Ok, $"new match {cycle + 1}: {created.Status} {created.Body}");
            made++;
            var removed = await screen.SendAsync(HttpMethod.Delete, path);
            context.Tally.Add(removed);
            Assert.Equal(204, removed.Status);
        }
        return $"{made} new matches from one address, each left for the menu, with {HostileClientTests.MaxSessionsPerAddress} sessions allowed to the address: every one opened";
    }

    private static async Task<(Answer Created, string Path)> CreateAsync(HostileDevice screen)
    {
        while (true)
        {
            var path = HostileDevice.Session(Random.Shared.Next(1, 999_998));
            var created = await screen.PostAsync(path + "?create=1", "{\"gameSessionID\":1,\"numberOfPlayers\":1}");
            if (created.Status != 409)
                return (created, path);
        }
    }

    /// <summary>Seven devices on four addresses join the match without a seat, for seat 5, or for a seat a phone holds.</summary>
    public static async Task<string> SeatlessJoins(AttackContext context)
    {
        var path = HostileDevice.Session(context.MatchCode);
        var devices = Enumerable.Range(0, 7).Select(i => new HostileDevice(context.Address, Loopback.Address(i % 4))).ToList();
        try
        {
            var answers = new List<Answer>();
            foreach (var (device, i) in devices.Select((d, i) => (d, i)))
            {
                foreach (var seat in new int?[] { null, 5, 0, i % 4 + 1 })
                    answers.Add(await device.PostAsync(path, Join(context.MatchCode, seat)));
                // No join was taken, so nothing else is theirs either.
                answers.Add(await device.PostAsync(path, "{\"drawNewHand\":true}"));
                answers.Add(await device.SendAsync(HttpMethod.Get, path));
            }
            foreach (var answer in answers)
                context.Tally.Add(answer);
            Assert.DoesNotContain(answers, a => a.Ok);
            Assert.Equal(devices.Count * 3, context.Tally[400]);
            Assert.Equal(devices.Count, context.Tally[409]);
            return $"{devices.Count} devices on 4 addresses joined without a seat, for seat 5 or 0, or for a held seat: {context.Tally}; none of them holds any right";
        }
        finally
        {
            foreach (var device in devices)
                device.Dispose();
        }
    }

    /// <summary>A screen of its own plays match after match in one session, a phone retrying pushes from long before.</summary>
    public static async Task<string> LateRetries(AttackContext context)
    {
        const int matches = 8, perMatch = 150;
        var (screen, path) = await Attacks.OwnSessionAsync(context, 0);
        using var screenDevice = screen;
        using var phone = new HostileDevice(context.Address, Loopback.Address(1));
        Assert.True((await phone.PostAsync(path, Join(1, 1))).Ok);
        var random = new Random(5);
        var pushes = new List<(string Key, string Body, string Stored, int Match)>();
        var kept = new List<string>();
        var removed = 0;
        for (var match = 0; match < matches; match++)
        {
            if (match > 0)
            {
                Assert.Equal(204, (await screen.SendAsync(HttpMethod.Delete, path)).Status);
                Assert.True((await screen.PostAsync(path, "{\"matchNews\":\"started\",\"winner\":0}")).Ok);
                kept.Clear();
            }
            for (var i = 0; i < perMatch; i++)
            {
                var key = IdempotencyKey.New(DateTimeOffset.UtcNow);
                var body = $"{{\"playerID\":1,\"firstAction\":{i % 15 + 1},\"secondAction\":{match + 1},\"thirdAction\":1}}";
                var answer = await Keyed(phone, path, body, key);
                Assert.True(answer.Ok, $"push {i} of match {match + 1}: {answer.Status} {answer.Body}");
                var stored = JsonDocument.Parse(answer.Body).RootElement.GetProperty("key").GetString()!;
                pushes.Add((key, body, stored, match));
                kept.Add(stored);
                var (oldKey, oldBody, oldStored, when) = pushes[random.Next(pushes.Count)];
                var retry = await Keyed(phone, path, oldBody, oldKey);
                context.Tally.Add(retry);
                if (when == match)
                    Assert.Equal($"{{\"key\":\"{oldStored}\"}}", retry.Body);
                else
                {
                    Assert.Equal((409, "removed"), (retry.Status, retry.Reason));
                    removed++;
                }
            }
        }
        var held = JsonDocument.Parse((await screen.SendAsync(HttpMethod.Get, path)).Body).RootElement.EnumerateObject()
            .Where(p => p.Value.TryGetProperty("playerID", out _)).Select(p => p.Name).ToList();
        Assert.Equal(kept, held);
        return $"{N(pushes.Count)} keyed pushes over {matches} matches of one session, {N(pushes.Count)} late retries: every retry of this match answered with its key, {N(removed)} of matches before refused as removed; nothing stored twice";
    }

    private static Task<Answer> Keyed(HostileDevice device, string path, string body, string key) =>
        device.SendAsync(HttpMethod.Post, path, body, extra: request => request.Headers.Add("Idempotency-Key", key));

    /// <summary>Idle connections from more new addresses than the cap holds; /health and a playing household still get through.</summary>
    public static async Task<string> IdleFromNewAddresses(AttackContext context)
    {
        const int addresses = 40, each = HostileClientTests.MaxConnectionsPerAddress;
        var (sockets, held) = await Attacks.OpenIdleAsync(context, addresses, each);
        try
        {
            var probes = await Task.WhenAll(Enumerable.Range(0, 12).Select(async i =>
            {
                using var probe = new HostileDevice(context.Address, Loopback.Address(200 + i));
                try
                {
                    return (await probe.SendAsync(HttpMethod.Get, "/health")).Status;
                }
                catch (HttpRequestException)
                {
                    return 0;
                }
            }));
            // The household that plays here opens another match, from its own address.
            using var household = new HostileDevice(context.Address, Loopback.Address(HostileClientTests.MatchAddress));
            var (created, _) = await CreateAsync(household);
            Assert.True(created.Ok, $"the household's new match: {created.Status} {created.Body}");
            Assert.Equal(12, probes.Count(s => s == 200));
            return $"{N(addresses * each)} idle connections from {addresses} new addresses: {N(held)} held or waiting; 12 of 12 health probes from new addresses answered 200, and the household opened a new match";
        }
        finally
        {
            Attacks.CloseAll(sockets);
        }
    }

    /// <summary>Many new addresses each take the sessions their share allows; a household already playing still opens its next match.</summary>
    public static async Task<string> SessionsFromManyAddresses(AttackContext context)
    {
        const int addresses = 12;
        var made = 0;
        var refusals = new List<string>();
        // The flood comes once the game's match is open and its phones are in: a household already
        // playing keeps the reserve, a new one arriving while new addresses hold every open slot does not.
        await Task.Delay(TimeSpan.FromSeconds(3));
        await Task.WhenAll(Enumerable.Range(0, addresses).Select(a => Task.Run(async () =>
        {
            for (var i = 0; i < HostileClientTests.MaxSessionsPerAddress + 1; i++)
            {
                using var device = new HostileDevice(context.Address, Loopback.Address(a));
                var (created, _) = await CreateAsync(device);
                context.Tally.Add(created);
                if (created.Ok)
                    Interlocked.Increment(ref made);
                else
                    lock (refusals)
                        refusals.Add(created.Reason ?? "");
            }
        })));
        var open = HostileClientTests.MaxSessions - (int)(HostileClientTests.MaxSessions * 0.125);
        Assert.InRange(made, 1, open);
        Assert.Contains("the store holds as many sessions as it may", refusals);
        using var household = new HostileDevice(context.Address, Loopback.Address(HostileClientTests.MatchAddress));
        var (next, _) = await CreateAsync(household);
        Assert.True(next.Ok, $"the household's new match: {next.Status} {next.Body}");
        return $"{addresses} new addresses tried {HostileClientTests.MaxSessionsPerAddress + 1} sessions each: {made} made (new addresses may fill {open} of {HostileClientTests.MaxSessions}), {context.Tally}; the household opened its next match from the reserve";
    }

    /// <summary>Devices with sessions of their own open streams and never read them, while pushing to fill them.</summary>
    public static async Task<string> StreamsThatNeverRead(AttackContext context)
    {
        const int addresses = 6;
        var clock = Stopwatch.StartNew();
        var opened = 0;
        var unavailable = 0;
        await Task.WhenAll(Enumerable.Range(0, addresses).Select(a => Task.Run(async () =>
        {
            var (owner, path) = await Attacks.OwnSessionAsync(context, a);
            using var ownerDevice = owner;
            var pad = "{\"pad\":\"" + new string('x', 900) + "\"}";
            var sockets = new List<Socket>();
            try
            {
                while (clock.Elapsed < TimeSpan.FromSeconds(6))
                {
                    var socket = await Attacks.TryConnect(context, a);
                    if (socket is null)
                        continue;
                    var head = $"GET {path} HTTP/1.1\r\nHost: x\r\nAccept: text/event-stream\r\nAuthorization: Bearer {owner.Secret}\r\n\r\n";
                    await socket.SendAsync(RawHttp.Ascii(head));
                    sockets.Add(socket);
                    Interlocked.Increment(ref opened);
                    var pushed = await owner.PostAsync(path, pad);
                    context.Tally.Add(pushed);
                    if (pushed.Status == 503)
                        Interlocked.Increment(ref unavailable);
                    if (sockets.Count > 40)
                    {
                        sockets[0].Dispose();
                        sockets.RemoveAt(0);
                    }
                }
            }
            finally
            {
                foreach (var socket in sockets)
                    socket.Dispose();
            }
        })));
        Assert.Equal(0, unavailable);
        return $"{N(opened)} streams that never read from {addresses} addresses, their sessions pushed full meanwhile: {context.Tally}; no answer was 503";
    }
}
