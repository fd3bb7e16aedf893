/*
 * Tests the Animator component: how it moves between the states of an AnimatorController, and what
 * it writes to its object while in one. Build puts an animator in a small scene, and the tests
 * then alternate calls on the animator with engine steps of a fixed length. Triggers and flags
 * take effect on a later step, whereas Play acts at once. The expected values are therefore tied
 * to exact frame counts, and a change in when a state is entered or left shows up as a shift by
 * one frame.
 */
using System.Numerics;
using MarbleMischief.Engine.Animation;
using MarbleMischief.Engine.Diagnostics;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.Time;

namespace MarbleMischief.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// A power of two, so sums of steps and the quarter and half second lengths are exact in binary
    /// and the tests can compare times for equality. A 0.25 s state ends two steps after the step
    /// that entered it.
    /// </summary>
    private const double Step = 0.125;

    /// <summary>
    /// Idle comes first and is therefore the starting state. Shrink and Grow leave by themselves at
    /// their end, Small and Chosen wait for a trigger or a flag, and Shake has no transition of its
    /// own, so only the any-state reset or a Play gets out of it.
    /// </summary>
    private static AnimatorController Machine()
    {
        var c = new AnimatorController("blink");
        c.AddState("Idle").OnTrigger("shrink", "Shrink").OnBool("chosen", true, "Chosen");
        c.AddState("Shrink", 0.25f).Curve(AnimatedProperty.ScaleX, AnimationCurve.Linear(0, 1, 1, 0)).OnEnd("Small");
        c.AddState("Small").OnTrigger("grow", "Grow");
        c.AddState("Grow", 0.25f).OnEnd("Idle");
        c.AddState("Chosen", 0.5f, loop: true).OnBool("chosen", false, "Idle");
        c.AddState("Shake", 0.5f, loop: true);
        c.AddAnyStateTransition("Idle", AnimatorCondition.Trigger("reset"));
        return c;
    }

    /// <summary>
    /// The callback runs before the animator is added and given its controller, so the scale,
    /// position or renderer it sets up is already there when the first state is entered.
    /// </summary>
    private static (GameEngine Engine, Animator Animator) Build(AnimatorController controller, Action<GameObject>? more = null)
    {
        Animator animator = null!;
        var engine = EngineFixture.WithScene(s =>
        {
            var o = s.CreateObject("entry");
            more?.Invoke(o);
            animator = o.AddComponent<Animator>();
            animator.Controller = controller;
        }, Step);
        return (engine, animator);
    }

    /// <summary>Runs a script of "step", "step*N", "trigger:x", "bool:x=true", "play:x", separated by ';'.</summary>
    private static void Run(GameEngine engine, Animator animator, string script)
    {
        foreach (var op in script.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            // Split at the first colon; an operation without one, such as "step*3", is all verb
            // and has an empty argument.
            var (verb, arg) = op.Contains(':') ? (op[..op.IndexOf(':')], op[(op.IndexOf(':') + 1)..]) : (op, "");
            switch (verb)
            {
                case "step": engine.Step(); break;
                case var s when s.StartsWith("step*"):
                    // The count is what follows the five characters of "step*".
                    for (var i = int.Parse(s[5..]); i > 0; i--) engine.Step();
                    break;
                case "trigger": animator.SetTrigger(arg); break;
                case "bool": animator.SetBool(arg.Split('=')[0], bool.Parse(arg.Split('=')[1])); break;
                case "play": animator.Play(arg); break;
                // A misspelt operation fails the test instead of being passed over.
                default: throw new ArgumentException(op);
            }
        }
    }

    /// <summary>
    /// Frames count from entry: in "trigger:shrink; step*3" the first step enters Shrink at 0 s,
    /// the second reaches 0.125 s, and the third reaches 0.25 s and moves on to Small. The leftover
    /// grow trigger needs a fourth step, since Small tests it only on the frame after it was
    /// entered.
    /// </summary>
    [Theory]
    [InlineData("starts in the first state", "", "Idle", "")]
    [InlineData("a trigger moves and is consumed", "trigger:shrink; step", "Shrink", "")]
    [InlineData("a trigger no transition tests stays set", "trigger:grow; step*3", "Idle", "grow")]
    [InlineData("a leftover trigger fires once a state tests it", "trigger:grow; step; trigger:shrink; step*4", "Grow", "")]
    [InlineData("a state with a length leaves at its end, not before", "trigger:shrink; step*2", "Shrink", "")]
    [InlineData("a state with a length leaves on the frame it reaches its end", "trigger:shrink; step*3", "Small", "")]
    [InlineData("two chained ends take their own frames", "trigger:shrink; step*3; trigger:grow; step*3", "Idle", "")]
    [InlineData("a flag moves in", "bool:chosen=true; step", "Chosen", "")]
    [InlineData("a flag moves back out", "bool:chosen=true; step*5; bool:chosen=false; step", "Idle", "")]
    [InlineData("a looping state with no way out keeps playing", "play:Shake; step*20", "Shake", "")]
    [InlineData("a transition from any state", "play:Shake; step*2; trigger:reset; step", "Idle", "")]
    [InlineData("any-state transitions do not re-enter their target", "trigger:reset; step*2", "Idle", "reset")]
    [InlineData("playing a state skips its transitions' conditions", "play:Small; step", "Small", "")]
    [InlineData("an unknown state changes nothing", "play:Nope; step", "Idle", "")]
    public void StatesFollowTriggersFlagsAndEnds(string why, string script, string state, string triggersLeft)
    {
        var (engine, animator) = Build(Machine());
        Run(engine, animator, script);
        Assert.True(state == animator.CurrentState, $"{why}: in {animator.CurrentState}");
        // Checked both ways: a trigger named in triggersLeft must still be set, and one not named
        // must be clear.
        foreach (var t in new[] { "shrink", "grow", "reset" })
            Assert.True(triggersLeft.Split(',').Contains(t) == animator.IsTriggerSet(t), $"{why}: trigger {t}");
    }

    [Fact]
    public void AnUnknownStateIsLoggedAsAnError()
    {
        var (engine, animator) = Build(Machine());
        animator.Play("Main_Menu_Shake");
        // The message must quote the name asked for. No step is run, so the error has to be logged
        // by Play itself.
        Assert.Contains(engine.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("\"Main_Menu_Shake\""));
    }

    [Fact]
    public void CurvesScaleFromTheRestScaleOverNormalizedTime()
    {
        // With a rest scale of 2 the curve acts as a factor: 2 × 1, then 2 × 0.5, then 2 × 0.
        // Small has no scale curve, so the fourth reading stays at 0.
        var (engine, animator) = Build(Machine(), o => o.ScaleX = 2);
        animator.SetTrigger("shrink");
        var scales = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            engine.Step();
            scales.Add(animator.GameObject.ScaleX);
        }
        // Entered on the first frame (time 0), half way at 0.125 s, at the end (0 scale) when it leaves for Small.
        Assert.Equal([2f, 1f, 0f, 0f], scales);
    }

    [Fact]
    public void PositionCurvesAreOffsetsThatLeaveOtherMotionAlone()
    {
        var c = new AnimatorController("shake");
        c.AddState("Still");
        c.AddState("Shake", 1, loop: true).Curve(AnimatedProperty.PositionX, AnimationCurve.PiecewiseLinear((0, 0), (0.5f, 1), (1, 0)));
        var (engine, animator) = Build(c, o => o.Position = new Vector3(3, 0, 0));
        var obj = animator.GameObject;
        animator.Play("Shake");
        engine.Step();
        engine.Step();
        // Moves the object from outside between two steps; the animator must add its X offset
        // without undoing this Y motion.
        obj.Position += new Vector3(0, 10, 0);
        engine.Step();
        // 0.375 s into a 1 s state: 0.75 of the way up the first ramp.
        Assert.Equal(new Vector3(3.75f, 10, 0), obj.Position);
        // Play takes the old state's offset away at once, with no step between: X returns from
        // 3.75 to 3 and the outside motion of 10 in Y remains.
        animator.Play("Still");
        Assert.Equal(new Vector3(3, 10, 0), obj.Position);
    }

    [Fact]
    public void ColourAndSpriteFollowTheirKeys()
    {
        var atlas = new TextureData("atlas", 2, 1);
        var on = new Sprite("on", atlas, 0, 0, 1, 1);
        var off = new Sprite("off", atlas, 1, 0, 1, 1);
        var c = new AnimatorController("shine");
        // The sprite keys are given latest first on purpose of the check: "on" must still show
        // from 0 and "off" from half way, at 0.25 s.
        c.AddState("Shine", 0.5f, loop: true)
            .Curve(AnimatedProperty.ColorA, AnimationCurve.Linear(0, 0, 1, 1))
            .Sprite(0.5f, off)
            .Sprite(0, on);
        SpriteRenderer renderer = null!;
        var (engine, _) = Build(c, o => renderer = o.AddComponent(new SpriteRenderer { Color = new Color(0.2f, 0.4f, 0.6f) }));
        var seen = new List<(string?, float, float)>();
        for (var i = 0; i < 5; i++)
        {
            engine.Step();
            seen.Add((renderer.Sprite?.Name, renderer.Color.A, renderer.Color.G));
        }
        // Entered while the scene was built, so the first frame is one step in; the loop wraps
        // at 0.5 s; channels without a curve keep their value.
        Assert.Equal([("on", 0.25f, 0.4f), ("off", 0.5f, 0.4f), ("off", 0.75f, 0.4f), ("on", 0, 0.4f), ("on", 0.25f, 0.4f)], seen);
    }

    /// <summary>
    /// Plays a state from a sequence part way through the run, so the entry falls inside a frame
    /// and not before the first one.
    /// </summary>
    private sealed class LatePlayer : Component
    {
        public Animator? Target;

        protected internal override void Start() => StartSequence(PlayLater());

        private IEnumerator<Wait> PlayLater()
        {
            yield return Wait.Seconds(0.25f);
            Target!.Play("Drive");
        }
    }

    [Fact]
    public void DriversSeeTheStateTimeFromTheFrameItWasEntered()
    {
        var c = new AnimatorController("driven");
        c.AddState("Wait");
        var frames = new List<(double Clock, float Time, float Normalized)>();
        // Declared ahead of the scene because the drive callback captures it; it is read only once
        // Drive is playing, after WithScene has returned.
        GameEngine engine = null!;
        c.AddState("Drive", 0.5f, loop: true).Drive(f => frames.Add((engine.Clock.Time, f.Time, f.NormalizedTime)));
        engine = EngineFixture.WithScene(s =>
        {
            var o = s.CreateObject("driven");
            var animator = o.AddComponent<Animator>();
            animator.Controller = c;
            // Played from a sequence, after the animator's own step of that frame: posed at once.
            o.AddComponent<LatePlayer>().Target = animator;
        }, Step);
        engine.RunFor(1);
        // Time keeps growing in a looping state while the normalized time wraps: 0.5 s gives 0,
        // not 1, and 0.625 s gives 0.25. The first entry has the clock at 0.25 s and a state time
        // of 0, so the entry frame itself is driven.
        Assert.Equal(
            [(0.25, 0f, 0f), (0.375, 0.125f, 0.25f), (0.5, 0.25f, 0.5f), (0.625, 0.375f, 0.75f), (0.75, 0.5f, 0f), (0.875, 0.625f, 0.25f), (1.0, 0.75f, 0.5f)],
            frames);
    }

    /// <summary>
    /// With no controller there are no states to check a name against, so Play keeps any name as
    /// the current state and logs no error, unlike an unknown name with a controller.
    /// </summary>
    [Fact]
    public void WithoutAControllerItRecordsWhatItIsTold()
    {
        Animator animator = null!;
        var engine = EngineFixture.WithScene(s => animator = s.CreateObject("bag").AddComponent<Animator>(), Step);
        animator.SetBool("chosen marbles", true);
        animator.Play("Resume_Shake");
        engine.Step();
        Assert.True(animator.GetBool("chosen marbles"));
        Assert.Equal("Resume_Shake", animator.CurrentState);
        Assert.DoesNotContain(engine.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
