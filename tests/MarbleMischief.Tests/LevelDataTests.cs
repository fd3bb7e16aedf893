/*
 * Guards the level data: the shipped levels must pass the validator, and deliberately broken ones
 * must be reported with a message that names the level or character and the cell. The later tests
 * load levels as scenes and check what the data turns into: who stands where, how rats patrol,
 * what a scripted replay prints and what a reset restores. Players, rats and match settings live
 * in static state, so tests that load several scenes in a loop call MatchState.Reset between
 * loads.
 */
using MarbleMischief.Board;
using MarbleMischief.Characters;
using MarbleMischief.Debug;
using MarbleMischief.Round;
using MarbleMischief.Scenes;
using static MarbleMischief.Scenes.RatStart;

namespace MarbleMischief.Tests;

public class LevelDataTests : SceneFixture
{
    [Fact]
    public void EveryLevelSceneIsSound()
    {
        LevelValidator.ValidateAll(Levels.All);
        Assert.Contains(Levels.All, l => l.Rats.Any(r => r.Id == 5));
        Assert.All(Levels.All, l => Assert.InRange(l.Rats.Count, 1, 2));
    }

    /// <summary>
    /// Each case gives a label, a level with one fault and a fragment of the message expected for
    /// it. Starts read as id, x, y, direction, where 0 faces +y, 1 +x, 2 -y and 3 -x; so a rat on
    /// (5, 2) facing 0 has a player on (5, 3) right in front of it. Seat starts leave out the id
    /// and are named by their place in the line-up, as in "Start 2".
    /// </summary>
    public static TheoryData<string, LevelData, string> Broken => new()
    {
        { "on a hole", new("l", 0, [new(1, 6, 0, 0)], []), "Player 1 starts on (6, 0), which is 'H'" },
        { "on a marble", new("l", 0, [new(1, 3, 2, 0)], []), "Player 1 starts on (3, 2), which is 'M'" },
        { "off the playable board", new("l", 0, [new(1, 0, 4, 0)], []), "Player 1 starts on (0, 4), outside" },
        { "two on one cell", new("l", 0, [new(1, 2, 2, 0), new(2, 1, 1, 0)], [new(5, 2, 2, 0, [Step])]), "Rat 5 starts on (2, 2), where Player 1 already stands" },
        { "paths of unequal length", new("l", 0, [new(1, 1, 0, 1)], [new(5, 5, 2, 0, [Step]), new(6, 5, 6, 0, [Step, Step])]), "paths differ in length" },
        { "an empty path", new("l", 0, [new(1, 1, 0, 1)], [new(5, 5, 2, 0, [])]), "Rat 5 has an empty path" },
        { "a walk looking two ahead", new("l", 0, [new(1, 1, 0, 1)], [new(5, 5, 2, 0, [new(0, 2)])]), "Rat 5 path step 0 (0, 2)" },
        { "a player in front of a rat", new("l", 0, [new(1, 5, 3, 1)], [new(5, 5, 2, 0, [Step])]), "Player 1 starts right in front of Rat 5" },
        { "two seats of a table on one cell", Seated(two: [new(1, 0, 1), new(1, 0, 2)]), "l with 2 players: Start 2 starts on (1, 0), where Start 1 already stands" },
        { "a table's start on a hole", Seated(four: [new(1, 0, 1), new(1, 8, 1), new(6, 1, 3), new(9, 8, 3)]), "l with 4 players: Start 3 starts on (6, 1), which is 'H'" },
        { "a table's facing that is none", Seated(three: [new(1, 0, 1), new(1, 8, 4), new(9, 0, 3)]), "l with 3 players: Start 2 faces 4, not a direction" },
        { "a line-up of the wrong size", Seated(three: [new(1, 0, 1), new(1, 8, 1)]), "l with 3 players: the seat table gives 2 starts" },
        { "a line-up's own rat on a start", Seated(threeRats: [new(5, 9, 0, 0, [Step])]), "l with 3 players: Rat 5 starts on (9, 0), where Start 3 already stands" },
        { "a table and starts of its own", Seated() with { Players = [new(1, 1, 0, 1)] }, "l: gives players their own starts as well as a seat table" },
    };

