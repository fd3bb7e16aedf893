using MarbleMischief.Board;
using MarbleMischief.Characters;
using MarbleMischief.Engine.Input;
using MarbleMischief.Presentation;
using MarbleMischief.Round;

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
        p.TryMove(p.GameObject, 0, 1, 0);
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
        a.TryMove(a.GameObject, 0, 1, 0);
        Run(0.3);
        Assert.Equal((startX, startY), At(a));
        Assert.Equal((endX, endY), At(b));
        Assert.Equal(3, b.currentDirectionID);
        Assert.Equal(GridManager.PLAYER, Cell(startX, startY));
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
        PlayerProperties.scoreKeeper[1] = 2;
        LoadCustom(null, [new(1, 4, 4, 0), new(2, 6, 6, 0)], extra: s => s.CreateObject("Display").AddComponent<RecordingDisplay>());
        var display = Engine.ActiveScene.FindObjectOfType<RecordingDisplay>()!;
        Assert.Equal([(1, 0), (2, 2)], display.Updates);
    }
}
