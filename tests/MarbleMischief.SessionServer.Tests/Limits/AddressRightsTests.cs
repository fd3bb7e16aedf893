/*
 * Checks how the server tells clients apart, by running real servers and sending requests from
 * chosen loopback addresses. The first test runs on each backend and writes the same path from two
 * devices; the second uses the memory backend and a limit of one joined device per address to show
 * which address a join is charged to.
 */
using MarbleMischief.SessionServer.Tests.Hostile;
using MarbleMischief.SessionServer.Tests.Infrastructure;

namespace MarbleMischief.SessionServer.Tests.Limits;

/// <summary>Who counts as whom: each device's own Hello, and client addresses behind a proxy the store trusts or does not.</summary>
[Collection(RedisCollection.Name)]
public sealed class AddressRightsTests(RedisFixture redis)
{
    public static TheoryData<string> Backends => TestServers.Backends;

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task Hello_is_each_devices_own(string backend)
    {
        await using var server = await TestServers.StartAsync(backend, redis);
        using var a = new HostileDevice(server.BaseAddress, Loopback.Address(0));
        using var b = new HostileDevice(server.BaseAddress, Loopback.Address(1));
        using var c = new HostileDevice(server.BaseAddress, Loopback.Address(2));
        Assert.Equal(204, (await a.SendAsync(HttpMethod.Put, "/db/Hello", "\"from a\"")).Status);
        Assert.Equal(204, (await b.SendAsync(HttpMethod.Put, "/db/Hello", "\"from b\"")).Status);

        Assert.Equal("\"from a\"", (await a.SendAsync(HttpMethod.Get, "/db/Hello")).Body);
        Assert.Equal("\"from b\"", (await b.SendAsync(HttpMethod.Get, "/db/Hello")).Body);
        // The third device wrote nothing, so JSON null shows that neither of the other values
        // reaches it.
        Assert.Equal("null", (await c.SendAsync(HttpMethod.Get, "/db/Hello")).Body);
    }

    /// <summary>Joins from three devices that a proxy at 127.0.0.9 forwards, each naming the client it stands for.</summary>
    [SkippableTheory]
    [InlineData("127.0.0.9", new[] { "198.51.100.1", "198.51.100.2", "198.51.100.1" }, new[] { 200, 200, 403 })]
    [InlineData("", new[] { "198.51.100.1", "198.51.100.2", "198.51.100.3" }, new[] { 200, 403, 403 })]
    public async Task A_forwarded_address_counts_only_from_a_trusted_proxy(string trusted, string[] forwardedFor, int[] statuses)
    {
        // With the proxy trusted, the first two named addresses get one join each and the third,
        // repeating the first, is over the limit: 200, 200, 403. With none trusted, all three
        // joins count for the proxy's own address, so only the first passes: 200, 403, 403.
        await using var server = await TestServers.StartAsync(TestServers.Memory, redis, o =>
        {
            // The empty string in the second case becomes an empty list, not a list with an empty
            // entry.
            o.TrustedProxies = trusted.Length == 0 ? [] : [trusted];
            o.MaxJoinedDevicesPerAddress = 1;
        });
        using var screen = new HostileDevice(server.BaseAddress, Loopback.Address(0));
        // The session has to exist before the joins, and it is created from an address other than
        // the proxy's.
        Assert.True((await screen.PostAsync(HostileDevice.Session(48213) + "?create=1", "{\"gameSessionID\":48213,\"numberOfPlayers\":1}")).Ok);

        // This must be the address that the first case lists as trusted, 127.0.0.9.
        using var proxy = new HostileDevice(server.BaseAddress, Loopback.Address(7));
        var answers = new List<int>();
        for (var i = 0; i < forwardedFor.Length; i++)
        {
            var hop = forwardedFor[i];
            // Each join brings a new secret and the next seat, 1 to 3, so the devices differ and
            // the address is what the limit has in common.
            var answer = await proxy.SendAsync(HttpMethod.Post, HostileDevice.Session(48213), TestDevice.Join(48213, i + 1), HostileDevice.NewSecret(),
                request => request.Headers.Add("X-Forwarded-For", hop));
            answers.Add(answer.Status);
        }
        Assert.Equal(statuses, answers);
    }
}
