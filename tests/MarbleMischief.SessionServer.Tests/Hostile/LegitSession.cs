using System.Globalization;
using MarbleMischief.Engine.Store;
using MarbleMischief.SessionServer.Tests.Infrastructure;

namespace MarbleMischief.SessionServer.Tests.Hostile;

/// <summary>
/// A screen and four phones, each on an address of its own, playing rounds the way a match
/// does: the screen opens a session, the phones join it for seats 1 to 4 and then listen, and
/// each round the screen deals a new hand and every phone answers it with its three marbles,
/// in seat order. Every step waits for the one before it, so the children and their order are
/// the same on any store, as they are in-process: <see cref="Expected"/> is that trace. After
/// <see cref="RoundsPerMatch"/> rounds the screen goes back to the menu (the session is removed)
/// and plays again with the same phones, which keep their rights and never join again; a phone's
/// late retry of its last marbles must then be refused, not land in the new match.
/// </summary>
public sealed class LegitSession : IDisposable
{
    private const int Phones = 4;
    public const int RoundsPerMatch = 100;
    private readonly QueueDispatcher _frame = new();
    private readonly List<SocketsHttpHandler> _handlers = [];
    private readonly HttpRealtimeStore _screen;
    private readonly HttpRealtimeStore[] _phones = new HttpRealtimeStore[Phones];
    private readonly ChildLog[] _logs = new ChildLog[Phones + 1];
    private readonly List<string> _expected = [];
    private string[] _path = null!;

    public LegitSession(Uri server, int firstAddress)
    {
        _screen = Store(server, firstAddress);
        for (var i = 0; i < Phones; i++)
            _phones[i] = Store(server, firstAddress + 1 + i);
    }

    public int Code { get; private set; }

    public int Rounds { get; private set; }

    public int Matches { get; private set; } = 1;

    /// <summary>Writes the store did not accept: must stay empty.</summary>
    public List<string> Failures { get; } = [];

    public IReadOnlyList<string> Expected => _expected;

    private HttpRealtimeStore Store(Uri server, int address)
    {
        var handler = Loopback.Handler(Loopback.Address(address));
        _handlers.Add(handler);
        return StoreClients.Create(server, _frame, handler);
    }

    private static string[] PathOf(int code) => ["game session", code.ToString(CultureInfo.InvariantCulture)];

    /// <summary>Opens the session under a code that is free and lets the phones join it.</summary>
    public void Open()
    {
        for (var attempt = 0; ; attempt++)
        {
            Code = Random.Shared.Next(1, 999_998);
            _path = PathOf(Code);
            var created = $"{{\"gameSessionID\":{Code},\"numberOfPlayers\":1}}";
            var result = Write(_screen, created, new PushOptions(Create: true));
            if (result.Status == StoreWriteStatus.Accepted)
            {
                _expected.Add(created);
                break;
            }
            Assert.True(result.Failure == StoreWriteFailure.Taken && attempt < 5, $"the screen could not open a session: {result.Error}");
        }
        _logs[0] = new ChildLog();
        _screen.SubscribeChildAdded(_path, _logs[0].Add);
        for (var i = 0; i < Phones; i++)
        {
            // A phone listens once its join has landed: before it, the session is not there for it.
            var join = $"{{\"gameSessionID\":{Code},\"gameIsActive\":true,\"seat\":{i + 1}}}";
            Expect(Write(_phones[i], join), join);
            _logs[i + 1] = new ChildLog();
            _phones[i].SubscribeChildAdded(_path, _logs[i + 1].Add);
        }
    }

    /// <summary>Plays rounds until <paramref name="enough"/> says so and at least <paramref name="atLeast"/> were played.</summary>
    public void Play(int atLeast, Func<bool> enough)
    {
        while (Rounds < atLeast || !enough())
        {
            if (Rounds > 0 && Rounds % RoundsPerMatch == 0)
                PlayAgain();
            var round = Rounds++;
            Expect(Write(_screen, "{\"drawNewHand\":true}"), "{\"drawNewHand\":true}");
            WaitForAll("the new hand of round " + round);
            for (var seat = 1; seat <= Phones; seat++)
            {
                Expect(Write(_phones[seat - 1], Action(round, seat), new PushOptions(IdempotencyKey: $"r{round}s{seat}")), Action(round, seat));
                WaitForAll($"phone {seat}'s marbles of round {round}");
            }
        }
    }

    private static string Action(int round, int seat) =>
        $"{{\"playerID\":{seat},\"firstAction\":{round % 15 + 1},\"secondAction\":{seat},\"thirdAction\":{(round + seat) % 15 + 1}}}";

    private void PlayAgain()
    {
        StoreWriteResult? removed = null;
        _screen.Remove(_path, r => removed = r);
        _frame.PumpUntil(() => removed is not null, "the removal of the session", TimeSpan.FromSeconds(60));
        if (removed!.Value.Status != StoreWriteStatus.Accepted)
            Failures.Add($"removal: {removed.Value.Error}");
        Matches++;
        // A retry of the last marbles of the match before: its child went with the removal. The next
        // round's hand then brings the session back, as "Play again" does, and the phones play on in it.
        var last = Rounds - 1;
        var retry = Write(_phones[0], Action(last, 1), new PushOptions(IdempotencyKey: $"r{last}s1"));
        if (retry.Status == StoreWriteStatus.Accepted || retry.Error?.ToString().Contains("removed", StringComparison.Ordinal) != true)
            Failures.Add($"a retry after the removal was not refused as removed: {retry.Status} {retry.Error}");
    }

    private void Expect(StoreWriteResult result, string child)
    {
        if (result.Status == StoreWriteStatus.Accepted)
            _expected.Add(child);
        else
            Failures.Add($"{child}: {result.Error}");
    }

    private StoreWriteResult Write(HttpRealtimeStore store, string json, PushOptions options = default)
    {
        StoreWriteResult? result = null;
        store.Push(_path, json, r => result = r, options);
        _frame.PumpUntil(() => result is not null, "a write of the legitimate session", TimeSpan.FromSeconds(60));
        return result!.Value;
    }

    private bool IsOurs(StoreChild child) => child.From == _screen.DeviceId || _phones.Any(p => p.DeviceId == child.From);

    private void WaitForAll(string what) =>
        _frame.PumpUntil(() => _logs.All(l => l is null || l.Children.Count(IsOurs) >= _expected.Count), what, TimeSpan.FromSeconds(60));

    /// <summary>
    /// Every device saw the same children in the same order, and ours are the trace: nothing
    /// lost, doubled or reordered. A stranger that joined may have added children of its own;
    /// every device sees those too, in the same places.
    /// </summary>
    public void AssertSameTrace()
    {
        Assert.True(Failures.Count == 0, "the match lost writes: " + string.Join(" | ", Failures.Take(3)));
        _frame.PumpUntil(() => _logs.All(l => l.Children.Count == _logs[0].Children.Count), "the last children on every device", TimeSpan.FromSeconds(30));
        foreach (var log in _logs)
        {
            log.AssertStrictlyRising();
            Assert.Equal(_expected, log.Children.Where(IsOurs).Select(c => c.RawJson));
            Assert.Equal(_logs[0].Keys, log.Keys);
        }
    }

    public void Dispose()
    {
        _screen.Dispose();
        foreach (var phone in _phones)
            phone.Dispose();
        foreach (var handler in _handlers)
            handler.Dispose();
    }
}
