/*
 * Checks how a player picks up a marble, how a rat treats one, and how marble ids turn into
 * effects. The pickup tests load a board, call TryMove directly and then let time pass with Run,
 * because the marble leaves its cell at once but is credited only when its flight ends. Progress
 * is read from the player's AnimationCurveHandler, the count from specialMarbleCount and the
 * announcements from a RecordingDisplay put into the scene. The last tests need no flight: they
 * look up the catalogue and drain the shared action queue.
 */
using MarbleMischief.Scenes;
using System.Numerics;
using MarbleMischief.Board;
using MarbleMischief.Characters;
using MarbleMischief.Presentation;

namespace MarbleMischief.Tests;

public class MarbleTests : SceneFixture
{
    /// <summary>
    /// Looked up in the active scene on each use, so it is null unless the test's load added a
    /// RecordingDisplay through the extra callback, as LoadLevelOne does.
    /// </summary>
    private RecordingDisplay Display => Engine.ActiveScene.FindObjectOfType<RecordingDisplay>()!;

    // Layout 0 has marbles on (3, 2) and (8, 4).
    private void LoadLevelOne(Scenes.PlayerStart player) =>
        LoadCustom(GridManager.StoredLayout(0).ToArray(), [player], extra: s => s.CreateObject("Display").AddComponent<RecordingDisplay>());

    /// <summary>
    /// Looks for the marble object, not for the cell's character; the two are kept separately, so a
    /// test that cares about both has to check Cell as well.
    /// </summary>
    private static bool MarbleOn(Engine.Scenes.Scene scene, int x, int y) =>
        scene.FindObjectsOfType<MysteryMarble>().Any(m => m.gridPosition == new Vector2(x, y));

    [Theory]
    // Where the player starts, its facing, and the move that ends on the marble at (3, 2).
    [InlineData(2, 2, 1, 0, 1)] // a walk
    [InlineData(2, 2, 1, 2, 1)] // a jump of 1
    [InlineData(3, 0, 0, 2, 2)] // a jump of 2 over (3, 1)
    public void AMarbleIsTakenByAWalkOrAJumpAndCreditedWhenItArrives(int startX, int startY, int facing, int dataID, int length)
    {
        LoadLevelOne(new(1, startX, startY, facing));
        var p = Player(1);
        Assert.True(p.TryMove(p.GameObject, (MoveKind)dataID, length, StepKind.Own));
        Assert.Equal((3, 2), At(p));
        // The player stands on what was a marble cell, yet the tile it will put back on leaving is
        // already ground.
        Assert.Equal(GridManager.WALKABLEGROUND, p.savedTile);
        var handler = p.GetHandler();
        Assert.Equal(1, handler.marbleTravelProgressID);
        // Taken now because the handler drops its reference on arrival, and the destroyed marble
        // is still examined below.
        var marble = handler.marble!;
        // The flight takes between 0.5 and 0.7 seconds: no credit at 0.5, one marble after 0.2
        // more.
        Run(0.5);
        Assert.Equal(0, p.specialMarbleCount);
        Run(0.2);
        Assert.Equal(1, p.specialMarbleCount);
        // Each pair is the player's id and its count: one update still showing 0, then one with
        // the marble credited.
        Assert.Equal([(1, 0), (1, 1)], Display.Updates);
        Assert.True(marble.IsDestroyed);
        Assert.Null(handler.marble);
        // The marble's cell turns back into ground once the player moves on.
        p.TryMove(p.GameObject, MoveKind.Turn, 1, StepKind.Own);
        p.TryMove(p.GameObject, MoveKind.Walk, 1, StepKind.Own);
        Assert.Equal(GridManager.WALKABLEGROUND, Cell(3, 2));
    }

    [Fact]
    public void AFlyingMarbleFollowsItsPlayer()
    {
        LoadLevelOne(new(1, 2, 2, 1));
        var p = Player(1);
        p.TryMove(p.GameObject, MoveKind.Walk, 1, StepKind.Own);
        var marble = p.GetHandler().marble!;
        var start = marble.Position;
        Run(0.1);
        // The player walks on while the marble flies: it lands where the player now is.
        p.TryMove(p.GameObject, MoveKind.Walk, 1, StepKind.Own);
        Run(0.7);
        Assert.NotEqual(start, marble.Position);
        // Only X and Y are compared; depth is left out.
        Assert.Equal(new Vector2(p.GameObject.Position.X, p.GameObject.Position.Y), new Vector2(marble.Position.X, marble.Position.Y));
        Assert.Equal(1, p.specialMarbleCount);
    }

