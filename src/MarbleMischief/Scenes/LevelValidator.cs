/*
 * Collects every fault in the level data and the character curves, then throws once with the whole
 * list. ValidateAll runs Check on each level and CheckCurves once; Check parses the layout, lays
 * the water on it and hands each line-up to CheckBoard. CheckBoard tests starts, ids, rat paths
 * and marble reach against that one board. The checks add text to a shared list rather than
 * throwing, so one mistake does not hide the next.
 */
using System.Numerics;
using MarbleMischief.Art;
using MarbleMischief.Board;
using MarbleMischief.Characters;
using MarbleMischief.Engine.Animation;

namespace MarbleMischief.Scenes;

/// <summary>
/// Checks the authored data before anyone plays, so that a level designer's mistake stops the
/// start with a clear message instead of surfacing as a strange move in the middle of a match.
/// </summary>
public static class LevelValidator
{
    /// <summary>The longest jump a beat of the round leaves room for, and the longest marble flight.</summary>
    public const float MaxJumpSeconds = 0.25f;
    /// <summary>
    /// Bounds the last key of MarbleTravelProgress; a curve ending at exactly 0.8 s still passes.
    /// </summary>
    public const float MaxFlightSeconds = 0.8f;

    /// <summary>Throws <see cref="LevelDataException"/> listing every fault found.</summary>
    public static void ValidateAll(IEnumerable<LevelData> levels)
    {
        var faults = new List<string>();
        var position = 0;
        foreach (var level in levels)
        {
            // Level scene b plays layout b − 1: the list's order is the build order.
            if (level.Layout != position) faults.Add($"{level.SceneName}: comes at build position {position + 1} but names layout {level.Layout}");
            // Checks the level against the layout it names, not its position, so a level in the
            // wrong place still has its contents checked.
            faults.AddRange(Check(level));
            position++;
        }
        faults.AddRange(CheckCurves());
        if (faults.Count > 0) throw new LevelDataException("broken level data:\n  " + string.Join("\n  ", faults));
    }

    public static List<string> Check(LevelData level)
    {
        // Returns this fault alone, because without a layout there are no rows to check the rest
        // against.
        if (level.Layout < 0 || level.Layout >= GridManager.LayoutCount) return [$"{level.SceneName}: layout {level.Layout} does not exist"];
        return Check(level, GridManager.StoredLayout(level.Layout));
    }

    /// <summary>
    /// Takes the rows directly, so a board can be checked without being one of the stored layouts.
    /// </summary>
    internal static List<string> Check(LevelData level, IReadOnlyList<string> rows)
    {
        var faults = new List<string>();
        var layout = GridManager.Parse(rows);
        foreach (var water in level.WaterPieces)
        {
            // Water outside the playable cells is reported and not written, which keeps the index
            // inside the array. Water inside replaces whatever the layout had there, so a
            // character starting on it is reported as not on walkable ground.
            if (!Playable(water.X, water.Y)) faults.Add($"{level.SceneName}: {water.Name} lies outside the playable board");
            else layout[water.X, water.Y] = GridManager.WATER;
            if (water.FlowDirection is < 0 or > 3) faults.Add($"{level.SceneName}: {water.Name} flows in direction {water.FlowDirection}, not 0 to 3");
        }
        if (level.Seats is not { } table)
        {
            // A hand-made level is checked once, with all its players standing together, whichever
            // seats later play.
            CheckBoard(faults, level.SceneName, layout, [.. level.Players.Select(p => (p.Name, p))], level.Rats);
            return faults;
        }
        if (level.Players.Count > 0) faults.Add($"{level.SceneName}: gives players their own starts as well as a seat table");
        foreach (var (count, lineup) in table.Sizes)
        {
            var where = $"{level.SceneName} with {count} players";
            // A line-up of the wrong size is reported and skipped, and the other sizes are still
            // checked.
            if (lineup.Starts.Count != count)
            {
                faults.Add($"{where}: the seat table gives {lineup.Starts.Count} starts");
                continue;
            }
            // Every set of seats of this size stands as seats 1 to count do.
            var seats = table.Place([.. Enumerable.Range(1, count)]);
            // Each size is checked with its own rats: level 1 with three players uses the rat
            // starting on (5, 5), not the level's usual one on (5, 2). Seat starts have no names,
            // so faults call them Start 1, Start 2 and so on.
            CheckBoard(faults, where, layout, [.. seats.Select((p, k) => ($"Start {k + 1}", p))], level.RatsFor(count));
        }
        return faults;
    }

