/*
 * Checks the debug controls by pressing keys in a running scene and reading back where characters
 * stand, which way they face, and what was logged or played. Tests first load a board, many of
 * them through LoadOpen, then send keys with Press, where keys passed together share one frame and
 * separate calls come one after another. The character that answers is held in the static
 * DebugManager.characterToControl, which has to be 1 again when a test begins, since several tests
 * press W without choosing anyone. Grid.Rows serves as a snapshot where a key must leave the board
 * unchanged.
 */
using MarbleMischief.Characters;
using MarbleMischief.Debug;
using MarbleMischief.Engine.Input;
using MarbleMischief.Round;
using MarbleMischief.Scenes;
using static MarbleMischief.Scenes.RatStart;

namespace MarbleMischief.Tests;

public class DebugTests : SceneFixture
{
    /// <summary>
    /// Player 1 starts at (1, 0), player 2 at (1, 8) and player 3 at (9, 4); rat 5 starts at (5, 2)
    /// and rat 6 at (7, 7). Directions count 0 for +y, 1 for +x, 2 for −y and 3 for −x. Many
    /// expected cells below depend on these starts, so moving one changes the results of several
    /// tests.
    /// </summary>
    private void LoadOpen() =>
        LoadCustom(null, [new(1, 1, 0, 1), new(2, 1, 8, 1), new(3, 9, 4, 3)], [new(5, 5, 2, 0, [Step, Turn(1), Step]), new(6, 7, 7, 0, [Step, Step, Step])]);

    [Fact]
    public void WithNoKeyNothingChanges()
    {
        LoadOpen();
        var before = Grid.Rows();
        Frames(30);
        Assert.Equal(before, Grid.Rows());
        Assert.Equal(1, DebugManager.characterToControl);
    }

    /// <summary>
    /// Both players are checked in each row, so a key that moved the wrong one, or both, fails. B
    /// jumps three cells, from (1, 0) to (4, 0), while W walks one.
    /// </summary>
    [Theory]
    // Keys of one frame, and where players 1 and 2 end (player 1 from (1, 0) facing +x).
    [InlineData(new[] { Key.W }, 2, 0, 1, 8)]
    [InlineData(new[] { Key.W, Key.A }, 2, 0, 1, 8)] // W wins over A
    [InlineData(new[] { Key.D2, Key.W }, 1, 0, 2, 8)] // the digit takes effect before the move
    [InlineData(new[] { Key.D, Key.W }, 2, 0, 1, 8)]
    [InlineData(new[] { Key.B }, 4, 0, 1, 8)]
    public void TheChosenPlayerAnswersTheKeys(Key[] keys, int x1, int y1, int x2, int y2)
    {
        LoadOpen();
        Press(keys);
        Assert.Equal(((x1, y1), (x2, y2)), (At(Player(1)), At(Player(2))));
    }

    [Fact]
    public void TheHighestDigitPressedInAFrameWins()
    {
        LoadOpen();
        Press(Key.D5, Key.D3);
        Assert.Equal(5, DebugManager.characterToControl);
        // A later press replaces the choice even after a higher or lower one: the highest-wins
        // rule holds within a frame only.
        Press(Key.D6);
        Assert.Equal(6, DebugManager.characterToControl);
    }

    [Fact]
    public void TurnKeysTurnOnlyTheChosenPlayer()
    {
        LoadOpen();
        Press(Key.D3);
        Press(Key.A);
        Press(Key.A);
        Press(Key.D);
        // Player 3 starts at direction 3; A takes one off and D adds one, so 3 − 1 − 1 + 1 = 2.
        // Players 1 and 2 keep the 1 they started with.
        Assert.Equal((1, 1, 2), (Player(1).currentDirectionID, Player(2).currentDirectionID, Player(3).currentDirectionID));
    }

    [Theory]
    // Presses of Q (+1) or E (−1) before W, and how many cells the walk covers.
    [InlineData(0, 0, 1)]
    [InlineData(2, 0, 3)]
    [InlineData(0, 1, 0)]
    [InlineData(0, 3, 0)] // a count below 1 walks nowhere
    public void TheStepCountWalksThatManySingleSteps(int q, int e, int cells)
    {
        LoadOpen();
        for (var i = 0; i < q; i++) Press(Key.Q);
        for (var i = 0; i < e; i++) Press(Key.E);
        Press(Key.W);
        Assert.Equal((1 + cells, 0), At(Player(1)));
        // The count itself is not held at a minimum: three presses of E leave act at 1 − 3 = −2,
        // and only the walk treats that as no steps.
        Assert.Equal(1 + q - e, Player(1).act);
    }

    [Fact]
    public void AMultiStepWalkChecksEveryCellItCrosses()
    {
        // A hole two cells ahead: three single steps fall in it rather than hop over it.
        LoadCustom(OpenBoard((3, 0, Board.GridManager.HOLE)), [new(1, 1, 0, 1)]);
        Press(Key.Q);
        Press(Key.Q);
        Press(Key.W);
        Run(0.3);
        // The first step reaches (2, 0), the second falls at (3, 0), and the player is back on its
        // start, not yet alive, 0.3 seconds later. A walk that tested only its final cell would
        // have ended on (4, 0).
        Assert.Equal((1, 0), At(Player(1)));
        Assert.False(Player(1).isAlive);
    }

