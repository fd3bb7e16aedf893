using MarbleMischief.Board;
using MarbleMischief.Round;
using MarbleMischief.Scenes;

namespace MarbleMischief.Tests.RoundPlay;

public class SpecialMarbleTests : RoundFixture
{
    [Theory]
    [InlineData(1UL)]
    [InlineData(2UL)]
    [InlineData(3UL)]
    [InlineData(4UL)]
    public void DazeTurnsEveryOtherPlayerOneOrTwoQuarterTurnsAndNotTheUser(ulong seed)
    {
        LoadCustom([new(1, 2, 1, 0), new(2, 4, 1, 1), new(3, 6, 1, 2), new(4, 8, 1, 3)], seed: seed);
        var before = TurnManager.players.ToDictionary(p => p.playerID, p => p.currentDirectionID);
        SpecialMarble.Daze(Player(2));
        Assert.Equal(before[2], Player(2).currentDirectionID);
        foreach (var id in new[] { 1, 3, 4 })
        {
            var turned = ((Player(id).currentDirectionID - before[id]) % 4 + 4) % 4;
            Assert.Contains(turned, new[] { 1, 2 });
        }
    }

    [Fact]
    public void SwapExchangesCellsPlacesAndSavedTilesButNotFacings()
    {
        LoadCustom([new(1, 2, 1, 0), new(2, 6, 5, 2)]);
        var one = Player(1);
        var two = Player(2);
        two.savedTile = GridManager.WATER;
        var placeOne = one.GameObject.Position;
        var placeTwo = two.GameObject.Position;
        SpecialMarble.Swap(one);
        Assert.Equal((6f, 5f, 2f, 1f), (one.gridPosition.X, one.gridPosition.Y, two.gridPosition.X, two.gridPosition.Y));
        Assert.Equal((placeTwo, placeOne), (one.GameObject.Position, two.GameObject.Position));
        Assert.Equal((GridManager.WATER, GridManager.WALKABLEGROUND), (one.savedTile, two.savedTile));
        Assert.Equal((0, 2), (one.currentDirectionID, two.currentDirectionID));
        Assert.Equal((GridManager.PLAYER, GridManager.PLAYER), (Grid.Live[2, 1], Grid.Live[6, 5]));
    }

    [Theory]
    [InlineData(13)] // block
    [InlineData(14)] // swap
    public void WithNobodyElseBlockAndSwapDoNothingAndTheRoundGoesOn(int marble)
    {
        LoadCustom([new(1, 5, 1, 0)]);
        Confirm([1], _ => [marble, 1, 11]);
        RunRound();
        Assert.Equal((5f, 2f), (Player(1).gridPosition.X, Player(1).gridPosition.Y));
    }

    [Fact]
    public void AmplifierAndRollerSkatesRewriteOnlyTheirKinds()
    {
        LoadCustom([new(1, 5, 1, 0)]);
        var p = Player(1);
        p.marbleEffect = [new(7, 1), new(2, 3), new(4, 3), new(3, 1), new(0, 1), new(10, 1)];
        SpecialMarble.Amplifier(p);
        SpecialMarble.RollerSkates(p);
        Assert.Equal([new(7, 1), new(2, 6), new(4, 5), new(3, 3), new(0, 4), new(10, 1)], p.marbleEffect);
        Assert.Contains("(3, 3)", Engine.Log.Lines);
    }

    [Fact]
    public void TheDebugKeysNAndJumpFireABombAndAnAmplifierForTheChosenPlayer()
    {
        LoadCustom([new(1, 4, 4, 0), new(2, 4, 3, 2)]);
        var p = Player(1);
        p.marbleEffect = [new(2, 3)];
        Keys.Named("Jump");
        Step();
        Assert.Equal([new(2, 6)], p.marbleEffect);
        Keys.Frame(MarbleMischief.Engine.Input.Key.N);
        Step();
        Assert.Equal(1.5f, TurnManager.turnLength);
        Assert.Equal((4f, 2f), (Player(2).gridPosition.X, Player(2).gridPosition.Y));
        Run(1.6);
        Assert.Equal(TurnManager.DefaultTurnLength, TurnManager.turnLength);
        Assert.Equal(12, Since(w => w == "blast").Count);
    }
}