    private static void CheckBoard(List<string> faults, string where, char[,] layout, IReadOnlyList<(string Name, PlayerStart Start)> players, IReadOnlyList<RatStart> rats)
    {
        // Shared by players and rats. Players are placed first, so when a rat shares a player's
        // cell the fault names the rat and says the player already stands there.
        var occupied = new Dictionary<(int, int), string>();
        void Place(string name, int x, int y, int direction)
        {
            if (!Playable(x, y))
            {
                faults.Add($"{where}: {name} starts on ({x}, {y}), outside the playable cells x 1..9, y 0..8");
                return;
            }
            // Reads the layout only after the playable test has returned for cells outside. A
            // start on a hole is still recorded as occupied, so a second one there is reported for
            // both reasons.
            if (layout[x, y] != GridManager.WALKABLEGROUND)
                faults.Add($"{where}: {name} starts on ({x}, {y}), which is '{layout[x, y]}', not walkable ground");
            if (occupied.TryGetValue((x, y), out var other))
                faults.Add($"{where}: {name} starts on ({x}, {y}), where {other} already stands");
            else occupied[(x, y)] = name;
            if (direction is < -3 or > 3) faults.Add($"{where}: {name} faces {direction}, not a direction");
        }

        var playerIds = new HashSet<int>();
        foreach (var (name, p) in players)
        {
            if (p.Id is < 1 or > 4) faults.Add($"{where}: {name} has an id outside 1 to 4");
            if (!playerIds.Add(p.Id)) faults.Add($"{where}: {name} appears twice");
            Place(name, p.X, p.Y, p.Direction);
        }
        var ratIds = new HashSet<int>();
        foreach (var r in rats)
        {
            if (!ratIds.Add(r.Id)) faults.Add($"{where}: {r.Name} appears twice");
            Place(r.Name, r.X, r.Y, r.Direction);
            CheckPath(faults, where, r);
        }
        // No rats, or a single rat, gives at most one distinct length and passes.
        if (rats.Select(r => r.Path.Count).Distinct().Count() > 1)
            faults.Add($"{where}: the rats' paths differ in length ({string.Join(", ", rats.Select(r => $"{r.Name}: {r.Path.Count}"))})");

        foreach (var r in rats)
        {
            // Looks one cell ahead only. A rat on (5, 2) facing 0 (+y) faults a player on (5, 3),
            // but not one on (5, 4) or behind it on (5, 1).
            var ahead = new Vector2(r.X, r.Y) + Movement.RequestGridPosition(r.Direction, 1);
            foreach (var (name, p) in players)
                if (p.X == (int)ahead.X && p.Y == (int)ahead.Y)
                    faults.Add($"{where}: {name} starts right in front of {r.Name}");
        }

        // One start that reaches the marble is enough; the others need not.
        foreach (var (x, y) in UnreachableMarbles(layout, [.. players.Select(p => p.Start)]))
            faults.Add($"{where}: the marble on ({x}, {y}) cannot be reached from any player's start");
    }

