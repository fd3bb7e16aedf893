/*
 * Checks how screens announce themselves over mDNS and how phones list them, with both sides
 * joined to one in-memory group per test. A test creates announcers and browsers on transports
 * from that group, starts them, and polls the phone's list with Eventually, because messages
 * arrive on other threads. Hand-made answers from a plain transport stand for foreign or false
 * traffic. Time is moved by an injected clock where a lifetime must run out.
 */
using System.Net;
using Makaretu.Dns;
using MarbleMischief.Discovery.Mdns;
using MarbleMischief.Phone;

namespace MarbleMischief.Discovery.Tests;

/// <summary>Screens and phones on a multicast group that lives in the test: nothing reaches the network.</summary>
public sealed class DiscoveryTests
{
    private static readonly IPAddress Lan = IPAddress.Parse("192.168.1.20");

    /// <summary>
    /// xunit creates the class anew for each test case, so no messages or listeners carry over from
    /// one to the next.
    /// </summary>
    private readonly LoopbackMulticast _lan = new();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APhoneFindsAnAnnouncedScreenAndDropsItWhenItSaysGoodbye(bool screenFirst)
    {
        // Not in a using statement, because the test disposes it midway: that is what sends the
        // goodbye.
        var announcer = new ScreenAnnouncer(_lan.CreateTransport(), new ScreenAnnouncement("Anna's TV. Living room", 7707, [Lan, IPAddress.Parse("10.0.0.7")]));
        using var phone = new ScreenBrowser(_lan.CreateTransport());
        // Found either way: by the screen's own announcement, or by the answer to the phone's question.
        if (screenFirst)
        {
            Assert.Null(announcer.Start());
            // The pause lets whatever the first side sends at its start go by before the other
            // side joins, so the two cases exercise different ways of being found.
            Thread.Sleep(50);
            phone.Start();
        }
        else
        {
            phone.Start();
            Thread.Sleep(50);
            Assert.Null(announcer.Start());
        }

        Eventually.True(() => phone.Screens.Count == 1, "the phone lists the screen");
        Assert.Null(phone.Problem);
        // The name survives the wire with its dot and apostrophe; the address is the IPv4 one a phone can open.
        Assert.Contains(phone.Screens[0], new[] { new FoundScreen("Anna's TV. Living room", "http://192.168.1.20:7707"), new FoundScreen("Anna's TV. Living room", "http://10.0.0.7:7707") });

        announcer.Dispose();
        Eventually.True(() => phone.Screens.Count == 0, "the phone drops the screen that said goodbye");
    }

    [Fact]
    public void TwoScreensAreListedApartAndAScreenThatGoesQuietIsDroppedAfterItsLifetime()
    {
        // The phone reads this variable through the lambda, so assigning to it later moves the
        // phone's clock without waiting.
        var now = new DateTime(2026, 1, 1, 20, 0, 0, DateTimeKind.Utc);
        using var kitchen = new ScreenAnnouncer(_lan.CreateTransport(), new ScreenAnnouncement("Kitchen", 7707, [IPAddress.Parse("192.168.1.21")]));
        using var hall = new ScreenAnnouncer(_lan.CreateTransport(), new ScreenAnnouncement("Hall", 7708, [Lan]));
        using var phone = new ScreenBrowser(_lan.CreateTransport(), () => now);
        phone.Start();
        Assert.Null(kitchen.Start());
        Assert.Null(hall.Start());

        Eventually.True(() => phone.Screens.Count == 2, "both screens are listed");
        // The order counts too: Hall must come first although Kitchen was started first.
        Assert.Equal([new FoundScreen("Hall", "http://192.168.1.20:7708"), new FoundScreen("Kitchen", "http://192.168.1.21:7707")], phone.Screens);

        // One second past the lifetime. Neither screen has been disposed, so no goodbye can
        // explain the empty list. The assertion does not poll, so Refresh must have dropped them
        // by the time it returns.
        now += ScreenAnnouncement.Lifetime + TimeSpan.FromSeconds(1);
        phone.Refresh();
        Assert.Empty(phone.Screens);
    }

