using MarbleMischief.Characters;

namespace MarbleMischief.Tests;

/// <summary>
/// A round's moves, with every view of the characters on, make nothing new once the level has
/// warmed up: a move that allocates would leave garbage behind on every beat of every round.
/// </summary>
public class MoveAllocationTests : SceneFixture
{
    // A bounce is not among them: its spark at the wall is a new object each time.
    public enum Move { Walk, Turn, PushChain, Jump }

    [Theory]
    [InlineData(Move.Walk)]
    [InlineData(Move.Turn)]
    [InlineData(Move.PushChain)]
    [InlineData(Move.Jump)]
    public void AMoveWithTheViewsOnAllocatesNothingOnceWarm(Move move)
    {
        LoadCustom(null, [new(1, 2, 0, 0), new(2, 4, 6, 1), new(3, 4, 7, 1), new(4, 4, 8, 1)]);
        var (a, b, c, d) = (Player(1), Player(2), Player(3), Player(4));
        // Open ground ahead of player 1; for the chain, the other three stand in its way.
        void Arrange()
        {
            Place(a, 2, 0, 0);
            if (move != Move.PushChain) return;
            Place(b, 2, 1, 3);
            Place(c, 2, 2, 1);
            Place(d, 2, 3, 2);
        }
        void Act() => _ = move switch
        {
            Move.Turn => a.TryMove(a.GameObject, MoveKind.Turn, 1, StepKind.Own),
            Move.Jump => a.TryMove(a.GameObject, MoveKind.Jump, 3, StepKind.Own),
            _ => a.TryMove(a.GameObject, MoveKind.Walk, 1, StepKind.Own),
        };

        long allocated = 0;
        for (var round = 0; round < 80; round++)
        {
            Arrange();
            var before = GC.GetAllocatedBytesForCurrentThread();
            Act();
            var after = GC.GetAllocatedBytesForCurrentThread();
            // The first half warms the level's pools up (the idles of the level's start have
            // come and gone by then); the second is a match in full swing.
            if (round >= 40) allocated += after - before;
            // The beat between two moves of a round.
            Run(0.5);
        }
        Assert.Equal(0, allocated);
    }
}
