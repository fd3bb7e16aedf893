using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.UI;
using MarbleMischief.Session;

namespace MarbleMischief.Couch;

/// <summary>
/// Seats taken from the couch on "Desktop Matchmaking": a pad's A takes the next free seat, LB
/// and RB move it to another free seat, B held a second gives it back; once the host lets the
/// keyboard play, Enter takes a seat for it and Backspace gives it back.
/// </summary>
public sealed class CouchSeatTaker : Component
{
    /// <summary>Seconds B is held to give a seat back: long enough that no stray press does it.</summary>
    public const double GiveBackHold = 1;

    public GameSession? gameSession;

    /// <summary>The line that says what the couch did last.</summary>
    public Label? newsText;

    /// <summary>The host's key that lets the keyboard play; its caption says whether it does.</summary>
    public Label? keyboardCaption;

    /// <summary>Per seat, by player id − 1: the card's mark of the pad or keyboard that plays it, and the card's status line.</summary>
    public List<GameObject> seatMarks = [];
    public List<Label> seatMarkText = [];
    public List<Label> seatStatus = [];

    /// <summary>After the board has written the cards: a couch seat's card says who plays it.</summary>
    public override int UpdateOrder => 1;

    private readonly double?[] _heldSince = new double?[PadFrame.Count];
    private readonly bool[] _asked = new bool[PadFrame.Count];

    public const string PadKeys = "Game pads: A takes a seat, LB and RB move it, hold B to give it back";

    public const string KeyboardOff = "Play on this keyboard";
    public const string KeyboardOn = "Keyboard: Enter takes a seat";

    protected override void Update()
    {
        var couch = CouchSeats.For(Engine);
        var input = Engine.Input;
        var open = gameSession is { SessionIsOpen: true } || gameSession is null;
        for (var pad = 0; pad < PadFrame.Count; pad++)
        {
            var connected = input.IsPadConnected(pad);
            // Before the match a pad pulled out gives its seat back: nobody is there to play it.
            if (!connected)
            {
                _heldSince[pad] = null;
                if (couch.SeatOf(pad) != 0) couch.GiveBack(pad);
                continue;
            }
            // An A pressed before the session is open takes a seat as soon as it is.
            if (input.GetPadDown(pad, PadButton.South)) _asked[pad] = true;
            if (open && _asked[pad])
            {
                _asked[pad] = false;
                if (couch.Take(pad)) MakeRoom(couch);
            }
            if (input.GetPadDown(pad, PadButton.LeftShoulder)) couch.Move(pad, -1);
            if (input.GetPadDown(pad, PadButton.RightShoulder)) couch.Move(pad, +1);
            if (!input.GetPad(pad, PadButton.East)) _heldSince[pad] = null;
            else if ((_heldSince[pad] ??= Clock.Time) is var since && Clock.Time - since >= GiveBackHold)
            {
                _heldSince[pad] = null;
                couch.GiveBack(pad);
            }
        }
        if (couch.KeyboardPlays && open && input.GetKeyDown(Key.Enter) && couch.Take(CouchSeats.Keyboard)) MakeRoom(couch);
        if (couch.KeyboardPlays && input.GetKeyDown(Key.Backspace)) couch.GiveBack(CouchSeats.Keyboard);
        if (newsText is not null) newsText.Text = couch.News.Length > 0 ? couch.News : PadKeys;
        for (var seat = 1; seat <= seatMarks.Count; seat++)
        {
            var by = couch.ControllerOf(seat);
            if (seatMarks[seat - 1].ActiveSelf != by >= 0) seatMarks[seat - 1].SetActive(by >= 0);
            if (by < 0) continue;
            if (seat <= seatMarkText.Count) seatMarkText[seat - 1].Text = Mark(by);
            if (seat <= seatStatus.Count) seatStatus[seat - 1].Text = Plays[by];
        }
        if (keyboardCaption is not null) keyboardCaption.Text = couch.KeyboardPlays ? KeyboardOn : KeyboardOff;
    }

    // The screen's stand-ins wait for exactly their own seats: a seat taken from the couch beside
    // them is one more seat of the match, not one of theirs.
    private void MakeRoom(CouchSeats couch)
    {
        if (gameSession is not { } session) return;
        var standIns = Enumerable.Range(1, SeatLedger.SeatCount).Count(MatchState.HasStandInFor);
        if (standIns > 0 && standIns + couch.Seated > session.numberOfPlayers) session.SetNumberOfPlayers(standIns + couch.Seated);
    }

    /// <summary>The mark a couch seat's card carries: the pad's number, or the keyboard.</summary>
    public static string Mark(int controller) => Marks[controller];

    // The board writes the cards every frame and these go over them: made once, not per frame.
    private static readonly string[] Marks = [.. Enumerable.Range(0, CouchSeats.Keyboard + 1).Select(c => c == CouchSeats.Keyboard ? "KEYS" : $"PAD {c + 1}")];
    private static readonly string[] Plays = [.. Enumerable.Range(0, CouchSeats.Keyboard + 1).Select(c => $"{CouchSeats.Name(c)} plays")];

    /// <summary>The host's key: the keyboard plays a seat, or plays none (giving back the one it had).</summary>
    public void ToggleKeyboard()
    {
        var couch = CouchSeats.For(Engine);
        couch.KeyboardPlays = !couch.KeyboardPlays;
        if (!couch.KeyboardPlays) couch.GiveBack(CouchSeats.Keyboard);
    }
}
