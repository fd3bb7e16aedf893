using System.Globalization;
using MarbleMischief.Characters;
using MarbleMischief.Couch;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Data;
using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.Store;
using MarbleMischief.Engine.Time;
using MarbleMischief.Phone;
using MarbleMischief.Round;
using MarbleMischief.Scenes;
using MarbleMischief.Session;

namespace MarbleMischief.Tests.Couch;

/// <summary>
/// A match played from the couch on an in-process store: two pads take seats 1 and 2 on the
/// matchmaking screen, and their hands open beside their HUD cards in the level.
/// </summary>
public class CouchMatchTests
{
    private readonly GameEngine _engine;
    private readonly InProcessRealtimeStore _store;
    private readonly PadInput _input = new();

    public CouchMatchTests()
    {
        MatchState.Reset();
        _engine = new GameEngine(new SimulatedClock(1.0 / 60), 3, input: _input);
        _store = new InProcessRealtimeStore(new InProcessStoreHub(), _engine.Dispatcher, "screen");
        _engine.Services.Set<IRealtimeStore>(_store);
        _engine.Services.Set<IAutoPlayer>(new FirstThree());
        GameScenes.Register(_engine);
        _engine.Scenes.LoadNow(GameScenes.DesktopMatchmaking);
        var session = _engine.ActiveScene.FindObjectOfType<GameSession>()!;
        Assert.True(_engine.RunUntil(() => session.SessionIsOpen, 10), "the session was not created");
        session.SetNumberOfPlayers(2);
        Play("Pad1.A", "Pad2.A");
        Assert.True(_engine.RunUntil(() => Hand(1) is not null && Hand(2) is not null, 10), "no couch hands in the level");
        Assert.True(_engine.RunUntil(() => Hand(1)!.card!.ActiveSelf, 10), "the first hand did not open");
    }

    private CouchHand? Hand(int seat) => _engine.ActiveScene.FindObjectsOfType<CouchHand>().FirstOrDefault(h => h.seat == seat);

    private void Play(params string[] lines)
    {
        _input.Script = ScriptedInput.Parse(string.Join('\n', lines.SelectMany(l => new[] { l, "" })) + "\n", pads: _input.Pads);
        while (_input.Script.Remaining > 0) _engine.Step();
    }

    private List<(string From, ActionMessage Action)> Actions() =>
        [.. _store.Hub.ChildrenOf([DatabaseAPI.SessionsNode, GameSession.sessionID.ToString(CultureInfo.InvariantCulture)])
            .Where(c => c.RawJson.Contains("firstAction"))
            .Select(c => (c.From, JsonRecord.Deserialize(c.RawJson, static () => new ActionMessage(0, 0, 0, 0)).Value!))];

    [Fact]
    public void APadChoosesThreeMarblesAndGoSendsThemAsItsSeatsPhoneWould()
    {
        var hand = Hand(1)!;
        var top = Enumerable.Range(0, 3).Select(i => hand.MarbleAt(0, i)!.marbleID).ToArray();
        Play("Pad1.A", "Pad1.DPadRight", "Pad1.A", "Pad1.DPadRight", "Pad1.A", "Pad1.DPadDown", "Pad1.DPadRight", "Pad1.A");
        var (from, action) = Assert.Single(Actions());
        Assert.Equal(CouchSeats.For(_engine).DeviceOf(1), from);
        Assert.Equal([1, .. top], new[] { action.playerID, action.firstAction, action.secondAction, action.thirdAction });
        Assert.Contains(1, PlayerProperties.ids);
        Assert.True(hand.Sent);
    }

    [Fact]
    public void APadUnpluggedMidRoundDropsItsSeatAndPluggedBackTakesItBackAtTheNextHand()
    {
        var relay = _engine.ActiveScene.FindObjectOfType<ActionHandler>()!;
        Play("Pad1.Unplug");
        Assert.True(CouchSeats.For(_engine).IsDropped(0));
        // Silent as a dropped phone: past the quiet limit a stand-in plays it, and pad 2's hand runs out too.
        Assert.True(_engine.RunUntil(() => ActionHandler.IsBot(1), 60 * ((int)relay.QuietLimit + 5)), "the unplugged seat got no stand-in");
        Assert.DoesNotContain(Actions(), a => a.Action.playerID == 1);
        Play("Pad1.Plug");
        var rounds = relay.HandsDrawn;
        Assert.True(_engine.RunUntil(() => relay.HandsDrawn > rounds && !ActionHandler.IsBot(1), 60 * 60), "the seat did not come back at the next hand");
        Assert.False(CouchSeats.For(_engine).IsDropped(0));
        Assert.True(_engine.RunUntil(() => Hand(1)?.card?.ActiveSelf == true, 60 * 60), "the pad's hand did not open again");
    }

    // A stand-in that plays the first three marbles a seat could: enough to keep the round going.
    private sealed class FirstThree : IAutoPlayer
    {
        public IReadOnlyList<int> ChooseMarbles(int seat) => [1, 1, 1];
    }

    private sealed class PadInput : IInputSource
    {
        public ScriptedPads Pads { get; } = new();

        public ScriptedInput? Script { get; set; }

        public void Poll(InputFrame frame)
        {
            Script?.Poll(frame);
            Pads.Apply(frame);
        }
    }
}
