/*
 * Checks TryMove, the call that turns, walks and jumps a player, on small boards with players and
 * rats set at known cells. A test sets up the board, makes the move, and at once reads cell,
 * facing and grid marks, which change within the call. World positions follow over time, so they
 * are read after Run has let some pass. Facing 0 looks along +y, 1 along +x and 2 along -y. The
 * result does not say whether the player moved: a step into water moves it and still returns
 * false.
 */
using MarbleMischief.Board;
using MarbleMischief.Characters;
using MarbleMischief.Presentation;
using MarbleMischief.Scenes;

namespace MarbleMischief.Tests;

public class MovementTests : SceneFixture
{
    /// <summary>
    /// Facings keep their sign within -3 to 3, so a turn left from 0 gives -1 and not 3; the same
    /// direction can therefore have two numbers.
    /// </summary>
    [Theory]
    [InlineData(0, -1, -1)]
    [InlineData(3, 1, 0)]
    [InlineData(3, 2, 1)] // 3 → 4, which wraps to 0, then 1
    [InlineData(-3, -1, 0)] // −4 wraps to 0
    [InlineData(1, 0, 1)]
    [InlineData(2, -2, 0)]
    public void TurnsWrapOutsideMinusThreeToThree(int from, int quarters, int expected)
    {
        LoadCustom(null, [new(1, 5, 4, from)]);
        // A turn returns false even though the facing changes.
        Assert.False(Player(1).TryMove(Player(1).GameObject, MoveKind.Turn, quarters, StepKind.Own));
        Assert.Equal(expected, Player(1).currentDirectionID);
    }

    /// <summary>
    /// A door stops the walk and leaves the facing alone, while an empty cell also turns the player
    /// round, from 0 to 2. The player's mark replaces the tile it stands on, so savedTile remembers
    /// that tile. A marble is taken, so what is saved is plain ground.
    /// </summary>
    [Theory]
    // What lies ahead (player 1 at (5, 4) facing +y), the result, where it ends, its facing, the tile it covers.
    [InlineData(GridManager.WALKABLEGROUND, true, 5, 5, 0, GridManager.WALKABLEGROUND)]
    [InlineData(GridManager.WATER, false, 5, 5, 0, GridManager.WATER)]
    [InlineData(GridManager.DOOR, false, 5, 4, 0, GridManager.WALKABLEGROUND)]
    [InlineData(GridManager.EMPTY, false, 5, 4, 2, GridManager.WALKABLEGROUND)]
    [InlineData(GridManager.MARBLE, true, 5, 5, 0, GridManager.WALKABLEGROUND)]
    public void AWalkDependsOnTheTileAhead(char ahead, bool result, int x, int y, int facing, char saved)
    {
        LoadCustom(OpenBoard((5, 5, ahead)), [new(1, 5, 4, 0)]);
        var p = Player(1);
        Assert.Equal(result, p.TryMove(p.GameObject, MoveKind.Walk, 1, StepKind.Own));
        Assert.Equal((x, y), At(p));
        Assert.Equal(facing, p.currentDirectionID);
        Assert.Equal(saved, p.savedTile);
        Assert.Equal(GridManager.PLAYER, Cell(x, y));
        // A player that moved must have put the ground back on the cell it left.
        if (y != 4) Assert.Equal(GridManager.WALKABLEGROUND, Cell(5, 4));
    }

    [Fact]
    public void WalkingIntoTheEdgeBouncesWithEffectAndSound()
    {
        LoadLevel(1);
        // Added before the move, so that Plays has sounds to count.
        AddSoundBank();
        var p = Player(2);
        Place(p, 1, 8, 0); // facing the edge at column 9
        var start = p.GameObject.Position;
        Assert.False(p.TryMove(p.GameObject, MoveKind.Walk, 1, StepKind.Own));
        Assert.Equal((1, 8), At(p));
        Assert.Equal(2, p.currentDirectionID);
        Assert.NotNull(Engine.ActiveScene.Find("Hit Effect"));
        Assert.Equal(1, Plays(GameSound.WallHit));
        // Lets the bounce play out; afterwards the object has to be exactly where it began.
        Run(0.5);
        Assert.Equal(start, p.GameObject.Position);
    }

