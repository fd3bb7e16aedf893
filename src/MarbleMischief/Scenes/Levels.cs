using static MarbleMischief.Scenes.RatStart;

namespace MarbleMischief.Scenes;

/// <summary>
/// The five level scenes. Cells are (x, y): x the row of the layout, y the column; facings
/// 0 = +y, 1 = +x, 2 = −y, 3 = −x. The players start in the four corners of the playable
/// board facing into it, except where a corner would hand its seat a marble: there the starts
/// move so that, with random play, each seat takes a level's marbles as often as the others.
/// The rats patrol the middle rows, past the marbles, and never start facing a player.
/// </summary>
public static class Levels
{
    // Players 1 and 2 on the top row facing down the board, 3 and 4 on the bottom row facing up.
    private static readonly PlayerStart[] Corners =
    [
        new(1, 1, 0, 1),
        new(2, 1, 8, 1),
        new(3, 9, 0, 3),
        new(4, 9, 8, 3),
    ];

    public static readonly IReadOnlyList<LevelData> All =
    [
        // Two marbles; one rat walks the open middle row between the holes. The marble at (3, 2)
        // lies next to player 1's corner and far from player 2's, so player 2 starts nearer it.
        new("level1", 0, [Corners[0], new(2, 2, 5, 3), Corners[2], Corners[3]],
        [
            new(5, 5, 2, 0, [.. Leg(4), .. Leg(4)]),
        ]),
        // Three marbles down the middle column; two rats pace the rows beside the centre one.
        new("level2", 1, Corners,
        [
            new(5, 4, 1, 0, [.. Leg(6), .. Leg(6)]),
            new(6, 6, 7, 2, [.. Leg(6), .. Leg(6)]),
        ]),
        // A wall of holes down column 5; one rat circles a square in front of it. Player 4's
        // corner is two steps straight in front of the marble at (7, 8), and player 3's side of
        // the wall has none: 3 and 4 start side by side to the right of the wall, 4 facing the
        // corner, and 2 faces along the top row rather than down towards (3, 7).
        new("level3", 2, [Corners[0], new(2, 1, 8, 2), new(3, 9, 6, 3), new(4, 9, 7, 0)],
        [
            new(5, 5, 1, 0,
            [
                Step, Step, Step, Turn(1),
                Step, Step, Turn(1),
                Step, Step, Step, Turn(1),
                Step, Step, Turn(1),
            ]),
        ]),
        // Two marbles guarded by holes in row 5; rats sweep rows 3 and 7 from edge to edge.
        new("level4", 3, Corners,
        [
            new(5, 3, 0, 0, [.. Leg(8), .. Leg(8)]),
            new(6, 7, 8, 2, [.. Leg(8), .. Leg(8)]),
        ]),
        // Holes at the corners of the middle; rats patrol rows 3 and 7.
        new("level5", 4, Corners,
        [
            new(5, 3, 1, 0, [.. Leg(6), .. Leg(6)]),
            new(6, 7, 7, 2, [.. Leg(6), .. Leg(6)]),
        ]),
    ];
}