    [Fact]
    public void LStepsTheFirstRatThroughItsPathAndWraps()
    {
        LoadOpen();
        var rat = Rat(5);
        var seen = new List<((int, int), int)>();
        for (var i = 0; i < 4; i++)
        {
            Press(Key.L);
            seen.Add((At(rat), rat.currentDirectionID));
        }
        // Moves 0, 1, 2, then 0 again.
        Assert.Equal([((5, 3), 0), ((5, 3), 1), ((6, 3), 1), ((7, 3), 1)], seen);
        // Rat 6 has a path of its own but must not move, because L drives the first rat only.
        Assert.Equal((7, 7), At(Rat(6)));
    }

    [Fact]
    public void LWithNoRatOrNoPathDoesNothing()
    {
        LoadCustom(null, [new(1, 1, 0, 1)]);
        // Nothing is asserted after this press; the case passes as long as the key does not throw
        // with no rat on the board.
        Press(Key.L);
        LoadCustom(null, [new(1, 1, 0, 1)], [new(5, 5, 2, 0, [])]);
        var before = Grid.Rows();
        Press(Key.L);
        Assert.Equal(before, Grid.Rows());
    }

    [Fact]
    public void TheChosenRatAnswersWAndTurnsWithAAndD()
    {
        LoadOpen();
        Press(Key.D5);
        Press(Key.W);
        Assert.Equal(((5, 3), 0), (At(Rat(5)), Rat(5).currentDirectionID));
        Press(Key.D);
        Press(Key.D);
        Press(Key.A);
        // Two turns right and one left give 0 + 1 + 1 − 1 = 1, and turning leaves the cell as it
        // was.
        Assert.Equal(((5, 3), 1), (At(Rat(5)), Rat(5).currentDirectionID));
        Assert.Equal(((7, 7), 0), (At(Rat(6)), Rat(6).currentDirectionID));
        Assert.Equal((1, 0), At(Player(1)));
    }

    [Fact]
    public void ARatOffTheBoardAnswersNoKeys()
    {
        LoadCustom(Board.GridManager.StoredLayout(0).ToArray(), [new(1, 1, 0, 1)], [new(5, 5, 2, 0, [Step])]);
        var rat = Rat(5);
        Place(rat, 7, 5, 3); // (6, 5) ahead is ground, (7, 4) a hole
        rat.currentDirectionID = 2;
        // Direction 2 leads from (7, 5) to the hole at (7, 4), which takes the rat off the board.
        // The snapshot is taken after that, so it already lacks the rat and any answer to W would
        // show up as a difference.
        rat.DoAMove(0, 1, 2);
        Assert.False(rat.IsOnBoard);
        var before = Grid.Rows();
        Press(Key.D5);
        Press(Key.W);
        Assert.Equal(before, Grid.Rows());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheGamePadCheckLogsWhatTheFirstPadReadsOnlyWhereTheDebugKeysAreLive(bool live)
    {
        LoadOpen();
        // Set after the load, so this value decides whether the same presses are logged; with
        // false the log has to stay empty.
        Engine.Services.Set(new DebugKeys(live));
        Keys.Frame(f => f.PressPad(PadButton.South));
        Keys.Frame(f => f.PressPad(PadButton.West));
        Keys.Frame(f => f.PressPad(PadButton.DPadLeft));
        // The other pads are the players' own.
        Keys.Frame(f => f.PressPad(1, PadButton.South));
        Keys.Empty();
        Frames(5);
        Assert.Equal(live ? ["X was pressed", "Square was pressed", "-1"] : [], Engine.Log.Lines);
    }

    [Fact]
    public void HSendsEverySeatAHandWhileTheScreenWaitsAndTheFirstToSendTurnsRound()
    {
        LoadLevel(1);
        var turns = Engine.ActiveScene.FindObjectOfType<TurnManager>()!;
        Press(Key.H);
        Assert.True(turns.RoundIsPlaying, "the hands did not start a round");
        Assert.Equal([1, 2, 3, 4], TurnManager.sortedPlayers.Select(p => p.playerID));
        Assert.All(TurnManager.sortedPlayers, p => Assert.Equal(3, p.playerMarbles.Count));
        // Marbles sent during a round would join it: the key sends none.
        Press(Key.H);
        Assert.Empty(PlayerProperties.myActions);
        // Steps until the round ends, with a cap of 3600 steps so that a round that never finishes
        // cannot hang the test. H is pressed again only afterwards, as it does nothing during a
        // round.
        for (var i = 0; i < 60 * 60 && turns.RoundIsPlaying; i++) Engine.Step();
        Press(Key.H);
        Assert.Equal([2, 3, 4, 1], TurnManager.sortedPlayers.Select(p => p.playerID));
    }
}
