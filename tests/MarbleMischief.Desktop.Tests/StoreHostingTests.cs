using MarbleMischief.Desktop.Store;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Store;
using MarbleMischief.Engine.Time;

namespace MarbleMischief.Desktop.Tests;

public sealed class StoreHostingTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mm-hosting-").FullName;

    private string Settings => Path.Combine(_folder, "store.json");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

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
            Assert.Equal(StoreWriteFailure.Taken, PushAndWait(other, pointed.Store, path, "{}", new PushOptions(Create: true)).Failure);
        }
        // The secret is kept: the same screen is the same device next time.
        using var again = StoreHosting.Start(new GameEngine(new SimulatedClock()), null, "http://127.0.0.1:0", Settings);
        Assert.Equal(deviceId, again.Store.DeviceId);
    }

    [Theory]
    [InlineData("TryStart")]
    [InlineData("Start")]
    public void AScreenWhoseSettingsCannotBeWrittenLeavesNoServerHoldingItsPort(string how)
    {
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
            Assert.Null(StoreHosting.TryStart(engine, null, $"http://127.0.0.1:{port}", out var problem, settings));
            Assert.Contains("client secret", problem);
        }
        else
        {
            Assert.ThrowsAny<IOException>(() => StoreHosting.Start(engine, null, $"http://127.0.0.1:{port}", settings));
        }

        var again = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, port);
        again.Start();
        again.Stop();
    }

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
        Assert.Equal(expected is null, problem is not null);
    }
}
