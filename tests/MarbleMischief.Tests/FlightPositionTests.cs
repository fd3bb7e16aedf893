using System.Numerics;
using MarbleMischief.Board;
using MarbleMischief.Characters;
using MarbleMischief.Engine.Animation;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Presentation;

namespace MarbleMischief.Tests;

/// <summary>
/// Every frame of a flight, drawn where the approach rule puts it: each frame covers the
/// curve's share of the way left (its value times the frame's length at 60 frames a second,
/// clamped to the whole way), and the last frame lands exactly on the end point. The reference
/// here steps the same rule on its own, from the curves the character carries.
/// </summary>
public class FlightPositionTests : SceneFixture
{
    private const int Rate = 60;

    public enum Flight { Step, Pushed, Bounce, Fall, Marble, Blink }

    [Theory]
    [InlineData(Flight.Step, 1.0 / 60)]
    [InlineData(Flight.Step, 1.0 / 30)]
    [InlineData(Flight.Pushed, 1.0 / 60)]
    [InlineData(Flight.Bounce, 1.0 / 60)]
    [InlineData(Flight.Bounce, 1.0 / 45)]
    [InlineData(Flight.Fall, 1.0 / 60)]
    [InlineData(Flight.Marble, 1.0 / 60)]
    [InlineData(Flight.Marble, 1.0 / 30)]
    [InlineData(Flight.Blink, 1.0 / 60)]
    public void EveryFrameOfAFlightIsWhereTheApproachRulePutsIt(Flight flight, double step)
    {
        // Player 1 faces +x on (5, 4): open ground ahead, a marble on (6, 4) for the marble row,
        // a hole on (6, 4) for the fall; player 2 stands ahead of it for the push; the board's
        // edge lies beyond (5, 8) facing +y for the bounce.
        var ahead = flight switch
        {
            Flight.Marble => new[] { (6, 4, GridManager.MARBLE) },
            Flight.Fall => [(6, 4, GridManager.HOLE)],
            _ => [],
        };
        var at = flight == Flight.Bounce ? (5, 8, 0) : (5, 4, 1);
        Scenes.PlayerStart[] players = flight == Flight.Pushed
            ? [new(1, at.Item1, at.Item2, at.Item3), new(2, 6, 4, 1)]
            : [new(1, at.Item1, at.Item2, at.Item3)];
        LoadCustom(OpenBoard(ahead), players, step: step);
        Frames(2);

        var p = Player(1);
        var handler = p.GetHandler();
        var body = p.GameObject;
        var from = Flat(body.Position);
        var mover = flight == Flight.Pushed ? Player(2) : p;
        var moverFrom = Flat(mover.GameObject.Position);
        var marble = flight == Flight.Marble ? MarbleOn(6, 4) : null;
        var marbleFrom = marble is null ? default : Flat(marble.Position);

        var started = Engine.Clock.Time;
        p.TryMove(body, flight == Flight.Blink ? MoveKind.Jump : MoveKind.Walk, flight == Flight.Blink ? 3 : 1, StepKind.Own);

        var faults = new List<string>();
        void Check(int frame, string what, Vector2 expected, Vector3 drawn)
        {
            if (Vector2.Distance(expected, Flat(drawn)) > 1e-4f || drawn.Z != 0)
                faults.Add($"frame {frame}: {what} drawn at {drawn}, expected {expected}");
        }

        switch (flight)
        {
            case Flight.Step or Flight.Pushed:
            {
                var jump = new Approach(handler.jumpProgress, handler.jumpProgressLength, moverFrom);
                var to = View.GetRealWorldPosition(mover.CellAhead(0));
                for (var frame = 1; frame <= 40; frame++)
                {
                    Frames(1);
                    Check(frame, "the jumper", jump.Towards(to, Engine.Clock.DeltaTime), mover.GameObject.Position);
                }
                Assert.Equal(new Vector3(to, 0), mover.GameObject.Position);
                break;
            }
            case Flight.Bounce:
            {
                // Half a cell towards the edge and back, the view turned round once, at the half.
                var wall = View.GetRealWorldPosition(p.gridPosition + Movement.RequestGridPosition(0, 1));
                var half = (from + wall) / 2;
                var jump = new Approach(handler.jumpProgress, handler.jumpProgressLength, from);
                for (var frame = 1; frame <= 40; frame++)
                {
                    Frames(1);
                    var dt = Engine.Clock.DeltaTime;
                    var expected = jump.Time + dt < handler.jumpProgressLength / 2 ? jump.Towards(half, dt) : jump.Back(from, dt);
                    Check(frame, "the bouncer", expected, body.Position);
                }
                Assert.Equal(new Vector3(from, 0), body.Position);
                break;
            }
            case Flight.Fall:
            {
                // From the respawn on, the player drops onto its start, the curve's height above it.
                var respawned = false;
                var fall = 0f;
                var frames = 0;
                for (var frame = 1; frame <= 120 && frames < 60; frame++)
                {
                    Frames(1);
                    if (!respawned)
                    {
                        respawned = p.IsOnBoard;
                        continue;
                    }
                    frames++;
                    var dt = Engine.Clock.DeltaTime;
                    fall += dt;
                    var expected = fall <= handler.fallLength
                        ? from + new Vector2(0, Evaluate(handler.fallHeight, fall) * dt * Rate)
                        : from;
                    Check(frame, "the falling player", expected, body.Position);
                }
                Assert.True(respawned, "the player never came back");
                Assert.Equal(new Vector3(from, 0), body.Position);
                break;
            }
            case Flight.Marble:
            {
                // The player's jump first, then the marble chasing where the player is drawn
                // now, lifted by the arc; it lands on the last place it chased, and only then
                // is the point counted.
                var jump = new Approach(handler.jumpProgress, handler.jumpProgressLength, from);
                var to = View.GetRealWorldPosition(p.CellAhead(0));
                var flying = marbleFrom;
                var chased = to;
                var flightTime = 0f;
                var landed = 0;
                for (var frame = 1; frame <= 90 && landed == 0; frame++)
                {
                    Frames(1);
                    var dt = Engine.Clock.DeltaTime;
                    var player = jump.Towards(to, dt);
                    Check(frame, "the player", player, body.Position);
                    flightTime += dt;
                    var m = handler.marbleTravelLength;
                    if (flightTime <= m)
                    {
                        chased = player;
                        var f = Math.Clamp(Evaluate(handler.marbleTravelProgress, flightTime) * dt * Rate, 0, 1);
                        var h = Evaluate(handler.marbleTravelHeight, flightTime / m) * dt * Rate;
                        flying = new Vector2(flying.X + (chased.X - flying.X) * f, flying.Y + (chased.Y + h - flying.Y) * f);
                        Assert.Equal(0, p.specialMarbleCount);
                    }
                    else
                    {
                        flying = chased;
                        landed = frame;
                        Assert.Equal(1, p.specialMarbleCount);
                    }
                    Check(frame, "the marble", flying, marble!.Position);
                }
                Assert.NotEqual(0, landed);
                Frames(1);
                Assert.True(marble!.IsDestroyed);
                break;
            }
            case Flight.Blink:
            {
                // Seen where it stood for a quarter second, then on its landing at once.
                var landing = View.GetRealWorldPosition(p.gridPosition);
                var shown = 0;
                for (var frame = 1; frame <= 40; frame++)
                {
                    Frames(1);
                    var arrived = Engine.Clock.Time - started >= 0.25 - 1e-9;
                    if (arrived && shown == 0) shown = frame;
                    Check(frame, "the jumper", arrived ? landing : from, body.Position);
                }
                Assert.InRange(shown, 2, 40);
                break;
            }
        }
        Assert.Empty(faults);
    }

    private GameObject MarbleOn(int x, int y) =>
        Engine.ActiveScene.FindObjectsOfType<MysteryMarble>().Single(m => m.gridPosition == new Vector2(x, y)).GameObject;

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static float Evaluate(AnimationCurve? curve, float t) => curve?.Evaluate(t) ?? 0;

    /// <summary>A jump as the rule steps it: its own clock, the curve's share of the way per frame.</summary>
    private sealed class Approach(AnimationCurve? curve, float length, Vector2 at)
    {
        private Vector2 _at = at;
        public float Time { get; private set; }

        public Vector2 Towards(Vector2 to, float dt)
        {
            Time += dt;
            if (Time >= length) return _at = to;
            return _at = Step(to, dt);
        }

        // The return of a bounce: from the first frame at or past the half, back to the start.
        public Vector2 Back(Vector2 start, float dt)
        {
            Time += dt;
            if (Time >= length) return _at = start;
            return _at = Step(start, dt);
        }

        private Vector2 Step(Vector2 to, float dt)
        {
            var f = Math.Clamp(Evaluate(curve, Time) * dt * Rate, 0, 1);
            return new Vector2(_at.X + (to.X - _at.X) * f, _at.Y + (to.Y - _at.Y) * f);
        }
    }
}
