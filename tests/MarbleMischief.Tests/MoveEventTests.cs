using System.Globalization;
using System.Numerics;
using MarbleMischief.Board;
using MarbleMischief.Characters;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Presentation;

namespace MarbleMischief.Tests;

/// <summary>
/// What a character's listeners are told, in the order its effects must follow: the marble is
/// taken before the step that lands on it, the wall is met before the bounce and knocked after
/// the turn, the hole before the death.
/// </summary>
public class MoveEventTests : SceneFixture
{
    private sealed class Told : Component, IMoveEvents
    {
        public readonly List<string> Lines = [];

        private static string N(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

        public void Stepped(StepKind step, float length) => Lines.Add($"step {step} {N(length)}");

        public void WallAhead() => Lines.Add("wall ahead");

        public void Knocked(bool player) => Lines.Add(player ? "knock player" : "knock wall");

        public void Blinked(float distance) => Lines.Add($"blink {N(distance)}");

        public void TakesMarble(int cells) => Lines.Add($"marble {cells}");

        public void FallsInto(Vector2 hole) => Lines.Add("hole");

        public void Died(Vector2 at, bool gone) => Lines.Add(gone ? "gone" : "died");

        public void Respawned(Vector2 start) => Lines.Add("back");
    }

    [Theory]
    // Player 1 on (5, y): its facing, its moves (W walk, B jump 3), and what it and player 2 are told.
    [InlineData(1, 4, "W", "step Own 1", "")]
    [InlineData(0, 8, "W", "wall ahead|step Bounce 0.5|knock wall", "")]                   // the edge beyond (5, 8)
    [InlineData(2, 4, "WW", "step Own 1|marble 1|step Own 1", "")]                        // onto (5, 3), then the marble on (5, 2)
    [InlineData(3, 4, "W", "hole|died|back", "")]                                         // the hole on (4, 4), and back a moment later
    [InlineData(1, 4, "WW", "step Own 1|step Own 1|knock player", "step Pushed 1")]       // then player 2 on (7, 4) is pushed
    [InlineData(1, 4, "B", "blink 3", "")]
    [InlineData(0, 6, "B", "blink 2|knock wall", "")]                                     // off the board: lands short, on (5, 8)
    public void AMoveTellsItsListenersWhatItDidInOrder(int facing, int y, string moves, string toMover, string toOther)
    {
        LoadCustom(OpenBoard((5, 2, GridManager.MARBLE), (4, 4, GridManager.HOLE)), [new(1, 5, y, facing), new(2, 7, 4, 1)]);
        var mover = Player(1).GameObject.AddComponent<Told>();
        var other = Player(2).GameObject.AddComponent<Told>();
        Player(1).Listen(mover);
        Player(2).Listen(other);
        foreach (var move in moves)
        {
            var p = Player(1);
            p.TryMove(p.GameObject, move == 'B' ? MoveKind.Jump : MoveKind.Walk, move == 'B' ? 3 : 1, StepKind.Own);
            Run(0.1);
        }
        Run(1);
        Assert.Equal(toMover, string.Join("|", mover.Lines));
        Assert.Equal(toOther, string.Join("|", other.Lines));
    }
}
