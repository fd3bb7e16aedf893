/*
 * Checks how rats move on the board, get shoved, fall into holes and kill the player they face. A
 * test lays out players and rats with LoadCustom, triggers one move through DoAMove or a player's
 * TryMove, and checks cells and facings at once. Run then lets simulated time pass, because a
 * strike comes half a second after the move and a killed player is back on its start cell a
 * quarter second after that. Facings are 0 for +y, 1 for +x, 2 for -y and 3 for -x.
 */
using MarbleMischief.Board;
using MarbleMischief.Characters;
using MarbleMischief.Scenes;
using static MarbleMischief.Scenes.RatStart;

namespace MarbleMischief.Tests;

public class RatTests : SceneFixture
{
    /// <summary>
    /// Reuses a recorder that is already attached, so repeated calls read the same list of
    /// animations.
    /// </summary>
    private RecordingView ViewOf(Movement m) => m.GameObject.GetComponent<RecordingView>() ?? m.GameObject.AddComponent<RecordingView>();

    [Theory]
    // The rat's step from (5, 3) facing +y, and where a player stands: the rat's end cell and
    // facing, and whether the player dies half a second later.
    [InlineData(0, 1, 5, 5, 5, 4, 0, true)]    // steps, then faces the player
    [InlineData(0, 1, 6, 4, 5, 4, 0, false)]   // steps; the player is beside it
    [InlineData(1, 1, 6, 3, 5, 3, 1, true)]    // turns right to face the player
    [InlineData(1, -1, 6, 3, 5, 3, -1, false)] // turns left, away from the player
    public void ARatKillsThePlayerItFacesHalfASecondAfterItsStep(int dataID, int inc, int px, int py, int rx, int ry, int facing, bool dies)
    {
        // The player starts at (1, 0), far from the rat, so finding it there at the end means it
        // died and came back.
        LoadCustom(null, [new(1, 1, 0, 1)], [new(5, 5, 3, 0, [Step])]);
        var (p, rat) = (Player(1), Rat(5));
        Place(p, px, py, 2);
        // Called for its effect: the recorder has to be attached before the move to catch the
        // strike's animation.
        ViewOf(rat);
        rat.DoAMove(dataID, inc, rat.currentDirectionID);
        // A turn isn't wrapped into 0 to 3 here: left from 0 gives -1.
        Assert.Equal(((rx, ry), facing), (At(rat), rat.currentDirectionID));
        Run(0.45);
        Assert.Equal((px, py), At(p));
        Assert.DoesNotContain(ViewOf(rat).Animations, a => a.RatAttack);
        // 0.55 seconds in all, just past the strike: a killed player has left its cell but is not
        // back yet. The 0.3 seconds below also cover its return.
        Run(0.1);
        Assert.Equal(dies ? GridManager.WALKABLEGROUND : GridManager.PLAYER, Cell(px, py));
        Assert.Equal(dies, ViewOf(rat).Animations.Contains((0, false, true)));
        Run(0.3);
        Assert.Equal(dies, At(p) == (1, 0));
    }

    [Fact]
    public void ARatBouncingOffTheEdgeTurnsAndKillsThePlayerBehindIt()
    {
        LoadCustom(null, [new(1, 1, 0, 1)], [new(5, 5, 8, 0, [Step])]);
        Place(Player(1), 5, 7, 0);
        // Row 8 is the edge, so the step towards +y fails: the rat stays, turns from 0 to 2 and
        // faces the player at (5, 7).
        Rat(5).DoAMove(0, 1, 0);
        Assert.Equal(((5, 8), 2), (At(Rat(5)), Rat(5).currentDirectionID));
        Run(0.9);
        Assert.Equal((1, 0), At(Player(1)));
    }

    [Fact]
    public void APlayerWhoLeavesBeforeTheKillSurvives()
    {
        LoadCustom(null, [new(1, 1, 0, 1)], [new(5, 5, 3, 0, [Step])]);
        Place(Player(1), 5, 5, 1);
        Rat(5).DoAMove(0, 1, 0);
        // The player walks off 0.2 seconds after the rat's step, while the strike is still
        // pending. The strike then finds (5, 5) empty, since it goes by who stands there when it
        // falls due.
        Run(0.2);
        Player(1).TryMove(Player(1).GameObject, MoveKind.Walk, 1, StepKind.Own);
        Run(0.5);
        Assert.Equal((6, 5), At(Player(1)));
    }

    [Fact]
    public void AShovedRatKeepsItsOwnFacingOnFreeGround()
    {
        LoadCustom(null, [new(1, 5, 2, 0)], [new(5, 5, 3, 3, [Step])]);
        Player(1).TryMove(Player(1).GameObject, MoveKind.Walk, 1, StepKind.Own);
        Assert.Equal(((5, 4), 3), (At(Rat(5)), Rat(5).currentDirectionID));
        // A player who shoves a rat stays where it is, whereas a rat that pushes a player moves up
        // into the freed cell.
        Assert.Equal((5, 2), At(Player(1)));
    }

    [Fact]
    public void ARatShovedAgainstTheEdgeFacesTheShoverAndKillsIt()
    {
        LoadCustom(null, [new(1, 5, 7, 0)], [new(5, 5, 8, 1, [Step])]);
        var p = Player(1);
        p.TryMove(p.GameObject, MoveKind.Walk, 1, StepKind.Own);
        Assert.Equal(((5, 8), 2), (At(Rat(5)), Rat(5).currentDirectionID));
        Run(0.9);
        // The player was struck on its own start cell, so its position says nothing; isAlive shows
        // that it was killed. It stays false after the return, although the cell is marked again.
        Assert.Equal(((5, 7), false), (At(p), p.isAlive));
        Assert.Equal(GridManager.PLAYER, Cell(5, 7));
    }

