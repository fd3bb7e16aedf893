using static MarbleMischief.Scenes.RatStart;

namespace MarbleMischief.Scenes;

/// <summary>
/// The five level scenes. Cells are (x, y): x the row of the layout, y the column; facings
/// 0 = +y, 1 = +x, 2 = −y, 3 = −x. The players start in the four corners of the playable
/// board facing into it, except where a corner would hand its seat a marble: there the starts
/// move so that each seat wins as often as the others, whether it wanders (random play) or
/// heads for the nearest marble (seeking play): two seats that race for a marble need the
/// same number of marbles to reach it. The rats patrol the middle rows, past the marbles,
/// and never start facing a player.
/// </summary>
public static class Levels
{
    // Players 1 and 2 on the top row facing down the board, 3 and 4 on the bottom row facing up.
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

    private static SeatTable Table(SeatStart[] two, SeatStart[] three, SeatStart[] four) => new(new(two), new(three), new(four));

    public static readonly IReadOnlyList<LevelData> All =
    [
        // Two marbles; one rat walks the open middle row between the holes. The marble at (3, 2)
        // lies next to player 1's corner and far from player 2's: player 2 starts on the top row
        // walking towards it, three marbles away from it like player 1, and one step farther off.
        new("level1", 0, [],
        [
            new(5, 5, 2, 0, [.. Leg(4), .. Leg(4)]),
        ], Seats: Table(
            two: [new(1, 2, 1), new(8, 2, 0)],
            three: [new(1, 2, 1), new(3, 0, 0), new(5, 2, 3)],
            four: [Corners[0], new(1, 5, 2), Corners[2], Corners[3]]) with { Three = new([new(1, 2, 1), new(3, 0, 0), new(5, 2, 3)], [new(5, 5, 4, 0, [.. Leg(3), .. Leg(3)])]) }),
        // Three marbles down the middle column; two rats pace the rows beside the centre one.
        new("level2", 1, [],
        [
            new(5, 4, 1, 0, [.. Leg(6), .. Leg(6)]),
            new(6, 6, 7, 2, [.. Leg(6), .. Leg(6)]),
        ], Seats: new(
            new([new(1, 0, 1), new(9, 8, 3)]),
            new([new(2, 0, 0), new(8, 0, 0), new(5, 0, 0)], [new(5, 4, 1, 0, [.. Leg(6), .. Leg(6)]), new(6, 6, 1, 0, [.. Leg(6), .. Leg(6)])]),
            new(Corners))),
        // A wall of holes down column 5; one rat circles a square in front of it. Player 4's
        // corner is two steps straight in front of the marble at (7, 8), and player 3's side of
        // the wall has none: 3 and 4 start side by side to the right of the wall, 4 facing the
        // corner, and race for (7, 8); 1 and 2 race for (2, 2), and (3, 7) is left for later,
        // about as far from either race.
        new("level3", 2, [],
        [
            new(5, 5, 1, 0,
            [
                Step, Step, Step, Turn(1),
                Step, Step, Turn(1),
                Step, Step, Step, Turn(1),
                Step, Step, Turn(1),
            ]),
        ], Seats: Table(
            two: [Corners[0], new(1, 3, 1)],
            three: [new(2, 0, 0), new(1, 7, 1), new(9, 8, 3)],
            four: [Corners[0], new(1, 3, 1), new(9, 6, 3), new(9, 7, 0)])),
        // Three marbles: one on the top row, two guarded by holes in row 5. The layout is the
        // same either side of column 4, and so are the rats: each sweeps its own half of row 7.
        new("level4", 3, [],
        [
            new(5, 7, 0, 0, [.. Leg(3), .. Leg(3)]),
            new(6, 7, 8, 2, [.. Leg(3), .. Leg(3)]),
        ], Seats: Table(two: Corners[..2], three: [new(4, 4, 3), new(3, 2, 1), new(3, 6, 1)], four: Corners)),
        // Holes at the corners of the middle; rats patrol rows 3 and 7.
        new("level5", 4, [],
        [
            new(5, 3, 1, 0, [.. Leg(6), .. Leg(6)]),
            new(6, 7, 7, 2, [.. Leg(6), .. Leg(6)]),
        ], Seats: new(
            new(Corners[..2], MirroredRats),
            new([new(6, 4, 1), new(8, 2, 0), new(8, 6, 2)], MirroredRats),
            new(Corners))),
    ];
}
