/*
 * Checks how LanAddresses picks the addresses a phone can reach and turns the server's bindings
 * into links for phones. Pick filters and orders a machine's interface addresses, JoinUrls expands
 * bound URLs, and Served tells which LAN addresses one binding listens on. The inputs are made up,
 * so the results do not depend on the machine running the tests.
 */
using System.Net;
using MarbleMischief.Discovery.Lan;

namespace MarbleMischief.Discovery.Tests;

public sealed class LanAddressesTests
{
    private static InterfaceAddress Up(string address) => new(IPAddress.Parse(address), true, false, true);

    [Fact]
    public void OnlyAddressesAPhoneCanReachAreKeptIPv4First()
    {
        var machine = new[]
        {
            Up("fd00::2"),
            Up("127.0.0.1"),
            Up("::1"),
            Up("169.254.10.3"),
            Up("fe80::fc:ff:fe00:1"),
            new InterfaceAddress(IPAddress.Parse("10.9.9.9"), InterfaceUp: false, false, true),
            new InterfaceAddress(IPAddress.Parse("10.8.8.8"), true, InterfaceIsLoopback: true, false),
            Up("192.168.1.20"),
            Up("::ffff:10.0.0.7"),
            Up("192.168.1.20"),
        };
        Assert.Equal(["192.168.1.20", "10.0.0.7", "fd00::2"], LanAddresses.Pick(machine).Select(a => a.ToString()));
    }

    /// <summary>
    /// A wildcard gives one URL per LAN address with its own port kept. A specific address stays as
    /// it is, less a trailing slash, and text without a usable address and port gives nothing.
    /// </summary>
    public static TheoryData<string[], string[]> Bindings => new()
    {
        { ["http://[::]:7707"], ["http://192.168.1.20:7707", "http://10.0.0.7:7707"] },
        { ["http://*:7707"], ["http://192.168.1.20:7707", "http://10.0.0.7:7707"] },
        { ["http://0.0.0.0:8080", "http://127.0.0.1:5000/"], ["http://192.168.1.20:8080", "http://10.0.0.7:8080", "http://127.0.0.1:5000"] },
        { ["http://192.168.1.20:7707"], ["http://192.168.1.20:7707"] },
        { ["not a url", "http://host-without-port"], [] },
    };

    [Theory]
    [MemberData(nameof(Bindings))]
    public void AWildcardBindingIsGivenToPhonesAsTheLanAddresses(string[] bound, string[] expected)
    {
        IPAddress[] lan = [IPAddress.Parse("192.168.1.20"), IPAddress.Parse("10.0.0.7")];
        Assert.Equal(expected, LanAddresses.JoinUrls(bound, lan));
    }

    [Theory]
    [InlineData("http://[::]:7707", "192.168.1.20,10.0.0.7")]
    [InlineData("http://10.0.0.7:7707", "10.0.0.7")]
    [InlineData("http://127.0.0.1:7707", "")]
    [InlineData("http://172.16.0.1:7707", "")]
    public void ABindingServesTheLanAddressesItListensOn(string bound, string served)
    {
        IPAddress[] lan = [IPAddress.Parse("192.168.1.20"), IPAddress.Parse("10.0.0.7")];
        // Joining an empty result gives "", which is how the loopback and unknown-address rows say
        // that no LAN address is served.
        Assert.Equal(served, string.Join(',', LanAddresses.Served(bound, lan).Select(a => a.ToString())));
    }
}
