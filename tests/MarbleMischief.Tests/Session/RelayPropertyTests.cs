using System.Globalization;
using MarbleMischief.Characters;
using MarbleMischief.Engine.Data;
using MarbleMischief.Engine.Diagnostics;
using MarbleMischief.Engine.Randomness;
using MarbleMischief.Engine.Store;
using MarbleMischief.Round;
using MarbleMischief.Scenes;
using MarbleMischief.Session;

namespace MarbleMischief.Tests.Session;

/// <summary>
/// The relay under whatever phones may send: random runs of children (actions from their seats'
/// holders and from other devices, repeats, strangers' ids, marbles out of range, children of
/// other kinds and no kind, joins for seats already held) between random numbers of frames. A
/// model says, before each frame, which of the children pushed since the last one the relay must
/// take; after each frame the lists, the seats and the round's order must agree with it. An
/// action that comes while a round plays is kept, the last one a seat sent, for the next round.
/// </summary>
public class RelayPropertyTests : RoundFixture
{
    private static readonly PlayerStart[] Four = [new(1, 2, 1, 0), new(2, 4, 1, 0), new(3, 6, 1, 0), new(4, 8, 1, 0)];

    private sealed record Pushed(string Device, ActionMessage? Action);

    private readonly List<Pushed> _pending = [];
    private readonly List<int> _ids = [];
    private readonly Dictionary<int, int[]> _marbles = [];
    private readonly SortedDictionary<int, int[]> _kept = [];
    private string _case = "";
    private int _rounds;

    [Fact]
    public void NoRunOfChildrenBreaksTheListsTheSeatsOrTheRoundsOrder()
    {
        for (ulong seed = 1; seed <= 24; seed++) RunOne(seed);
    }

