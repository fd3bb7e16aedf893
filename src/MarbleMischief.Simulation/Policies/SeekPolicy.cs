using MarbleMischief.Scenes;
using System.Numerics;
using MarbleMischief.Board;
using MarbleMischief.Characters;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Randomness;

namespace MarbleMischief.Simulation.Policies;

/// <summary>
/// A player who looks at the board: each seat tries every three plain marbles (walks, turns, the
/// jump) on its own character, alone on the board as it stands, and plays the three that pick up
/// a marble soonest, or end nearest one, without falling into a hole or stopping before a rat. A
/// little noise keeps two equal plans from always going the same way. It draws only from its own
/// stream, so choosing it changes no other draw of the match.
/// </summary>
public sealed class SeekPolicy(GameEngine engine, RandomStream random) : IPlayPolicy
{
    /// <summary>The marbles it weighs: walk 1 to 3, turn left, right and round, jump 3.</summary>
    public static readonly int[] Plain = [1, 2, 3, 4, 5, 7, 6];

    private const float PickUp = 100;
    private const float Fall = -200;
    private const float BeforeRat = -60;
    private const float BesideRat = -8;
    private const float Noise = 2;

    public SimulationRound NextRound(IReadOnlyList<int> seats)
    {
        var order = PlayPolicies.ConfirmationOrder(seats, random);
        var marbles = new Dictionary<int, int[]>();
        foreach (var seat in seats) marbles[seat] = MarblesFor(seat);
        return new SimulationRound(order, marbles);
    }

    /// <summary>The three marbles <paramref name="seat"/> plays on the board as it stands.</summary>
    public int[] MarblesFor(int seat)
    {
        var board = engine.Scenes.ActiveScene?.FindObjectOfType<GridManager>();
        var player = MatchState.Players.Find(p => p.playerID == seat && p.IsOnBoard);
        return board is null || player is null ? RandomPlain() : Plan(board, player);
    }

    private int[] RandomPlain() => [Plain[random.Range(0, Plain.Length)], Plain[random.Range(0, Plain.Length)], Plain[random.Range(0, Plain.Length)]];

    private int[] Plan(GridManager board, PlayerProperties player)
    {
        var rats = MatchState.Rats.Where(r => r.IsOnBoard).Select(r => (Cell: r.gridPosition, Front: r.CellAhead(1))).ToArray();
        var best = new int[3];
        var bestScore = float.MinValue;
        var plan = new int[3];
        foreach (var a in Plain)
            foreach (var b in Plain)
                foreach (var c in Plain)
                {
                    (plan[0], plan[1], plan[2]) = (a, b, c);
                    var score = Score(board, player.gridPosition, player.currentDirectionID, plan, rats) + random.Range(0f, Noise);
                    if (score <= bestScore) continue;
                    bestScore = score;
                    plan.CopyTo(best, 0);
                }
        return best;
    }

    private static float Score(GridManager board, Vector2 start, int facing, int[] plan, (Vector2 Cell, Vector2 Front)[] rats)
    {
        var at = start;
        var dir = facing;
        var score = 0f;
        var picked = new List<Vector2>();
        for (var slot = 0; slot < plan.Length; slot++)
        {
            var effect = MarbleCatalogue.GetEffect(plan[slot]);
            if (effect.Move == MoveKind.Turn)
            {
                dir = Turned(dir, (int)effect.Amount);
                continue;
            }
            var jump = effect.Move == MoveKind.Jump;
            var steps = jump ? 1 : (int)effect.Amount;
            var length = jump ? (int)effect.Amount : 1;
            for (var s = 0; s < steps; s++)
            {
                var ahead = at + Movement.RequestGridPosition(dir, length);
                var tile = Tile(board, ahead, picked);
                if (tile == GridManager.HOLE) return score + Fall;
                if (tile == GridManager.MARBLE)
                {
                    score += PickUp - slot * 10;
                    picked.Add(ahead);
                    at = ahead;
                }
                else if (tile is GridManager.WALKABLEGROUND or GridManager.WATER) at = ahead;
                else if (tile == GridManager.EMPTY && !jump)
                {
                    // Off the edge a walk bounces back and turns round.
                    dir = Turned(dir, 2);
                    break;
                }
                else break;
            }
        }
        foreach (var rat in rats)
        {
            if (GridManager.SamePosition(rat.Front, at)) score += BeforeRat;
            else if (Vector2.DistanceSquared(rat.Cell, at) <= 2) score += BesideRat;
        }
        return score - Nearest(board, at, picked);
    }

    private static char Tile(GridManager board, Vector2 cell, List<Vector2> picked)
    {
        var tile = board.TileAt((int)cell.X, (int)cell.Y);
        return tile == GridManager.MARBLE && picked.Exists(p => GridManager.SamePosition(p, cell)) ? GridManager.WALKABLEGROUND : tile;
    }

    // Steps to the nearest marble still lying on the board; far when there is none.
    private static float Nearest(GridManager board, Vector2 at, List<Vector2> picked)
    {
        var best = 2f * GridManager.Size;
        for (var x = 0; x < GridManager.Size; x++)
            for (var y = 0; y < GridManager.Size; y++)
                if (Tile(board, new Vector2(x, y), picked) == GridManager.MARBLE)
                    best = MathF.Min(best, MathF.Abs(x - at.X) + MathF.Abs(y - at.Y));
        return best;
    }

    private static int Turned(int dir, int by)
    {
        var d = ((dir % 4) + 4) % 4;
        return ((d + by) % 4 + 4) % 4;
    }
}
