using MarbleMischief.Scenes;
using MarbleMischief.Board;
using MarbleMischief.Characters;
using MarbleMischief.Debug;
using MarbleMischief.Engine.Input;
using MarbleMischief.Presentation;
using MarbleMischief.Round;
using static MarbleMischief.Scenes.RatStart;

namespace MarbleMischief.Tests;

public class PlayerTests : SceneFixture
{
    [Fact]
    public void ADeadPlayerIsBackOnItsStartAQuarterSecondLater()
    {
        LoadCustom(OpenBoard((5, 6, GridManager.HOLE)), [new(1, 5, 2, 1)]);
        AddSoundBank();
        var p = Player(1);
        p.marbleEffect.AddRange([new(0, 1), new(0, 2), new(2, 3)]);
        Place(p, 5, 5, 0);
        p.TryMove(p.GameObject, MoveKind.Walk, 1, StepKind.Own);
        // Its marbles for the rest of the round now do nothing.
        Assert.Equal(Enumerable.Repeat(new MarbleEffect(1, 0), 5), p.marbleEffect);
        Assert.Equal(GridManager.WALKABLEGROUND, Cell(5, 5));
        Run(0.2);
        Assert.Equal((5, 5), At(p));
        Assert.True(p.isAlive);
        Run(0.1);
        Assert.Equal(((5, 2), 1, GridManager.PLAYER), (At(p), p.currentDirectionID, Cell(5, 2)));
        Assert.False(p.isAlive);
        Assert.Equal(1, Plays(GameSound.CharacterFall));
        // The fall ends exactly on the starting point.
        Run(0.5);
        Assert.Equal(p.startingWorldPosition, new System.Numerics.Vector2(p.GameObject.Position.X, p.GameObject.Position.Y));
    }

    [Theory]
    // Another player stands on the start cell; the returning one faces +x (1). A free cell
    // beyond: it is pushed off. The edge beyond: it bounces, and both stand on the cell.
    [InlineData(5, 2, 6, 2)]
    [InlineData(9, 2, 9, 2)]
    public void ARespawnPushesWhoeverStandsOnTheStartCell(int startX, int startY, int endX, int endY)
    {
        LoadCustom(OpenBoard((2, 4, GridManager.HOLE)), [new(1, startX, startY, 1), new(2, 3, 3, 3)]);
        var (a, b) = (Player(1), Player(2));
        Place(a, 2, 3, 0);
        Place(b, startX, startY, 3);
        a.TryMove(a.GameObject, MoveKind.Walk, 1, StepKind.Own);
        Run(0.3);
        Assert.Equal((startX, startY), At(a));
        Assert.Equal((endX, endY), At(b));
        Assert.Equal(3, b.currentDirectionID);
        Assert.Equal(GridManager.PLAYER, Cell(startX, startY));
    }

    [Theory]
    // Player 1 falls into the hole in front of it from (5, 5); while it waits to respawn
    // it is off the board, and its last cell is free for others.
    [InlineData("walks on")]
    [InlineData("jumps on")]
    [InlineData("is found there by a push")]
    [InlineData("is found there by a rat")]
    public void APlayerWaitingToRespawnIsOffTheBoard(string what)
    {
        LoadCustom(OpenBoard((5, 6, GridManager.HOLE)),
            [new(1, 2, 2, 1), new(2, 4, 5, 1), new(3, 3, 5, 1)], [new(5, 7, 5, 3, [Step])]);
        var (a, b, c, rat) = (Player(1), Player(2), Player(3), Rat(5));
        Place(a, 5, 5, 0);
        if (what == "is found there by a rat")
        {
            // The rat strikes half a second after its step; the player it faced has fallen by
            // then, and another stands where it stood.
            rat.DoAMove(0, 1, 3);
            Run(0.3);
        }
        a.TryMove(a.GameObject, MoveKind.Walk, 1, StepKind.Own);
        Assert.False(a.IsOnBoard);
        a.currentDirectionID = 1;
        switch (what)
        {
            case "walks on":
                a.TryMove(a.GameObject, MoveKind.Walk, 1, StepKind.Own);
                break;
            case "jumps on":
                a.TryMove(a.GameObject, MoveKind.Jump, 3, StepKind.Own);
                break;
            case "is found there by a push":
                b.TryMove(b.GameObject, MoveKind.Walk, 1, StepKind.Own);
                c.TryMove(c.GameObject, MoveKind.Walk, 1, StepKind.Own);
                c.TryMove(c.GameObject, MoveKind.Walk, 1, StepKind.Own);
                Assert.Equal(((6, 5), (5, 5)), (At(b), At(c)));
                break;
            default:
                b.TryMove(b.GameObject, MoveKind.Walk, 1, StepKind.Own);
                break;
        }
        LevelReplay.Settle(Engine);
        Assert.Equal((2, 2), At(a));
        if (what == "is found there by a rat") Assert.Equal(((4, 5), false), (At(b), b.isAlive));
        Assert.Empty(BoardFaults());
    }