    [Fact]
    public void ARatWalkingIntoAHoleLeavesTheBoardAndThePath()
    {
        LoadCustom(OpenBoard((5, 4, GridManager.HOLE)), [new(1, 1, 0, 1)], [new(5, 5, 3, 0, [Step]), new(6, 7, 3, 0, [Step])]);
        var rat = Rat(5);
        rat.DoAMove(0, 1, 0);
        Assert.Equal(GridManager.WALKABLEGROUND, Cell(5, 3));
        // The second rat shows that only the fallen one is taken from the shared list.
        Assert.Equal([Rat(6)], Movement.enemies);
        Assert.False(rat.IsOnBoard);
        Assert.False(rat.GameObject.FindChild(RatProperties.FrontView)!.ActiveSelf);
        Assert.NotNull(Engine.ActiveScene.Find("Death Poof"));
    }

    [Fact]
    public void ARatJumpingIntoAHoleOnlyLeavesThePath()
    {
        LoadCustom(OpenBoard((5, 5, GridManager.HOLE)), [new(1, 1, 0, 1)], [new(5, 5, 3, 0, [new(2, 2)])]);
        var rat = Rat(5);
        // The jump goes two cells, from (5, 3) over (5, 4) into the hole at (5, 5). The rat leaves
        // the list and its old cell, but unlike after a walk into a hole its front view stays
        // active.
        rat.DoAMove(2, 2, 0);
        Assert.Empty(Movement.enemies);
        Assert.Equal(GridManager.WALKABLEGROUND, Cell(5, 3));
        Assert.True(rat.GameObject.FindChild(RatProperties.FrontView)!.ActiveSelf);
    }

    [Theory]
    // Player 1 stands on (5, 5); the rat faces it (+y) when it leaves the board, by one of:
    [InlineData("stepped, then shoved into a hole while it waits to strike", 3)]
    [InlineData("shoved into a hole, its own facing back on the player", 4)]
    [InlineData("jumped into a hole over the player", 4)]
    public void ADeadRatKillsNobody(string how, int ratY)
    {
        LoadCustom(OpenBoard((6, 4, GridManager.HOLE), (5, 6, GridManager.HOLE)),
            [new(1, 5, 5, 2), new(2, 4, 4, 1)], [new(5, 5, ratY, 0, [Step])]);
        // The shover at (4, 4) faces +x, so its walk pushes a rat on (5, 4) into the hole at (6,
        // 4). The jumping rat instead goes from (5, 4) over the victim to the hole at (5, 6).
        var (victim, shover, rat) = (Player(1), Player(2), Rat(5));
        var view = ViewOf(rat);
        if (how.StartsWith("stepped"))
        {
            rat.DoAMove(0, 1, 0);
            Assert.Equal((5, 4), At(rat));
            // Leaves the strike pending when the shove comes, so the rat's death has to cancel it.
            Run(0.2);
        }
        if (how.StartsWith("jumped")) rat.DoAMove(2, 2, 0);
        else shover.TryMove(shover.GameObject, MoveKind.Walk, 1, StepKind.Own);
        Assert.False(rat.IsOnBoard);
        // Long enough for a strike and a return. The victim stands on its own start cell, so
        // isAlive, not its position, tells whether it was hit.
        Run(1);
        Assert.Equal(((5, 5), true, GridManager.PLAYER), (At(victim), victim.isAlive, Cell(5, 5)));
        Assert.DoesNotContain(view.Animations, a => a.RatAttack);
    }

    [Fact]
    public void ARatWalkingIntoAPlayerPushesAndFollows()
    {
        LoadCustom(null, [new(1, 1, 0, 1)], [new(5, 5, 3, 0, [Step])]);
        Place(Player(1), 5, 4, 3);
        Rat(5).DoAMove(0, 1, 0);
        // The player is pushed from (5, 4) to (5, 5) and the rat takes the cell it left, which
        // puts the two face to face.
        Assert.Equal(((5, 4), (5, 5)), (At(Rat(5)), At(Player(1))));
        Assert.Equal(3, Player(1).currentDirectionID);
        // Now in front of the rat: killed half a second later.
        Run(0.9);
        Assert.Equal(((1, 0), false), (At(Player(1)), Player(1).isAlive));
    }

    [Fact]
    public void ARatShovedIntoAnotherRatShovesItOn()
    {
        LoadCustom(null, [new(1, 5, 2, 0)], [new(5, 5, 3, 1, [Step]), new(6, 5, 4, 2, [Step])]);
        Player(1).TryMove(Player(1).GameObject, MoveKind.Walk, 1, StepKind.Own);
        Assert.Equal(((5, 3), (5, 5)), (At(Rat(5)), At(Rat(6))));
        // The first did not move, so it keeps the shover's facing; the second went through.
        Assert.Equal((0, 2), (Rat(5).currentDirectionID, Rat(6).currentDirectionID));
    }

    [Fact]
    public void RatsLeaveTheListWithTheirLevel()
    {
        LoadLevel(2);
        Assert.Equal([5, 6], Movement.enemies.Cast<RatProperties>().Select(r => r.enemyID));
        Engine.Scenes.LoadNow(0);
        // The list is static, so it has to be emptied when the scene changes, or the next level
        // would begin with the old rats.
        Assert.Empty(Movement.enemies);
    }
}
