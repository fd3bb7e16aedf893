/*
 * Checks how the grid manager looks up, marks and moves characters on the board, and how the view
 * turns grid cells into tiles, marbles and blasts in the world. The board tests first load either
 * a custom board with hand-placed characters or a level by its position in the build list; the
 * coordinate mapping needs no scene. They then act through Grid, View or a player and compare the
 * board's codes with the character's own gridPosition, because a move has to update both.
 */
using System.Numerics;
using MarbleMischief.Board;
using MarbleMischief.Scenes;

namespace MarbleMischief.Tests;

public class GridTests : SceneFixture
{
    [Theory]
    // From (1, 0) in layout 0: row 0 and the outside of the board are walls.
    [InlineData(1, 0, -1, 0, GridManager.EMPTY)]
    [InlineData(1, 0, 0, -1, GridManager.EMPTY)]
    [InlineData(1, 0, 1, 0, GridManager.WALKABLEGROUND)]
    [InlineData(3, 1, 0, 1, GridManager.MARBLE)]
    [InlineData(3, 1, 0, 2, GridManager.HOLE)]
    // Column 9 is the edge; past index 9 is off the board.
    [InlineData(5, 8, 0, 1, GridManager.EMPTY)]
    [InlineData(9, 8, 1, 0, GridManager.EMPTY)]
    public void LooksUpWhatLiesAnOffsetAway(int x, int y, int dx, int dy, char expected)
    {
        LoadCustom(GridManager.StoredLayout(0).ToArray(), [new(1, 2, 2, 0)]);
        Place(Player(1), x, y);
        Assert.Equal(expected, Grid.GetNexTile(Player(1).GameObject, V(dx, dy)));
    }

    [Fact]
    public void AnUnknownCodeReadsAsEmpty()
    {
        // The player on (2, 2) looks one cell along y at the planted 'Z', a code the lookup does
        // not know, so it must answer EMPTY rather than pass the raw character on.
        LoadCustom(OpenBoard((2, 3, 'Z')), [new(1, 2, 2, 0)]);
        Assert.Equal(GridManager.EMPTY, Grid.GetNexTile(Player(1), V(0, 1)));
    }

    [Fact]
    public void MoveInGridMatrixMovesTheMarkAndThePosition()
    {
        LoadCustom(null, [new(1, 2, 2, 0)]);
        var p = Player(1);
        Assert.True(Grid.MoveInGridMatrix(p, V(0, 1)));
        Assert.Equal((GridManager.WALKABLEGROUND, GridManager.PLAYER), (Cell(2, 2), Cell(2, 3)));
        Assert.Equal(V(2, 3), p.gridPosition);

        // A zero offset takes the mark off and leaves the position.
        Grid.MoveInGridMatrix(p, Vector2.Zero);
        Assert.Equal(GridManager.WALKABLEGROUND, Cell(2, 3));
        Assert.Equal(V(2, 3), p.gridPosition);
    }

    [Fact]
    public void AMoveOffTheBoardIsRefusedUntouched()
    {
        LoadCustom(null, [new(1, 9, 8, 0)]);
        // Taken before the attempt, so a mark cleared too early would show: the target (10, 8) is
        // past the last row, and a refusal has to leave the old mark standing.
        var before = Grid.Rows();
        Assert.False(Grid.MoveInGridMatrix(Player(1), V(1, 0)));
        Assert.Equal(before, Grid.Rows());
        Assert.Equal(V(9, 8), Player(1).gridPosition);
    }

