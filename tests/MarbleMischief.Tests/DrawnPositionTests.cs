using System.Numerics;
using MarbleMischief.Board;
using MarbleMischief.Characters;
using MarbleMischief.Debug;
using MarbleMischief.Round;
using MarbleMischief.Scenes;
using static MarbleMischief.Scenes.RatStart;

namespace MarbleMischief.Tests;

/// <summary>
/// Moves fired faster than their animations end (fast keys, a push during someone's jump, a
/// round's beat inside a jump) still leave every character drawn on its own cell once the
/// board has settled.
/// </summary>
public class DrawnPositionTests : SceneFixture
{
    /// <summary>Every character on the board stands where its cell is drawn; the offenders otherwise.</summary>
    public static List<string> OffCell(GridGenerator view)
    {
        var off = new List<string>();
        IEnumerable<Movement> onBoard = [.. TurnManager.players, .. Movement.enemies];
        foreach (var m in onBoard)
        {
            var p = m.GameObject.Position;
            var cell = view.GetRealWorldPosition(m.gridPosition);
            if (Vector2.Distance(new Vector2(p.X, p.Y), cell) > 1e-4f || p.Z != 0)
                off.Add($"{m.GameObject.Name} on {m.gridPosition} is drawn at {p}, its cell at {cell}");
        }
        return off;
    }

    [Theory]
    // Moves of "<id><key>" (W walk, A and D turns, B jump 3, rat 5 W its step) with this many
    // frames after each; a jump takes 12 frames to land and a blink 15 to show.
    [InlineData("1W 1W", 0)]                    // a push in the frame of a push
    [InlineData("1W 1W 1W", 3)]                 // walks pushing a chain of two, then of one
    [InlineData("3W 1W 1W", 2)]                 // a chain pushed while its front is in the air
    [InlineData("2W 1W 1W", 3)]                 // pushed during its own jump
    [InlineData("4W 4W", 4)]                    // a bounce off the edge, then a walk back
    [InlineData("4W 4A 4A 4W", 2)]              // a bounce, turned back to the edge, a second bounce
    [InlineData("3W 3W 3W 4W 3W", 3)]           // a push of a bouncing player into the edge
    [InlineData("1B 1W", 5)]                    // a walk before the jump has shown its landing
    [InlineData("1B 1D 1W", 3)]                 // a turn and a walk before the landing shows
    [InlineData("1B 1B", 6)]                    // two jumps inside one blink
    [InlineData("1A 1A 1W 2A 2A 2W", 3)]        // a fall into a hole, then the respawn pushes a walker off the start
    [InlineData("1A 1A 1W 1W", 16)]             // a step while the respawn is falling
    [InlineData("1A 1A 1W 1B", 16)]             // a jump while the respawn is falling
    [InlineData("5W 5W 5W 6W", 2)]              // a rat pushing a player and killing it
    [InlineData("1W 1W 1W 1B 4W 4W", 30)]       // the same kinds of move, each animation ended first
    public void CharactersAreDrawnOnTheirCellsOnceTheBoardSettles(string moves, int framesBetween)
    {
        LoadCustom(OpenBoard((5, 1, GridManager.HOLE)),
            [new(1, 5, 2, 0), new(2, 5, 3, 0), new(3, 5, 4, 0), new(4, 5, 8, 0)],
            [new(5, 2, 4, 1, [Step]), new(6, 7, 3, 0, [Step])]);
        foreach (var move in moves.Split(' '))
        {
            var id = move[0] - '0';
            if (id >= 5)
            {
                var rat = Rat(id);
                rat.DoAMove(0, 1, rat.currentDirectionID);
            }
            else
            {
                var p = Player(id);
                var body = p.GameObject;
                _ = move[1] switch
                {
                    'W' => p.TryMove(body, MoveKind.Walk, 1, StepKind.Own),
                    'A' => p.TryMove(body, MoveKind.Turn, -1, StepKind.Own),
                    'D' => p.TryMove(body, MoveKind.Turn, 1, StepKind.Own),
                    'B' => p.TryMove(body, MoveKind.Jump, 3, StepKind.Own),
                    _ => throw new ArgumentException(move),
                };
            }
            Frames(framesBetween);
        }
        LevelReplay.Settle(Engine);
        Assert.Empty(OffCell(View));
    }
}
