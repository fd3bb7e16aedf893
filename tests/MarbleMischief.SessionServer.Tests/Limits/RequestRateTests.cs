using MarbleMischief.SessionServer.Limits;
using MarbleMischief.SessionServer.Tests.Infrastructure;

namespace MarbleMischief.SessionServer.Tests.Limits;

/// <summary>The rates at the door: the address's before anything is looked at, the device's on every route, each refusal with its own reason and count.</summary>
public sealed class RequestRateTests
{
    private const string S = TestDevice.SessionPath;
    private const string ByAddress = "{\"error\":\"too many requests from this address\"}";
    private const string ByDevice = "{\"error\":\"too many requests\"}";

    // name, requests per address, requests per device, with a secret, path, second answer, its body, the limit it counts against
    public static TheoryData<string, int, int, bool, string, int, string, Limit?> Rows => new()
    {
        { "an address past its rate, asking health without a secret", 1, 1000, false, "/health", 429, ByAddress, Limit.RequestsPerAddress },
        { "an address past its rate, before its secret is looked at", 1, 1000, true, S, 429, ByAddress, Limit.RequestsPerAddress },
        { "an address past its rate on a path of no one", 1, 1000, false, "/admin", 429, ByAddress, Limit.RequestsPerAddress },
        { "a device past its rate", 1000, 1, true, S, 429, ByDevice, Limit.RequestsPerDevice },
        { "a device past its rate on a path of no one", 1000, 1, true, "/admin", 429, ByDevice, Limit.RequestsPerDevice },
        { "a device past its rate asking health with its secret", 1000, 1, true, "/health", 429, ByDevice, Limit.RequestsPerDevice },
        { "no secret is no device: it is told to bring one", 1000, 1, false, S, 401, "\"error\"", null },
        { "health without a secret spends no device's rate", 1000, 1, false, "/health", 200, "\"status\":\"ok\"", null },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public async Task TheSecondRequestPastARateOfOneIsRefusedByTheRateItBroke(
        string name, int perAddress, int perDevice, bool withSecret, string path, int status, string body, Limit? counted)
    {
        await using var server = await TestServers.StartAsync(TestServers.Memory, null!, o =>
        {
            o.MaxRequestsPerAddressPerSecond = perAddress;
            o.MaxRequestsPerClientPerSecond = perDevice;
        });
        using var device = new TestDevice(server.BaseAddress);
        if (!withSecret)
            device.Http.DefaultRequestHeaders.Authorization = null;

        using var first = await device.SendAsync(HttpMethod.Get, path);
        Assert.NotEqual(429, (int)first.StatusCode);
        // A rate of one a second refills on the clock: on a slow machine a token can come back
        // between two requests, so a refusal is looked for over a few more; never one more after it.
        var second = await device.SendAsync(HttpMethod.Get, path);
        for (var tries = 1; status == 429 && (int)second.StatusCode != 429 && tries < 10; tries++)
        {
            second.Dispose();
            second = await device.SendAsync(HttpMethod.Get, path);
        }
        using var refused = second;
        var text = await second.Content.ReadAsStringAsync();
        Assert.True(status == (int)second.StatusCode, $"{name}: expected {status}, got {(int)second.StatusCode} {text}");
        Assert.Contains(body, text);
        Assert.Equal("application/json", second.Content.Headers.ContentType?.MediaType);
        Assert.Equal(status == 429 ? "1" : null, second.Headers.RetryAfter?.ToString());
        foreach (var limit in new[] { Limit.RequestsPerAddress, Limit.RequestsPerDevice })
            Assert.True((limit == counted ? 1 : 0) == server.Refusals(limit), $"{name}: {limit} counted {server.Refusals(limit)}");
    }

    [Fact]
    public void ABudgetIsLookedAtWithoutSpendingAndChargedAfterTheFact()
    {
        // Three a minute: a token comes back every 20 s, far beyond this test.
        using var budget = KeyedBudget.PerMinute(3, 3);
        for (var i = 0; i < 10; i++)
            Assert.False(budget.IsEmpty("a"));
        budget.Spend("a");
        budget.Spend("a");
        Assert.False(budget.IsEmpty("a"));
        Assert.True(budget.TryTake("a"));
        Assert.True(budget.IsEmpty("a"));
        Assert.False(budget.TryTake("a"));
        Assert.False(budget.IsEmpty("b"));
        Assert.True(budget.TryTake("b"));
    }
}