    [Theory]
    // Player 1 comes back to (9, 2) while player 2 stands there against the edge and cannot be
    // pushed off; then one of them leaves the cell, and the other keeps its mark.
    [InlineData("the one who came back walks off")]
    [InlineData("the one who stayed walks off")]
    [InlineData("the one who stayed falls into a hole")]
    public void OfTwoOnOneStartCellTheOneWhoStaysKeepsItsMark(string leaving)
    {
        LoadCustom(OpenBoard((2, 4, GridManager.HOLE), (9, 1, GridManager.HOLE)), [new(1, 9, 2, 1), new(2, 3, 3, 3)]);
        var (a, b) = (Player(1), Player(2));
        Place(a, 2, 3, 0);
        Place(b, 9, 2, 3);
        a.TryMove(a.GameObject, MoveKind.Walk, 1, StepKind.Own);
        Run(0.3);
        Assert.Equal(((9, 2), (9, 2)), (At(a), At(b)));
        var (goes, stays) = leaving.Contains("came back") ? (a, b) : (b, a);
        goes.currentDirectionID = leaving.Contains("hole") ? 2 : 3;
        goes.TryMove(goes.GameObject, MoveKind.Walk, 1, StepKind.Own);
        Assert.Equal((9, 2), At(stays));
        Assert.Equal(GridManager.PLAYER, Cell(9, 2));
        LevelReplay.Settle(Engine);
        Assert.Empty(BoardFaults());
    }

    [Theory]
    // A rat facing +x stands on player 1's start cell when the player comes back facing +y:
    // it is shoved off as a walker would shove it and takes its facing back, or bounces off
    // the edge, turned towards the shover, and shares the cell until it walks off.
    [InlineData(5, 2, 5, 3, 1)]
    [InlineData(5, 8, 5, 8, 2)]
    public void ARespawnShovesARatOffTheStartCell(int startX, int startY, int ratX, int ratY, int ratFacing)
    {
        LoadCustom(OpenBoard((3, 3, GridManager.HOLE)), [new(1, startX, startY, 0)], [new(5, 7, 7, 2, [Step])]);
        var (a, rat) = (Player(1), Rat(5));
        Place(a, 3, 2, 0);
        a.TryMove(a.GameObject, MoveKind.Walk, 1, StepKind.Own);
        Place(rat, startX, startY, 1);
        Run(0.3);
        Assert.Equal(((startX, startY), (ratX, ratY), ratFacing), (At(a), At(rat), rat.currentDirectionID));
        Assert.Equal(GridManager.PLAYER, Cell(startX, startY));
        rat.TryMove(rat.GameObject, MoveKind.Walk, 1, StepKind.Own);
        Assert.Equal(GridManager.ENEMY, Cell(At(rat).Item1, At(rat).Item2));
        Assert.Equal(GridManager.PLAYER, Cell(startX, startY));
        LevelReplay.Settle(Engine);
        Assert.Empty(BoardFaults());
    }

    [Fact]
    public void APushedPlayerMovesAndKeepsItsFacing()
    {
        LoadCustom(null, [new(1, 4, 4, 3)]);
        Assert.True(Player(1).Pushed(1));
        Assert.Equal(((5, 4), 3), (At(Player(1)), Player(1).currentDirectionID));
        Place(Player(1), 9, 4, 3);
        Assert.False(Player(1).Pushed(1));
        Assert.Equal(((9, 4), 3), (At(Player(1)), Player(1).currentDirectionID));
    }

    [Fact]
    public void PlayersRegisterAndScoresCarryOverBetweenLevels()
    {
        LoadLevel(1);
        Assert.Equal([1, 2, 3, 4], TurnManager.players.Select(p => p.playerID));
        Assert.All(TurnManager.players, p => Assert.True(p.isAlive));
        Player(3).specialMarbleCount = 2;
        TurnManager.sortedPlayers.Add(Player(3));
        Engine.Scenes.LoadNow(2);
        Assert.Equal([1, 2, 3, 4], TurnManager.players.Select(p => p.playerID));
        Assert.Empty(TurnManager.sortedPlayers);
        Assert.Equal([0, 0, 2, 0], PlayerProperties.scoreKeeper);
        Assert.Equal(2, Player(3).specialMarbleCount);
    }

    [Fact]
    public void AnIdWithoutAScoreEntryNeverIndexesTheTable()
    {
        LoadCustom(null, [new(7, 4, 4, 0)]);
        var p = TurnManager.players.Single();
        Assert.Equal(0, p.specialMarbleCount);
        p.specialMarbleCount = 3;
        Engine.Scenes.LoadNow(0);
        Assert.Equal(new int[4], PlayerProperties.scoreKeeper);
        Assert.Empty(TurnManager.players);
    }

    [Fact]
    public void APlayerTakesNoPathSteps()
    {
        LoadCustom(null, [new(1, 4, 4, 0)]);
        Assert.Throws<NotImplementedException>(() => Player(1).DoAMove(0, 1, 0));
        Assert.Contains("player DoAMove", Engine.Log.Lines);
    }

    [Fact]
    public void TheRoundDisplayHearsOfEachPlayerAtItsStartWithItsScore()
    {
        MatchState.KeepScore(2, 2);
        LoadCustom(null, [new(1, 4, 4, 0), new(2, 6, 6, 0)], extra: s => s.CreateObject("Display").AddComponent<RecordingDisplay>());
        var display = Engine.ActiveScene.FindObjectOfType<RecordingDisplay>()!;
        Assert.Equal([(1, 0), (2, 2)], display.Updates);
    }
}