    // A sound table on the first layout, with one line-up changed.
    private static LevelData Seated(SeatStart[]? two = null, SeatStart[]? three = null, SeatStart[]? four = null, RatStart[]? threeRats = null)
    {
        // The first two, three or four corners serve as the default line-ups, so a case replaces
        // just the one it wants to break. With threeRats set to a rat on (9, 0), for example, it
        // lands on the untouched third corner and only the line-up for three is at fault.
        SeatStart[] corners = [new(1, 0, 1), new(1, 8, 1), new(9, 0, 3), new(9, 8, 3)];
        return new("l", 0, [], [new(5, 5, 2, 0, [Step])], Seats: new(new(two ?? corners[..2]), new(three ?? corners[..3], threeRats), new(four ?? corners)));
    }

    [Theory]
    [MemberData(nameof(Broken), DisableDiscoveryEnumeration = true)]
    public void BrokenLevelDataIsCaughtAndNamed(string name, LevelData level, string expected)
    {
        var faults = LevelValidator.Check(level);
        Assert.NotEmpty(faults);
        // A fragment is enough, because the full message may say more and one mistake may give
        // rise to several faults.
        Assert.Contains(faults, f => f.Contains(expected));
        _ = name;
    }

    [Fact]
    public void AMarbleRingedByHolesIsUnreachable()
    {
        // The holes close the four straight neighbours and leave the diagonals open, so the marble
        // counts as cut off although walkable cells touch its corners.
        var rows = OpenBoard((4, 4, GridManager.MARBLE), (3, 4, GridManager.HOLE), (5, 4, GridManager.HOLE), (4, 3, GridManager.HOLE), (4, 5, GridManager.HOLE));
        var level = new LevelData("l", 0, [new(1, 1, 0, 1)], []);
        Assert.Equal(["l: the marble on (4, 4) cannot be reached from any player's start"], LevelValidator.Check(level, rows));
        // Once a side is open it can be reached.
        rows[4] = "XXXXMXXXX?";
        Assert.Empty(LevelValidator.Check(level, rows));
    }

    [Fact]
    public void ABrokenLevelStopsTheBuildListWithAClearError()
    {
        var table = Levels.All[0].Seats!;
        // The with expressions copy the level and its seat table, so the shared Levels.All stays
        // intact for other tests. Only the first start of the line-up for three moves, onto the
        // hole at (6, 0); the message must therefore name that line-up.
        var broken = new[] { Levels.All[0] with { Seats = table with { Three = new([new(6, 0, 0), .. table.Three.Starts.Skip(1)]) } } };
        var e = Assert.Throws<LevelDataException>(() => LevelValidator.ValidateAll(broken));
        Assert.Contains("level1 with 3 players: Start 1 starts on (6, 0)", e.Message);
    }

    [Fact]
    public void TheBuildListHasTheMenuTheLevelsAndTheDeviceScenes()
    {
        LoadLevel(1);
        Assert.Equal(
            ["MainMenu", "level1", "level2", "level3", "level4", "level5", "Desktop Matchmaking", "Choose Color", "Mobile Matchmaking", "Mobile Interface"],
            Engine.Scenes.BuildList.Select(d => d.Name));
    }

    /// <summary>
    /// The sets include ones with gaps and one without seat 1, because starts go by a seat's rank
    /// among those in play, not by its number: seats 2 and 4 must stand where 1 and 2 would.
    /// </summary>
    public static TheoryData<int[]> SeatSets => new() { new[] { 1, 2 }, new[] { 2, 4 }, new[] { 1, 3, 4 }, new[] { 2, 3, 4 }, new[] { 3 }, new[] { 1, 2, 3, 4 } };

    [Theory]
    [MemberData(nameof(SeatSets))]
    public void EveryLevelSceneHoldsExactlyTheSeatsInPlay(int[] seats)
    {
        for (var position = 1; position <= 5; position++)
        {
            MatchState.Reset();
            LoadLevel(position, [.. Enumerable.Range(1, seats.Length)]);
            // Copied into a list at once: a lazy query would read the static player list after the
            // second load and compare that load with itself.
            var firstSeats = TurnManager.players.Select(p => (At(p), p.currentDirectionID)).ToList();
            var firstRows = Grid.Rows();
            MatchState.Reset();
            LoadLevel(position, seats);
            Assert.Equal(seats, TurnManager.players.Select(p => p.playerID));
            // Any seats of one size stand where seats 1 to that size do.
            Assert.Equal(firstSeats, TurnManager.players.Select(p => (At(p), p.currentDirectionID)));
            var rows = Grid.Rows();
            Assert.Equal(firstRows, rows);
            // Counting marks on the board catches two characters sharing a cell or one overwriting
            // another, which the player list alone would not show.
            Assert.Equal(seats.Length, rows.Sum(r => r.Count(c => c == GridManager.PLAYER)));
            Assert.Equal(Movement.enemies.Count, rows.Sum(r => r.Count(c => c == GridManager.ENEMY)));
        }
    }

