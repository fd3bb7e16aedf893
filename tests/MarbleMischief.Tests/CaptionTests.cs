/*
 * Checks the captions at two levels. Captions turns one rule event into one line of text, tested
 * for its wording, for a table row per kind and for fitting its buffer. SlotCaption takes the
 * events of a slot one after another and keeps a single caption, with the actor whose badge goes
 * with it. The slot tests report short event lists in order to a fresh SlotCaption and compare the
 * final text and badge, so the order of events within a row is part of what is tested.
 */
using System.Numerics;
using MarbleMischief.Presentation;
using K = MarbleMischief.RuleEventKind;

namespace MarbleMischief.Tests;

/// <summary>What the shared screen says of each thing the rules did, and which of a slot's events its caption keeps.</summary>
public class CaptionTests
{
    /// <summary>
    /// The id alone decides the colour name the captions use, so these names must match the wording
    /// expected below.
    /// </summary>
    private static readonly EventActor Red = EventActor.Player(1);
    private static readonly EventActor Purple = EventActor.Player(2);
    private static readonly EventActor Teal = EventActor.Player(3);
    private static readonly EventActor Yellow = EventActor.Player(4);
    private static readonly EventActor Rat5 = EventActor.Rat(5);

    /// <summary>
    /// Builds an event from the parts these tests vary and keeps the rest constant. An event with a
    /// single actor leaves other at its default, and slot stays 0 so that a row's events belong
    /// together unless it says otherwise.
    /// </summary>
    private static RuleEvent E(K kind, EventActor actor, EventActor other = default, int amount = 0, int slot = 0) =>
        new(kind, actor, other, amount, Vector2.Zero, 0, 1, slot);

