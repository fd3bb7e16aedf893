/*
 * Steps scenes frame by frame to check how AnimationCurveHandler moves a player's body: at rest,
 * on a jump, on a bounce, and with no curve at all. Each test loads a small custom board, starts a
 * movement directly on the handler or through TryMove, and then compares the body's position after
 * a number of frames. Movement happens only as frames run, so the number of frames is part of each
 * expectation.
 */
using System.Numerics;
using MarbleMischief.Engine.Animation;
using MarbleMischief.Presentation;

namespace MarbleMischief.Tests;

public class AnimationTests : SceneFixture
{
    /// <summary>
    /// Looked up on each use, so it is valid only once a scene with player 1 has been loaded.
    /// </summary>
    private AnimationCurveHandler Handler => Player(1).GetHandler();

    [Fact]
    public void NothingMovesRightAfterCreation()
    {
        LoadCustom(null, [new(1, 5, 4, 0)]);
        var h = Handler;
        Assert.Equal((10f, 10f, 10f), (h.jumpAnimTimer, h.marbleAnimTimer, h.fallAnimTimer));
        Assert.Equal((0, 0, 0, 0), (h.normalJumpProgressID, h.wallJumpProgressID, h.marbleTravelProgressID, h.fallProgressID));
        var at = Player(1).GameObject.Position;
        Frames(10);
        Assert.Equal(at, Player(1).GameObject.Position);
    }

    /// <summary>
    /// The share is the rate times the step times 60: 0.1 at 1/30 s gives 0.2, and 0.8 gives 1.6,
    /// which is capped at 1.
    /// </summary>
    [Theory]
    // Frame step, the curve's constant rate, and the share of the way covered in one frame.
    [InlineData(1.0 / 60, 0.1f, 0.1f)]
    [InlineData(1.0 / 30, 0.1f, 0.2f)]
    [InlineData(1.0 / 30, 0.8f, 1f)] // clamped: it lands on that frame
    public void AJumpCoversTheCurvesShareOfTheWayPerFrame(double step, float rate, float share)
    {
        LoadCustom(null, [new(1, 5, 4, 0)], step: step);
        var h = Handler;
        h.jumpProgress = new AnimationCurve(new Keyframe(0, rate), new Keyframe(1, rate));
        h.jumpProgressLength = 1;
        var body = Player(1).GameObject;
        var from = body.Position;
        h.ForwardJump(body, from + new Vector3(1, 0.5f, 0), 0);
        Frames(1);
        Assert.Equal(from.X + share, body.Position.X, 5);
        Assert.Equal(from.Y + share * 0.5f, body.Position.Y, 5);
    }

    [Fact]
    public void ABounceGoesOutAndComesBackToWhereItBegan()
    {
        LoadCustom(null, [new(1, 5, 8, 0)]);
        var view = Player(1).GameObject.AddComponent<RecordingView>();
        var body = Player(1).GameObject;
        var from = body.Position;
        Player(1).TryMove(body, MoveKind.Walk, 1, StepKind.Own);
        // Read after TryMove, so the later difference counts only what happens while the frames
        // run.
        var calls = view.Skeletons;
        var farthest = 0f;
        for (var i = 0; i < 20; i++)
        {
            Frames(1);
            // The peak is kept because the end position alone could not tell a bounce from
            // standing still.
            farthest = Math.Max(farthest, body.Position.X - from.X);
        }
        Assert.InRange(farthest, 0.1f, 0.5f);
        Assert.Equal(from, body.Position);
        Assert.Equal(1, view.Skeletons - calls);
        Assert.Equal(0, Handler.wallJumpProgressID);
    }

    [Fact]
    public void ACurveThatIsAbsentEndsOnTheNextFrame()
    {
        LoadCustom(null, [new(1, 5, 4, 0)]);
        var h = Handler;
        // Without a curve there is nothing to measure progress by, so the jump must arrive on the
        // next frame instead of throwing or hanging in the air.
        h.jumpProgress = null;
        h.jumpProgressLength = 0;
        var body = Player(1).GameObject;
        var to = body.Position + new Vector3(1, 0.5f, 0);
        h.ForwardJump(body, to, StepKind.Pushed);
        Frames(1);
        Assert.Equal(to, body.Position);
    }

    [Fact]
    public void AJumpEndsExactlyOnItsDestination()
    {
        LoadCustom(null, [new(1, 5, 4, 1)]);
        var body = Player(1).GameObject;
        Player(1).TryMove(body, MoveKind.Walk, 1, StepKind.Own);
        Frames(5);
        // Still under way after five frames, which shows that the later match is an arrival and
        // not an instant move.
        Assert.NotEqual(new Vector3(View.GetRealWorldPosition(V(6, 4)), 0), body.Position);
        Run(0.3);
        // Compared without a tolerance: any rounding left over from the steps would fail here.
        Assert.Equal(new Vector3(View.GetRealWorldPosition(V(6, 4)), 0), body.Position);
    }
}