    [Fact]
    public void FindInMatrixGivesTheEarlierOfTwoRatsOnOneCell()
    {
        LoadCustom(null, [new(1, 1, 0, 1)], [new(5, 4, 4, 0, [RatStart.Step]), new(6, 6, 6, 0, [RatStart.Step])]);
        var (first, second) = (Rat(5), Rat(6));
        // Setting the position directly, without a grid move, makes both rats claim (4, 4), so the
        // search has to settle the tie.
        second.gridPosition = first.gridPosition;
        Assert.Same(first, Grid.FindInMatrix(V(4, 4), Characters.Movement.enemies));
        Assert.Null(Grid.FindInMatrix(V(5, 5), Characters.Movement.enemies));
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(4, 3)]
    [InlineData(5, 4)]
    public void EachLevelScenePlaysTheLayoutBeforeIt(int position, int layout)
    {
        LoadLevel(position);
        Assert.Equal(layout, GridManager.currentLevel);
        var level = Levels.All[layout];
        // The stored layout holds no characters, so their starts are stamped onto a freshly parsed
        // copy before it is compared with the live board.
        var expected = GridManager.Parse(GridManager.StoredLayout(layout));
        foreach (var p in level.StartsFor(GameScenes.AllSeats)) expected[p.X, p.Y] = GridManager.PLAYER;
        foreach (var r in level.RatsFor(4)) expected[r.X, r.Y] = GridManager.ENEMY;
        Assert.Equal(expected, Grid.Live);
    }

    [Fact]
    public void ALevelLoadedAgainStartsFromTheUnmarkedLayout()
    {
        LoadLevel(1);
        var fresh = Grid.Rows();
        Player(1).TryMove(Player(1).GameObject, MoveKind.Walk, 1, StepKind.Own);
        Player(1).TryMove(Player(1).GameObject, MoveKind.Jump, 3, StepKind.Own);
        // Proves that the two moves changed the board; without this, the comparison after the
        // reload would pass even if nothing had been restored.
        Assert.NotEqual(fresh, Grid.Rows());
        Engine.Scenes.LoadNow(1);
        Assert.Equal(fresh, Grid.Rows());
        Assert.Equal(GridManager.Parse(GridManager.StoredLayout(0)), GridManager.level0);
    }

    /// <summary>
    /// From (-1, 1.5) at the origin, a step in x adds (1, -0.5) and a step in y adds (1, 0.5). For
    /// (9, 9) the vertical parts cancel, giving -1 + 9 + 9 = 17 and 1.5.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -1, 1.5)]
    [InlineData(1, 0, 0, 1)]
    [InlineData(0, 1, 0, 2)]
    [InlineData(9, 9, 17, 1.5)]
    public void GridPositionsMapToTheIsometricWorld(float gx, float gy, float wx, float wy)
    {
        Assert.Equal(V(wx, wy), GridGenerator.GridToWorld(V(gx, gy), 1, Vector2.Zero));
    }

    [Fact]
    public void TheBoardIsLaidFromTheGrid()
    {
        LoadLevel(1);
        var tiles = View.GameObject.Children.Where(c => c.Name == "Tile").ToList();
        // Row 0 and column 9 are empty: 9 × 9 tiles, the first one at (1, 0).
        Assert.Equal(81, tiles.Count);
        Assert.Equal(new Vector3(0, 0, 0), tiles[0].Position);
        var holes = tiles.Count(t => t.GetComponent<Engine.Rendering.SpriteRenderer>()!.Sprite == View.tileHoleSprite);
        Assert.Equal(6, holes);
        var marbles = Engine.ActiveScene.FindObjectsOfType<MysteryMarble>();
        Assert.Equal([V(3, 2), V(8, 4)], marbles.Select(m => m.gridPosition));
        Assert.All(marbles, m => Assert.Equal(new Vector3(View.GetRealWorldPosition(m.gridPosition), 0), m.GameObject.Position));
        Assert.All(marbles, m => Assert.Equal(MysteryMarble.MarbleTag, m.GameObject.Tag));
    }

    [Fact]
    public void ABombBlastIsGoneOneAndAHalfSecondsLater()
    {
        LoadLevel(1);
        View.DeployBomb(V(4, 4));
        var blast = Engine.ActiveScene.Find("Bomb")!;
        Assert.Equal(new Vector3(View.GetRealWorldPosition(V(4, 4)), 0), blast.Position);
        // The two runs bracket the lifetime: at 1.4 seconds the blast must still stand, at 1.6 it
        // must be gone.
        Run(1.4);
        Assert.False(blast.IsDestroyed);
        Run(0.2);
        Assert.True(blast.IsDestroyed);
    }
}
