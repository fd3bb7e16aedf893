/*
 * Compares caption text with tables of expected wording, using hand-built events and no scene.
 * Captions.Of turns one event into a string, while Captions.Write fills the caller's buffer and
 * returns a length, with 0 meaning the text did not fit. The slot cases go one level up:
 * CaptionAfter feeds a sequence of events to a new SlotCaption and reads the text that is left, so
 * the order of events within a case is part of what is tested.
 */
using System.Numerics;
using MarbleMischief.Presentation;
using K = MarbleMischief.RuleEventKind;

namespace MarbleMischief.Tests;

/// <summary>What the shared screen says of each thing the rules did, and which of a slot's events its caption keeps.</summary>
public class CaptionTests
{
    /// <summary>
    /// The ids decide the names the tables expect: players 1 to 4 read as Red, Purple, Teal and
    /// Yellow, while a rat is called by its number, as in "Rat 5".
    /// </summary>
    private static readonly EventActor Red = EventActor.Player(1);
    private static readonly EventActor Purple = EventActor.Player(2);
    private static readonly EventActor Teal = EventActor.Player(3);
    private static readonly EventActor Yellow = EventActor.Player(4);
    private static readonly EventActor Rat5 = EventActor.Rat(5);

    /// <summary>
    /// The position and the two constants after it are the same for all events, so cases differ
    /// only in kind, actors, amount and slot. Slot defaults to 0, which keeps the events of a
    /// sequence in one slot unless a case says otherwise.
    /// </summary>
    private static RuleEvent E(K kind, EventActor actor, EventActor other = default, int amount = 0, int slot = 0) =>
        new(kind, actor, other, amount, Vector2.Zero, 0, 1, slot);

    /// <summary>
    /// For some kinds the amount picks the words instead of being printed: Turn gives left for -1,
    /// right for 1, round for 2 and a bare number for 3; FallIntoHole gives "is pushed" for 1 and
    /// "falls" for 0; Block with -1 only "tries". RatBite has the rat as its actor, yet the
    /// sentence opens with the other character.
    /// </summary>
    public static TheoryData<RuleEvent, string> Lines => new()
    {
        { E(K.Play, Red, amount: 9), "Red's turn" },
        { E(K.Walk, Purple, amount: 2), "Purple walks 2" },
        { E(K.Turn, Teal, amount: -1), "Teal turns left" },
        { E(K.Turn, Teal, amount: 1), "Teal turns right" },
        { E(K.Turn, Teal, amount: 2), "Teal turns round" },
        { E(K.Turn, Teal, amount: 3), "Teal turns by 3" },
        { E(K.Jump, Red, amount: 3), "Red jumps" },
        { E(K.Blink, Red, amount: 6), "Red lands 6 ahead" },
        { E(K.WallBounce, Yellow), "Yellow bounces off a wall" },
        { E(K.Push, Red, Teal, 1), "Red pushes Teal" },
        { E(K.Push, Rat5, Purple, 0), "Rat 5 pushes Purple" },
        { E(K.WaterCarry, Teal, amount: 2), "The water carries Teal" },
        { E(K.FallIntoHole, Teal, amount: 1), "Teal is pushed into a hole" },
        { E(K.FallIntoHole, Teal, amount: 0), "Teal falls into a hole" },
        { E(K.FallIntoHole, Rat5, amount: 0), "Rat 5 falls into a hole" },
        { E(K.RatBite, Rat5, Yellow), "Yellow is bitten by a rat" },
        { E(K.RatStep, Rat5, amount: 1), "Rat 5 steps" },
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
    public void EveryKindHasACaptionThatFitsTheBuffer()
    {
        var buffer = new char[Captions.MaxLength];
        foreach (var kind in Enum.GetValues<K>())
        {
            // Extreme ids and amounts make the numbers as long as an int allows, 11 characters for
            // int.MinValue with its sign, so a new kind with longer wording fails here if
            // MaxLength is not raised with it.
            var e = E(kind, EventActor.Player(int.MaxValue), EventActor.Rat(int.MinValue), int.MinValue);
            var n = Captions.Write(e, buffer);
            Assert.True(n > 0, $"{kind} says nothing or does not fit");
        }
        // "Purple walks 2" needs 14 characters, so a buffer of 5 must yield 0 and not a cut-off
        // text.
        Assert.Equal(0, Captions.Write(E(K.Walk, Purple, amount: 2), new char[5]));
    }

    private static string CaptionAfter(params RuleEvent[] events)
    {
        var caption = new SlotCaption();
        foreach (var e in events) caption.Report(e);
        return new string(caption.Text);
    }

    /// <summary>
    /// The last event does not simply win. Walks add up only while the same character walks without
    /// another event between: 1 + 1 gives "Purple walks 2", but a turn in the middle leaves 1. A
    /// more telling event holds against what follows it, as the bite does against the respawn,
    /// though it can itself replace a weaker one, here the rat's step. A Play event or another slot
    /// number clears whatever was held.
    /// </summary>
    public static TheoryData<string, RuleEvent[], string> Slots => new()
    {
        { "a walk adds up its steps", [E(K.Play, Purple), E(K.Walk, Purple, amount: 1), E(K.Walk, Purple, amount: 1)], "Purple walks 2" },
        { "a turn between walks starts the count again", [E(K.Walk, Red, amount: 1), E(K.Turn, Red, amount: 1), E(K.Walk, Red, amount: 1)], "Red walks 1" },
        { "a push into a hole outlasts the pusher's step", [E(K.Play, Red), E(K.Push, Red, Teal, 0), E(K.FallIntoHole, Teal, amount: 1), E(K.Walk, Red, amount: 1)], "Teal is pushed into a hole" },
        { "a bounce is not talked over by its turn", [E(K.Play, Yellow), E(K.WallBounce, Yellow), E(K.Turn, Yellow, amount: 2)], "Yellow bounces off a wall" },
        { "a jump keeps its word over its landing", [E(K.Play, Red), E(K.Jump, Red, amount: 3), E(K.Blink, Red, amount: 3)], "Red jumps" },
        { "a daze outlasts the turns it makes", [E(K.Play, Purple), E(K.Daze, Purple), E(K.Turn, Red, amount: 1), E(K.Turn, Teal, amount: 2)], "Purple dazes everyone" },
        { "a bite outlasts the respawn", [E(K.RatStep, Rat5, amount: 1), E(K.Walk, Rat5, amount: 1), E(K.RatBite, Rat5, Yellow), E(K.Respawn, Yellow)], "Yellow is bitten by a rat" },
        { "a rat's step is said over its walk", [E(K.RatStep, Rat5, amount: 1), E(K.Walk, Rat5, amount: 1)], "Rat 5 steps" },
        { "the next marble starts afresh", [E(K.Play, Red), E(K.Pickup, Red), E(K.Play, Teal)], "Teal's turn" },
        { "a new slot starts afresh", [E(K.Bomb, Red), E(K.Walk, Teal, amount: 1, slot: 1)], "Teal walks 1" },
        { "walks of two characters do not add up", [E(K.Walk, Red, amount: 1), E(K.Walk, Teal, amount: 1)], "Teal walks 1" },
    };

    /// <summary>
    /// The first column only labels a failure. The message runs the sequence again, which gives the
    /// same text because CaptionAfter starts from a new SlotCaption.
    /// </summary>
    [Theory]
    [MemberData(nameof(Slots))]
    public void ASlotsCaptionKeepsItsMostTellingEvent(string why, RuleEvent[] events, string expected) =>
        Assert.True(CaptionAfter(events) == expected, $"{why}: \"{CaptionAfter(events)}\"");
}
