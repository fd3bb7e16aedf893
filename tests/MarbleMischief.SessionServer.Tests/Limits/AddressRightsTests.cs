using MarbleMischief.SessionServer.Tests.Hostile;
using MarbleMischief.SessionServer.Tests.Infrastructure;

namespace MarbleMischief.SessionServer.Tests.Limits;

/// <summary>Who counts as whom: each device's own Hello, and client addresses behind a proxy the store trusts or does not.</summary>
public sealed class AddressRightsTests(RedisFixture redis) : IClassFixture<RedisFixture>
{
    public static TheoryData<string> Backends => TestServers.Backends;

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task HelloIsEachDevicesOwn(string backend)
    {
        await using var server = await TestServers.StartAsync(backend, redis);
        using var a = new HostileDevice(server.BaseAddress, Loopback.Address(0));
        using var b = new HostileDevice(server.BaseAddress, Loopback.Address(1));
        using var c = new HostileDevice(server.BaseAddress, Loopback.Address(2));
        Assert.Equal(204, (await a.SendAsync(HttpMethod.Put, "/db/Hello", "\"from a\"")).Status);
        Assert.Equal(204, (await b.SendAsync(HttpMethod.Put, "/db/Hello", "\"from b\"")).Status);

        Assert.Equal("\"from a\"", (await a.SendAsync(HttpMethod.Get, "/db/Hello")).Body);
        Assert.Equal("\"from b\"", (await b.SendAsync(HttpMethod.Get, "/db/Hello")).Body);
        Assert.Equal("null", (await c.SendAsync(HttpMethod.Get, "/db/Hello")).Body);
    }

    /// <summary>Joins from three devices that a proxy at 127.0.0.9 forwards, each naming the client it stands for.</summary>
    [SkippableTheory]
    [InlineData("127.0.0.9", new[] { "198.51.100.1", "198.51.100.2", "198.51.100.1" }, new[] { 200, 200, 403 })]
    [InlineData("", new[] { "198.51.100.1", "198.51.100.2", "198.51.100.3" }, new[] { 200, 403, 403 })]
    public async Task AForwardedAddressCountsOnlyFromATrustedProxy(string trusted, string[] forwardedFor, int[] statuses)
    {
        await using var server = await TestServers.StartAsync(TestServers.Memory, redis, o =>
        {
            o.TrustedProxies = trusted.Length == 0 ? [] : [trusted];
            o.MaxJoinedDevicesPerAddress = 1;
        });
        using var screen = new HostileDevice(server.BaseAddress, Loopback.Address(0));
        Assert.True((await screen.PostAsync(HostileDevice.Session(48213) + "?create=1", "{\"gameSessionID\":48213,\"numberOfPlayers\":1}")).Ok);

        using var proxy = new HostileDevice(server.BaseAddress, Loopback.Address(7));
        var answers = new List<int>();
        for (var i = 0; i < forwardedFor.Length; i++)
        {
            var hop = forwardedFor[i];
            var answer = await proxy.SendAsync(HttpMethod.Post, HostileDevice.Session(48213), TestDevice.Join(48213, i + 1), HostileDevice.NewSecret(),
                request => request.Headers.Add("X-Forwarded-For", hop));
            answers.Add(answer.Status);
        }
        Assert.Equal(statuses, answers);
    }
    /// <summary>
    /// The owner's address joins up to its own cap, the owner counted (here four: the owner and three
    /// phones, above the two of any other address), and the next is refused as crowded, not for its
    /// seat; another address keeps its own cap of two.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task TheOwnersAddressJoinsTheOwnerAndFourOthersElsewhereKeepsItsShare(string backend)
    {
        await using var server = await TestServers.StartAsync(backend, redis, o =>
        {
            o.MaxJoinedDevicesPerAddress = 2;
            o.MaxJoinedDevicesFromOwnerAddress = 4;
        });
        using var screen = new HostileDevice(server.BaseAddress, Loopback.Address(0));
        // Seats 1 to 4 from the owner's machine; seats 1 to 3 from another machine, in a second session.
        var answers = new List<int>();
        foreach (var (code, address, seats) in new[] { (48213, 0, new[] { 1, 2, 3, 4 }), (48214, 1, new[] { 1, 2, 3 }) })
        {
            Assert.True((await screen.PostAsync(HostileDevice.Session(code) + "?create=1", $"{{\"gameSessionID\":{code},\"numberOfPlayers\":1}}")).Ok);
            foreach (var seat in seats)
            {
                using var phone = new HostileDevice(server.BaseAddress, Loopback.Address(address));
                answers.Add((await phone.SendAsync(HttpMethod.Post, HostileDevice.Session(code), TestDevice.Join(code, seat))).Status);
            }
        }
        Assert.Equal([200, 200, 200, 403, 200, 200, 403], answers);
    }

    /// <summary>
    /// A screen whose four seats are played from its own pads and keyboard, each seat a device on the
    /// owner's address, with a phone window on the same machine: the window is refused for a held
    /// seat, never as a crowd, and once a couch seat is given back (its device leaves, the owner frees
    /// the seat and so unjoins it) the window takes that seat within the owner's cap.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task APhoneWindowBesideFourCouchSeatsWaitsForASeatNotForRoom(string backend)
    {
        const int code = 48215;
        await using var server = await TestServers.StartAsync(backend, redis);
        using var screen = new HostileDevice(server.BaseAddress, Loopback.Address(0));
        Assert.True((await screen.PostAsync(HostileDevice.Session(code) + "?create=1", $"{{\"gameSessionID\":{code},\"numberOfPlayers\":4}}")).Ok);
        var couch = Enumerable.Range(1, 4).Select(_ => new HostileDevice(server.BaseAddress, Loopback.Address(0))).ToArray();
        using var window = new HostileDevice(server.BaseAddress, Loopback.Address(0));
        try
        {
            var answers = new List<int>();
            for (var seat = 1; seat <= 4; seat++)
                answers.Add((await couch[seat - 1].SendAsync(HttpMethod.Post, HostileDevice.Session(code), TestDevice.Join(code, seat))).Status);
            answers.Add((await window.SendAsync(HttpMethod.Post, HostileDevice.Session(code), TestDevice.Join(code, 2))).Status);
            Assert.Equal(200, (await couch[1].SendAsync(HttpMethod.Post, HostileDevice.Session(code), "{\"leaveSeat\":2}")).Status);
            Assert.True((await screen.PostAsync(HostileDevice.Session(code), "{\"freeSeat\":2}")).Ok);
            answers.Add((await window.SendAsync(HttpMethod.Post, HostileDevice.Session(code), TestDevice.Join(code, 2))).Status);
            Assert.Equal([200, 200, 200, 200, 409, 200], answers);
        }
        finally
        {
            foreach (var device in couch) device.Dispose();
        }
    }
}
