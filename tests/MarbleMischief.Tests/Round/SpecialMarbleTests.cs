/*
 * Checks what the special marbles do to players, cells and turn length on small custom boards.
 * Most tests load a board, call the effect directly on a player and read the result at once,
 * without playing a round. Those that leave moves or a respawn under way let the level settle,
 * then ask the board check whether grid and characters still agree. The block and swap test
 * instead sends marbles through a real round, and the last one goes through the debug keys.
 */
using MarbleMischief.Board;
using MarbleMischief.Debug;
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
            // C# keeps the sign of a remainder, so a turn from 3 on to 0 gives -3; adding 4 before
            // the second remainder makes it 1.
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
        // Only one player gets an unusual saved tile, so the check below can tell an exchange from
        // both keeping their own.
        two.savedTile = GridManager.WATER;
        var placeOne = one.GameObject.Position;
        var placeTwo = two.GameObject.Position;
        SpecialMarble.Swap(one);
        Assert.Equal((6f, 5f, 2f, 1f), (one.gridPosition.X, one.gridPosition.Y, two.gridPosition.X, two.gridPosition.Y));
        Assert.Equal((placeTwo, placeOne), (one.GameObject.Position, two.GameObject.Position));
        Assert.Equal((GridManager.WATER, GridManager.WALKABLEGROUND), (one.savedTile, two.savedTile));
        Assert.Equal((0, 2), (one.currentDirectionID, two.currentDirectionID));
        // Each cell loses one player and gains the other, so both must still carry the player
        // mark.
        Assert.Equal((GridManager.PLAYER, GridManager.PLAYER), (Grid.Live[2, 1], Grid.Live[6, 5]));
    }

    [Theory]
    // Moves just before the swap, "<id><key>": W a walk, A a turn left, B a jump of 3; then
    // this many frames (a walk lands after 12, a blink shows after 15).
    [InlineData("1W", 0)]           // the user in the air
    [InlineData("2W", 3)]           // the other in the air
    [InlineData("1W 2W", 6)]        // both in the air
    [InlineData("1B", 2)]           // the user's jump yet to show its landing
    [InlineData("2B 1W", 4)]        // the other's jump yet to show, the user in the air
    [InlineData("1A 1W", 4)]        // the user bouncing off the edge
    public void ASwapMidMoveDrawsEachOnTheCellItTakes(string moves, int frames)
    {
        // Player 1 starts at x 1, the edge of the playable cells, so that a left turn from facing
        // 0 leaves it walking against the edge.
        LoadCustom([new(1, 1, 1, 0), new(2, 6, 5, 2)]);
        var one = Player(1);
        var two = Player(2);
        foreach (var move in moves.Split(' '))
        {
            var p = Player(move[0] - '0');
            _ = move[1] switch
            {
                'W' => p.TryMove(p.GameObject, MoveKind.Walk, 1, StepKind.Own),
                'A' => p.TryMove(p.GameObject, MoveKind.Turn, -1, StepKind.Own),
                _ => p.TryMove(p.GameObject, MoveKind.Jump, 3, StepKind.Own),
            };
        }
        for (var i = 0; i < frames; i++) Step();
        // Read after the moves and frames, since the swap must exchange the cells held at that
        // moment, not the starting ones.
        var (cellOne, cellTwo) = (one.gridPosition, two.gridPosition);
        SpecialMarble.Swap(one);
        Assert.Equal((cellTwo, cellOne), (one.gridPosition, two.gridPosition));
        LevelReplay.Settle(Engine);
        Assert.Empty(BoardCheck.Faults(Engine.ActiveScene));
    }

    [Fact]
    public void ABombPushesWhoStandsOnTheBlastedTileNotOneWaitingToRespawnWhoLastStoodThere()
    {
        // Player 3 walks into the hole from (5, 4), player 2 steps onto that cell before 3 comes
        // back, and player 1's bomb blasts it: player 2 is blown on to (6, 4).
        LoadCustom([new(1, 4, 4, 0), new(2, 5, 3, 0), new(3, 5, 4, 0)], rows: OpenBoard((5, 5, GridManager.HOLE), (9, 8, GridManager.MARBLE)));
        // Both are moved in the same frame, and player 3 must go first to free (5, 4) for player
        // 2.
        var two = Player(2);
        var three = Player(3);
        three.TryMove(three.GameObject, MoveKind.Walk, 1, StepKind.Own);
        two.TryMove(two.GameObject, MoveKind.Walk, 1, StepKind.Own);
        Assert.False(three.IsOnBoard);
        Turns.specialMarbles!.ExecuteSpecialMarble(Player(1), 4, 1, 0);
        Assert.Equal((6f, 4f), (two.gridPosition.X, two.gridPosition.Y));
        LevelReplay.Settle(Engine);
        // Checked only after settling, because player 3 is off the board until it respawns; by
        // then the blast has cleared its cell.
        Assert.Equal((5f, 4f), (three.gridPosition.X, three.gridPosition.Y));
        Assert.Empty(BoardCheck.Faults(Engine.ActiveScene));
    }

    [Theory]
    [InlineData(13)] // block
    [InlineData(14)] // swap
    public void WithNobodyElseBlockAndSwapDoNothingAndTheRoundGoesOn(int marble)
    {
        LoadCustom([new(1, 5, 1, 0)]);
        // The walk in second place is the proof that the round went on: it takes the player from
        // (5, 1) to (5, 2).
        Confirm([1], _ => [marble, 1, 11]);
        RunRound();
        Assert.Equal((5f, 2f), (Player(1).gridPosition.X, Player(1).gridPosition.Y));
    }

    [Fact]
    public void AmplifierAndRollerSkatesRewriteOnlyTheirKinds()
    {
        LoadCustom([new(1, 5, 1, 0)]);
        var p = Player(1);
        // Kinds 7 and 10 are there to come through both calls unchanged.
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
        // Runs just past the 1.5 seconds of the lengthened turn, after which the default must be
        // back. Stepping through the fixture also records the blasts counted below.
        Run(1.6);
        Assert.Equal(TurnManager.DefaultTurnLength, TurnManager.turnLength);
        Assert.Equal(12, Since(w => w == "blast").Count);
    }
}