    [Fact]
    public void WalkingIntoAHoleKillsAtTheHolesPoint()
    {
        LoadLevel(1);
        var p = Player(1);
        Place(p, 6, 2, 2); // (6, 1) is a hole
        // Walking to its death still counts as a successful move.
        Assert.True(p.TryMove(p.GameObject, MoveKind.Walk, 1, StepKind.Own));
        Assert.Equal(GridManager.WALKABLEGROUND, Cell(6, 2));
        // No time has passed yet, so the player still reports its old cell although the grid has
        // already given it up.
        Assert.Equal((6, 2), At(p));
        var poof = Engine.ActiveScene.Find("Death Poof")!;
        var hole = View.GetRealWorldPosition(V(6, 1));
        Assert.Equal(new System.Numerics.Vector3(hole.X, hole.Y + 0.7f, 0), poof.Position);
    }

    /// <summary>
    /// Players keep their own facings while pushed. In the last row C falls into the hole at (4, 5)
    /// and still reports (4, 4) right after the call, which is why B and C end on the same cell.
    /// </summary>
    public static TheoryData<string, (int, int)[], bool, (int, int)[], int[]> Chains => new()
    {
        // name, where A B C stand (all facing +y... A pushes up column y), A's result, where they end, their facings after
        { "free cell ahead", [(5, 2), (5, 3), (5, 4)], true, [(5, 3), (5, 4), (5, 5)], [0, 3, 1] },
        { "wall ahead", [(5, 6), (5, 7), (5, 8)], false, [(5, 6), (5, 7), (5, 8)], [0, 3, 1] },
        { "hole ahead", [(4, 2), (4, 3), (4, 4)], true, [(4, 3), (4, 4), (4, 4)], [0, 3, 1] },
    };

    [Theory]
    [MemberData(nameof(Chains), DisableDiscoveryEnumeration = true)]
    public void PushChainsMoveFromTheFrontOrNotAtAll(string name, (int, int)[] starts, bool result, (int, int)[] ends, int[] facings)
    {
        // Layout with a hole at (4, 5) for the chain in row 4.
        LoadCustom(OpenBoard((4, 5, GridManager.HOLE)),
            [new(1, starts[0].Item1, starts[0].Item2, 0), new(2, starts[1].Item1, starts[1].Item2, 3), new(3, starts[2].Item1, starts[2].Item2, 1)]);
        // The views follow the order of the players list, so views[0] belongs to the pusher. They
        // have to be in place before the move to record it.
        var views = TurnManagerPlayers().Select(p => p.GameObject.AddComponent<RecordingView>()).ToArray();
        var a = Player(1);
        Assert.Equal(result, a.TryMove(a.GameObject, MoveKind.Walk, 1, StepKind.Own));
        Assert.Equal(ends, new[] { At(Player(1)), At(Player(2)), At(Player(3)) });
        Assert.Equal(facings, new[] { Player(1).currentDirectionID, Player(2).currentDirectionID, Player(3).currentDirectionID });
        // Only the pusher plays its own jump; the pushed are carried.
        Assert.DoesNotContain(views[1].Animations, x => x is (0, false, false));
        Assert.DoesNotContain(views[2].Animations, x => x is (0, false, false));
        // The pusher's jump must be recorded when the push succeeds and be absent when it fails.
        Assert.Equal(result, views[0].Animations.Contains((0, false, false)));
        _ = name;
    }

    private static IEnumerable<PlayerProperties> TurnManagerPlayers() => Round.TurnManager.players;

    [Fact]
    public void APlayerPushedIntoAHoleComesBackOnItsOwnStart()
    {
        LoadCustom(OpenBoard((4, 5, GridManager.HOLE)), [new(1, 4, 3, 0), new(2, 7, 7, 2)]);
        var b = Player(2);
        // Moves B away from its start at (7, 7) and gives it another facing, so that coming back
        // is seen in both.
        Place(b, 4, 4, 1);
        Assert.True(Player(1).TryMove(Player(1).GameObject, MoveKind.Walk, 1, StepKind.Own));
        // A row is indexed by x and its characters by y: the pusher stands at (4, 4) and the hole
        // at (4, 5) is still there.
        Assert.Equal("XXXXPHXXX?", Grid.Rows()[4]);
        // B is not back yet, so its start is still plain ground; it returns during the run below.
        Assert.Equal(GridManager.WALKABLEGROUND, Cell(7, 7));
        Run(0.3);
        Assert.Equal(((4, 4), (7, 7)), (At(Player(1)), At(b)));
        // The facing of the start comes back too, 2 and not the 1 it was pushed with.
        Assert.Equal(2, b.currentDirectionID);
        Assert.Equal(GridManager.PLAYER, Cell(7, 7));
        // Back on the board, but still not alive at this point.
        Assert.False(b.isAlive);
    }

