/*
 * Checks where the rows of planned marbles are drawn when characters stand close together, and
 * what happens to a row that finds no place. The first test puts the players on many small groups
 * of cells, steps the engine, builds the frame's draw list and compares pixel boxes taken from it;
 * the second shrinks the placer's room until the rows move into the HUD cards. In both, marbles
 * and positions are set before Engine.Step, because the results are read from the state that step
 * leaves. Draw commands are matched to sprites by texture and source rectangle, and board cells
 * supply the holes.
 */
using System.Numerics;
using MarbleMischief.Art;
using MarbleMischief.Board;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Presentation;
using MarbleMischief.Round;
using MarbleMischief.Scenes;
using Xunit.Abstractions;

namespace MarbleMischief.Tests.Looks;

/// <summary>
/// Characters crowd together and their rows of planned marbles still never pile up: on every
/// level, for every 2 x 2 block and every straight run of 2 to 4 walkable cells with characters
/// on it, facing each way, the rows drawn on the screen cover no other row, no badge, no hole
/// and no marble on the board, and stay in the board's room. Measured on the frame's draw list,
/// in pixels, as the window would show it.
/// </summary>
public class IntentLayoutTests(ITestOutputHelper output) : SceneFixture
{
    public static TheoryData<int, int, int> Levels()
    {
        var cases = new TheoryData<int, int, int>();
        for (var level = 1; level <= 5; level++)
            foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
                cases.Add(level, w, h);
        return cases;
    }

