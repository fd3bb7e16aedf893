/*
 * Checks how a screen gets its store: from a server of its own, or from another one when given an
 * address. StoreHosting.Start registers the store with the engine and keeps the device's secret in
 * a settings file, and disposing its result closes what it opened. The tests cover the identity
 * kept between starts, the clean-up after a failed start, the announcement to phones and the
 * parsing of store addresses. Network cases use loopback or an in-process multicast group, and
 * each test has its own settings folder.
 */
using System.Net;
using MarbleMischief.Desktop.Store;
using MarbleMischief.Discovery.Mdns;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Store;
using MarbleMischief.Engine.Time;

namespace MarbleMischief.Desktop.Tests;

public sealed class StoreHostingTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mm-hosting-").FullName;

    private string Settings => Path.Combine(_folder, "store.json");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Nothing steps the engine during the wait, so the answer has to arrive without it. A push
    /// with no answer in 30 seconds ends in a TimeoutException.
    /// </summary>
    private static StoreWriteResult PushAndWait(GameEngine engine, IRealtimeStore store, string[] path, string json, PushOptions options = default)
    {
        StoreWriteResult? result = null;
        store.Push(path, json, r => result = r, options);
        var guard = DateTime.UtcNow.AddSeconds(30);
        while (result is null && DateTime.UtcNow < guard) Thread.Sleep(5);
        return result ?? throw new TimeoutException("the push was never answered");
    }

    [Fact]
    public void TheScreenRunsItsOwnServerWithoutAStoreUrlAndUsesAnotherWithOne()
    {
        var path = new[] { "game session", "31" };
        var engine = new GameEngine(new SimulatedClock());
        string deviceId;
        Uri embedded;
        // Port 0 lets the system pick a free port; the one it chose is read back from Address.
        using (var own = StoreHosting.Start(engine, null, "http://127.0.0.1:0", Settings))
        {
            Assert.Same(own.Store, engine.Services.Get<IRealtimeStore>());
            Assert.Single(own.ListeningOn);
            Assert.Equal(StoreWriteStatus.Accepted, PushAndWait(engine, own.Store, path, "{\"gameSessionID\":31,\"numberOfPlayers\":1}", new PushOptions(Create: true)).Status);
            deviceId = own.Store.DeviceId;
            embedded = own.Address;

            // A second screen pointed at the first one's server: no server of its own, its own secret file, a device of its own.
            var other = new GameEngine(new SimulatedClock());
            using var pointed = StoreHosting.Start(other, StoreHosting.ParseStoreUrl(embedded.AbsoluteUri, out _), settingsPath: Path.Combine(_folder, "other.json"));
            Assert.Empty(pointed.ListeningOn);
            Assert.NotEqual(deviceId, pointed.Store.DeviceId);
            // The path was already created through the first store, so Taken shows that both
            // screens reach the same server.
            Assert.Equal(StoreWriteFailure.Taken, PushAndWait(other, pointed.Store, path, "{}", new PushOptions(Create: true)).Failure);
        }
        // The secret is kept: the same screen is the same device next time.
        using var again = StoreHosting.Start(new GameEngine(new SimulatedClock()), null, "http://127.0.0.1:0", Settings);
        // This is a new server, so the matching id can only come from the settings file that both
        // starts share.
        Assert.Equal(deviceId, again.Store.DeviceId);
    }

    [Theory]
    [InlineData("TryStart")]
    [InlineData("Start")]
    public void AScreenWhoseSettingsCannotBeWrittenLeavesNoServerHoldingItsPort(string how)
    {
        // Borrows a free port and gives it back, because a failed start returns nothing that could
        // tell which port it had used.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        // A file where the settings folder should be: the secret cannot be kept.
        var blocker = Path.Combine(_folder, "not-a-folder");
        File.WriteAllText(blocker, "");
        var engine = new GameEngine(new SimulatedClock());
        var settings = Path.Combine(blocker, "store.json");

        if (how == "TryStart")
        {
            // The two entry points differ in how they fail: TryStart returns null with a problem
            // text, while Start lets the IOException through.
            Assert.Null(StoreHosting.TryStart(engine, null, $"http://127.0.0.1:{port}", out var problem, settings));
            Assert.Contains("client secret", problem);
        }
        else
        {
            Assert.ThrowsAny<IOException>(() => StoreHosting.Start(engine, null, $"http://127.0.0.1:{port}", settings));
        }

        // Nothing answers there: binding the port again would also trip over any other test's
        // outgoing connection that the system gave the same number.
        using var client = new System.Net.Sockets.TcpClient();
        var refused = Assert.ThrowsAny<System.Net.Sockets.SocketException>(() => client.Connect(System.Net.IPAddress.Loopback, port));
        // A refusal means that no listener holds the port; another socket error, such as a
        // timeout, would not show that.
        Assert.Equal(System.Net.Sockets.SocketError.ConnectionRefused, refused.SocketErrorCode);
    }

    /// <summary>
    /// The last column is the start of the expected log line, or null when the screen must be
    /// announced. The reasons covered are a loopback listener, announcing switched off in the
    /// settings and a network without multicast.
    /// </summary>
    [Theory]
    [InlineData("http://0.0.0.0:0", "{}", true, null)]
    [InlineData("http://127.0.0.1:0", "{}", true, "not announced on the LAN: the session store listens on no LAN address")]
    [InlineData("http://0.0.0.0:0", "{\"announce\":false}", true, "not announced on the LAN: announcing is off in")]
    [InlineData("http://0.0.0.0:0", "{}", false, "not announced on the LAN: no multicast on this network")]
    public void AScreenWithItsOwnServerIsAnnouncedAtItsLanAddressUntilItCloses(string listen, string settings, bool multicast, string? notAnnounced)
    {
        // The LAN is the test's own: a multicast group in this process and a made-up address, so nothing is sent anywhere.
        var group = new LoopbackMulticast { Available = multicast };
        var lan = new StoreHosting.Lan(group.CreateTransport, () => [IPAddress.Parse("192.0.2.50")]);
        File.WriteAllText(Settings, settings);
        var engine = new GameEngine(new SimulatedClock());
        // The phone listens before the screen starts and outlives it, so it can see both the
        // arrival and the departure.
        using var phone = new ScreenBrowser(group.CreateTransport());
        phone.Start();

        using (var screen = StoreHosting.Start(engine, null, listen, Settings, lan))
        {
            var port = screen.Address.Port;
            // A wildcard listener is reached at the made-up LAN address, and a loopback one keeps
            // its own host.
            var joinAt = listen.Contains("0.0.0.0") ? $"http://192.0.2.50:{port}" : $"http://127.0.0.1:{port}";
            Assert.Equal([joinAt], screen.JoinUrls);
            Assert.Contains($"Phones join at {joinAt}", engine.Log.Lines);
            Assert.Equal(notAnnounced is null, screen.Announced);
            if (notAnnounced is null)
            {
                // Polled, since the announcement reaches the browser some time after Start
                // returns.
                Eventually(() => phone.Screens.Count == 1, "the phone finds the screen");
                Assert.Equal(new MarbleMischief.Phone.FoundScreen(Environment.MachineName, joinAt), phone.Screens[0]);
            }
            else
            {
                Assert.Single(engine.Log.Lines, l => l.StartsWith(notAnnounced, StringComparison.Ordinal));
                // The phone's browser sends queries into the same group, so only packets that are
                // not queries would give the screen away.
                Assert.DoesNotContain(group.Sent, p => !IsQuery(p));
                // The screen plays on without the announcement: its store answers.
                Assert.Equal(StoreWriteStatus.Accepted, PushAndWait(engine, screen.Store, ["game session", "5"], "{\"gameSessionID\":5}", new PushOptions(Create: true)).Status);
            }
        }
        // In the cases without an announcement the list was never filled, so this passes at once.
        Eventually(() => phone.Screens.Count == 0, "the phone drops the screen once it has closed");
    }

    private static bool IsQuery(byte[] packet)
    {
        var message = new Makaretu.Dns.Message();
        message.Read(packet);
        return message.IsQuery;
    }

    /// <summary>
    /// Tests the condition before the deadline, so one that already holds needs no wait; after ten
    /// seconds the assertion names what was missing.
    /// </summary>
    private static void Eventually(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, $"never happened: {what}");
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// The slash added after mm matters when a relative path is resolved against the address, since
    /// without it the last segment would be replaced.
    /// </summary>
    [Theory]
    [InlineData("http://192.168.1.20:7707", "http://192.168.1.20:7707/")]
    [InlineData("https://store.example/mm", "https://store.example/mm/")]
    [InlineData("ftp://store.example", null)]
    [InlineData("192.168.1.20:7707", null)]
    [InlineData("not a url", null)]
    public void AStoreUrlIsAnAbsoluteHttpAddressAndKeepsItsPath(string text, string? expected)
    {
        var url = StoreHosting.ParseStoreUrl(text, out var problem);
        Assert.Equal(expected, url?.AbsoluteUri);
        // Exactly one of the two results is set: an address or a problem.
        Assert.Equal(expected is null, problem is not null);
    }
}
