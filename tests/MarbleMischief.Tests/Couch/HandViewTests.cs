using System.Globalization;
using MarbleMischief.Couch;
using MarbleMischief.Phone;
using MarbleMischief.Session;
using MarbleMischief.Tests.Phone;

namespace MarbleMischief.Tests.Couch;

/// <summary>
/// One hand, two views: the same rows of play run against the phone's hand and against a couch
/// seat's hand on the shared screen, and both must come out alike, for both are the one
/// <see cref="UIManager"/> with its bag, deal, lock and countdown.
/// </summary>
public class HandViewTests
{
    private const float PlayerTime = 5;

    // A row of play: "put N" moves the marble dealt into top slot N down, "take N" takes bottom
    // slot N back up, "go" confirms, "new" is the next hand, "wait" lets the countdown run out.
    // What comes out, with tN the marble first dealt into top slot N: the bottom row, whether
    // "Go!" can be pressed, whether the hand is locked, and what was sent.
    public static TheoryData<string, string, string> Rows => new()
    {
        { "the deal", "", "top=7 row=_,_,_ go=off locked=no sent=" },
        { "three down, in the order chosen", "put 2|put 5|put 0", "top=4 row=t2,t5,t0 go=on locked=no sent=" },
        { "a marble taken back frees its slot", "put 2|put 5|put 0|take 1", "top=5 row=t2,_,t0 go=off locked=no sent=" },
        { "the freed slot is filled again", "put 2|put 5|take 0|put 6", "top=5 row=t6,t5,_ go=off locked=no sent=" },
        { "an empty top slot gives nothing", "put 3|put 3", "top=6 row=t3,_,_ go=off locked=no sent=" },
        { "go sends the row and locks the hand", "put 1|put 2|put 3|go", "top=4 row=t1,t2,t3 go=off locked=yes sent=t1,t2,t3" },
        { "go before the row is full sends nothing", "put 1|go", "top=6 row=t1,_,_ go=off locked=no sent=" },
        { "the countdown fills the row and sends once", "put 4|wait", "top=4 row=t4,?,? go=off locked=yes sent=t4,?,?" },
        { "a row sent in time is not sent again", "put 1|put 2|put 3|go|wait", "top=4 row=t1,t2,t3 go=off locked=yes sent=t1,t2,t3" },
        { "the next hand unlocks and deals the free slots", "put 1|put 2|put 3|go|new", "top=7 row=_,_,_ go=off locked=no sent=t1,t2,t3" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void ThePhonesHandPlaysTheRows(string why, string play, string outcome) => Run(new PhoneView(), why, play, outcome);

    [Theory]
    [MemberData(nameof(Rows))]
    public void ACouchHandPlaysTheSameRows(string why, string play, string outcome) => Run(new CouchView(), why, play, outcome);

    // The hand's cues come out alike too: the couch hand sounds through the screen as the phone's does.
    [Theory]
    [MemberData(nameof(Rows))]
    public void ACouchHandPlaysThePhonesCues(string why, string play, string outcome)
    {
        // One after the other: each view's engine stands on the game's static match state.
        IHandView phone = new PhoneView();
        Run(phone, why, play, outcome);
        var cues = phone.Cues();
        IHandView couch = new CouchView();
        Run(couch, why, play, outcome);
        Assert.Contains("newMarbles", cues);
        Assert.True(cues.SequenceEqual(couch.Cues()), $"{why}: the phone plays {string.Join(' ', cues)}; the couch hand {string.Join(' ', couch.Cues())}");
    }

    private static readonly string[] HandCues = ["newMarbles", "selectMarble", "marblesReady", "pressGo"];

    private static List<string> CuesOf(Engine.Audio.RecordingAudioBackend audio, UIManager hand) =>
        [.. audio.Plays.Where(p => p.SourceComponent?.GameObject == hand.GameObject && HandCues.Contains(p.Clip)).Select(p => p.Clip)];

    private static void Run(IHandView view, string why, string play, string outcome)
    {
        view.NewHand();
        var dealt = Enumerable.Range(0, UIManager.TopSlots).Select(i => Top(view.Hand, i)!).ToArray();
        // The row as it stood before the next hand took it away: what a send is read against.
        var played = new Marble?[UIManager.BottomSlots];
        foreach (var step in play.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            var words = step.Split(' ');
            if (words[0] == "new") played = [.. Enumerable.Range(0, UIManager.BottomSlots).Select(i => Bottom(view.Hand, i))];
            switch (words[0])
            {
                case "put": view.Put(int.Parse(words[1], CultureInfo.InvariantCulture)); break;
                case "take": view.Take(int.Parse(words[1], CultureInfo.InvariantCulture)); break;
                case "go": view.Go(); break;
                case "new": view.NewHand(); break;
                case "wait": view.Frames((int)(PlayerTime * 60) + 10); break;
            }
        }
        var hand = view.Hand;
        var row = Enumerable.Range(0, UIManager.BottomSlots).Select(i => Bottom(hand, i)).ToArray();
        if (row.Any(m => m is not null)) played = row;
        var sent = view.Sent();
        var got = $"top={Enumerable.Range(0, UIManager.TopSlots).Count(i => Top(hand, i) is not null)} " +
            $"row={string.Join(',', row.Select(m => m is null ? "_" : Name(m)))} " +
            $"go={(hand.confirmButton!.Interactable ? "on" : "off")} locked={(hand.HandLocked ? "yes" : "no")} " +
            $"sent={string.Join(';', sent.Select(a => string.Join(',', a.Select(SentName))))}";
        Assert.True(Matches(outcome, got), $"{why}: {got}");
        // What was sent is what the row shows.
        if (sent.Count > 0) Assert.Equal(played.Select(m => m?.marbleID ?? 0), sent[^1]);

        // A marble is named by the top slot it was dealt into.
        string Name(Marble m) => $"t{Array.IndexOf(dealt, m)}";

        // A sent id by the row's marble it came from, or any dealt marble of that id.
        string SentName(int id, int slot) => played[slot] is { } m && m.marbleID == id ? Name(m) : "?";
    }

    // "?" in the outcome stands for any one dealt marble of the hand.
    private static bool Matches(string expected, string got) =>
        System.Text.RegularExpressions.Regex.IsMatch(got, "^" + System.Text.RegularExpressions.Regex.Escape(expected).Replace(@"\?", @"t\d") + "$")
        || expected == got;

    private static Marble? Top(UIManager hand, int slot) => Marbles(hand).FirstOrDefault(m => m.isOnTopRow && m.topRowIndex == slot);

    private static Marble? Bottom(UIManager hand, int slot) => Marbles(hand).FirstOrDefault(m => m.isOnBottomRow && m.bottomRowIndex == slot);

    private static List<Marble> Marbles(UIManager hand) => [.. hand.turns, .. hand.marbleBag, .. hand.discardBag,
        .. (hand.marbleRoot ?? hand.GameObject).GetComponentsInChildren<Marble>(includeInactive: true)];

    private interface IHandView
    {
        UIManager Hand { get; }

        void NewHand();

        void Put(int top);

        void Take(int bottom);

        void Go();

        void Frames(int count);

        /// <summary>The marble ids of every action the seat sent.</summary>
        List<int[]> Sent();

        /// <summary>The hand's cues played so far, in order.</summary>
        List<string> Cues();
    }

    // The phone's hand, tapped as a player taps it.
    private sealed class PhoneView : HandFixture, IHandView
    {
        public PhoneView() => Open([.. MarbleBag.Ids()], PlayerTime);

        UIManager IHandView.Hand => Hand;

        void IHandView.NewHand() => NewHand();

        public void Put(int top)
        {
            if (TopRow()[top] is { } m) Tap(m);
        }

        public void Take(int bottom)
        {
            if (BottomRow()[bottom] is { } m) Tap(m);
        }

        public void Go()
        {
            if (Confirm.Interactable) Confirm.Click();
        }

        void IHandView.Frames(int count) => Frames(count);

        List<int[]> IHandView.Sent() => [.. Sent().Select(a => new[] { a.firstAction, a.secondAction, a.thirdAction })];

        public List<string> Cues() => CuesOf(Audio, Hand);
    }

    // A couch seat's hand in a level, played with pad 1; pad 2 plays the other seat, so a round
    // can be played between hands.
    private sealed class CouchView : IHandView
    {
        private readonly CouchRoom _room = new(PlayerTime);
        private bool _dealt;

        public CouchView()
        {
            _room.Session.SetNumberOfPlayers(2);
            Press("Pad1.A", "Pad2.A");
            Assert.True(_room.Engine.RunUntil(() => _room.Hand(1)?.card?.ActiveSelf == true, 30), "the couch hand did not open");
        }

        public UIManager Hand => _room.Hand(1)!.hand!;

        public void NewHand()
        {
            // The first hand is the level's own, dealt as the hand opened.
            if (!_dealt)
            {
                _dealt = true;
                return;
            }
            // A later one comes once the round is played: the other seat sends too.
            var relay = _room.Engine.ActiveScene.FindObjectOfType<ActionHandler>()!;
            var hands = relay.HandsDrawn;
            Press("Pad2.A", "Pad2.DPadRight", "Pad2.A", "Pad2.DPadRight", "Pad2.A", "Pad2.DPadDown", "Pad2.DPadRight", "Pad2.A");
            Assert.True(_room.Hand(2)!.Sent, "the other seat did not send");
            Assert.True(_room.Engine.RunUntil(() => relay.HandsDrawn > hands && _room.Hand(1)!.card!.ActiveSelf, 60 * 60), "no next hand");
        }

        public void Put(int top) => At(0, top);

        public void Take(int bottom) => At(1, bottom);

        public void Go() => At(1, CouchHand.GoPlace);

        // Steers the cursor to a place with the D-pad, then presses A there.
        private void At(int row, int place)
        {
            var hand = _room.Hand(1)!;
            var presses = new List<string>();
            if (hand.row != row) presses.Add("Pad1.DPadDown");
            var width = row == 0 ? UIManager.TopSlots : UIManager.BottomSlots + 1;
            var from = hand.row != row ? Math.Min(hand.place, width - 1) : hand.place;
            for (var p = from; p != place; p = (p + 1) % width) presses.Add("Pad1.DPadRight");
            presses.Add("Pad1.A");
            Press([.. presses]);
        }

        public void Frames(int count)
        {
            for (var i = 0; i < count; i++) _room.Engine.Step();
        }

        public List<int[]> Sent() =>
            [.. _room.Actions().Where(a => a.From == _room.Couch.DeviceOf(1) && a.Action.playerID == 1)
                .Select(a => new[] { a.Action.firstAction, a.Action.secondAction, a.Action.thirdAction })];

        public List<string> Cues() => CuesOf(_room.Audio, Hand);

        private void Press(params string[] lines) => _room.Play(1, lines);
    }
}