    [Fact]
    public void RatsPatrolTheirPathsWithoutLeavingTheBoard()
    {
        for (var position = 1; position <= 5; position++)
        {
            MatchState.Reset();
            LoadLevel(position);
            // Away from the players, each rat walks two whole cycles of its path.
            foreach (var p in TurnManager.players.ToList()) Engine.ActiveScene.DestroyImmediate(p.GameObject);
            // A separate copy of the list, so that a rat dropping out of Movement.enemies during
            // the patrol shows up in the comparison below.
            var rats = Movement.enemies.Cast<RatProperties>().ToList();
            var starts = rats.Select(r => (At(r), r.currentDirectionID)).ToList();
            // The first rat's length serves for all of them, which holds because the validator
            // rejects levels whose rat paths differ in length.
            var length = rats[0].moves.Count;
            // All rats take step i before any takes step i + 1. The remainder wraps the index, so
            // with a path of 4 steps, i = 5 replays step 1. Position and facing must both be back
            // at the start after the second cycle.
            for (var i = 0; i < 2 * length; i++)
                foreach (var r in rats) r.DoAMove((int)r.moves[i % length].X, (int)r.moves[i % length].Y, r.currentDirectionID);
            Assert.Equal(rats, Movement.enemies);
            Assert.Equal(starts, rats.Select(r => (At(r), r.currentDirectionID)));
        }
    }

    [Fact]
    public void TheReplayPrintsTheGridThenPlayersThenRats()
    {
        // Position 3 plays layout 2. In the dump a line is a row x and a character in it a column
        // y; the lines after the grid give id, x, y and direction. The marble on (2, 2) is still
        // printed because the jump passes over it, while the one on (7, 8) has given way to the
        // player's mark.
        var dump = LevelReplay.Run(3, "W\nW\nD\n\nW\n2\nB\n");
        // Player 1 walks twice up from the bottom corner onto the marble at (7, 8), turns right
        // and walks into the edge, which turns it round; player 2 jumps 3 along its row, over
        // the marble at (2, 2).
        Assert.Equal(
            """
            ??????????
            XXXXXXXXX?
            XXMPPXXXX?
            XXHXXXXMX?
            XXXXXHXXX?
            XEXXXXXXP?
            XXXXXHXXX?
            XXXXXHXXP?
            XXXXXHXXX?
            XXXXXHXXX?
            P 1 7 8 2
            P 2 2 3 0
            P 3 2 4 2
            P 4 5 8 1
            R 5 5 1 0 true

            """.ReplaceLineEndings("\n"), dump);
    }

    [Fact]
    public void MatchStateResetRestoresProgramStart()
    {
        // Position 2 sets the current layout to 1, and the calls below move the other settings off
        // their defaults, so a value that Reset forgot would fail its assertion.
        LoadLevel(2);
        MatchState.JoinRound(Player(1));
        MatchState.SetPaused(true);
        MatchState.SetMarblesToWin(5);
        MatchState.SetTurnLength(2);
        MatchState.QueueAction(1, 4, 5, 6);
        MatchState.KeepScore(3, 2);
        MatchState.SetControlledCharacter(4);
        // A player mark on the stored grid makes it differ from the layout, so the later check on
        // level1 proves that Reset parses or restores the clean board.
        var played = GridManager.Parse(GridManager.StoredLayout(1));
        played[2, 2] = GridManager.PLAYER;
        MatchState.SetStoredGrid(1, played);
        MatchState.Reset();
        Assert.Empty(TurnManager.players);
        Assert.Empty(TurnManager.sortedPlayers);
        Assert.Empty(Movement.enemies);
        Assert.Equal((false, 3, 0.5f), (TurnManager.isPaused, TurnManager.marblesToWin, TurnManager.turnLength));
        Assert.Empty(PlayerProperties.ids);
        Assert.Empty(PlayerProperties.myActions);
        Assert.Equal(new int[4], PlayerProperties.scoreKeeper);
        Assert.Equal((0, 1), (GridManager.currentLevel, DebugManager.characterToControl));
        Assert.Equal(GridManager.Parse(GridManager.StoredLayout(1)), GridManager.level1);
        Assert.Empty(Board.Environment.waterFlowDeciders);
    }
}
