using MarbleMischief.Characters;
using MarbleMischief.Engine.UI;
using MarbleMischief.Round;
using MarbleMischief.Scenes;

namespace MarbleMischief.Tests.RoundPlay;

public class RoundExecutionTests : RoundFixture
{
    private static readonly PlayerStart[] FourInARow =
        [new(1, 2, 1, 0), new(2, 4, 1, 0), new(3, 6, 1, 0), new(4, 8, 1, 0)];

    private static readonly int[] Nothing = [11, 11, 11];

    [Theory]
    [InlineData(new[] { 3, 1, 4, 2 })]
    [InlineData(new[] { 2, 4, 1, 3 })]
    [InlineData(new[] { 1, 2, 3, 4 })]
    [InlineData(new[] { 4, 3, 2, 1 })]
    public void PlayersActInTheOrderTheyConfirmedWhateverTheOrderOfCreation(int[] order)
    {
        LoadCustom(FourInARow);
        Confirm(order, _ => Nothing);
        Run(6.2);

        Assert.Equal(order, TurnManager.sortedPlayers.Select(p => p.playerID));
        var icons = Display.playLogTransform!.Children.Select(c => c.GetComponent<Image>()!.Sprite!.Name);
        Assert.Equal(order.Select(id => $"player-icon-{id}"), icons);
        RunRound();
        // In every slot the intents come up in readiness order.
        var shows = Since(w => w.EndsWith(" shows")).Select(e => int.Parse(e.What[1..2])).ToArray();
        Assert.Equal(Enumerable.Repeat(order, 3).SelectMany(o => o), shows);
        Assert.Empty(Display.playLogTransform!.Children);
    }

    [Fact]
    public void NoRoundStartsUntilTheLastPlayersMarblesAreQueued()
    {
        LoadCustom(FourInARow);
        Confirm([3, 1, 4], _ => Nothing);
        Run(10);
        Assert.False(Turns.RoundIsPlaying);
        Assert.Equal(9, PlayerProperties.myActions.Count);

        Send(2, 11, 11, 11);
        Step(); // the action arrives and the same frame's check starts the round
        Assert.True(Turns.RoundIsPlaying);
        Assert.Empty(PlayerProperties.myActions);
    }

    [Fact]
    public void TheRoundTextRunsThroughCountdownSlotsAndEnd()
    {
        LoadCustom(FourInARow);
        Confirm([1, 2, 3, 4], _ => Nothing);
        RunRound();
        Run(0.1);
        // Four players, one beat each for intent, pass and hide, no rats: 6.5 s a slot.
        Assert.Equal(
        [
            (2.0, "text Round 1 Starts in 3"), (3.0, "text Round 1 Starts in 2"), (4.0, "text Round 1 Starts in 1"),
            (5.0, "text "), (6.2, "text Marble 1"), (12.7, "text Marble 2"), (19.2, "text Marble 3"),
            (25.7, "text Round 1 is over"), (27.7, "text Play your marbles!"),
        ], Since(w => w.StartsWith("text ")));
    }

    [Theory]
    // marble id, what follows the intent of slot 0 (seconds after it), the hide last
    [InlineData(2, "0.5 P1 at 5,2|1 P1 at 5,3|1.5 P1 hides")]
    [InlineData(1, "0.5 P1 at 5,2|1 P1 hides")]
    [InlineData(3, "0.5 P1 at 5,2|1 P1 at 5,3|1.5 P1 at 5,4|2 P1 hides")]
    [InlineData(5, "0.5 P1 faces 1|1 P1 hides")]
    [InlineData(4, "0.5 P1 faces -1|1 P1 hides")]
    [InlineData(7, "0.5 P1 faces 2|1 P1 hides")]
    [InlineData(6, "0.5 P1 at 5,4|1 P1 hides")]
    [InlineData(11, "1 P1 hides")]
    public void EachPassOfAMarbleHasItsBeatBetweenIntentAndHide(int marble, string expected)
    {
        LoadCustom([new(1, 5, 1, 0)]);
        Confirm([1], _ => [marble, 11, 11]);
        RunRound();
        var slot = Since(w => w == "text Marble 1").Single().At;
        var seen = Since(w => w.StartsWith("P1") && !w.EndsWith("shows"))
            .Where(e => e.At > slot && e.At < slot + 2.5)
            .Select(e => $"{Math.Round(e.At - slot, 3)} {e.What}");
        Assert.Equal(expected.Split('|'), seen);
    }

    [Theory]
    // roller skates make a later walk of 1 four steps; an amplifier makes a later jump of 3 one of 6
    [InlineData(new[] { 15, 11, 1 }, 5, 5, 4)]
    [InlineData(new[] { 15, 1, 11 }, 5, 5, 4)]
    [InlineData(new[] { 1, 15, 11 }, 5, 2, 1)]
    [InlineData(new[] { 12, 11, 6 }, 5, 7, 1)]
    [InlineData(new[] { 6, 12, 11 }, 5, 4, 1)]
    public void RollerSkatesAndAmplifierChangeTheMarblesOfLaterSlots(int[] marbles, int x, int y, int moves)
    {
        LoadCustom([new(1, 5, 1, 0)]);
        Confirm([1], _ => marbles);
        RunRound();
        Assert.Equal((x, y), ((int)Player(1).gridPosition.X, (int)Player(1).gridPosition.Y));
        Assert.Equal(moves, Since(w => w.StartsWith("P1 at")).Count);
    }