    [Fact]
    public void ASecondMarbleDuringAFlightGetsAFlightAndAPointOfItsOwn()
    {
        // Both marbles lie straight ahead of a player at (5, 2) with facing 0, which walks towards
        // higher y, so two walks of 1 take them in turn.
        LoadCustom(OpenBoard((5, 3, GridManager.MARBLE), (5, 4, GridManager.MARBLE)), [new(1, 5, 2, 0)],
            extra: s => s.CreateObject("Display").AddComponent<RecordingDisplay>());
        var p = Player(1);
        p.TryMove(p.GameObject, MoveKind.Walk, 1, StepKind.Own);
        // Far shorter than a flight, so the first marble is still in the air when the second is
        // taken.
        Run(0.1);
        p.TryMove(p.GameObject, MoveKind.Walk, 1, StepKind.Own);
        Assert.Equal(2, p.GetHandler().FlightsInProgress);
        Run(1);
        Assert.Equal(2, p.specialMarbleCount);
        Assert.Empty(Engine.ActiveScene.FindObjectsOfType<MysteryMarble>());
        Assert.Equal([(1, 0), (1, 1), (1, 2)], Display.Updates);
    }

    [Fact]
    public void APickupThatFindsNoMarbleObjectDoesNothing()
    {
        LoadLevelOne(new(1, 2, 2, 1));
        // Removes the objects only; the test leaves the grid alone, so the walk still succeeds but
        // has no marble to send flying.
        foreach (var m in Engine.ActiveScene.FindObjectsOfType<MysteryMarble>()) Engine.ActiveScene.DestroyImmediate(m.GameObject);
        var p = Player(1);
        Assert.True(p.TryMove(p.GameObject, MoveKind.Walk, 1, StepKind.Own));
        // A started flight would show 1 here, as in the first test.
        Assert.Equal(0, p.GetHandler().marbleTravelProgressID);
        Run(1);
        Assert.Equal(0, p.specialMarbleCount);
    }

    [Fact]
    public void ARatStaysInFrontOfAMarble()
    {
        LoadCustom(GridManager.StoredLayout(0).ToArray(), [new(1, 9, 8, 3)], [new(5, 2, 2, 1, [Scenes.RatStart.Step])]);
        // Facing 1 points the rat from (2, 2) at the marble on (3, 2), and it has to stay where it
        // is.
        Rat(5).DoAMove(0, 1, 1);
        Assert.Equal((2, 2), At(Rat(5)));
        Assert.True(MarbleOn(Engine.ActiveScene, 3, 2));
        Assert.Equal(GridManager.MARBLE, Cell(3, 2));
    }

    /// <summary>
    /// Ids 0 and 16 lie just past either end and give (6, 1) instead of failing. Id 11 has the same
    /// pair, so the effect alone does not tell them apart.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(2, 0, 2)]
    [InlineData(3, 0, 3)]
    [InlineData(4, 1, -1)]
    [InlineData(5, 1, 1)]
    [InlineData(6, 2, 3)]
    [InlineData(7, 1, 2)]
    [InlineData(8, 3, 1)]
    [InlineData(9, 4, 3)]
    [InlineData(10, 5, 1)]
    [InlineData(11, 6, 1)]
    [InlineData(12, 7, 1)]
    [InlineData(13, 8, 1)]
    [InlineData(14, 9, 1)]
    [InlineData(15, 10, 1)]
    [InlineData(0, 6, 1)] // outside the catalogue: no effect
    [InlineData(16, 6, 1)]
    public void TheCatalogueGivesEachIdItsEffect(int id, float type, float amount)
    {
        Assert.Equal(new MarbleEffect(type, amount), MarbleCatalogue.GetEffect(id));
    }

    [Fact]
    public void AddMarblesTakesThreeIdsPerPlayerInOrder()
    {
        LoadLevel(1);
        MatchState.QueueAction(1, 6, 4, 1);
        MatchState.QueueAction(2, 9, 9, 15);
        MatchState.QueueAction(3, 99, 2, 3);
        // Takes the first three ids off the shared list, whoever queued them, so the players must
        // be called in the order of queueing.
        Player(1).AddMarbles();
        Assert.Equal([6, 4, 1], Player(1).playerMarbles);
        Assert.Equal([new(2, 3), new(1, -1), new(0, 1)], Player(1).marbleEffect);
        Assert.Equal([9, 9, 15, 99, 2, 3], PlayerProperties.myActions);
        Player(2).AddMarbles();
        // The id 9 queued twice gives its effect twice; duplicates are not merged.
        Assert.Equal([new(4, 3), new(4, 3), new(10, 1)], Player(2).marbleEffect);
        Player(3).AddMarbles();
        // Id 99 is kept in playerMarbles but gets the (6, 1) effect and leaves a line in the log.
        Assert.Equal([new(6, 1), new(0, 2), new(0, 3)], Player(3).marbleEffect);
        Assert.Equal([99, 2, 3], Player(3).playerMarbles);
        Assert.Contains(Engine.Log.Lines, l => l.Contains("99"));
        Assert.Empty(PlayerProperties.myActions);
        Player(3).ResetMarbles();
        // The second call runs on lists that are already empty and must not fail.
        Player(3).ResetMarbles();
        Assert.Empty(Player(3).marbleEffect);
        Assert.Empty(Player(3).playerMarbles);
    }
}

internal static class HandlerExtensions
{
    public static AnimationCurveHandler GetHandler(this Movement m) => m.GameObject.GetComponent<AnimationCurveHandler>()!;
}