    private static void CheckPath(List<string> faults, string where, RatStart rat)
    {
        if (rat.Path.Count == 0) faults.Add($"{where}: {rat.Name} has an empty path");
        for (var i = 0; i < rat.Path.Count; i++)
        {
            // A step is a pair: X picks the kind, Y its amount. A turn may be any whole number,
            // negative included; a jump of 2 passes, while 0 or 1.5 does not.
            var (dataID, increment) = (rat.Path[i].X, rat.Path[i].Y);
            // Walks look one cell ahead: a walk entry of any other length would look at one
            // cell and step onto another. Jumps need a length.
            var sound = dataID switch
            {
                0 => increment == 1,
                1 => increment == MathF.Truncate(increment),
                2 => increment >= 1 && increment == MathF.Truncate(increment),
                _ => false,
            };
            if (!sound) faults.Add($"{where}: {rat.Name} path step {i} ({dataID}, {increment}) is not a walk of 1, a turn or a jump");
        }
    }

    /// <summary>
    /// Narrower than the grid: x 0 and y 9 are refused here, though the marble search below scans
    /// the full GridManager.Size.
    /// </summary>
    private static bool Playable(int x, int y) => x is >= 1 and <= 9 && y is >= 0 and <= 8;

    // Marbles a player can walk to, around the holes.
    private static IEnumerable<(int, int)> UnreachableMarbles(char[,] layout, IReadOnlyList<PlayerStart> players)
    {
        // Floods outward from all the starts at once. With no valid start nothing is seen, and
        // every marble is reported.
        var seen = new bool[GridManager.Size, GridManager.Size];
        var queue = new Queue<(int X, int Y)>();
        foreach (var p in players)
        {
            // Skips a start outside the board, already reported by CheckBoard, and a second start
            // on the same cell.
            if (!Playable(p.X, p.Y) || seen[p.X, p.Y]) continue;
            seen[p.X, p.Y] = true;
            queue.Enqueue((p.X, p.Y));
        }
        while (queue.Count > 0)
        {
            var (x, y) = queue.Dequeue();
            foreach (var (nx, ny) in new[] { (x + 1, y), (x - 1, y), (x, y + 1), (x, y - 1) })
            {
                // The range tests come before seen[nx, ny], which would otherwise be indexed out
                // of bounds at the grid's edge.
                if (nx < 0 || ny < 0 || nx >= GridManager.Size || ny >= GridManager.Size || seen[nx, ny]) continue;
                // Marbles and water are walked through, so a marble behind another counts as
                // reached. Jumps are not followed: a marble ringed by holes is reported even if a
                // jump could land on it.
                if (layout[nx, ny] is not (GridManager.WALKABLEGROUND or GridManager.MARBLE or GridManager.WATER)) continue;
                seen[nx, ny] = true;
                queue.Enqueue((nx, ny));
            }
        }
        for (var x = 0; x < GridManager.Size; x++)
            for (var y = 0; y < GridManager.Size; y++)
                if (layout[x, y] == GridManager.MARBLE && !seen[x, y]) yield return (x, y);
    }

    /// <summary>
    /// The curves belong to all characters, not to a level, so ValidateAll calls this once after
    /// the levels.
    /// </summary>
    public static List<string> CheckCurves()
    {
        var faults = new List<string>();
        void Need(string name, AnimationCurve curve, float maxSeconds)
        {
            // Too few keys is reported alone, and the last key's time is read only when there are
            // at least two.
            if (curve.Keys.Count < 2) faults.Add($"curve {name} needs at least two keys");
            else if (curve.LastKeyTime <= 0 || curve.LastKeyTime > maxSeconds)
                faults.Add($"curve {name} lasts {curve.LastKeyTime} s; it must end after 0 and by {maxSeconds} s");
        }
        Need(nameof(CharacterCurves.JumpProgress), CharacterCurves.JumpProgress, MaxJumpSeconds);
        Need(nameof(CharacterCurves.MarbleTravelProgress), CharacterCurves.MarbleTravelProgress, MaxFlightSeconds);
        Need(nameof(CharacterCurves.FallHeight), CharacterCurves.FallHeight, 1f);
        // Only the key count is checked for the flight's height; no time limit applies to it.
        if (CharacterCurves.MarbleTravelHeight.Keys.Count < 2) faults.Add("curve MarbleTravelHeight needs at least two keys");
        return faults;
    }
}