    [Theory]
    // Jump of n from (5, 1) facing +y; the landing cell's code; result; where the jumper ends.
    [InlineData(3, GridManager.WALKABLEGROUND, true, 5, 4)]
    [InlineData(3, GridManager.WATER, false, 5, 4)]
    [InlineData(3, GridManager.DOOR, false, 5, 1)]
    [InlineData(2, GridManager.WALKABLEGROUND, true, 5, 3)]
    public void AJumpLandsOnlyOnItsLastCell(int n, char landing, bool result, int x, int y)
    {
        // Holes on the cells passed over do not matter.
        LoadCustom(OpenBoard((5, 2, GridManager.HOLE), (5, 1 + n, landing)), [new(1, 5, 1, 0)]);
        var p = Player(1);
        Assert.Equal(result, p.TryMove(p.GameObject, MoveKind.Jump, n, StepKind.Own));
        // Water is landed on with a result of false, while a door refuses the jump and leaves the
        // player on (5, 1).
        Assert.Equal((x, y), At(p));
        Assert.Equal(GridManager.PLAYER, Cell(x, y));
        var world = p.GameObject.Position;
        Run(0.3);
        if (y != 1) Assert.Equal(new System.Numerics.Vector3(View.GetRealWorldPosition(p.gridPosition), 0), p.GameObject.Position);
        else Assert.Equal(world, p.GameObject.Position);
    }

    [Fact]
    public void AJumpIntoAHoleKillsWithTheEffectThreeCellsAhead()
    {
        LoadCustom(OpenBoard((5, 3, GridManager.HOLE)), [new(1, 5, 1, 0)]);
        var p = Player(1);
        Assert.True(p.TryMove(p.GameObject, MoveKind.Jump, 2, StepKind.Own));
        Assert.Equal(GridManager.WALKABLEGROUND, Cell(5, 1));
        var poof = Engine.ActiveScene.Find("Death Poof")!;
        // The jump covers two cells, to the hole at (5, 3), yet the effect appears at (5, 4),
        // three cells from the start.
        var at = View.GetRealWorldPosition(V(5, 4));
        Assert.Equal(new System.Numerics.Vector3(at.X, at.Y + 0.7f, 0), poof.Position);
    }

    [Theory]
    // From (5, 6) facing +y with a jump of 3: two cells of ground then the edge → a jump of 2.
    [InlineData(6, true, 8, 1)]
    // From (5, 8): every cell ahead is off the board → nothing.
    [InlineData(8, false, 8, 0)]
    public void AJumpTowardsTheEdgeIsShortened(int y, bool result, int endY, int wallHits)
    {
        LoadCustom(null, [new(1, 5, y, 0)]);
        AddSoundBank();
        var p = Player(1);
        Assert.Equal(result, p.TryMove(p.GameObject, MoveKind.Jump, 3, StepKind.Own));
        Assert.Equal((5, endY), At(p));
        // From y = 6 a jump of 3 would reach 9, past the last cell at 8, so it becomes a jump of 2
        // with one wall sound. From 8 nothing shorter fits, and no sound plays.
        Assert.Equal(wallHits, Plays(GameSound.WallHit));
    }

    [Fact]
    public void AJumpOntoAPlayerAgainstTheEdgeLandsShortAndKeepsThatPlayersFacing()
    {
        LoadLevel(4); // layout 3
        var (a, b) = (Player(1), Player(2));
        Place(a, 4, 5, 0);
        Place(b, 4, 8, 3);
        // The jump would land on B at (4, 8), who has the edge behind and can't be pushed, so it
        // falls one cell short. The result is false although A has moved.
        Assert.False(a.TryMove(a.GameObject, MoveKind.Jump, 3, StepKind.Own));
        Assert.Equal((4, 7), At(a));
        Assert.Equal((4, 8), At(b));
        Assert.Equal(3, b.currentDirectionID);
        Assert.Equal("XXXXXXXPP?", Grid.Rows()[4]);
    }