    private readonly record struct Box(float MinX, float MinY, float MaxX, float MaxY)
    {
        /// <summary>
        /// The comparisons are strict, so boxes that only share an edge do not overlap: one ending
        /// at x = 10 and one starting at x = 10 are fine.
        /// </summary>
        public bool Overlaps(Box o) => MinX < o.MaxX && o.MinX < MaxX && MinY < o.MaxY && o.MinY < MaxY;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void RowsOfCrowdedCharactersNeverPileUp(int level, int width, int height)
    {
        LoadLevel(level);
        // An empty draw callback lets the engine step without a window; the frame is inspected
        // through a draw list built by the test itself.
        Engine.Draw = _ => { };
        var size = ScreenSize.For(Engine);
        (size.Width, size.Height) = (width, height);
        Engine.Step();
        var scene = Engine.ActiveScene;
        var cells = Grid.Live;
        var players = TurnManager.players.OrderBy(p => p.playerID).ToList();
        var starts = players.Select(p => p.gridPosition).ToList();
        // Bounds are tested before the array is read, since blocks and runs may reach past the
        // last row or column. Cells marked with a player or a rat count as walkable, because only
        // empty cells, holes and marbles are refused.
        bool Walkable(int x, int y) => x >= 0 && y >= 0 && x < cells.GetLength(0) && y < cells.GetLength(1)
            && cells[x, y] is not (GridManager.EMPTY or GridManager.HOLE or GridManager.MARBLE);

        var groups = new List<(int X, int Y)[]>();
        for (var x = 0; x < cells.GetLength(0); x++)
            for (var y = 0; y < cells.GetLength(1); y++)
            {
                (int, int)[] block = [(x, y), (x + 1, y), (x, y + 1), (x + 1, y + 1)];
                if (block.All(c => Walkable(c.Item1, c.Item2))) groups.Add(block);
                for (var n = 2; n <= 4; n++)
                    foreach (var (dx, dy) in new[] { (1, 0), (0, 1) })
                    {
                        var run = Enumerable.Range(0, n).Select(k => (x + k * dx, y + k * dy)).ToArray();
                        if (run.All(c => Walkable(c.Item1, c.Item2))) groups.Add(run);
                    }
            }
        // Keeps the test from passing on nothing: with no groups the loops below would find no
        // faults.
        Assert.True(groups.Count > 20, $"level {level} has only {groups.Count} groups of cells");

        var art = RoundArt.For(Engine);
        var skeletons = CharacterSkeletons.For(Engine);
        var badges = CharacterSkeletons.PlayerSkins.Select(s => skeletons.Atlas[$"badge-{s}"]).ToList();
        var boardMarble = skeletons.MysteryMarble;
        var holes = new List<Vector2>();
        for (var x = 0; x < cells.GetLength(0); x++)
            for (var y = 0; y < cells.GetLength(1); y++)
                if (cells[x, y] == GridManager.HOLE) holes.Add(View.GetRealWorldPosition(new Vector2(x, y)));
        var builder = new DrawListBuilder();
        var faults = new List<string>();
        int rows = 0, inCards = 0;
        foreach (var group in groups)
            for (var facing = 0; facing < 4; facing++)
            {
                // The group's characters on its cells; the others on their starts, or out of its way.
                var taken = group.Select(c => new Vector2(c.X, c.Y)).ToList();
                for (var i = 0; i < players.Count; i++)
                {
                    var p = players[i];
                    var at = i < group.Length ? taken[i] : starts[i];
                    // A player not in the group is moved away if its start touches the group or
                    // someone placed earlier. On whole cells, straight and diagonal neighbours
                    // have squared distances 1 and 2, below 2.5, while a cell two steps off has 4
                    // and may stay.
                    if (i >= group.Length && taken.Any(t => Vector2.DistanceSquared(t, at) < 2.5f)) at = FarFrom(taken, Walkable, cells);
                    if (i >= group.Length) taken.Add(at);
                    // Only the drawn position changes; gridPosition and the board's marks stay as
                    // loaded, so the starts and walkable cells worked out above hold for each
                    // group.
                    p.GameObject.Position = new Vector3(View.GetRealWorldPosition(at), 0);
                    p.currentDirectionID = facing;
                    p.playerMarbles.Clear();
                    p.playerMarbles.AddRange([1 + i, 4, 8 + i]);
                }
                Engine.Step();
                var list = builder.Build(scene, width, height);
                var view = list.Camera;
                Box ToPixels(WorldRect r)
                {
                    // World y grows upwards and screen y downwards, so the corner with the
                    // greatest world y becomes the top left of the pixel box.
                    var (a, b) = (view.WorldToScreen(new Vector3(r.MinX, r.MaxY, 0)), view.WorldToScreen(new Vector3(r.MaxX, r.MinY, 0)));
                    return new(a.X, a.Y, b.X, b.Y);
                }
                var plates = new List<Box>();
                var blocks = new List<(string What, Box Box)>();
                // Only the world part of the list is read, so whatever is drawn after it cannot be
                // taken for a row, badge or marble on the board.
                foreach (var c in list.Commands.Take(list.WorldCount))
                {
                    if (Is(c, art.RowPlate)) plates.Add(Quad(c));
                    else if (badges.Any(b => Is(c, b))) blocks.Add(("a badge", Quad(c)));
                    else if (Is(c, boardMarble)) blocks.Add(("a marble on the board", Quad(c)));
                }
                // Holes come from the board's cells rather than from draw commands, with
                // IntentLayout giving the area of each that must stay clear.
                blocks.AddRange(holes.Select(h => ("a hole", ToPixels(IntentLayout.HoleAt(h)))));
                // One factor scales both axes because both tested sizes are 16:9; a size of
                // another shape would need the room worked out differently.
                var k = (float)width / BoardFraming.CanvasWidth;
                var room = new Box(BoardFraming.Room.Left * k, BoardFraming.Room.Top * k, BoardFraming.Room.Right * k, BoardFraming.Room.Bottom * k);
                var where = $"level {level} {string.Join(" ", group.Select(c => $"({c.X},{c.Y})"))} facing {facing}";
                rows += players.Count;
                // A row on the board has one plate, so each player without a plate is counted as
                // having its row in a card. With 4 players and 3 plates this adds 1. The final
                // check allows less than a fifth: of 1000 rows, 199 pass and 200 fail.
                inCards += players.Count - plates.Count;
                for (var i = 0; i < plates.Count; i++)
                {
                    var a = plates[i];
                    if (a.MinX < room.MinX || a.MinY < room.MinY || a.MaxX > room.MaxX || a.MaxY > room.MaxY) faults.Add($"{where}: a row leaves the board's room");
                    // Starting at i + 1 compares each pair once and never a row with itself.
                    for (var j = i + 1; j < plates.Count; j++)
                        if (a.Overlaps(plates[j])) faults.Add($"{where}: two rows overlap");
                    foreach (var (what, box) in blocks)
                        if (a.Overlaps(box)) faults.Add($"{where}: a row covers {what} {a} {box} {view.PixelsPerUnit}");
                }
            }
        output.WriteLine($"level {level} at {width}x{height}: {groups.Count} groups, {rows} rows, {inCards} in the HUD cards");
        foreach (var f in faults.Take(6)) output.WriteLine(f);
        // Fails on any fault at all; the limit only keeps the failure message short.
        Assert.Empty(faults.Take(8));
        // The cards are the last resort: most rows find a place on the board.
        Assert.True(inCards * 5 < rows, $"{inCards} of {rows} rows went into the cards");
    }

    [Fact]
    public void ARowWithNoRoomOnTheBoardGoesIntoItsCardCrossAndAll()
    {
        LoadLevel(1);
        Engine.Draw = _ => { };
        var placer = Engine.ActiveScene.FindObjectOfType<IntentPlacer>()!;
        var red = Player(1);
        var purple = Player(2);
        red.playerMarbles.AddRange([2, 9, 5]);
        purple.playerMarbles.AddRange([1, 1, 6]);
        // The first step runs with the normal room and sets the baseline: the row sits in its own
        // place, and its card spots are off, so the marbles are not shown twice.
        Engine.Step();
        var redRow = red.GameObject.GetComponent<PlannedMarbles>()!;
        Assert.Equal(0, redRow.Place);
        Assert.True(redRow.plate!.Shown && !redRow.leader!.Shown, "a row in its own place has a plate and no leader");
        Assert.All(redRow.cardSpots, s => Assert.False(s!.Enabled));

        // A room too small for any row: both go to their cards; Red, fallen, keeps its cross there.
        placer.room = new WorldRect(0, 0, 0.1f, 0.1f);
        // Set before the second step, so that one step has to deal with both the lost room and the
        // fallen player, and the cross must follow the row into the card.
        red.isAlive = false;
        Engine.Step();
        foreach (var (p, crossed) in new[] { (red, true), (purple, false) })
        {
            var row = p.GameObject.GetComponent<PlannedMarbles>()!;
            Assert.Equal(IntentLayout.InCard, row.Place);
            Assert.Equal(p.playerMarbles.Select(Intent.GiveIntent), row.cardSpots.Select(s => s!.Sprite));
            Assert.All(row.cardSpots, s => Assert.True(s!.Enabled));
            Assert.False(row.plate!.Shown || row.spots.Any(s => s!.Shown) || row.rowCross!.Shown, $"P{p.playerID}'s row still shows on the board");
            Assert.Equal(crossed, row.cardCross!.Enabled);
            Assert.False(row.cardWord!.Enabled, $"P{p.playerID}'s ready word shows under its marbles");
        }
    }

    /// <summary>
    /// Sprites cut from one texture differ only in their source rectangle, so the texture alone
    /// would mix up badges, plates and marbles.
    /// </summary>
    private static bool Is(in DrawCommand c, Sprite s) =>
        c.Texture == s.Texture && c.SourceX == s.X && c.SourceY == s.Y && c.SourceWidth == s.Width && c.SourceHeight == s.Height;

    // The quad's screen bounds, as the canvas would fill it.
    private static Box Quad(in DrawCommand c)
    {
        var (minX, minY, maxX, maxY) = SoftwareCanvas.Bounds(c);
        return new Box(minX, minY, maxX, maxY);
    }

    /// <summary>
    /// Picks the walkable cell whose nearest taken cell is farthest away. With (1, 0) and (1, 1)
    /// taken, (9, 8) scores min(128, 113) = 113 and beats (9, 0) with min(64, 65) = 64. The list
    /// must not be empty, and its first entry is returned if no cell is walkable.
    /// </summary>
    private static Vector2 FarFrom(List<Vector2> taken, Func<int, int, bool> walkable, char[,] cells)
    {
        var best = taken[0];
        // Below any squared distance, so the first walkable cell is accepted even at distance 0.
        var far = -1f;
        for (var x = 0; x < cells.GetLength(0); x++)
            for (var y = 0; y < cells.GetLength(1); y++)
            {
                if (!walkable(x, y)) continue;
                var d = taken.Min(t => Vector2.DistanceSquared(t, new Vector2(x, y)));
                // A strict comparison keeps the earliest cell on a tie, in order of x and then y,
                // which makes the layout the same on each run.
                if (d > far) (far, best) = (d, new Vector2(x, y));
            }
        return best;
    }
}