    [Fact]
    public void WithoutMulticastThePhoneSaysSoInOneLineAndTheScreenIsNotAnnounced()
    {
        // Switched off before either side gets a transport, so both meet the failure in Start.
        _lan.Available = false;
        using var phone = new ScreenBrowser(_lan.CreateTransport());
        phone.Start();
        Assert.Equal(ScreenBrowser.NoMulticast, phone.Problem);
        Assert.Empty(phone.Screens);

        using var screen = new ScreenAnnouncer(_lan.CreateTransport(), new ScreenAnnouncement("Hall", 7707, [Lan]));
        // Start returns null on success and a text on failure. The empty Sent below shows that
        // neither the phone nor the screen put anything on the group.
        Assert.NotNull(screen.Start());
        Assert.Empty(_lan.Sent);
    }

    /// <summary>
    /// Unspecified, loopback and multicast addresses. Each is passed along with a good one, so a
    /// single bad address must be enough to refuse the whole announcement.
    /// </summary>
    [Theory]
    [InlineData("0.0.0.0")]
    [InlineData("::")]
    [InlineData("127.0.0.1")]
    [InlineData("::1")]
    [InlineData("224.0.0.251")]
    public void AScreenIsNeverAnnouncedAtAnAddressNoPhoneCanReach(string address) =>
        Assert.Throws<ArgumentException>(() => new ScreenAnnouncement("Hall", 7707, [Lan, IPAddress.Parse(address)]));

    [Fact]
    public void AnythingElseOnTheGroupNeitherListsAScreenNorFloodsTheList()
    {
        var heard = new CountingTransport(_lan.CreateTransport());
        using var phone = new ScreenBrowser(heard);
        phone.Start();
        using var rogue = _lan.CreateTransport();
        Assert.Null(rogue.Start());

        // Another service's answer, a screen at loopback, a screen at port 0: none of them is joinable.
        var other = new Message { QR = true };
        other.Answers.Add(new PTRRecord { Name = "_printer._tcp.local", DomainName = "Printer._printer._tcp.local", TTL = TimeSpan.FromMinutes(2) });
        other.AdditionalRecords.Add(new SRVRecord { Name = "Printer._printer._tcp.local", Target = "printer.local", Port = 631, TTL = TimeSpan.FromMinutes(2) });
        other.AdditionalRecords.Add(AddressRecord.Create("printer.local", Lan));
        rogue.Send(other);
        rogue.Send(Screen("Loopback", "lo.local", 7707, IPAddress.Loopback));
        rogue.Send(Screen("Nowhere", "nowhere.local", 0, Lan));
        for (var i = 0; i < ScreenBrowser.MaxScreens + 20; i++) rogue.Send(Screen($"Fake {i}", $"fake{i}.local", 7707, IPAddress.Parse($"10.1.0.{i + 1}")));

        Eventually.True(() => phone.Screens.Count > 0, "the made-up screens are listed");
        // The phone joined the group first and hears all it carries: once it has heard as many
        // messages as were sent, every one of them is in the list or refused.
        Eventually.True(() =>
        {
            // The list's length could not tell when to stop waiting: it may already be full while
            // later messages are still on their way.
            var sent = _lan.Sent.Count;
            return heard.Heard >= sent;
        }, "the phone has heard everything sent on the group");
        // The lower bound matters, since Assert.All passes on an empty list.
        Assert.InRange(phone.Screens.Count, 1, ScreenBrowser.MaxScreens);
        Assert.All(phone.Screens, s =>
        {
            Assert.StartsWith("Fake ", s.Name);
            Assert.StartsWith("http://10.1.0.", s.Address);
            Assert.EndsWith(":7707", s.Address);
        });
    }

    /// <summary>
    /// Builds the chain a browser follows: the PTR record leads from the service to the instance,
    /// the SRV record from the instance to a host and port, and the address record from the host to
    /// its IP.
    /// </summary>
    private static Message Screen(string name, string host, ushort port, IPAddress address)
    {
        // Passed as separate labels, so a space or dot in the name stays inside the first label.
        var instance = new DomainName([name, "_marblemischief", "_tcp", "local"]);
        var answer = new Message { QR = true };
        answer.Answers.Add(new PTRRecord { Name = ScreenAnnouncement.ServiceName, DomainName = instance, TTL = TimeSpan.FromMinutes(2) });
        answer.AdditionalRecords.Add(new SRVRecord { Name = instance, Target = host, Port = port, TTL = TimeSpan.FromMinutes(2) });
        var a = AddressRecord.Create(host, address);
        // Create is given no lifetime, so it is set here to match the other two records.
        a.TTL = TimeSpan.FromMinutes(2);
        answer.AdditionalRecords.Add(a);
        return answer;
    }
}
