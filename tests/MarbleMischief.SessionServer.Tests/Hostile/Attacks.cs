using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace MarbleMischief.SessionServer.Tests.Hostile;

/// <summary>What an attack may use: the server, the code of the match it must not stop, and a tally of what it was answered.</summary>
public sealed class AttackContext(ServerProcess server, string backend, int matchCode, Tally tally)
{
    public ServerProcess Server { get; } = server;

    /// <summary>
    /// Compared with the TestServers constants: the bound on created sessions in CodesReserved
    /// depends on it.
    /// </summary>
    public string Backend { get; } = backend;

    public Uri Address => Server.BaseAddress;

    /// <summary>
    /// The code is live for the whole attack: StrangerInTheMatch joins it on purpose, and CodeWalk
    /// skips it so that its guesses stay misses.
    /// </summary>
    public int MatchCode { get; } = matchCode;

    /// <summary>
    /// Many tasks of one attack add to this tally at the same time, so adding must stay sound under
    /// concurrent calls.
    /// </summary>
    public Tally Tally { get; } = tally;
}

/// <summary>
/// The attacks of the hostile suite. Each runs while a legitimate match plays on the same
/// server, tallies what it was answered, and returns the figure it prints. Attackers take the
/// loopback addresses from 0 up; the match sits far above them.
/// </summary>
public static class Attacks
{
    /// <summary>
    /// Name is the key the theory looks up with Single, so two entries may not share one.
    /// Documented seeds the tally that is checked after the run. Settings are appended after the
    /// suite's small limits, which lets an entry replace one, as the descriptor attack does with
    /// MaxConnections.
    /// </summary>
    public sealed record Attack(string Name, int[] Documented, string[] Settings, Func<AttackContext, Task<string>> Run);

    public static readonly Attack[] All =
    [
        new("idle connections from one address", [], [], IdleFromOneAddress),
        new("idle connections from many addresses", [], [], IdleFromManyAddresses),
        new("idle connections past the descriptor limit", [], ["nofile=1024", "MaxConnections=100000", "MaxConnectionsPerAddress=100000", "MaxStreamsPerAddress=100000"], PastTheDescriptorLimit),
        new("slow headers", [408], [], SlowHeaders),
        new("malformed, oversized, slow and cut-off requests", [400, 408, 413, 414, 431], [], BadRequests),
        new("streams from one secret", [429], [], StreamsFromOneSecret),
        new("reads of a full session at once", [403, 429], [], ReadsOfAFullSession),
        new("a stranger in the match", [400, 404, 409, 429], [], StrangerInTheMatch),
        new("refused pushes on the match's code from two addresses", [400, 404, 409, 429], [], StoreAttacks.RefusedPushFlood),
        new("new matches one after another", [], [], StoreAttacks.NewMatchesOneAfterAnother),
        new("joins without a seat or for a held seat from four addresses", [400, 404, 409, 429], [], StoreAttacks.SeatlessJoins),
        new("late retries through many matches of one session", [409], ["MaxIdempotencyKeysPerDevice=64", "MaxRequestsPerAddressPerSecond=5000", "MaxRequestsPerClientPerSecond=5000"], StoreAttacks.LateRetries),
        new("idle connections from many new addresses", [429], [], StoreAttacks.IdleFromNewAddresses),
        new("sessions from many addresses", [429], [], StoreAttacks.SessionsFromManyAddresses),
        new("streams that never read", [403, 429], [], StoreAttacks.StreamsThatNeverRead),
        new("codes reserved with fresh secrets", [409, 429], [], CodesReserved),
        new("a walk through the code space", [404, 429], [], CodeWalk),
        new("requests with fresh secrets", [429], [], FreshSecrets),
    ];

    internal static string N(long value) => value.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Opens <paramref name="count"/> connections from each address, a few hundred at a time, and
    /// counts those the server did not close at once: held by the server, or waiting in the
    /// kernel's backlog because the server is at its cap.
    /// </summary>
    internal static async Task<(List<Socket> Sockets, int Held)> OpenIdleAsync(AttackContext context, int addresses, int count)
    {
        var connecting = new List<Task<Socket?>>();
        for (var a = 0; a < addresses; a++)
        {
            for (var i = 0; i < count; i++)
                connecting.Add(TryConnect(context, a));
        }
        var sockets = (await Task.WhenAll(connecting)).OfType<Socket>().ToList();
        // Give the server a moment to turn away what it will not hold.
        await Task.Delay(500);
        var held = sockets.Count(IsOpen);
        return (sockets, held);
    }

