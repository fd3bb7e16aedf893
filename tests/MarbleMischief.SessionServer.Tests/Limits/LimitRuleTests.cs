using System.Net;
using System.Text;
using MarbleMischief.SessionServer.Hosting;
using MarbleMischief.SessionServer.Limits;
using MarbleMischief.SessionServer.Protocol;

namespace MarbleMischief.SessionServer.Tests.Limits;

/// <summary>The rules the limits stand on, case by case: secrets, addresses, descriptors, what a child means, settings.</summary>
public sealed class LimitRuleTests
{
    /// <summary>
    /// Strength is length times the bits one character of the alphabet can carry. Base64url gives
    /// 22 × 6 = 132 bits, hex 31 × 4 = 124 against 32 × 4 = 128, decimal digits about 126.2 for 38
    /// against 129.6 for 39, and the 36 lower-case letters and digits about 124.1 for 24 against
    /// 129.2 for 25. Repetition is refused whatever the length: the 42 characters of "abc123" would
    /// pass by the count alone.
    /// </summary>
    public static TheoryData<string, string, bool> Secrets => new()
    {
        { "32 random bytes in base64url", "q3Zr8Jx0-MfT_1c9LpWkA2sYbVeHuNi4oGdR7Kt5", true },
        { "22 base64url characters", "q3Zr8Jx0-MfT_1c9LpWkA2", true },
        { "one character over and over", new string('q', 40), false },
        { "a pattern of six over and over", string.Concat(Enumerable.Repeat("abc123", 7)), false },
        { "a pattern of eight over and over, the last copy cut", string.Concat(Enumerable.Repeat("k9Qz2xWm", 4)) + "k9Q", false },
        { "hex of 31 characters", "9f86d081884c7d659a2feaa0c55ad01", false },
        { "hex of 32 characters", "9f86d081884c7d659a2feaa0c55ad015", true },
        { "38 decimal digits", "31415926535897932384626433832795028841", false },
        { "39 decimal digits", "314159265358979323846264338327950288419", true },
        { "lower-case letters and digits, 24 characters", "k3j9x0q2m8w1z7c4v6b5n0aa", false },
        { "lower-case letters and digits, 25 characters", "k3j9x0q2m8w1z7c4v6b5n0aap", true },
    };

    [Theory]
    [MemberData(nameof(Secrets))]
    public void ASecretCarries128BitsAsItsAlphabetAndLengthImply(string name, string secret, bool strong) =>
        Assert.True(SecretStrength.IsStrong(secret) == strong, name);

    /// <summary>
    /// An IPv4 address mapped into IPv6 must share the key of the plain IPv4 address, or one client
    /// could be counted twice. For IPv6 only the first four groups matter: the two addresses in
    /// 2001:db8:1:2 get one key, their neighbour in 2001:db8:1:3 another.
    /// </summary>
    public static TheoryData<string, string> AddressKeys => new()
    {
        { "192.0.2.7", "192.0.2.7" },
        { "::ffff:192.0.2.7", "192.0.2.7" },
        { "2001:db8:1:2:aaaa::1", "2001:db8:1:2::/64" },
        { "2001:db8:1:2:bbbb:cccc:dddd:9", "2001:db8:1:2::/64" },
        { "2001:db8:1:3::1", "2001:db8:1:3::/64" },
    };

    [Theory]
    [MemberData(nameof(AddressKeys))]
    public void AddressesCountByIPv4AddressAndByIPv664(string address, string key) =>
        Assert.Equal(key, ClientAddress.KeyOf(IPAddress.Parse(address)));

    /// <summary>
    /// The second column is the client expected when the connection itself comes from 10.0.0.5. A
    /// missing or empty header, an unreadable right-most hop, or a list of trusted hops alone falls
    /// back to that peer.
    /// </summary>
    public static TheoryData<string?, string> Forwarded => new()
    {
        { null, "10.0.0.5" },
        { "", "10.0.0.5" },
        { "198.51.100.4", "198.51.100.4" },
        // The proxy's own hop and a second trusted proxy are skipped; what a client wrote on the left is not believed.
        { "203.0.113.9, 198.51.100.4, 10.0.0.6", "198.51.100.4" },
        { "198.51.100.4, garbage", "10.0.0.5" },
        { "10.0.0.6", "10.0.0.5" },
    };

    [Theory]
    [MemberData(nameof(Forwarded))]
    public void BehindATrustedProxyTheClientIsTheRightMostUntrustedHop(string? header, string client)
    {
        var trusted = new HashSet<IPAddress> { IPAddress.Parse("10.0.0.5"), IPAddress.Parse("10.0.0.6") };
        Assert.Equal(IPAddress.Parse(client), ClientAddress.Forwarded(IPAddress.Parse("10.0.0.5"), header, trusted));
    }

    /// <summary>
    /// The columns are the configured cap, the descriptor limit (null when there is none to go by)
    /// and the expected cap. With 4096 descriptors an eighth is 512, which leaves 3584; with 1024
    /// an eighth is only 128, so 256 are held back and 768 remain. With 200 the subtraction goes
    /// below zero and the cap stops at 1.
    /// </summary>
    public static TheoryData<int, long?, int> Caps => new()
    {
        { 1024, 20_000, 1024 },
        { 100_000, 1024, 768 },
        { 100_000, 4096, 3584 },
        { 100_000, 20_000, 17_500 },
        { 100_000, null, 100_000 },
        { 100_000, 200, 1 },
    };