    [Theory]
    // blocker, slot of the block, confirm order, target, cells the target walks (of three walks).
    // Earlier and later are in the round's order; the seat numbers make no difference.
    [InlineData(1, 0, new[] { 1, 2 }, 2, 2)] // target plays later: loses this slot's marble
    [InlineData(2, 0, new[] { 1, 2 }, 1, 2)] // target has played: loses the next slot's marble
    [InlineData(2, 2, new[] { 1, 2 }, 1, 3)] // target has played the last slot: nothing to lose
    [InlineData(1, 2, new[] { 1, 2 }, 2, 2)] // target plays later, last slot: this slot's marble
    [InlineData(1, 0, new[] { 2, 1 }, 2, 2)] // a higher seat that has played: the next slot's
    [InlineData(1, 2, new[] { 2, 1 }, 2, 3)] // a higher seat that has played the last slot: nothing
    [InlineData(2, 2, new[] { 2, 1 }, 1, 2)] // a lower seat still to play the last slot: that marble
    public void BlockTakesAMarbleOfAnEarlierOrLaterPlayer(int blocker, int slot, int[] order, int target, int walked)
    {
        LoadCustom([new(1, 3, 1, 0), new(2, 6, 1, 0)]);
        Confirm(order, id =>
        {
            if (id != blocker) return [1, 1, 1];
            var m = new[] { 11, 11, 11 };
            m[slot] = 13;
            return m;
        });
        RunRound();
        Assert.Equal(1 + walked, (int)Player(target).gridPosition.Y);
    }

    [Theory]
    // user's marbles; the events after the special's intent: pushes and blasts, then the hide and the next intent.
    // The bomb of area 3 blasts 0.5 s apart and drives the player below the user on each wave;
    // the beat after it lasts 1.5 s, the hide beat after that 0.5 s.
    [InlineData(new[] { 9, 11, 11 }, "0.5 P2 at 4,2|0.5 blast|0.5 blast|0.5 blast|0.5 blast|1 P2 at 4,1|1 blast|1 blast|1 blast|1 blast|1.5 P2 at 4,0|1.5 blast|1.5 blast|1.5 blast|1.5 blast|2 P1 hides|2.5 P2 shows")]
    [InlineData(new[] { 8, 11, 11 }, "0.5 P2 at 4,4|1 P1 hides|1.5 P2 shows")]
    public void EarthquakeAndBombStretchTheBeatAndTheRoundWaitsForThem(int[] marbles, string expected)
    {
        LoadCustom([new(1, 4, 4, 0), new(2, 4, 3, 2)]);
        Confirm([1, 2], id => id == 1 ? marbles : [11, 11, 11]);
        RunRound();
        var slot = Since(w => w == "text Marble 1").Single().At;
        var seen = Since(w => w == "blast" || w.StartsWith("P2 at") || w == "P1 hides" || w == "P2 shows")
            .Where(e => e.At > slot && e.At <= slot + 3)
            .Select(e => $"{Math.Round(e.At - slot, 3)} {e.What}");
        Assert.Equal(expected.Split('|'), seen);
        Assert.Equal(TurnManager.DefaultTurnLength, TurnManager.turnLength);
    }

    [Fact]
    public void AnAmplifiedEarthquakeQuakesThreeTimesAndHoldsTheRoundForThem()
    {
        LoadCustom([new(1, 4, 1, 0), new(2, 2, 2, 1)]);
        Confirm([1, 2], id => id == 1 ? [12, 8, 11] : [11, 11, 11]);
        RunRound();
        var slot = Since(w => w == "text Marble 2").Single().At;
        var seen = Since(w => w.StartsWith("P2 at") || w == "P1 hides" || w == "P2 shows")
            .Where(e => e.At > slot && e.At <= slot + 3.5)
            .Select(e => $"{Math.Round(e.At - slot, 3)} {e.What}");
        Assert.Equal(["0.5 P2 at 2,3", "1 P2 at 2,4", "1.5 P2 at 2,5", "2 P1 hides", "2.5 P2 shows"], seen);
    }

    [Fact]
    public void PauseHoldsTheRoundAtItsChecksButNotInsideABeat()
    {
        LoadCustom([new(1, 5, 1, 0)]);
        Confirm([1], _ => [3, 11, 11]);
        Run(5.3 - Engine.Clock.Time + RoundStart!.Value + 0.6); // the first step is made, its beat runs
        Keys.Frame(MarbleMischief.Engine.Input.Key.P);
        Step();
        Run(3);
        Keys.Frame(MarbleMischief.Engine.Input.Key.P);
        Step();
        var unpaused = Math.Round(Engine.Clock.Time - RoundStart!.Value, 4);
        RunRound();
        var steps = Since(w => w.StartsWith("P1 at")).Select(e => e.At).ToArray();
        Assert.Equal([5.8, unpaused, Math.Round(unpaused + 0.5, 4)], steps);
    }

    [Fact]
    public void PauseDoesNotHoldTheOpeningCountdown()
    {
        LoadCustom([new(1, 5, 1, 0)]);
        Confirm([1], _ => [1, 11, 11]);
        Keys.Frame(MarbleMischief.Engine.Input.Key.P);
        Step();
        Run(6);
        Assert.True(TurnManager.isPaused);
        Assert.Equal([2.0, 3.0, 4.0, 5.0, 5.3], Since(w => w.StartsWith("text ")).Select(e => e.At));
        Assert.Empty(Since(w => w.StartsWith("P1 at"))); // held at the walk's pause check
    }
}