    /// <summary>
    /// The amount can choose the wording as well as supply a number. A turn of −1 is left, 1 right,
    /// 2 round, and 3 falls back to the plain number; a fall with 1 was caused by a push and with 0
    /// was not; a block with −1 only tries. For a play or a push the amount does not show in the
    /// line.
    /// </summary>
    public static TheoryData<RuleEvent, string> Lines => new()
    {
        { E(K.Play, Red, amount: 9), "Red's turn" },
        { E(K.Walk, Purple, amount: 2), "Purple walks 2" },
        { E(K.Turn, Teal, amount: -1), "Teal turns left" },
        { E(K.Turn, Teal, amount: 1), "Teal turns right" },
        { E(K.Turn, Teal, amount: 2), "Teal turns round" },
        { E(K.Turn, Teal, amount: 3), "Teal turns by 3" },
        { E(K.Jump, Red, amount: 3), "Red jumps 3" },
        { E(K.WallBounce, Yellow), "Yellow bounces off a wall" },
        { E(K.Push, Red, Teal, 1), "Red pushes Teal" },
        { E(K.Push, Red, Rat5, 0), "Red pushes the rat" },
        { E(K.WaterCarry, Teal, amount: 2), "The water carries Teal" },
        { E(K.FallIntoHole, Teal, amount: 1), "Teal is pushed into a hole" },
        { E(K.FallIntoHole, Teal, amount: 0), "Teal falls into a hole" },
        { E(K.FallIntoHole, Rat5, amount: 0), "The rat falls into a hole" },
        { E(K.RatBite, Rat5, Yellow), "The rat bites Yellow" },
        { E(K.RatStep, Rat5, amount: 1), "The rat steps" },
        { E(K.Pickup, Red), "Red picks up a marble" },
        { E(K.Respawn, Purple), "Purple is back at the start" },
        { E(K.Bomb, Yellow, amount: 3), "Yellow sets off a bomb" },
        { E(K.Earthquake, Teal, amount: 1), "Teal shakes the ground" },
        { E(K.Daze, Purple), "Purple dazes everyone" },
        { E(K.Block, Red, Yellow, 2), "Red blocks Yellow" },
        { E(K.Block, Red, Yellow, -1), "Red tries to block Yellow" },
        { E(K.Swap, Teal, Red), "Teal swaps with Red" },
        { E(K.Amplify, Yellow), "Yellow amplifies" },
        { E(K.RollerSkates, Purple), "Purple puts on roller skates" },
        // An id without a colour is still named, never left blank.
        { E(K.Walk, EventActor.Player(7), amount: 1), "Player 7 walks 1" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void EachEventHasItsOneLine(RuleEvent e, string expected) => Assert.Equal(expected, Captions.Of(e));

    [Fact]
    public void WithMoreThanOneRatARatIsNamedByItsLookNotItsId()
    {
        // With oneRat false the article changes from "the" to "a". Ids 5 and 6 are worded alike,
        // and the step's amount of 6 is not shown either.
        Assert.Equal("A rat steps", Captions.Of(E(K.RatStep, Rat5, amount: 6), oneRat: false));
        Assert.Equal("A rat bites Yellow", Captions.Of(E(K.RatBite, EventActor.Rat(6), Yellow), oneRat: false));
    }

    /// <summary>
    /// Compares the kinds as a sequence in the enum's value order, so a row that is missing,
    /// doubled or swapped fails, as does a new kind without a row.
    /// </summary>
    [Fact]
    public void TheTableHasEveryKindInItsPlace() =>
        Assert.Equal(Enum.GetValues<K>(), Captions.Forms.Select(f => f.Kind));

    [Fact]
    public void EveryKindHasACaptionThatFitsTheBuffer()
    {
        // Exactly MaxLength characters, so a caption that outgrows the constant fails here.
        var buffer = new char[Captions.MaxLength];
        // A blink is never said: its jump already was.
        foreach (var kind in Enum.GetValues<K>().Where(k => k != K.Blink))
        {
            // Extreme numbers stretch the line: an id without a colour is written out, 10 digits
            // for int.MaxValue, and int.MinValue takes 11 characters with its sign wherever it is
            // printed.
            var e = E(kind, EventActor.Player(int.MaxValue), EventActor.Rat(int.MinValue), int.MinValue);
            var n = Captions.Write(e, buffer);
            Assert.True(n > 0, $"{kind} says nothing or does not fit");
        }
        // "Purple walks 2" needs 14 characters. Given room for 5, Write returns 0 instead of the
        // length of a cut-off line.
        Assert.Equal(0, Captions.Write(E(K.Walk, Purple, amount: 2), new char[5]));
    }

    /// <summary>
    /// Uses a new SlotCaption per call, so nothing carries over between rows. The badge is the
    /// actor's id when that actor is a player and 0 otherwise, which is why a rat's step expects 0.
    /// </summary>
    private static (string Text, int Badge) CaptionAfter(params RuleEvent[] events)
    {
        var caption = new SlotCaption();
        foreach (var e in events) caption.Report(e);
        return (new string(caption.Text), caption.Actor is { IsRat: false } who ? who.Id : 0);
    }

    /// <summary>
    /// The event that opens a marble's caption; its amount is the marble, and that sets the verb
    /// and the distance. Marble 2 followed by two walks of 1 reads "walks 2", and marble 3 still
    /// reads "walks 3" when a fall cuts it short after one step. Marble 11 with no event after it
    /// reads "waits".
    /// </summary>
    private static RuleEvent Plays(EventActor who, int marble) => E(K.Play, who, amount: marble);

    // Each row: why, the events of one marble or one step of the rats, the caption and whose badge goes with it.
    public static TheoryData<string, RuleEvent[], string, int> Slots => new()
    {
        { "a walk is told by its marble, not its steps", [Plays(Purple, 2), E(K.Walk, Purple, amount: 1), E(K.Walk, Purple, amount: 1)], "Purple walks 2", 2 },
        { "a walk into a wall", [Plays(Red, 2), E(K.Walk, Red, amount: 1), E(K.WallBounce, Red), E(K.Turn, Red, amount: 2)], "Red walks 2 and bounces off a wall", 1 },
        { "a walk that pushes", [Plays(Red, 2), E(K.Push, Red, Teal, 1), E(K.Walk, Red, amount: 1), E(K.Walk, Red, amount: 1)], "Red walks 2 and pushes Teal", 1 },
        { "a push into a hole", [Plays(Red, 1), E(K.Push, Red, Teal, 0), E(K.FallIntoHole, Teal, amount: 1), E(K.Walk, Red, amount: 1), E(K.Respawn, Teal)], "Red walks 1 and pushes Teal into a hole", 1 },
        { "a respawn's push is not the marble's", [Plays(Red, 1), E(K.Walk, Red, amount: 1), E(K.Push, Purple, Red, 0)], "Red walks 1", 1 },
        { "a rat pushed in", [Plays(Yellow, 3), E(K.Push, Yellow, Rat5, 2), E(K.FallIntoHole, Rat5)], "Yellow walks 3 and pushes the rat into a hole", 4 },
        { "a fall outweighs the push before it", [Plays(Teal, 3), E(K.Push, Teal, Red, 1), E(K.Walk, Teal, amount: 1), E(K.FallIntoHole, Teal)], "Teal walks 3 and falls into a hole", 3 },
        { "a pickup", [Plays(Teal, 1), E(K.Walk, Teal, amount: 1), E(K.Pickup, Teal)], "Teal walks 1 and picks up a marble", 3 },
        { "a jump", [Plays(Red, 6), E(K.Jump, Red, amount: 3), E(K.Blink, Red, amount: 3)], "Red jumps 3", 1 },
        { "a turn", [Plays(Yellow, 4), E(K.Turn, Yellow, amount: -1)], "Yellow turns left", 4 },
        { "a marble that does nothing", [Plays(Purple, 11)], "Purple waits", 2 },
        { "a daze outlasts the turns it makes", [Plays(Purple, 10), E(K.Daze, Purple), E(K.Turn, Red, amount: 1), E(K.Turn, Teal, amount: 2)], "Purple dazes everyone", 2 },
        { "a block names its target", [Plays(Red, 13), E(K.Block, Red, Yellow, 1)], "Red blocks Yellow", 1 },
        { "a block with nothing left to take", [Plays(Red, 13), E(K.Block, Red, Yellow, -1)], "Red tries to block Yellow", 1 },
        { "a swap names its partner", [Plays(Teal, 14), E(K.Swap, Teal, Red)], "Teal swaps with Red", 3 },
        { "a bomb and the pushes it makes", [Plays(Yellow, 9), E(K.Bomb, Yellow, amount: 3), E(K.Push, Yellow, Red, 1)], "Yellow sets off a bomb and pushes Red", 4 },
        { "a player who walks into a rat's bite", [Plays(Red, 1), E(K.Walk, Red, amount: 1), E(K.RatBite, Rat5, Red)], "Red walks 1 and is bitten by a rat", 1 },
        { "a rat's step is said over its walk", [E(K.RatStep, Rat5, amount: 1), E(K.Walk, Rat5, amount: 1)], "The rat steps", 0 },
        { "a bite carries the bitten one's badge and outlasts the respawn", [E(K.RatStep, Rat5, amount: 1), E(K.Walk, Rat5, amount: 1), E(K.RatBite, Rat5, Yellow), E(K.Respawn, Yellow)], "The rat bites Yellow", 4 },
        { "the next marble starts afresh", [Plays(Red, 1), E(K.Pickup, Red), E(K.Play, Teal)], "Teal's turn", 3 },
        { "a new slot starts afresh", [E(K.Bomb, Red), E(K.Walk, Teal, amount: 1, slot: 1)], "Teal walks 1", 3 },
        { "walks without a marble are told alone", [E(K.Walk, Red, amount: 1), E(K.Walk, Teal, amount: 1)], "Teal walks 1", 3 },
    };

    /// <summary>
    /// The rows pin which events win. A push by the marble's player is added to the line, and grows
    /// to "into a hole" when the pushed one then falls; a push by someone else is ignored. A fall
    /// of the player's own replaces an earlier push. Another play, or an event with a new slot
    /// number, discards what was there. Without a play, the later of two walks is the one told.
    /// </summary>
    [Theory]
    [MemberData(nameof(Slots))]
    public void AMarblesCaptionTellsTheMarbleAndWhatItBroughtAbout(string why, RuleEvent[] events, string expected, int badge)
    {
        // Only the state after the last event is compared, not the captions shown on the way.
        var (text, shown) = CaptionAfter(events);
        // Text and badge are checked together, so a failure prints both beside the row's reason.
        Assert.True(text == expected && shown == badge, $"{why}: \"{text}\" with badge {shown}");
    }
}
