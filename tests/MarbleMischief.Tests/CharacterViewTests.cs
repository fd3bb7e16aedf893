using MarbleMischief.Art;
using MarbleMischief.Characters;
using MarbleMischief.Engine.Diagnostics;
using MarbleMischief.Engine.Randomness;
using MarbleMischief.Engine.Skeletons;
using MarbleMischief.Presentation;
using MarbleMischief.Scenes;
using static MarbleMischief.Scenes.RatStart;

namespace MarbleMischief.Tests;

/// <summary>
/// The two skeleton views of a character: which is seen and how it is turned for each facing,
/// the skin of each colour, the animations a move plays and the idle a still player fidgets with.
/// </summary>
public class CharacterViewTests : SceneFixture
{
    private static CharacterView ViewOf(Movement m) => m.GameObject.GetComponent<CharacterView>()!;

    private static SkeletonAnimation Front(Movement m) => m.GameObject.FindChild(CharacterView.FrontName)!.GetComponent<SkeletonAnimation>()!;

    private static SkeletonAnimation Back(Movement m) => m.GameObject.FindChild(CharacterView.BackName)!.GetComponent<SkeletonAnimation>()!;

    private static TrackEntry Track(SkeletonAnimation view) => view.AnimationState.GetCurrent(0)!;

    private void LoadOne(int direction = 1, int id = 1) => LoadCustom(null, [new(id, 5, 4, direction)], [new(5, 2, 2, direction, [Step])]);

    [Theory]
    // Facing (with what is added to it), whether the front is seen, its horizontal scale, and
    // the lean of a rat's view.
    [InlineData(1, 0, true, 1, 13)]
    [InlineData(-3, 0, true, 1, 13)]
    [InlineData(2, 0, true, -1, -13)]
    [InlineData(-2, 0, true, -1, -13)]
    [InlineData(3, 0, false, 1, 13)]
    [InlineData(-1, 0, false, 1, 13)]
    [InlineData(0, 0, false, -1, -13)]
    [InlineData(0, 1, true, 1, 13)]      // what is added counts: 0 + 1 looks down and right
    [InlineData(3, 2, false, -1, -13)]   // 5 is no facing: shown as 0 is
    [InlineData(-3, -1, false, -1, -13)] // and −4
    public void EachFacingShowsOneViewTurnedItsWay(int direction, int add, bool front, int scaleX, float ratLean)
    {
        LoadOne();
        foreach (var mover in new Movement[] { Player(1), Rat(5) })
        {
            mover.currentDirectionID = direction;
            ViewOf(mover).UpdateSkeleton(add);
            var (shown, hidden) = front ? (Front(mover), Back(mover)) : (Back(mover), Front(mover));
            var what = $"{mover.GameObject.Name} facing {direction} + {add}";
            Assert.True(shown.Shown, what);
            Assert.False(hidden.Shown, what);
            Assert.Equal(front, ViewOf(mover).usingFrontSkeleton);
            Assert.Equal(scaleX, shown.GameObject.ScaleX);
            var view = ViewOf(mover);
            Assert.Same(front ? view.frontIdle : view.backIdle, view.nextIdleAnimation);
            Assert.Same(front ? view.frontJump : view.backJump, view.nextJumpAnimation);
            if (mover is RatProperties)
            {
                Assert.Equal(ratLean, shown.GameObject.Rotation);
                Assert.Same(front ? view.frontAttack : view.backAttack, view.nextAttackAnimation);
            }
            else
            {
                Assert.Equal(0, shown.GameObject.Rotation);
            }
        }
    }

    [Fact]
    public void ARatStandsUprightOnTheBoardWhicheverWayItFaces()
    {
        // The views lean as the rat faces; the art leans back against it.
        LoadOne();
        var rat = Rat(5);
        for (var d = 0; d < 4; d++)
        {
            rat.currentDirectionID = d;
            rat.UpdateSkeleton(0);
            var view = ViewOf(rat).Shown!;
            var root = view.Skeleton.FindBone("root")!;
            var up = view.BoneToWorld(root, 0, 1) - view.BoneToWorld(root);
            Assert.True(MathF.Abs(up.X) < 1e-4f && up.Y > 0, $"facing {d}: the rat's up is {up}");
        }
    }

