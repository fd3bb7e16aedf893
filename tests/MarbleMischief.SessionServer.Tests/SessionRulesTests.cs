using System.Text.Json;
using MarbleMischief.SessionServer.Tests.Hostile;
using MarbleMischief.SessionServer.Tests.Infrastructure;
using MarbleMischief.Store.Protocol;

namespace MarbleMischief.SessionServer.Tests;

/// <summary>
/// Rules of a session that take more than one request to show, on both backends: who spends
/// the session's budget, who may be removed, when a session gives back its slot, and what the
/// store remembers of a device's retries.
/// </summary>
public sealed class SessionRulesTests(RedisFixture redis) : IClassFixture<RedisFixture>
{
    private const string S = TestDevice.SessionPath;
    private const string Created = "{\"gameSessionID\":48213,\"numberOfPlayers\":1}";
    private const string Hand = "{\"drawNewHand\":true}";

    public static TheoryData<string> Backends => TestServers.Backends;

    private static async Task<(int Status, string Body)> Send(TestDevice device, string path, string body, string? key = null)
    {
        using var response = await device.SendAsync(HttpMethod.Post, path, body, key);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task AStrangersRefusedPushesLeaveTheSessionsBudgetToItsDevices(string backend)
    {
        const int budget = 20;
        await using var server = await TestServers.StartAsync(backend, redis, o => o.MaxPushesPerNodePerSecond = budget);
        using var screen = new TestDevice(server.BaseAddress);
        using var phone = new TestDevice(server.BaseAddress);
        using var stranger = new TestDevice(server.BaseAddress);
        await screen.PushAsync(S + "?create=1", Created);
        await phone.PushAsync(S, TestDevice.Join(48213, 1));

        // Ten times the budget, all refused: pushes without a join, joins for a held seat or none.
        var refused = new List<int>();
        foreach (var body in new[] { Hand, TestDevice.Join(48213, 1), "{\"gameIsActive\":true}" })
        {
            for (var i = 0; i < budget * 10 / 3; i++)
                refused.Add((await Send(stranger, S, body)).Status);
        }
        Assert.DoesNotContain(200, refused);
        Assert.All(refused, status => Assert.Contains(status, new[] { 400, 404, 409, 429 }));

        // The session's own devices still have the whole budget, whatever the stranger was told.
        for (var i = 0; i < budget / 2 - 1; i++)
        {
            await screen.PushAsync(S, Hand);
            await phone.PushAsync(S, TestDevice.Action(1, 1, 2, 3));
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task TheOwnerRemovesAJoinedDeviceWithoutASeatAndNobodyElseCan(string backend)
    {
        await using var server = await TestServers.StartAsync(backend, redis);
        using var screen = new TestDevice(server.BaseAddress);
        using var seatless = new TestDevice(server.BaseAddress);
        using var seated = new TestDevice(server.BaseAddress);
        await screen.PushAsync(S + "?create=1", Created);
        await seatless.PushAsync(S, TestDevice.Join(48213, 1));
        // Play again: the session is removed and comes back; its devices keep their rights, not their seats.
        Assert.Equal(204, (int)(await screen.SendAsync(HttpMethod.Delete, S)).StatusCode);
        await screen.PushAsync(S, Hand);
        await seated.PushAsync(S, TestDevice.Join(48213, 2));

        string Remove(TestDevice device) => $"{{\"removeDevice\":\"{device.From}\"}}";
        // Another device's removal and the owner's removal of a seated device are stored and change nothing.
        await seated.PushAsync(S, Remove(seatless));
        await screen.PushAsync(S, Remove(seated));
        await seatless.PushAsync(S, TestDevice.Action(1, 1, 1, 1));
        await seated.PushAsync(S, TestDevice.Action(2, 1, 1, 1));

        await screen.PushAsync(S, Remove(seatless));
        Assert.Equal(404, (await Send(seatless, S, TestDevice.Action(1, 1, 1, 1))).Status);
        Assert.Equal(404, (int)(await seatless.Http.GetAsync(S)).StatusCode);
        await seated.PushAsync(S, TestDevice.Action(2, 1, 1, 1));
        // It may come back as any phone does: with a free seat.
        await seatless.PushAsync(S, TestDevice.Join(48213, 1));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task ARemovedSessionFreesItsSlotAndKeepsItsCodeForItsOwner(string backend)
    {
        await using var server = await TestServers.StartAsync(backend, redis, o =>
        {
            o.MaxSessions = 2;
            o.ReservedShare = 0;
        });
        using var screen = new TestDevice(server.BaseAddress);
        using var other = new TestDevice(server.BaseAddress);
        const string A = "/db/game%20session/1", B = "/db/game%20session/2", C = "/db/game%20session/3";

        // Six rounds of New match and Escape: each create follows a removal, and none is refused.
        for (var round = 0; round < 6; round++)
        {
            var path = $"/db/game%20session/{100 + round}";
            await screen.PushAsync(path + "?create=1", Created);
            Assert.Equal(204, (int)(await screen.SendAsync(HttpMethod.Delete, path)).StatusCode);
        }

        await screen.PushAsync(A + "?create=1", Created);
        Assert.Equal(204, (int)(await screen.SendAsync(HttpMethod.Delete, A)).StatusCode);
        await other.PushAsync(B + "?create=1", Created);
        await other.PushAsync(C + "?create=1", Created);
        // The store is full now; the removed code is still the owner's and nobody else's.
        var full = await Send(screen, A, Hand);
        Assert.Equal(429, full.Status);
        Assert.Contains("the store holds as many sessions as it may", full.Body);
        Assert.Equal(409, (await Send(other, A + "?create=1", Created)).Status);

        // Play again takes a slot back once there is one.
        Assert.Equal(204, (int)(await other.SendAsync(HttpMethod.Delete, C)).StatusCode);
        await screen.PushAsync(A, Hand);
        Assert.Equal(429, (await Send(other, C, Hand)).Status);
    }

    [SkippableFact]
    public async Task TheMemoryBackendForgetsTheSessionRemovedLongestAgoPastItsBound()
    {
        await using var server = await TestServers.StartAsync(TestServers.Memory, redis, o => o.MaxRemovedSessions = 2);
        using var screen = new TestDevice(server.BaseAddress);
        using var other = new TestDevice(server.BaseAddress);
        for (var code = 1; code <= 3; code++)
        {
            await screen.PushAsync($"/db/game%20session/{code}?create=1", Created);
            Assert.Equal(204, (int)(await screen.SendAsync(HttpMethod.Delete, $"/db/game%20session/{code}")).StatusCode);
        }
        Assert.Equal(200, (await Send(other, "/db/game%20session/1?create=1", Created)).Status);
        Assert.Equal(409, (await Send(other, "/db/game%20session/2?create=1", Created)).Status);
        await screen.PushAsync("/db/game%20session/3", Hand);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task AnAddressAtItsShareIsToldSoAndAPlayingHouseholdHasTheReserve(string backend)
    {
        await using var server = await TestServers.StartAsync(backend, redis, o =>
        {
            o.MaxSessions = 4;
            o.ReservedShare = 0.25;
            o.MaxSessionsPerAddress = 2;
        });
        using var household = new HostileDevice(server.BaseAddress, Loopback.Address(0));
        using var flood = new HostileDevice(server.BaseAddress, Loopback.Address(1));
        using var fresh = new HostileDevice(server.BaseAddress, Loopback.Address(2));
        Assert.True((await household.PostAsync(HostileDevice.Session(1) + "?create=1", Created)).Ok);
        // A phone joins it: screen and phone are a household playing here.
        using var phone = new HostileDevice(server.BaseAddress, Loopback.Address(3));
        Assert.True((await phone.PostAsync(HostileDevice.Session(1), TestDevice.Join(1, 1))).Ok);
        // A session nobody joined earns its address nothing.
        Assert.True((await fresh.PostAsync(HostileDevice.Session(21) + "?create=1", Created)).Ok);
        // New addresses fill the slots open to them; the last is kept for addresses already playing here.
        Assert.True((await flood.PostAsync(HostileDevice.Session(10) + "?create=1", Created)).Ok);
        var full = await fresh.PostAsync(HostileDevice.Session(20) + "?create=1", Created);
        Assert.Equal((429, "the store holds as many sessions as it may"), (full.Status, full.Reason));
        Assert.True((await household.PostAsync(HostileDevice.Session(2) + "?create=1", Created)).Ok);
        // Past its own share an address hears that it is its share, not the store, that is used.
        var share = await household.PostAsync(HostileDevice.Session(3) + "?create=1", Created);
        Assert.Equal((429, "this address holds as many sessions as it may"), (share.Status, share.Reason));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task AnswersLastWhileTheSessionHoldsTheirChildrenAndThenOnlyRefuse(string backend)
    {
        const int bound = 4;
        await using var server = await TestServers.StartAsync(backend, redis, o => o.MaxIdempotencyKeysPerDevice = bound);
        using var screen = new TestDevice(server.BaseAddress);
        using var phone = new TestDevice(server.BaseAddress);
        await screen.PushAsync(S + "?create=1", Created);
        await phone.PushAsync(S, TestDevice.Join(48213, 1));

        // Far more than the bound, in keys of our form and in keys of any other form.
        var ours = Enumerable.Range(0, 3 * bound).Select(_ => IdempotencyKey.New(DateTimeOffset.UtcNow)).ToList();
        var theirs = Enumerable.Range(0, bound + 2).Select(i => $"plain-{i}").ToList();
        var stored = new Dictionary<string, string>();
        foreach (var key in ours.Concat(theirs))
            stored[key] = await phone.PushAsync(S, TestDevice.Action(1, 1, 1, 1), key);
        // While the session holds them, every retry is answered with its first key.
        foreach (var key in new[] { ours[0], ours[^1], theirs[0], theirs[^1] })
            Assert.Equal((200, $"{{\"key\":\"{stored[key]}\"}}"), await Send(phone, S, TestDevice.Action(1, 1, 1, 1), key));

        // Back to the menu and play again: every one of them is "removed", none stored again.
        Assert.Equal(204, (int)(await screen.SendAsync(HttpMethod.Delete, S)).StatusCode);
        await screen.PushAsync(S, Hand);
        foreach (var key in new[] { ours[0], ours[^1], theirs[2], theirs[^1] })
            Assert.Equal((409, "{\"error\":\"removed\"}"), await Send(phone, S, TestDevice.Action(1, 1, 1, 1), key));
        Assert.Single(JsonDocument.Parse(await screen.GetAsync(S)).RootElement.EnumerateObject());
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task TwentyFiveMatchesOfPlayAgainWithLateRetriesStoreNothingTwice(string backend)
    {
        const int matches = 25, rounds = 170, seats = 4;
        await using var server = await TestServers.StartAsync(backend, redis, o =>
        {
            o.MaxPushesPerNodePerSecond = 100_000;
            o.MaxRequestsPerAddressPerSecond = 100_000;
            o.MaxRequestsPerClientPerSecond = 100_000;
        });
        using var screen = new TestDevice(server.BaseAddress);
        var phones = Enumerable.Range(0, seats).Select(_ => new TestDevice(server.BaseAddress)).ToArray();
        await screen.PushAsync(S + "?create=1", Created);
        for (var seat = 1; seat <= seats; seat++)
            await phones[seat - 1].PushAsync(S, TestDevice.Join(48213, seat));

        var random = new Random(17);
        var pushed = new List<(TestDevice Device, string Key, string Body, string Stored, int Match)>();
        var thisMatch = new List<string>();
        var retried = 0;
        async Task Push(TestDevice device, string body, int match)
        {
            var key = IdempotencyKey.New(DateTimeOffset.UtcNow);
            var stored = await device.PushAsync(S, body, key);
            lock (pushed)
            {
                pushed.Add((device, key, body, stored, match));
                thisMatch.Add(stored);
            }
        }

        for (var match = 0; match < matches; match++)
        {
            if (match > 0)
            {
                // Back to the menu and "Play again": the same devices, no new joins.
                Assert.Equal(204, (int)(await screen.SendAsync(HttpMethod.Delete, S)).StatusCode);
                thisMatch.Clear();
                await Push(screen, "{\"matchNews\":\"started\",\"winner\":0}", match);
            }
            for (var round = 0; round < rounds; round++)
            {
                await Push(screen, Hand, match);
                await Task.WhenAll(phones.Select((phone, i) => Push(phone, TestDevice.Action(i + 1, round % 15 + 1, match % 15 + 1, i + 1), match)));
                // A late retry of any earlier push: the same key while the session holds it, "removed" once it went.
                var (device, key, body, stored, when) = pushed[random.Next(pushed.Count)];
                var answer = await Send(device, S, body, key);
                Assert.True(when == match ? answer == (200, $"{{\"key\":\"{stored}\"}}") : answer == (409, "{\"error\":\"removed\"}"),
                    $"a retry of a push of match {when + 1} in match {match + 1}: {answer}");
                retried++;
            }
        }

        Assert.True(pushed.Count > 20_000, $"{pushed.Count} keyed pushes");
        var held = JsonDocument.Parse(await screen.GetAsync(S)).RootElement.EnumerateObject().Select(p => p.Name).ToList();
        Assert.Equal(thisMatch.Order(StringComparer.Ordinal), held);
        Assert.Equal(matches * rounds, retried);
        foreach (var phone in phones)
            phone.Dispose();
    }
}
