using System.Text;
using MarbleMischief.Engine.Store;
using MarbleMischief.Session;
using MarbleMischief.SessionServer.Hosting;
using MarbleMischief.Store.Protocol;
using Xunit.Abstractions;

namespace MarbleMischief.Simulation.Tests.Network;

/// <summary>
/// The longest match there is, 300 rounds of four phones, measured as the session store counts
/// a session: each child's JSON plus its overhead. Both profiles must hold it several times
/// over, whole and per phone, so that no limit ever stops a match that is only long.
/// </summary>
public sealed class LongMatchSizeTests(ITestOutputHelper output)
{
    [Fact]
    public void A300RoundMatchFitsEachProfileSeveralTimesOver()
    {
        // Marbles that do nothing: nobody scores, so the match lasts all its rounds; two-digit ids make the actions their longest.
        var round = "{\"order\":[1,2,3,4],\"marbles\":{\"1\":[11,11,11],\"2\":[11,11,11],\"3\":[11,11,11],\"4\":[11,11,11]}}";
        var script = SimulationScript.Parse("{\"rounds\":[" + string.Join(',', Enumerable.Repeat(round, MatchSimulator.MaxRounds)) + "]}", [1, 2, 3, 4]);
        var simulator = new MatchSimulator(new SimulationOptions(3, script, MatchSimulator.MaxRounds, [1, 2, 3, 4]));
        var summary = simulator.Run();
        Assert.Equal(MatchSimulator.MaxRounds, summary.Rounds);

        var hub = ((InProcessRealtimeStore)simulator.Engine.Services.Get<IRealtimeStore>()!).Hub;
        var children = hub.ChildrenOf(StorePaths.Session(GameSession.sessionID));
        foreach (var profile in new[] { LimitProfile.Lan, LimitProfile.Hosted })
        {
            var options = SessionServerOptions.For(profile);
            long Charge(StoreChild c) => Encoding.UTF8.GetByteCount(c.RawJson) + options.ChildOverheadBytes;
            var total = children.Sum(Charge);
            var byDevice = children.GroupBy(c => c.From).ToDictionary(g => g.Key, g => g.Sum(Charge));
            var phones = byDevice.Where(d => d.Key.StartsWith("phone", StringComparison.Ordinal)).Select(d => d.Value).ToList();
            output.WriteLine($"{profile}: {children.Count:N0} children, {total:N0} bytes as counted (session bound {options.MaxSessionBytes:N0}); "
                + $"each phone at most {phones.Max():N0} (share {options.MaxDeviceBytesPerSession:N0}), the screen {byDevice["screen"]:N0}");
            Assert.Equal(4, phones.Count);
            Assert.True(total * 4 <= options.MaxSessionBytes, $"{profile}: the session bound must be four times a long match");
            Assert.True(phones.Max() * 2 <= options.MaxDeviceBytesPerSession, $"{profile}: a phone's share must be twice its part of a long match");
            // The screen's heartbeats fill the silences of a long match about as much as its plays do.
            Assert.True(children.Count * 3 <= options.MaxChildrenPerNode - options.OwnerReserveChildren, $"{profile}: children");
        }
    }
}