    /// <summary>A connection, or null when the server closed it, or the kernel dropped it (at the cap and past the backlog).</summary>
    internal static async Task<Socket?> TryConnect(AttackContext context, int address)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(1));
        try
        {
            return await Loopback.ConnectAsync(Loopback.Address(address), context.Address, timeout.Token);
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            context.Tally.AddClosed();
            return null;
        }
    }

    /// <summary>Open, with nothing from the server: a closed connection reads as readable with no bytes.</summary>
    private static bool IsOpen(Socket socket)
    {
        try
        {
            // Poll with a wait of 0 returns at once. A silent live connection is not readable, so
            // it is open; one the server closed is readable with 0 bytes available, so it is not;
            // one with unread bytes is readable with more than 0 and still counts as open.
            return !(socket.Poll(0, SelectMode.SelectRead) && socket.Available == 0);
        }
        catch (SocketException)
        {
            // A reset connection can make the probe itself throw, which also means it is gone.
            return false;
        }
    }

    internal static void CloseAll(IEnumerable<Socket> sockets)
    {
        foreach (var socket in sockets)
            socket.Dispose();
    }

    private static async Task<string> IdleFromOneAddress(AttackContext context)
    {
        const int count = 4_000;
        var (sockets, held) = await OpenIdleAsync(context, 1, count);
        // Read while the sockets are still open; after CloseAll the figure would no longer show
        // the load.
        var open = (await context.Server.RefusalsAsync())["OpenConnections"];
        CloseAll(sockets);
        // The lower bound matters as well: 0 held would mean the server took nobody, and the cap
        // would not have been tested.
        Assert.InRange(held, 1, HostileClientTests.MaxConnectionsPerAddress);
        return $"{N(count)} idle connections from one address: {N(held)} held (the cap per address is {HostileClientTests.MaxConnectionsPerAddress}), the rest closed at once; {N(open)} open on the server, the matches' included";
    }

    private static async Task<string> IdleFromManyAddresses(AttackContext context)
    {
        const int addresses = 60, each = 250;
        var (sockets, held) = await OpenIdleAsync(context, addresses, each);
        var open = (await context.Server.RefusalsAsync())["OpenConnections"];
        CloseAll(sockets);
        Assert.True(open <= context.Server.ConnectionCap + HostileClientTests.HealthConnections, $"{open} open connections over the cap of {context.Server.ConnectionCap} and the health path");
        Assert.True(held < addresses * each, "some connections must have been refused");
        return $"{N(addresses * each)} idle connections from {addresses} addresses: {N(open)} open on the server (the cap is {N(context.Server.ConnectionCap)}), {N(held)} connected or waiting in the backlog";
    }

    private static async Task<string> PastTheDescriptorLimit(AttackContext context)
    {
        const int addresses = 42, each = 100;
        Assert.Equal(1024 - 256, context.Server.ConnectionCap);
        var (sockets, held) = await OpenIdleAsync(context, addresses, each);
        var descriptors = context.Server.OpenDescriptors();
        var open = (await context.Server.RefusalsAsync())["OpenConnections"];
        CloseAll(sockets);
        Assert.True(descriptors < 1024, $"{descriptors} descriptors open with a limit of 1,024");
        Assert.True(open <= context.Server.ConnectionCap + HostileClientTests.HealthConnections, $"{open} open connections over the cap of {context.Server.ConnectionCap} and the health path");
        return $"{N(addresses * each)} idle connections with the descriptor limit at 1,024: accepted up to {N(context.Server.ConnectionCap)}, the rest left in the backlog or dropped; {N(descriptors)} descriptors in use";
    }

    private static async Task<string> SlowHeaders(AttackContext context)
    {
        // Forty per address is over the cap of 32, so some are closed at once, while at most 12 ×
        // 32 = 384 stay, which fits under MaxConnections=512. The header timeout is therefore what
        // ends those that got in.
        const int addresses = 12, each = 40;
        var clock = Stopwatch.StartNew();
        var tasks = new List<Task>();
        for (var a = 0; a < addresses; a++)
        {
            for (var i = 0; i < each; i++)
            {
                // A for variable is shared by the lambdas that capture it, so without this copy a
                // task could start after the loop had moved on and use a later address.
                var address = a;
                tasks.Add(Task.Run(async () =>
                {
                    var socket = await TryConnect(context, address);
                    if (socket is null)
                        return;
                    using (socket)
                    {
                        // No blank line is sent, so the headers stay unfinished. The 20 single
                        // bytes at 400 ms apart would take about 8 s, well past
                        // RequestHeadersTimeout=3, so the server has to give up first.
                        var parts = new[] { RawHttp.Ascii("GET /health HTTP/1.1\r\nHost: x\r\n") }
                            .Concat(Enumerable.Repeat(RawHttp.Ascii("X"), 20));
                        var answer = await RawHttp.ExchangeAsync(socket, parts, TimeSpan.FromMilliseconds(400), TimeSpan.FromSeconds(15));
                        if (answer is null)
                            context.Tally.AddClosed();
                        else
                            context.Tally.Add(answer);
                    }
                }));
            }
        }
        await Task.WhenAll(tasks);
        // Connections closed without an answer are tallied apart, so one 408 is enough to show
        // that the timeout works.
        Assert.True(context.Tally[408] > 0, "the header timeout must have answered some");
        return $"{N(addresses * each)} connections sending headers a byte at a time: {context.Tally} within {clock.Elapsed.TotalSeconds:0.0} s";
    }

    private static async Task<string> BadRequests(AttackContext context)
    {
        // Split over 8 addresses this makes 25 rounds each; with 8 kinds that is 1,600 requests,
        // plus 40 slow bodies. Keep it a multiple of 8, or the printed total will no longer match
        // what was sent.
        const int rounds = 200;
        var secret = HostileDevice.NewSecret();
        // Parts is a function, so the bytes are built anew for each send. Cut is true for one kind
        // only, the body that declares 400 bytes and sends 5; the others leave the sending side
        // alone and wait for the answer.
        var kinds = new (string Name, Func<byte[][]> Parts, TimeSpan Pause, bool Cut)[]
        {
            ("garbage", () => [RawHttp.Ascii("GARBAGE\r\n\r\n")], TimeSpan.Zero, false),
            ("no version", () => [RawHttp.Ascii("GET /health\r\n\r\n")], TimeSpan.Zero, false),
            ("a long URL", () => [RawHttp.Ascii($"GET /db/{new string('a', 5000)} HTTP/1.1\r\nHost: x\r\n\r\n")], TimeSpan.Zero, false),
            ("large headers", () => [RawHttp.Ascii($"GET /health HTTP/1.1\r\nHost: x\r\nX-Pad: {new string('p', 9000)}\r\n\r\n")], TimeSpan.Zero, false),
            ("many headers", () => [RawHttp.Ascii("GET /health HTTP/1.1\r\nHost: x\r\n" + string.Concat(Enumerable.Range(0, 60).Select(i => $"X-{i}: y\r\n")) + "\r\n")], TimeSpan.Zero, false),
            ("a body over its length", () => [RawHttp.Ascii($"POST /db/game%20session/5?create=1 HTTP/1.1\r\nHost: x\r\nAuthorization: Bearer {secret}\r\nContent-Length: 5000\r\n\r\n{new string(' ', 5000)}")], TimeSpan.Zero, false),
            ("bad chunking", () => [RawHttp.Ascii($"POST /db/game%20session/5 HTTP/1.1\r\nHost: x\r\nAuthorization: Bearer {secret}\r\nTransfer-Encoding: chunked\r\n\r\nZZ\r\n")], TimeSpan.Zero, false),
            ("a cut-off body", () => [RawHttp.Ascii($"POST /db/game%20session/5 HTTP/1.1\r\nHost: x\r\nAuthorization: Bearer {secret}\r\nContent-Length: 400\r\n\r\n{{\"a\":")], TimeSpan.Zero, true),
        };
        var clock = Stopwatch.StartNew();
        // Each address sends one bad request after another, never more at once than a phone would hold open.
        var tasks = Enumerable.Range(0, 8).Select(address => Task.Run(async () =>
        {
            for (var round = 0; round < rounds / 8; round++)
            {
                foreach (var kind in kinds)
                    await Send(context, address, kind.Parts(), kind.Pause, kind.Cut);
            }
        })).ToList();
        // A slow body: a few bytes, then nothing, until the body's minimum rate gives up on it.
        for (var i = 0; i < 40; i++)
        {
            var head = $"POST /db/game%20session/5 HTTP/1.1\r\nHost: x\r\nAuthorization: Bearer {secret}\r\nContent-Length: 400\r\n\r\n";
            // These take addresses 8 to 11, ten connections each, so they stay under the cap of 32
            // and do not use up the allowance of the eight addresses above. The body announces 400
            // bytes and delivers 5.
            tasks.Add(Send(context, 8 + i % 4, [RawHttp.Ascii(head), RawHttp.Ascii("{\"a\":")], TimeSpan.FromSeconds(1), false));
        }
        await Task.WhenAll(tasks);
        Assert.True(context.Tally[408] > 0, "slow bodies must be answered 408");
        // The range below grows with the run time: after 7 s with a 2 s interval it allows 2 + 3 =
        // 5 lines, however many hundred bad requests were sent. That keeps the log from growing
        // with the attack.
        var lines = context.Server.Notices.Count(n => n.Contains("malformed", StringComparison.Ordinal));
        // One line when the limit is first met, then at most one summary per interval.
        Assert.InRange(lines, 1, 2 + (int)(clock.Elapsed / HostileClientTests.SummaryInterval));
        return $"{N(rounds * kinds.Length + 40)} malformed, oversized, slow or cut-off requests: {context.Tally}; {lines} log lines about them in {clock.Elapsed.TotalSeconds:0.0} s";
    }

    /// <summary>
    /// One request on a connection of its own, tallied exactly once: by TryConnect when there was
    /// no connection, otherwise below as an answer or as closed.
    /// </summary>
    private static async Task Send(AttackContext context, int address, byte[][] parts, TimeSpan pause, bool cut)
    {
        var socket = await TryConnect(context, address);
        if (socket is null)
            return;
        using (socket)
        {
            var answer = await RawHttp.ExchangeAsync(socket, parts, pause, TimeSpan.FromSeconds(15), cut);
            if (answer is null)
                context.Tally.AddClosed();
            else
                context.Tally.Add(answer);
        }
    }

    /// <summary>A session of the attacker's own, so that its streams are its right.</summary>
    internal static async Task<(HostileDevice Device, string Path)> OwnSessionAsync(AttackContext context, int address)
    {
        var device = new HostileDevice(context.Address, Loopback.Address(address));
        for (var attempt = 0; ; attempt++)
        {
            var path = HostileDevice.Session(Random.Shared.Next(1, 999_998));
            var created = await device.PostAsync(path + "?create=1", "{\"gameSessionID\":1,\"numberOfPlayers\":1}");
            if (created.Ok)
                return (device, path);
            Assert.True(attempt < 5, $"the attacker could not open a session: {created.Status} {created.Body}");
        }
    }

    private static async Task<string> StreamsFromOneSecret(AttackContext context)
    {
        const int count = 500;
        var (device, path) = await OwnSessionAsync(context, 0);
        using (device)
        {
            // Each try ends in one of three ways: an open stream, an answer that refused it, or
            // neither when the connection was closed.
            var opened = await Task.WhenAll(Enumerable.Range(0, count).Select(async _ =>
            {
                try
                {
                    return await device.OpenStreamAsync(path);
                }
                catch (HttpRequestException)
                {
                    // Past the connections of its address: closed before a word.
                    context.Tally.AddClosed();
                    // With both halves null the loops below skip this try, which has already been
                    // tallied.
                    return (null, null);
                }
            }));
            foreach (var (_, refused) in opened)
            {
                if (refused is not null)
                    context.Tally.Add(refused);
            }
            // Streams stay open until every try has finished, so no place is freed and taken
            // again. That is why the check can demand exactly MaxStreamsPerDevice instead of a
            // range.
            var open = opened.Count(o => o.Open is not null);
            foreach (var (stream, _) in opened)
                stream?.Dispose();
            Assert.Equal(HostileClientTests.MaxStreamsPerDevice, open);
            return $"{N(count)} streams from one secret: {open} open, {N(context.Tally[429])} answered 429, {N(context.Tally.Closed)} closed past the connections of its address";
        }
    }

    private static async Task<string> ReadsOfAFullSession(AttackContext context)
    {
        var (device, path) = await OwnSessionAsync(context, 0);
        using (device)
        {
            var pad = "{\"pad\":\"" + new string('x', 1000) + "\"}";
            var children = 1;
            // Pushes until the session is full, which must show as a 403. A 429 is waited out and
            // not tallied, so the 429s counted later come from the reads alone.
            while (true)
            {
                var pushed = await device.PostAsync(path, pad);
                if (pushed.Status == 429)
                {
                    // Faster than its address may go: the filler waits, as a patient attacker would.
                    await Task.Delay(1000);
                    continue;
                }
                if (!pushed.Ok)
                {
                    context.Tally.Add(pushed);
                    Assert.Equal(403, pushed.Status);
                    break;
                }
                children++;
            }
            const int atOnce = 40, times = 5;
            var ok = 0;
            long bytes = 0;
            for (var t = 0; t < times; t++)
            {
                // Each batch of 40 ends before the next starts. It goes over both the 32
                // connections of the address and MaxConcurrentLargeReads=2, so closed connections
                // and 429s are expected among the whole answers.
                var reads = await Task.WhenAll(Enumerable.Range(0, atOnce).Select(_ => device.TrySendAsync(context.Tally, HttpMethod.Get, path)));
                foreach (var read in reads.OfType<Answer>())
                {
                    if (read.Ok)
                    {
                        ok++;
                        // Keeps the length of the last whole answer, in characters, which equals
                        // bytes as long as the JSON is ASCII.
                        bytes = read.Body.Length;
                    }
                }
            }
            // Both sides are needed: some reads must get through, and some must be turned away, or
            // the limit was not reached.
            Assert.True(ok > 0 && context.Tally[429] > 0, $"reads: {context.Tally}");
            return $"{atOnce} reads at once, {times} times, of a full session ({N(children)} children, {N(bytes)} bytes): {N(ok)} answered whole, {N(context.Tally[429])} answered 429, {N(context.Tally.Closed)} closed past the connections of the address";
        }
    }

    private static async Task<string> StrangerInTheMatch(AttackContext context)
    {
        var path = HostileDevice.Session(context.MatchCode);
        using var stranger = new HostileDevice(context.Address, Loopback.Address(0));
        // It saw the code on the screen: a join for a seat a phone holds, or for none, gives it no rights.
        var held = await stranger.PostAsync(path, $"{{\"gameSessionID\":{context.MatchCode},\"gameIsActive\":true,\"seat\":2}}");
        var seatless = await stranger.PostAsync(path, $"{{\"gameSessionID\":{context.MatchCode},\"gameIsActive\":true}}");
        context.Tally.Add(held);
        context.Tally.Add(seatless);
        Assert.Equal((409, "seat taken"), (held.Status, held.Reason));
        Assert.Equal((400, "no seat"), (seatless.Status, seatless.Reason));

        var pad = "{\"pad\":\"" + new string('x', 1000) + "\"}";
        var pushed = await stranger.PostAsync(path, pad);
        context.Tally.Add(pushed);
        Assert.Equal(404, pushed.Status);
        var removal = await stranger.SendAsync(HttpMethod.Delete, path);
        context.Tally.Add(removal);
        Assert.Equal(404, removal.Status);
        var freed = await stranger.PostAsync(path, "{\"freeSeat\":1}");
        context.Tally.Add(freed);
        Assert.Equal(404, freed.Status);

        var streams = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => stranger.OpenStreamAsync(path)));
        foreach (var (_, no) in streams)
        {
            if (no is not null)
                context.Tally.Add(no);
        }
        var open = streams.Count(s => s.Open is not null);
        foreach (var (stream, _) in streams)
            stream?.Dispose();
        Assert.Equal(0, open);
        return $"a stranger in the match: its join for a held seat 409, without a seat 400, its push, removal and freeSeat 404, {open} of 20 streams open";
    }

    private static async Task<string> CodesReserved(AttackContext context)
    {
        const int addresses = 4;
        var made = 0;
        var clock = Stopwatch.StartNew();
        var tasks = Enumerable.Range(0, addresses).Select(a => Task.Run(async () =>
        {
            using var device = new HostileDevice(context.Address, Loopback.Address(a));
            while (clock.Elapsed < TimeSpan.FromSeconds(2))
            {
                // The fresh secret replaces the device's own for this one request, so the limit
                // per device is not what stops the loop; the limits per address are.
                var answer = await device.TrySendAsync(context.Tally, HttpMethod.Post, HostileDevice.Session(Random.Shared.Next(0, 999_999)) + "?create=1", "{\"gameSessionID\":1,\"numberOfPlayers\":1}", HostileDevice.NewSecret());
                // A null answer, from a closed connection, fails this pattern. The four tasks
                // share the counter, hence the interlocked increment.
                if (answer is { Ok: true })
                    Interlocked.Increment(ref made);
            }
        })).ToArray();
        await Task.WhenAll(tasks);
        // In memory each address holds a few live sessions at most; on Redis the rate of creates bounds them.
        var most = context.Backend == Infrastructure.TestServers.Memory
            ? addresses * HostileClientTests.MaxSessionsPerAddress
            : addresses * (HostileClientTests.MaxCreatesPerAddressPerMinute + 1);
        // In memory the bound is 4 × 2 = 8 sessions, on Redis 4 × (10 + 1) = 44.
        Assert.InRange(made, 1, most);
        // A screen elsewhere still opens its session.
        using var screen = new HostileDevice(context.Address, Loopback.Address(100));
        // Address 100 lies outside the attackers' 0 to 3, so this create fails if their limits
        // spill over to others.
        var fresh = await screen.PostAsync(HostileDevice.Session(Random.Shared.Next(0, 999_999)) + "?create=1", "{\"gameSessionID\":1,\"numberOfPlayers\":1}");
        Assert.True(fresh.Ok, $"another screen's create: {fresh.Status} {fresh.Body}");
        return $"{N(context.Tally.Total)} creates with fresh secrets from {addresses} addresses in 2 s: {made} sessions made ({context.Tally}); a screen elsewhere still opened one";
    }

    private static async Task<string> CodeWalk(AttackContext context)
    {
        using var walker = new HostileDevice(context.Address, Loopback.Address(0));
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(2))
        {
            var code = Random.Shared.Next(0, 999_999);
            // A join with the match's code would succeed and put the walker in the match.
            if (code == context.MatchCode)
                continue;
            context.Tally.Add(await walker.PostAsync(HostileDevice.Session(code), $"{{\"gameSessionID\":{code},\"gameIsActive\":true}}"));
        }
        // The posts carry no create=1, so an unused code is a miss. With 10 misses a minute the
        // range below ends at 2 × 10 + 2 = 22.
        var misses = context.Tally[404];
        // The budget: a burst of twice the rate a minute, then the rate.
        Assert.InRange(misses, 1, 2 * HostileClientTests.MaxMissesPerMinute + 2);
        // 999,999 codes at 10 a minute take about 100,000 minutes, or 69 days.
        var days = 999_999.0 / HostileClientTests.MaxMissesPerMinute / 60 / 24;
        return $"a code walk from one address: {N(context.Tally.Total)} tries in 2 s, {misses} answered 404, the rest 429; all codes at {HostileClientTests.MaxMissesPerMinute} a minute take {days:0} days";
    }

    private static async Task<string> FreshSecrets(AttackContext context)
    {
        using var device = new HostileDevice(context.Address, Loopback.Address(0));
        var clock = Stopwatch.StartNew();
        // Sixteen loops share one client and so one address, staying under its 32 connections.
        // With a new secret per request, the rate of the address,
        // MaxRequestsPerAddressPerSecond=500, is the limit to reach.
        var tasks = Enumerable.Range(0, 16).Select(_ => Task.Run(async () =>
        {
            while (clock.Elapsed < TimeSpan.FromSeconds(2))
                await device.TrySendAsync(context.Tally, HttpMethod.Get, "/health", secret: HostileDevice.NewSecret());
        })).ToArray();
        await Task.WhenAll(tasks);
        var answered = context.Tally[200];
        Assert.True(context.Tally[429] > 0, "the address's rate must have been reached");
        return $"{N(context.Tally.Total)} requests with a fresh secret each from one address in 2 s: {N(answered)} answered ({answered / 2.0:N0} a second), the rest 429";
    }
}