    [Fact]
    public void AJumpOntoAPlayerWhoCanMovePushesAndLandsInTheFreedCell()
    {
        LoadCustom(null, [new(1, 5, 1, 0), new(2, 5, 4, 1)]);
        Assert.True(Player(1).TryMove(Player(1).GameObject, MoveKind.Jump, 3, StepKind.Own));
        // B is pushed along the jumper's direction, +y, and not along its own facing.
        Assert.Equal(((5, 4), (5, 5)), (At(Player(1)), At(Player(2))));
        Assert.Equal(1, Player(2).currentDirectionID);
    }

    [Fact]
    public void AJumpThatRunsOutOfLengthNeverPushesTheJumperItself()
    {
        // Players stacked against the edge: every shorter jump meets someone who cannot move.
        LoadCustom(null, [new(1, 5, 6, 0), new(2, 5, 7, 0), new(3, 5, 8, 0)]);
        var before = Grid.Rows();
        // A jump of 2 meets player 3, who is against the edge, and a jump of 1 meets player 2, who
        // is blocked by player 3. The next length down is 0, the jumper's own cell, so the search
        // has to end there.
        Assert.False(Player(1).TryMove(Player(1).GameObject, MoveKind.Jump, 2, StepKind.Own));
        Assert.Equal(((5, 6), (5, 7), (5, 8)), (At(Player(1)), At(Player(2)), At(Player(3))));
        Assert.Equal(before, Grid.Rows());
        // Unlike a walk into the edge, the refused jump does not turn the player.
        Assert.Equal(0, Player(1).currentDirectionID);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void WalkingOrJumpingIntoARatShovesItAndStays(int dataID)
    {
        LoadCustom(null, [new(1, 5, 2, 0)], [new(5, 5, 3, 1, [RatStart.Step])]);
        var p = Player(1);
        Assert.False(p.TryMove(p.GameObject, (MoveKind)dataID, 1, StepKind.Own));
        Assert.Equal((5, 2), At(p));
        // The rat goes one cell along the player's direction and keeps its own facing. The player
        // does not follow into the freed cell, as it would after pushing another player.
        Assert.Equal((5, 4), At(Rat(5)));
        Assert.Equal(1, Rat(5).currentDirectionID);
    }

    [Fact]
    public void AnyOtherDataIdDoesNothing()
    {
        LoadCustom(null, [new(1, 5, 2, 0)]);
        var before = Grid.Rows();
        // A kind with no rule of its own must return false and leave the grid untouched.
        Assert.False(Player(1).TryMove(Player(1).GameObject, (MoveKind)7, 1, StepKind.Own));
        Assert.Equal(before, Grid.Rows());
    }

    [Fact]
    public void AMarkWithNobodyOnItIsLeftAlone()
    {
        // Puts a player mark and an enemy mark on cells where no such piece stands. The walk meets
        // the first and the jump of 3 the second, and both must give up without moving.
        LoadCustom(OpenBoard((5, 3, GridManager.PLAYER), (5, 5, GridManager.ENEMY)), [new(1, 5, 2, 0)]);
        Assert.False(Player(1).TryMove(Player(1).GameObject, MoveKind.Walk, 1, StepKind.Own));
        Assert.False(Player(1).TryMove(Player(1).GameObject, MoveKind.Jump, 3, StepKind.Own));
        Assert.Equal((5, 2), At(Player(1)));
    }

    [Fact]
    public void AStepIsSeenOneCellOnAfterTheJump()
    {
        LoadCustom(null, [new(1, 5, 2, 1)]);
        var p = Player(1);
        p.TryMove(p.GameObject, MoveKind.Walk, 1, StepKind.Own);
        // The cell changes within the call, but the object needs this time to arrive at the new
        // cell's point.
        Run(0.25);
        Assert.Equal(new System.Numerics.Vector3(View.GetRealWorldPosition(V(6, 2)), 0), p.GameObject.Position);
    }
}
