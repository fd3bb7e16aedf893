/*
 * Drives the matchmaking screen with scripted pad, keyboard and phone input and checks who ends up
 * in which seat, what the screen says about it, and how the first hands open in the level. Input
 * goes through Play into the room's engine, which steps real frames, so a press, the store's
 * answer and the redrawn screen have happened before a test asserts. Seats() then condenses the
 * seat ledger into one string for comparison. Tests that need the level fill both seats of a
 * two-player match and run the engine until seat 1's hand shows its card.
 */
using MarbleMischief.Couch;
using MarbleMischief.Engine.Data;
using MarbleMischief.Engine.UI;
using MarbleMischief.Session;

namespace MarbleMischief.Tests.Couch;

/// <summary>
/// Seats taken from the couch on "Desktop Matchmaking", on an in-process store: each couch seat
/// is a device of that store, and the screen reads its records as it reads a phone's.
/// </summary>
public class CouchSeatTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so each row gets its own room, whose
    /// constructor also resets the static MatchState.
    /// </summary>
    private readonly CouchRoom _room = new();

    // Four frames a line: the line, and three for the store's answers.
    private void Play(params string[] lines) => _room.Play(3, lines);

    // The seats as "seat=holder", with a couch seat named by its controller's mark.
    private string Seats()
    {
        var couch = _room.Couch;
        // Seats without a holder are left out, so an empty table gives "". A negative ControllerOf
        // means no couch controller has the seat, and the holder's own name is shown: a phone in
        // seat 1 and pad 2 in seat 2 give "1=phone 2=PAD 2".
        return string.Join(" ", Enumerable.Range(1, 4).Where(s => GameSession.seats.HolderOf(s) is not null).Select(s =>
            $"{s}=" + (couch.ControllerOf(s) is var c and >= 0 ? CouchSeatTaker.Mark(c) : GameSession.seats.HolderOf(s))));
    }

    /// <summary>
    /// Each row is a name, a script, the expected Seats() and the expected news line. The hold rows
    /// count frames at 60 a second: B+ and 15 empty lines are 16 × 4 = 64 frames, past the second,
    /// while 12 empty lines make 52, short of it. The 15 empty lines after that early release show
    /// that nothing is given back late.
    /// </summary>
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
        var taker = _room.Engine.ActiveScene.FindObjectOfType<CouchSeatTaker>()!;
        foreach (var line in script)
        {
            // Two script words are not keys: "phone N" pushes a join for seat N from a store
            // device, and "keyboard" clicks the host's button. Everything else goes to the key
            // script.
            if (line.StartsWith("phone", StringComparison.Ordinal)) _room.Phone(int.Parse(line[6..], System.Globalization.CultureInfo.InvariantCulture));
            else if (line == "keyboard") _room.Engine.ActiveScene.FindObjectsOfType<Button>().Single(b => b.GameObject.Name == "Keyboard Plays").Click();
            else
            {
                Play(line);
                continue;
            }
            // A push or a click steps no frames by itself, so an empty line lets the engine take
            // it in before the next step.
            Play("");
        }
        // Compared through Assert.True so that a failure names the row as well as the seats found.
        Assert.True(seats == Seats(), $"{why}: {Seats()}");
        // An empty news column means nothing was announced, and the label must still show the pad
        // key help.
        Assert.Equal(news.Length > 0 ? news : CouchSeatTaker.PadKeys, taker.newsText!.Text);
        // Each couch seat writes as the device of its seat, as a phone writes as its own.
        foreach (var child in _room.Children().Where(c => c.From != "screen" && !c.From.StartsWith("phone", StringComparison.Ordinal)))
        {
            // A record that does not read as a join is taken for a leave, so both kinds yield the
            // seat to match against the sender's device name.
            var seat = SeatLedger.AsJoin(child.RawJson) ?? JsonRecord.Deserialize(child.RawJson, static () => new LeaveMessage(0)).Value!.leaveSeat;
            Assert.Equal($"couch {seat}", child.From);
        }
    }

    [Fact]
    public void ACouchSeatsCardCarriesThePadsMarkAndSaysWhoPlaysIt()
    {
        // The phone's join to seat 1 is pushed before the pad presses, so the pad's mark is
        // expected on seat 2, index 1 in the arrays below.
        _room.Phone(1);
        Play("Pad2.A");
        var taker = _room.Engine.ActiveScene.FindObjectOfType<CouchSeatTaker>()!;
        Assert.Equal([false, true, false, false], taker.seatMarks.Select(m => m.ActiveSelf));
        Assert.Equal("PAD 2", taker.seatMarkText[1].Text);
        Assert.Equal(["Taken", "Pad 2 plays", "Free", "Free"], taker.seatStatus.Select(s => s.Text));
    }

    [Theory]
    [InlineData("Left", -1)]
    [InlineData("Pad1.DPadLeft", -1)]
    [InlineData("Pad3.DPadRight", +1)]
    [InlineData("Pad4.DPadDown", -1)]
    public void TheArrowsOrAnyPadsDPadChangeTheNumberOfPlayers(string press, int by)
    {
        // Starting from 3 leaves room to step either way, to 2 or to 4.
        _room.Session.SetNumberOfPlayers(3);
        Play(press);
        Assert.Equal(3 + by, _room.Session.numberOfPlayers);
        // LB, RB and A are the pad's seat, not the count.
        Play("Pad2.A", "Pad2.RB");
        Assert.Equal(3 + by, _room.Session.numberOfPlayers);
    }

    [Fact]
    public void EveryTextOfTheCardsReadsOnItsSeatsColourTakenOrFree()
    {
        (Engine.Rendering.ScreenSize.For(_room.Engine).Width, Engine.Rendering.ScreenSize.For(_room.Engine).Height) = (1920, 1080);
        // Three of four, so the match waits on this screen.
        _room.Session.SetNumberOfPlayers(4);
        Play("Pad1.A", "Pad2.A");
        _room.Engine.ActiveScene.FindObjectsOfType<Button>().Single(b => b.GameObject.Name == "Keyboard Plays").Click();
        Play("Enter", "");
        // Guards the setup: the contrast checks below mean little unless three seats are taken and
        // the fourth is free.
        Assert.Equal("1=PAD 1 2=PAD 2 3=KEYS", Seats());
        var faults = Looks.TextContrast.Faults(_room.Engine.ActiveScene, 1920, 1080, "couch matchmaking").ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // The mark's chip stands out of its band, a dark band as well as a light one.
        var taker = _room.Engine.ActiveScene.FindObjectOfType<CouchSeatTaker>()!;
        // Seat 4 is free and carries no mark, so only the first three are measured.
        for (var seat = 1; seat <= 3; seat++)
        {
            var band = taker.seatMarks[seat - 1].Parent!.GetComponent<Image>()!.Color;
            var chip = taker.seatMarks[seat - 1].GetComponent<Image>()!.Color;
            // The chip is see-through, so its visible colour is its opaque colour mixed into the
            // band by its alpha; at 0.5 that is halfway between the two.
            var seen = Engine.Rendering.Color.Lerp(band, chip.WithAlpha(1), chip.A);
            var contrast = Looks.Seeing.Contrast(Looks.Seeing.Luminance(seen), Looks.Seeing.Luminance(band));
            Assert.True(contrast >= 3, $"seat {seat}'s mark is {contrast:0.00}:1 on its band");
        }
    }

    // A screen watching its stand-ins (--bots): they keep their seats, and a seat taken from the
    // couch beside them is one more seat of the match.
    [Theory]
    [InlineData(new[] { 1, 2 }, "Pad1.A", "3=PAD 1", "Pad 1 took Teal", 3)]
    [InlineData(new[] { 2 }, "Pad1.A", "1=PAD 1", "Pad 1 took Red", 2)]
    [InlineData(new[] { 1, 2, 3, 4 }, "Pad1.A", "", "Pad 1: every seat is taken", 4)]
    public void StandInsKeepTheirSeatsAndTheCouchTakesTheSeatsNobodyTook(int[] standIns, string press, string seats, string news, int players)
    {
        foreach (var seat in standIns) MatchState.SetStandIn(seat, $"stand-in {seat}");
        _room.Session.SetNumberOfPlayers(standIns.Length);
        Play(press);
        Assert.Equal(seats, Seats());
        Assert.Equal(news, _room.Engine.ActiveScene.FindObjectOfType<CouchSeatTaker>()!.newsText!.Text);
        Assert.Equal(players, _room.Session.numberOfPlayers);
    }

    [Fact]
    public void TheLevelsNameOpensClearOfTheCouchHands()
    {
        (Engine.Rendering.ScreenSize.For(_room.Engine).Width, Engine.Rendering.ScreenSize.For(_room.Engine).Height) = (1920, 1080);
        _room.Session.SetNumberOfPlayers(2);
        Play("Pad1.A", "Pad2.A");
        Assert.True(_room.Engine.RunUntil(() => _room.Hand(1)?.card?.ActiveSelf == true, 30), "the couch hand did not open");
        var banner = UiLayout.ScreenRect(_room.Engine.ActiveScene.Find("Banner Backing")!)!.Value;
        // The width is checked first, since a banner squeezed to almost nothing could pass the
        // overlap test below.
        Assert.True(banner.Width >= 600, $"the name's banner is squeezed to {banner}");
        foreach (var seat in new[] { 1, 2 })
        {
            var card = UiLayout.ScreenRect(_room.Hand(seat)!.GameObject)!.Value;
            // Two rectangles are apart when one ends where the other begins, or before, on either
            // axis. Touching edges count as apart.
            var apart = banner.Right <= card.X || card.Right <= banner.X || banner.Bottom <= card.Y || card.Bottom <= banner.Y;
            Assert.True(apart, $"the name's banner {banner} lies under seat {seat}'s hand {card}");
        }
    }

    // The press that takes "Resume" is the pause menu's, not a marble put into the row.
    [Theory]
    [InlineData("Pad1.Start", "Pad1.A")]
    [InlineData("Pad2.Start", "Pad1.A")]
    [InlineData("P", "Enter")]
    public void ThePressThatResumesIsNotAPlayInTheHand(string pause, string resume)
    {
        _room.Session.SetNumberOfPlayers(2);
        Play("Pad1.A", "Pad2.A");
        Assert.True(_room.Engine.RunUntil(() => _room.Hand(1)?.card?.ActiveSelf == true, 30), "the couch hand did not open");
        // The plus holds LB down and no release follows, so it stays held through the pause, the
        // resume and the last press.
        Play("Pad1.LB+", pause);
        Assert.True(Round.TurnManager.isPaused);
        Play(resume);
        Assert.False(Round.TurnManager.isPaused, "the pause menu did not resume");
        // True marks a free bottom slot, so all true means no marble went down.
        Assert.True(_room.Hand(1)!.hand!.availableMarbleSlotsBottom.All(free => free), "the resuming press put a marble into the row");
        // The next press is the hand's again.
        Play("Pad1.A");
        // Shows that the hand does react to A, without which the check above would also pass on a
        // hand that ignores input.
        Assert.False(_room.Hand(1)!.hand!.availableMarbleSlotsBottom.All(free => free), "the hand took no marble after the pause");
    }
}