    [Theory]
    [MemberData(nameof(Caps))]
    public void ConnectionsLeaveAnEighthOfTheDescriptorsAndAtLeast256Free(int configured, long? descriptors, int cap) =>
        Assert.Equal(cap, DescriptorLimit.ConnectionCap(configured, descriptors, 0.125));

    // A join without a seat 1 to 4 is still a join, so the store refuses it instead of storing it as news.
    public static TheoryData<string, ChildKind, int, string?> Roles => new()
    {
        { "{\"gameSessionID\":7,\"gameIsActive\":true,\"seat\":2}", ChildKind.Join, 2, null },
        { "{\"gameSessionID\":7,\"gameIsActive\":true}", ChildKind.Join, 0, null },
        { "{\"gameSessionID\":7,\"gameIsActive\":true,\"seat\":0}", ChildKind.Join, 0, null },
        { "{\"gameSessionID\":7,\"gameIsActive\":true,\"seat\":5}", ChildKind.Join, 0, null },
        { "{\"gameSessionID\":7,\"gameIsActive\":true,\"seat\":\"2\"}", ChildKind.Join, 0, null },
        { "{\"gameSessionID\":7,\"gameIsActive\":true,\"seat\":2.5}", ChildKind.Join, 0, null },
        { "{\"gameSessionID\":7,\"gameIsActive\":false,\"seat\":2}", ChildKind.Other, 0, null },
        { "{\"seat\":2,\"gameIsActive\":true,\"seat\":3}", ChildKind.Join, 3, null },
        { "{\"nested\":{\"gameIsActive\":true,\"seat\":1}}", ChildKind.Other, 0, null },
        { "{\"freeSeat\":3}", ChildKind.FreeSeat, 3, null },
        { "{\"freeSeat\":9}", ChildKind.Other, 0, null },
        { "{\"removeDevice\":\"0a1b2c\"}", ChildKind.RemoveDevice, 0, "0a1b2c" },
        { "{\"removeDevice\":7}", ChildKind.Other, 0, null },
        { "{\"removeDevice\":\"\"}", ChildKind.Other, 0, null },
        { "{\"matchNews\":\"won\",\"winner\":2}", ChildKind.Other, 0, null },
        { "{\"playerID\":2,\"firstAction\":7,\"secondAction\":4,\"thirdAction\":1}", ChildKind.Other, 0, null },
    };

    [Theory]
    [MemberData(nameof(Roles))]
    public void AChildIsAJoinAFreedSeatOrARemovalByItsTopLevelFields(string json, ChildKind kind, int seat, string? device) =>
        Assert.Equal(new ChildRole(kind, seat, device), ChildRole.Of(Encoding.UTF8.GetBytes(json)));

    [Theory]
    [InlineData("MaxConnections=10", true)]
    [InlineData("maxconnections = 10", true)]
    [InlineData("KeepAliveTimeout=2.5", true)]
    [InlineData("TrustedProxies=10.0.0.1;10.0.0.2", true)]
    [InlineData("MaxConnections=ten", false)]
    [InlineData("KeepAliveTimeout=-1", false)]
    [InlineData("Profile=Hosted", false)]
    [InlineData("Nothing=1", false)]
    [InlineData("MaxConnections", false)]
    public void ASettingNamesAFigureAndGivesItAValue(string setting, bool applies)
    {
        var options = new SessionServerOptions();
        Assert.Equal(applies, SessionServerSettings.TryApply(options, setting, out var problem));
        Assert.Equal(applies, problem is null);
        if (setting.StartsWith("Keep", StringComparison.Ordinal) && applies)
            Assert.Equal(TimeSpan.FromSeconds(2.5), options.KeepAliveTimeout);
        if (setting.StartsWith("Trusted", StringComparison.Ordinal))
            Assert.Equal(["10.0.0.1", "10.0.0.2"], options.TrustedProxies);
        if (setting.StartsWith("max", StringComparison.OrdinalIgnoreCase) && applies)
            Assert.Equal(10, options.MaxConnections);
    }

    [Fact]
    public void TheTwoProfilesDifferWhereTheOpenInternetAsksIt()
    {
        var lan = SessionServerOptions.For(LimitProfile.Lan);
        var hosted = SessionServerOptions.For(LimitProfile.Hosted);
        Assert.Equal(999_998, lan.CodeMax);
        Assert.Equal(999_999_999, hosted.CodeMax);
        Assert.True(hosted.MaxJoinedDevicesPerAddress > lan.MaxJoinedDevicesPerAddress, "households behind one address need room");
        lan.Validate();
        hosted.Validate();
        // No device can starve the others: together, the devices other than the owner fit outside its reserve.
        foreach (var options in new[] { lan, hosted })
            Assert.True((options.MaxJoinedDevices - 1L) * options.MaxDeviceBytesPerSession <= options.MaxSessionBytes - options.OwnerReserveBytes);
    }
}
