/*
 * Tests how water tiles carry the players standing on them. Each test loads a custom board with
 * water pieces, puts players on water by walking or placing them, then triggers one water step,
 * either with the Z key or by calling Environment.Turn directly. The results are read from
 * positions, saved tiles, grid cells, log lines or reported rule events.
 */
using MarbleMischief.Board;
using MarbleMischief.Engine.Input;
using MarbleMischief.Scenes;

namespace MarbleMischief.Tests;

public class WaterTests : SceneFixture
{
    /// <summary>
    /// Each piece is x, y and flow direction. Direction 1 is +x, so the first two form a stream
    /// from (5, 4) through (6, 4) that ends at (7, 4).
    /// </summary>
    private static readonly WaterPiece[] River = [new(5, 4, 1), new(6, 4, 1), new(3, 2, 0)];

    [Fact]
    public void WithNobodyOnWaterTheStepDoesNothing()
    {
        LoadCustom(null, [new(1, 5, 3, 0)], water: River);
        var before = Grid.Rows();
        Press(Key.Z);
        Assert.Equal(before, Grid.Rows());
        // A carry logs "hej", so its absence shows that no player was moved.
        Assert.DoesNotContain("hej", Engine.Log.Lines);
    }

    [Fact]
    public void WaterCarriesAPlayerAlongItsFlowAndLeavesItsFacing()
    {
        LoadCustom(null, [new(1, 5, 3, 0)], water: River);
        var p = Player(1);
        // The call returns false although the player does move, so the savedTile check below is
        // what proves it stands on water.
        Assert.False(p.TryMove(p.GameObject, MoveKind.Walk, 1, StepKind.Own)); // onto the water at (5, 4)
        Assert.Equal(GridManager.WATER, p.savedTile);
        Press(Key.Z);
        // The flow goes in direction 1 while the player still faces 0.
        Assert.Equal(((6, 4), 0), (At(p), p.currentDirectionID));
        Assert.Equal(GridManager.WATER, Cell(5, 4));
        Assert.Equal(["hej", "1"], Engine.Log.Lines.TakeLast(2));
    }

    [Fact]
    public void TwoPlayersOnWaterMoveInListOrderAndTheFirstMayPushTheSecond()
    {
        LoadCustom(null, [new(1, 5, 3, 0), new(2, 6, 3, 0)], water: River);
        Player(1).TryMove(Player(1).GameObject, MoveKind.Walk, 1, StepKind.Own);
        Player(2).TryMove(Player(2).GameObject, MoveKind.Walk, 1, StepKind.Own);
        Board.Environment.Turn();
        // Player 1 flows into player 2 and pushes it off the water onto ground, where the
        // water no longer carries it.
        Assert.Equal(((6, 4), (7, 4)), (At(Player(1)), At(Player(2))));
        Assert.Equal((Board.GridManager.WATER, Board.GridManager.WALKABLEGROUND), (Player(1).savedTile, Player(2).savedTile));
    }

    /// <summary>
    /// Keeps events in the order they are reported, which the test below compares.
    /// </summary>
    private sealed class Heard : IRuleEvents
    {
        public readonly List<RuleEvent> Events = [];

        public void Report(in RuleEvent e) => Events.Add(e);
    }

    [Fact]
    public void TheWatersCarryIsToldBeforeTheStepItCauses()
    {
        LoadCustom(null, [new(1, 5, 3, 0), new(2, 6, 3, 0)], water: River);
        Player(1).TryMove(Player(1).GameObject, MoveKind.Walk, 1, StepKind.Own);
        Player(2).TryMove(Player(2).GameObject, MoveKind.Walk, 1, StepKind.Own);
        var heard = new Heard();
        // Listening starts after both walks, so their events stay out of the expected list.
        RuleEvents.In(Engine.ActiveScene)!.Listen(heard);
        Board.Environment.Turn();
        // Player 2, pushed off the water, is not carried after.
        Assert.Equal(
        [
            (RuleEventKind.WaterCarry, 1, 0, 1, V(5, 4)),
            (RuleEventKind.Push, 1, 2, 1, V(6, 4)),
            (RuleEventKind.Walk, 1, 0, 1, V(6, 4)),
        ], heard.Events.Select(e => (e.Kind, e.Actor.Id, e.Other.Id, e.Amount, e.Cell)));
    }

    [Fact]
    public void AWaterStepIntoAHoleIsAFall()
    {
        LoadCustom(OpenBoard((7, 4, GridManager.HOLE)), [new(1, 5, 3, 0)], water: [new(6, 4, 1)]);
        var p = Player(1);
        Place(p, 6, 4);
        // The player was placed rather than walked here, so the tile beneath it is set by hand.
        p.savedTile = GridManager.WATER;
        Board.Environment.Turn();
        // Gives the fall time to finish and return the player to its start at (5, 3).
        Run(0.3);
        Assert.Equal((5, 3), At(p));
        Assert.Equal(GridManager.WATER, Cell(6, 4));
    }

    [Fact]
    public void WaterWithoutAPieceOfItsOwnDoesNotCarry()
    {
        // Player 1's water flows +x; player 2 stands on water with no piece and must stay put.
        LoadCustom(OpenBoard((2, 2, GridManager.WATER)), [new(1, 5, 3, 0), new(2, 2, 1, 0)], water: River);
        Player(1).TryMove(Player(1).GameObject, MoveKind.Walk, 1, StepKind.Own);
        Player(2).TryMove(Player(2).GameObject, MoveKind.Walk, 1, StepKind.Own);
        Board.Environment.Turn();
        Assert.Equal(((6, 4), (2, 2)), (At(Player(1)), At(Player(2))));
    }

    [Fact]
    public void WaterPiecesLeaveWithTheirLevel()
    {
        LoadCustom(null, [new(1, 5, 3, 0)], water: River);
        // The list is static, so pieces left behind would carry over into the next level.
        Assert.Equal(3, Board.Environment.waterFlowDeciders.Count);
        Engine.Scenes.LoadNow(0);
        Assert.Empty(Board.Environment.waterFlowDeciders);
    }
}
