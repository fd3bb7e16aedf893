using System.Globalization;
using MarbleMischief.Couch;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Data;
using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.Store;
using MarbleMischief.Engine.Time;
using MarbleMischief.Engine.UI;
using MarbleMischief.Scenes;
using MarbleMischief.Session;

namespace MarbleMischief.Tests.Couch;

/// <summary>
/// Seats taken from the couch on "Desktop Matchmaking", on an in-process store: each couch seat
/// is a device of that store, and the screen reads its records as it reads a phone's.
/// </summary>
public class CouchSeatTests
{
    private readonly GameEngine _engine;
    private readonly InProcessRealtimeStore _store;
    private readonly SwitchedInput _input = new();

    public CouchSeatTests()
    {
        MatchState.Reset();
        _engine = new GameEngine(new SimulatedClock(1.0 / 60), 3, input: _input);
        _store = new InProcessRealtimeStore(new InProcessStoreHub(), _engine.Dispatcher, "screen");
        _engine.Services.Set<IRealtimeStore>(_store);
        GameScenes.Register(_engine);
        _engine.Scenes.LoadNow(GameScenes.DesktopMatchmaking);
        Assert.True(_engine.RunUntil(() => _engine.ActiveScene.FindObjectOfType<GameSession>()!.SessionIsOpen, 10), "the session was not created");
    }

    private string Code => GameSession.sessionID.ToString(CultureInfo.InvariantCulture);

    // A key script, each line followed by three empty frames for the store's answers: four frames a line.
    private void Play(params string[] lines)
    {
        _input.Script = ScriptedInput.Parse(string.Join('\n', lines.SelectMany(l => new[] { l, "", "", "" })) + "\n", pads: _input.Pads);
        while (_input.Script.Remaining > 0) _engine.Step();
    }

    // The seats as "seat=holder", with a couch seat named by its controller's mark.
    private string Seats()
    {
        var couch = CouchSeats.For(_engine);
        return string.Join(" ", Enumerable.Range(1, 4).Where(s => GameSession.seats.HolderOf(s) is not null).Select(s =>
            $"{s}=" + (couch.ControllerOf(s) is var c and >= 0 ? CouchSeatTaker.Mark(c) : GameSession.seats.HolderOf(s))));
    }

    public static TheoryData<string, string[], string, string> Scripts => new()
    {
        { "A takes the first free seat", ["Pad2.A"], "1=PAD 2", "Pad 2 took Red" },
        { "a seat a phone holds is passed over", ["phone 1", "Pad2.A"], "1=phone 2=PAD 2", "Pad 2 took Purple" },
        { "two pads take two seats", ["Pad1.A", "Pad3.A"], "1=PAD 1 2=PAD 3", "Pad 3 took Purple" },
        { "A again keeps the seat", ["Pad1.A", "Pad1.A"], "1=PAD 1", "Pad 1 took Red" },
        { "RB moves on to the next free seat", ["Pad1.A", "Pad2.A", "Pad1.RB"], "2=PAD 2 3=PAD 1", "Pad 1 moved to Teal" },
        { "LB moves back round to the last", ["Pad1.A", "Pad1.LB"], "4=PAD 1", "Pad 1 moved to Yellow" },
        { "B held a second gives the seat back", ["Pad1.A", "Pad1.B+", .. Enumerable.Repeat("", 15), "Pad1.B-"], "", "Pad 1 gave Red back" },
        { "B let go sooner keeps it", ["Pad1.A", "Pad1.B+", .. Enumerable.Repeat("", 12), "Pad1.B-", .. Enumerable.Repeat("", 15)], "1=PAD 1", "Pad 1 took Red" },
        { "a pad pulled out before the match gives its seat back", ["Pad1.A", "Pad1.Unplug"], "", "Pad 1 gave Red back" },
        { "Enter takes no seat until the host lets the keyboard play", ["Enter"], "", "" },
        { "the keyboard plays once the host lets it", ["keyboard", "Enter", "Pad1.A"], "1=KEYS 2=PAD 1", "Pad 1 took Purple" },
        { "Backspace gives the keyboard's seat back", ["keyboard", "Enter", "Backspace"], "", "The keyboard gave Red back" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void PadsAndTheKeyboardTakeMoveAndGiveBackSeats(string why, string[] script, string seats, string news)
    {
        var taker = _engine.ActiveScene.FindObjectOfType<CouchSeatTaker>()!;
        var lines = new List<string>();
        foreach (var line in script)
        {
            if (line.StartsWith("phone", StringComparison.Ordinal)) Phone(int.Parse(line[6..], CultureInfo.InvariantCulture));
            else if (line == "keyboard") _engine.ActiveScene.FindObjectsOfType<Button>().Single(b => b.GameObject.Name == "Keyboard Plays").Click();
            else
            {
                Play(line);
                continue;
            }
            Play("");
        }
        Assert.True(seats == Seats(), $"{why}: {Seats()}");
        Assert.Equal(news.Length > 0 ? news : CouchSeatTaker.PadKeys, taker.newsText!.Text);
        // Each couch seat writes as the device of its seat, as a phone writes as its own.
        foreach (var child in Children().Where(c => c.From != "screen" && !c.From.StartsWith("phone", StringComparison.Ordinal)))
        {
            var seat = SeatLedger.AsJoin(child.RawJson) ?? JsonRecord.Deserialize(child.RawJson, static () => new LeaveMessage(0)).Value!.leaveSeat;
            Assert.Equal($"couch {seat}", child.From);
        }
    }

    [Fact]
    public void ACouchSeatsCardCarriesThePadsMarkAndSaysWhoPlaysIt()
    {
        Phone(1);
        Play("Pad2.A");
        var taker = _engine.ActiveScene.FindObjectOfType<CouchSeatTaker>()!;
        Assert.Equal([false, true, false, false], taker.seatMarks.Select(m => m.ActiveSelf));
        Assert.Equal("PAD 2", taker.seatMarkText[1].Text);
        Assert.Equal(["Taken", "Pad 2 plays", "Free", "Free"], taker.seatStatus.Select(s => s.Text));
    }

    private void Phone(int seat) =>
        new StoreReference(_store.ForDevice("phone")).Child(DatabaseAPI.SessionsNode).Child(Code)
            .Push(JsonRecord.Serialize(new SessionMessage(GameSession.sessionID, true, seat)), _ => { });

    private IReadOnlyList<StoreChild> Children() => _store.Hub.ChildrenOf([DatabaseAPI.SessionsNode, Code]);

    // The frames' input: the script being played, and the pads it left as they are.
    private sealed class SwitchedInput : IInputSource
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