    [Theory]
    [InlineData(1, "red")]
    [InlineData(2, "purple")]
    [InlineData(3, "turquoise")]
    [InlineData(4, "yellow")]
    [InlineData(0, "default")]
    [InlineData(7, "default")]
    public void APlayerWearsTheSkinOfItsColourOnBothViews(int id, string skin)
    {
        LoadOne(id: id);
        var p = Player(id);
        Assert.Equal(skin, Front(p).Skeleton.Skin.Name);
        Assert.Equal(skin, Back(p).Skeleton.Skin.Name);
        // A fresh skin starts the view afresh, in its idle.
        Assert.Equal(CharacterSkeletons.Idle, Track(Front(p)).Animation.Name);
        Assert.DoesNotContain(Engine.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(5, false, "default", "default")]
    [InlineData(5, true, "Blå front", "Blå back")]
    [InlineData(6, true, "default", "default")]
    public void ARatKeepsItsSkinUnlessAskedAndNumberFiveIsBlue(int id, bool ask, string front, string back)
    {
        LoadCustom(null, [new(1, 5, 4, 1)], [new(id, 2, 2, 1, [Step])]);
        var rat = Rat(id);
        if (ask) rat.UpdateSkinBasedOnPlayerID();
        Assert.Equal(front, Front(rat).Skeleton.Skin.Name);
        Assert.Equal(back, Back(rat).Skeleton.Skin.Name);
    }

    [Theory]
    // A walk onto ground, and a walk into the edge (a bounce, after which the player faces the
    // other way and so shows the other view).
    [InlineData(5, 4, 1, false)]
    [InlineData(9, 4, 1, true)]
    public void AStepPlaysTheJumpAtItsSpeedThenTheIdleLoops(int x, int y, int direction, bool bounce)
    {
        LoadCustom(null, [new(1, x, y, direction)]);
        var p = Player(1);
        var view = ViewOf(p);
        var jumped = view.Shown!;
        Frames(1);
        Engine.Log.Clear();
        var start = Engine.Clock.Time;
        p.TryMove(p.GameObject, MoveKind.Walk, 1, StepKind.Own);
        var jump = Track(jumped);
        Assert.Same(view.frontJump, jump.Animation);
        Assert.False(jump.Loop);
        Assert.Equal(5, jumped.TimeScale);
        Assert.Equal(1f, jump.Animation.Duration);
        // One second of jump at five times its pace: over in 0.2 s, and the idle follows then.
        Engine.RunUntil(() => Engine.Log.Lines.Contains("ready for jump"));
        var took = Engine.Clock.Time - start;
        Assert.InRange(took, 0.2 - 1e-6, 0.2 + 1.0 / 60 + 1e-6);
        // It played to its end, no further: the idle takes over on the frame the jump ends.
        Assert.Equal(jump.AnimationEnd, jump.TrackTime, 4);
        var shown = view.Shown!;
        Assert.Equal(bounce, shown != jumped);
        Assert.Same(bounce ? view.backIdle : view.frontIdle, Track(shown).Animation);
        Assert.True(Track(shown).Loop);
        Assert.Equal(1, shown.TimeScale);
    }

    [Fact]
    public void ATurnPlaysNothingAndTheNewViewIdlesHalfASecondLater()
    {
        LoadOne(direction: 1);
        var p = Player(1);
        var view = ViewOf(p);
        Frames(1);
        var before = Track(Back(p));
        Engine.Log.Clear();
        var start = Engine.Clock.Time;
        p.TryMove(p.GameObject, MoveKind.Turn, -1, StepKind.Own);
        Assert.Same(Back(p), view.Shown);
        Assert.Same(before, Track(Back(p)));
        Engine.RunUntil(() => Engine.Log.Lines.Contains("ready for jump"));
        Assert.InRange(Engine.Clock.Time - start, 0.5 - 1e-6, 0.5 + 1.0 / 60 + 1e-6);
        var idle = Track(Back(p));
        Assert.NotSame(before, idle);
        Assert.Same(view.backIdle, idle.Animation);
        Assert.True(idle.Loop);
    }

    [Fact]
    public void APushedPlayerPlaysNoJumpOfItsOwn()
    {
        LoadCustom(null, [new(1, 4, 4, 1), new(2, 5, 4, 3)]);
        Frames(1);
        var pushed = Player(2);
        var before = Track(Back(pushed));
        Player(1).TryMove(Player(1).GameObject, MoveKind.Walk, 1, StepKind.Own);
        Assert.Equal((6, 4), At(pushed));
        Assert.Same(before, Track(Back(pushed)));
        Assert.Same(ViewOf(Player(1)).frontJump, Track(Front(Player(1))).Animation);
    }

    [Fact]
    public void ARatStrikesAtItsSpeedAndIdlesAJumpsLengthAfter()
    {
        // The rat steps to (3, 4), facing the player on (4, 4).
        LoadCustom(null, [new(1, 4, 4, 1)], [new(5, 2, 4, 1, [Step])]);
        Frames(1);
        var rat = Rat(5);
        var view = ViewOf(rat);
        rat.DoAMove(0, 1, rat.currentDirectionID);
        Assert.Same(view.frontJump, Track(Front(rat)).Animation);
        Run(0.55);
        var attack = Track(Front(rat));
        Assert.Same(view.frontAttack, attack.Animation);
        Assert.Equal(5, attack.TimeScale);
        Assert.False(attack.Loop);
        var idle = attack.Next!;
        Assert.Same(view.frontIdle, idle.Animation);
        Assert.True(idle.Loop);
        var jumpLength = rat.Handler!.jumpProgressLength;
        Assert.Equal(jumpLength, idle.StartTime - attack.StartTime, 5);
        // The strike ends as the idle takes over.
        Assert.Equal(attack.Animation.Duration / 5, attack.EndTime - attack.StartTime, 5);
        Run(jumpLength + 0.05);
        Assert.Same(idle, Track(Front(rat)));
    }

    [Fact]
    public void ARatNeverFidgets()
    {
        LoadOne();
        var rat = Rat(5);
        var before = Track(Front(rat));
        Run(40);
        Assert.Same(before, Track(Front(rat)));
    }

    [Theory]
    // Facing (front or back view), and when (if at all) a move restarts the wait.
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 4)]
    [InlineData(2, 3.5)]
    public void AStillPlayerFidgetsWithOneOfItsIdlesNowAndThen(int direction, double moveAt)
    {
        LoadOne(direction);
        var p = Player(1);
        var view = ViewOf(p);
        var front = view.usingFrontSkeleton;
        var shown = view.Shown!;
        // The loop draws from its own stream: seed it afresh and follow it with a twin.
        Engine.Random.Presentation.Reseed(20);
        var twin = new RandomStream(20);
        view.RepeatIdleRandomizer(p.GameObject);
        var from = Engine.Clock.Time;
        var wait = twin.Range(5, 15);
        if (moveAt > 0)
        {
            Run(moveAt);
            p.TryMove(p.GameObject, MoveKind.Turn, 0, StepKind.Own); // a turn by nothing: a move all the same
            from = Engine.Clock.Time;
            wait = twin.Range(5, 15);
        }
        var events = new List<(double Time, TrackEntry Entry)>();
        var last = Track(shown);
        const double span = 60;
        while (Engine.Clock.Time < from + span)
        {
            Engine.Step();
            // The move's own idle comes back half a second after it: not a fidget.
            if (Track(shown) is var now && now != last && Engine.Clock.Time > from + 0.6) events.Add((Engine.Clock.Time, now));
            last = Track(shown);
        }
        var frame = 1.0 / 60 + 1e-6;
        var at = from;
        var i = 0;
        while (at + wait + 0.5 < from + span - 10)
        {
            var n = twin.Range(1, 4);
            var picked = (front, n) switch
            {
                (true, 1) => view.frontIdle2,
                (true, 2) => view.frontIdle3,
                (true, _) => view.frontIdle,
                (false, 1) => view.backIdle,
                (false, 2) => view.backIdle2,
                (false, _) => view.backIdle3,
            };
            var (fidgetAt, fidget) = events[i++];
            Assert.InRange(fidgetAt - at, wait - 1e-6, wait + frame);
            Assert.Same(picked, fidget.Animation);
            Assert.False(fidget.Loop);
            var (backAt, plain) = events[i++];
            Assert.InRange(backAt - fidgetAt, picked!.Duration - 1e-6, picked.Duration + frame);
            Assert.Same(front ? view.frontIdle : view.backIdle, plain.Animation);
            Assert.True(plain.Loop);
            at = backAt;
            wait = twin.Range(5, 15);
        }
        Assert.True(i >= 4, "fewer than two fidgets in a minute");
    }

    [Fact]
    public void TheIdleDrawsNothingFromTheRulesStream()
    {
        LoadOne();
        Run(90);
        var fresh = new RandomStreams(Engine.Random.Seed);
        Assert.Equal(fresh.Rules.NextUInt(), Engine.Random.Rules.NextUInt());
    }

    [Fact]
    public void ViewsOnATaglessObjectOnlyTrackTheFacing()
    {
        LoadOne();
        var p = Player(1);
        p.GameObject.Tag = "";
        p.currentDirectionID = 0;
        p.UpdateSkeleton(0);
        Assert.False(ViewOf(p).usingFrontSkeleton);
        Assert.True(Front(p).Shown);
        Assert.False(Back(p).Shown);
    }
}
