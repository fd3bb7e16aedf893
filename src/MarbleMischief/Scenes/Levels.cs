using static MarbleMischief.Scenes.RatStart;

namespace MarbleMischief.Scenes;

/// <summary>
/// The five level scenes. Cells are (x, y): x the row of the layout, y the column; facings
/// 0 = +y, 1 = +x, 2 = −y, 3 = −x. Each level seats two, three or four players from its own
/// line-up, start k going to the k-th seat in play, so that each start wins as often as the
/// others whether its player wanders (random play), heads for the nearest marble (seeking
/// play) or mixes the two (casual play). Where the layout is the same either side of a line,
/// starts come in mirrored pairs; where it is not, two starts that race for a marble need the
/// same number of marbles to reach it, and a start that has a marble to itself has as far to
/// go as the others. The rats patrol past the marbles and never start facing a player.
/// </summary>
public static class Levels
{
    // Seats 1 and 2 on the top row facing down the board, 3 and 4 on the bottom row facing up.
    private static readonly SeatStart[] Corners =
    [
        new(1, 0, 1),
        new(1, 8, 1),
        new(9, 0, 3),
        new(9, 8, 3),
    ];

    // Level 5's layout is the same either side of column 4; so are these rats, one down each of columns 2 and 6.
    private static readonly RatStart[] MirroredRats =
    [
        new(5, 3, 2, 1, [.. Leg(4), .. Leg(4)]),
        new(6, 3, 6, 1, [.. Leg(4), .. Leg(4)]),
    ];

    public static readonly IReadOnlyList<LevelData> All =
    [
        // Two marbles; one rat walks the open middle row between the holes. Every match opens
        // here, so no start may have a marble to itself unless each has one.
        // Two: each walks two cells straight onto a marble of its own, the hole beside it.
        // Three: all three race for the marble at (3, 2) from three sides, the one beside the
        // hole a cell from it and the others two cells; the rat keeps to the right of the row,
        // out of the way of the one below.
        // Four: 1 and 2 race for (3, 2), 3 and 4 for (8, 4), three marbles each.
        new("level1", 0, [],
        [
            new(5, 5, 2, 0, [.. Leg(4), .. Leg(4)]),
        ], Seats: new(
            Two: new([new(1, 2, 1), new(8, 2, 0)]),
            Three: new([new(1, 2, 1), new(3, 1, 0), new(5, 2, 3)], [new(5, 5, 5, 0, [.. Leg(3), .. Leg(3)])]),
            Four: new([new(1, 0, 1), new(1, 5, 2), new(9, 1, 3), new(9, 7, 3)]))),
        // Three marbles down the middle column; two rats pace the rows beside the centre one.
        // The layout is the same turned half round and either side of row 5.
        // Two: opposite corners, the board and the rats the same seen from either.
        // Three: 1 and 2 mirror each other across row 5 with a marble each, two marbles off;
        // 3 jumps the hole to the centre one; the rats then walk the same way, one either side.
        new("level2", 1, [],
        [
            new(5, 4, 1, 0, [.. Leg(6), .. Leg(6)]),
            new(6, 6, 7, 2, [.. Leg(6), .. Leg(6)]),
        ], Seats: new(
            Two: new([new(1, 0, 1), new(9, 8, 3)]),
            Three: new([new(2, 0, 0), new(8, 0, 0), new(5, 0, 0)], [new(5, 4, 1, 0, [.. Leg(6), .. Leg(6)]), new(6, 6, 1, 0, [.. Leg(6), .. Leg(6)])]),
            Four: new(Corners))),
        // A wall of holes down column 5; one rat circles a square in front of it.
        // Two: both race for (2, 2), three marbles each; (3, 7) is about as far from either.
        // Three: one marble each, two cells straight ahead. A player who wanders does best from
        // right of the wall: that start goes first, whom level 1 leaves a little behind.
        // Four: two races of two walks each, 2 and 3 from either side of (2, 2), 1 and 4 from
        // below and above (7, 8), right of the wall. A start a cell from a marble, facing it,
        // took 30% of the level's marbles among four who wander. Which pair races where
        // evens out what level 4 leaves seeking players: it favours 3 and 4, this level 1 and 2.
        new("level3", 2, [],
        [
            new(5, 5, 1, 0,
            [
                Step, Step, Step, Turn(1),
                Step, Step, Turn(1),
                Step, Step, Step, Turn(1),
                Step, Step, Turn(1),
            ]),
        ], Seats: new(
            Two: new([new(1, 0, 1), new(1, 3, 1)]),
            Three: new([new(9, 8, 3), new(1, 7, 1), new(2, 0, 0)]),
            Four: new([new(9, 8, 3), new(2, 0, 0), new(2, 4, 2), new(5, 8, 1)]))),
        // Three marbles: one on the top row, two guarded by holes in row 5. The layout is the
        // same either side of column 4, and so are the starts and the rats.
        // Two and three: the rats sweep their halves of row 7. Three: 1 stands on the middle
        // column two cells below the top marble, 2 and 3 two cells above the others.
        // Four: the top corners are nearer the top marble, so the rats sweep row 3, in the
        // top seats' way, instead.
        new("level4", 3, [],
        [
            new(5, 7, 0, 0, [.. Leg(3), .. Leg(3)]),
            new(6, 7, 8, 2, [.. Leg(3), .. Leg(3)]),
        ], Seats: new(
            Two: new(Corners[..2]),
            Three: new([new(4, 4, 3), new(3, 2, 1), new(3, 6, 1)]),
            Four: new(Corners, [new(5, 3, 0, 0, [.. Leg(3), .. Leg(3)]), new(6, 3, 8, 2, [.. Leg(3), .. Leg(3)])]))),
        // Holes at the corners of the middle; rats patrol rows 3 and 7. The layout is the same
        // either side of column 4; with two or three seats the rats are too, one down each of
        // columns 2 and 6. Three: all race for (8, 4), 2 two cells above it, 1 and 3 three
        // cells either side.
        new("level5", 4, [],
        [
            new(5, 3, 1, 0, [.. Leg(6), .. Leg(6)]),
            new(6, 7, 7, 2, [.. Leg(6), .. Leg(6)]),
        ], Seats: new(
            Two: new(Corners[..2], MirroredRats),
            Three: new([new(8, 1, 0), new(6, 4, 1), new(8, 7, 2)], MirroredRats),
            Four: new(Corners))),
    ];
}