    private void RunOne(ulong seed)
    {
        MatchState.Reset();
        _pending.Clear();
        _ids.Clear();
        _marbles.Clear();
        _kept.Clear();
        _case = $"seed {seed}";
        LoadCustom(Four, seed: seed);
        // The seats are taken through the session's own log, as in a match.
        var database = Engine.ActiveScene.FindObjectOfType<DatabaseAPI>()!;
        var session = Engine.ActiveScene.CreateObject("Session Log").AddComponent<GameSession>();
        database.ListenForGameSession(session.InstantiateGameSession, _ => { });
        for (var seat = 1; seat <= 4; seat++) Push(Phone(seat), new SessionMessage(SessionCode, true, seat));
        Step();
        Assert.Equal("1=phone-1 2=phone-2 3=phone-3 4=phone-4", Holders());

        var random = new RandomStream(seed);
        _rounds = 0;
        for (var batch = 0; batch < 120 && _rounds < 3; batch++)
        {
            var children = random.Range(0, 5);
            for (var i = 0; i < children; i++) PushSomething(random);
            var frames = random.Range(0, 10) == 0 ? 600 : random.Range(1, 4);
            for (var f = 0; f < frames; f++) Frame();
        }
        Assert.True(_rounds >= 1, $"{_case}: no round was played");
        Assert.DoesNotContain(Engine.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal("1=phone-1 2=phone-2 3=phone-3 4=phone-4", Holders());
    }

    private static string Phone(int seat) => $"phone-{seat}";

    private static string Holders() =>
        string.Join(" ", Enumerable.Range(1, 4).Select(s => $"{s}={GameSession.seats.HolderOf(s)}"));

    private void Push(string device, object record)
    {
        var json = record switch
        {
            string raw => raw,
            _ => JsonRecord.Serialize(record),
        };
        new StoreReference(Store.ForDevice(device)).Child(DatabaseAPI.SessionsNode).Child(SessionCode.ToString(CultureInfo.InvariantCulture)).Push(json, _ => { });
        _pending.Add(new Pushed(device, record as ActionMessage));
    }

    private void PushSomething(RandomStream r)
    {
        int Marble() => r.Range(0, 6) == 0 ? new[] { 0, 16, -3, int.MaxValue, int.MinValue }[r.Range(0, 5)] : r.Range(1, 16);
        var seat = r.Range(1, 5);
        switch (r.Range(0, 10))
        {
            case <= 3:
                Push(Phone(seat), new ActionMessage(seat, Marble(), Marble(), Marble()));
                break;
            case 4: // a repeat of the last child, or of an action of this seat
                Push(Phone(seat), new ActionMessage(seat, 1, 1, 1));
                Push(Phone(seat), new ActionMessage(seat, 1, 1, 1));
                break;
            case 5: // a stranger's id
                Push(Phone(seat), new ActionMessage(new[] { 0, 5, -1, 99 }[r.Range(0, 4)], 1, 2, 3));
                break;
            case 6: // another device for this seat
                Push(r.Range(0, 2) == 0 ? Phone(seat % 4 + 1) : "stranger", new ActionMessage(seat, 2, 2, 2));
                break;
            case 7: // a join for a seat that is held, from another device, or from its holder again
                Push(r.Range(0, 2) == 0 ? "stranger" : Phone(seat), new SessionMessage(SessionCode, true, r.Range(1, 5)));
                break;
            case 8: // children of the other kinds, a phone's attempt to free a seat among them
                object[] foreign = [new GameSessionMessage(SessionCode, 1), new NewHandMessage(true), new MatchNewsMessage(MatchNewsMessage.Won, seat), new SeatFreedMessage(seat)];
                Push(Phone(seat), foreign[r.Range(0, foreign.Length)]);
                break;
            default: // no record at all, or a record of the wrong types
                string[] raw = ["[1,2]", "{\"playerID\":\"two\"}", "{\"playerID\":2.5,\"firstAction\":1}", "{}", "{\"seat\":\"x\",\"gameIsActive\":true}"];
                Push(Phone(seat), raw[r.Range(0, raw.Length)]);
                break;
        }
    }

    // What the relay must take of the children pushed since the last frame, then the frame, then the checks.
    private void Frame()
    {
        var scene = Engine.ActiveScene;
        var playing = Turns.RoundIsPlaying;
        var before = PlayerProperties.ids.Count;
        foreach (var p in _pending)
        {
            if (p.Action is not { } a) continue;
            if (a.playerID is < 1 or > 4 || p.Device != Phone(a.playerID)) continue;
            if (playing)
            {
                _kept[a.playerID] = [a.firstAction, a.secondAction, a.thirdAction];
                continue;
            }
            if (_ids.Contains(a.playerID)) continue;
            _ids.Add(a.playerID);
            _marbles[a.playerID] = [a.firstAction, a.secondAction, a.thirdAction];
        }
        _pending.Clear();
        Step();

        var ids = PlayerProperties.ids;
        var newLevel = Engine.ActiveScene != scene;
        if (newLevel || (ids.Count == 0 && before > 0 && playing))
        {
            // The round ended in this frame and cleared its lists, or the level did (its marble was taken).
            _ids.Clear();
            _marbles.Clear();
        }
        if (newLevel || (playing && !Turns.RoundIsPlaying))
        {
            // A new hand: it brings in first what was kept.
            foreach (var (seat, marbles) in _kept)
            {
                _ids.Add(seat);
                _marbles[seat] = marbles;
            }
            _kept.Clear();
        }
        Assert.True(_ids.SequenceEqual(ids), $"{_case}: ids [{string.Join(",", ids)}], the model says [{string.Join(",", _ids)}]");
        Assert.Equal(ids.Count, ids.Distinct().Count());
        if (!Turns.RoundIsPlaying)
        {
            Assert.True(PlayerProperties.myActions.Count == 3 * ids.Count, $"{_case}: {PlayerProperties.myActions.Count} marbles for {ids.Count} ids");
            Assert.Empty(TurnManager.sortedPlayers);
            return;
        }
        // A round plays: every player once, in the order their actions came, each with its own marbles.
        Assert.Empty(PlayerProperties.myActions);
        Assert.Equal(ids, TurnManager.sortedPlayers.Select(p => p.playerID));
        if (playing) return;
        _rounds++;
        Assert.Equal(4, ids.Count);
        foreach (var p in TurnManager.players)
        {
            Assert.True(_marbles[p.playerID].SequenceEqual(p.playerMarbles), $"{_case}: player {p.playerID} plays [{string.Join(",", p.playerMarbles)}]");
            for (var k = 0; k < 3; k++) Assert.Equal(MarbleCatalogue.GetEffect(p.playerMarbles[k]), p.marbleEffect[k]);
        }
    }
}
