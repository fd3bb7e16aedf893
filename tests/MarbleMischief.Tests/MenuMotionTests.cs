/*
 * Steps engines on a simulated clock to check menu motion frame by frame. The first tests build
 * their own engine and follow Wobbly, which waits a random delay and then drops to a fixed end,
 * alone and on the main menu's board. The others load a level through the fixture and read the
 * pause menu's entries: the animator state of an entry and how far it has moved sideways from a
 * resting position. The pause menu is looked up in the active scene, so a level has to be loaded
 * first.
 */
using System.Numerics;
using MarbleMischief.Art;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Animation;
using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.Randomness;
using MarbleMischief.Engine.Time;
using MarbleMischief.Engine.UI;
using MarbleMischief.Presentation;
using MarbleMischief.Round;
using MarbleMischief.Scenes;

namespace MarbleMischief.Tests;

public class MenuMotionTests : SceneFixture
{
    /// <summary>
    /// Fixed, so that a second RandomStreams made from it draws the same numbers as the engine's.
    /// </summary>
    private const ulong Seed = 77;
    private static readonly Vector3 Start = new(2, 7, 0);

    /// <summary>
    /// Returns with the scene loaded but no frame run: the delay is already drawn, and a test can
    /// still replace it before the first step.
    /// </summary>
    private static (GameEngine Engine, Wobbly Wobbly) Decoration(double step)
    {
        var engine = new GameEngine(new SimulatedClock(step), Seed);
        // Filled in by the scene's builder below, which has run by the time LoadNow returns.
        Wobbly wobbly = null!;
        engine.Scenes.Add("decor", s =>
        {
            var o = s.CreateObject("Leaf");
            o.Position = Start;
            wobbly = o.AddComponent<Wobbly>();
        });
        engine.Scenes.LoadNow(0);
        return (engine, wobbly);
    }

    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 30)]
    [InlineData(0.1)]
    public void AWobblyWithNoDelayStartsOnItsFirstFrameAndRestsExactlyFiveUnitsLower(double step)
    {
        var (engine, wobbly) = Decoration(step);
        // Replaces the drawn delay, which has to happen before the first step.
        wobbly.randomActivation = 0;
        engine.Step();
        // The first frame already moves a whole step at 4 units a second: with a step of 0.1 the
        // height goes from 7 to 6.6.
        Assert.Equal(Start.Y - 4 * (float)step, wobbly.GameObject.Position.Y, 4);
        Assert.Equal(Start.X, wobbly.GameObject.Position.X);
        Assert.True(wobbly.Enabled);

        // 5 units at 4 a second: 1.25 s, then still.
        engine.RunFor(1.25 + 2 * step);
        // Compared exactly, so the last move must stop at the end and not pass it. A step of 0.1
        // covers 0.4 units: twelve of them make 4.8 and leave 0.2, less than a full move.
        Assert.Equal(Start - new Vector3(0, 5, 0), wobbly.GameObject.Position);
        Assert.False(wobbly.Enabled);
        // A further second shows that the component, once disabled, stays where it landed.
        engine.RunFor(1);
        Assert.Equal(Start - new Vector3(0, 5, 0), wobbly.GameObject.Position);
    }

    [Fact]
    public void AWobblyWaitsItsDrawnDelayFromThePresentationStreamAndLeavesTheRulesStreamAlone()
    {
        var (engine, wobbly) = Decoration(1.0 / 60);
        var expected = new RandomStreams(Seed);
        // The delay must equal the first draw of a new presentation stream with the same seed.
        Assert.Equal(expected.Presentation.Range(0f, Wobbly.LongestDelay), wobbly.randomActivation);
        // Both rules streams must still be at their first number; a draw taken for decoration
        // would put the engine's one ahead.
        Assert.Equal(expected.Rules.NextUInt(), engine.Random.Rules.NextUInt());
        Assert.Same(wobbly, wobbly.wob);
        Assert.Equal(Start - new Vector3(0, 5, 0), wobbly.endPos);

        var delay = wobbly.randomActivation;
        // Stops about a frame short of the delay, where nothing may have moved yet; the two frames
        // that follow carry it past.
        engine.RunFor(delay - 1.0 / 60);
        Assert.Equal(Start, wobbly.GameObject.Position);
        engine.RunFor(1.0 / 30);
        Assert.True(wobbly.GameObject.Position.Y < Start.Y);
    }

    [Fact]
    public void TheMenuBoardSettlesOntoItsCellsWithinItsLongestDrop()
    {
        var engine = new GameEngine(new SimulatedClock(1.0 / 60));
        GameScenes.Register(engine);
        engine.Scenes.LoadNow(GameScenes.MainMenu);
        var tiles = engine.ActiveScene.FindObjectsOfType<Wobbly>();
        Assert.Equal(25, tiles.Count);
        // Read before any frame runs, so the tiles are held to the ends they had when the scene
        // was loaded.
        var ends = tiles.ToDictionary(t => t, t => t.endPos);
        // The latest possible start plus the time of a full drop, with 0.1 s, or six frames, to
        // spare.
        engine.RunFor(Wobbly.LongestDelay + Wobbly.Drop / Wobbly.Speed + 0.1);
        Assert.All(tiles, t => Assert.Equal(ends[t], t.GameObject.Position));
        Assert.All(tiles, t => Assert.False(t.Enabled));
        Assert.Equal(4, engine.ActiveScene.FindObjectsOfType<ChildWobble>().Count);
    }

    /// <summary>
    /// Looked up afresh at each use and with inactive objects included, so it is found whether or
    /// not the pause screen is open.
    /// </summary>
    private PauseMenuAnimation PauseMenu => Engine.ActiveScene.FindObjectOfType<PauseMenuAnimation>(includeInactive: true)!;

    private string StateOf(int child) => PauseMenu.GameObject.Children[child].GetComponent<Animator>()!.CurrentState;

    private float ShiftOf(int child, Vector2[] rest) => PauseMenu.GameObject.Children[child].GetComponent<WidgetRect>()!.Position.X - rest[child].X;

    /// <summary>
    /// Copies the positions as they are now, so later motion does not change the array. It gives
    /// true resting places just for entries that are not shaking at the time.
    /// </summary>
    private Vector2[] Rest() => [.. PauseMenu.GameObject.Children.Select(c => c.GetComponent<WidgetRect>()!.Position)];

    [Theory]
    [InlineData(nameof(PauseMenuAnimation.StartMainMenuAnim), 0, "Main Menu", "Main_Menu_Shake")]
    [InlineData(nameof(PauseMenuAnimation.StopMainMenuAnim), 0, "Main Menu", "Main_Menu_Stop")]
    [InlineData(nameof(PauseMenuAnimation.StartResumeAnim), 1, "Resume", "Resume_Shake")]
    [InlineData(nameof(PauseMenuAnimation.StopResumeAnim), 1, "Resume", "Resume_Stop")]
    [InlineData(nameof(PauseMenuAnimation.StartRestartAnim), 2, "Restart", "Restart_Shake")]
    [InlineData(nameof(PauseMenuAnimation.StopRestartAnim), 2, "Restart", "Restart_Stop")]
    public void EachOperationPlaysItsStateOnItsEntry(string operation, int child, string entry, string state)
    {
        LoadLevel(1);
        var menu = PauseMenu;
        Assert.Equal(entry, menu.GameObject.Children[child].Name);
        // From the other state of the entry, so every row sees a change.
        var other = state.EndsWith("_Shake") ? state.Replace("_Shake", "_Stop") : state.Replace("_Stop", "_Shake");
        menu.GameObject.Children[child].GetComponent<Animator>()!.Play(other);
        typeof(PauseMenuAnimation).GetMethod(operation)!.Invoke(menu, null);
        Assert.Equal(state, StateOf(child));
        // The other two entries stand in their stop states after loading, and the call must leave
        // them there.
        for (var i = 0; i < 3; i++)
            if (i != child) Assert.EndsWith("_Stop", StateOf(i));
    }

    [Fact]
    public void AShakeWigglesAnEntrySidewaysThenRestsAndAStopPutsItBackExactly()
    {
        LoadLevel(1);
        Press(Key.P);
        Frames(1);
        // Opening the screen sets Resume shaking, so this snapshot is used for Restart alone.
        var rest = Rest();
        PauseMenu.StartRestartAnim();
        var shifts = new List<float>();
        for (var f = 0; f < 72; f++)
        {
            Frames(1);
            shifts.Add(ShiftOf(PauseMenuAnimation.RestartEntry, rest));
        }
        // Both ways, no wider than its swing, and still again before the loop comes round.
        Assert.True(shifts.Max() > 5 && shifts.Min() < -5, string.Join(",", shifts));
        Assert.All(shifts, s => Assert.InRange(s, -PauseMenuMotion.Swing, PauseMenuMotion.Swing));
        // Index 54, about 0.9 s in at 60 frames a second, falls in the still part of the loop,
        // where the shift must be exactly zero.
        Assert.Equal(0, shifts[(int)(0.9 * 60)]);

        PauseMenu.StartRestartAnim();
        Frames(5);
        // Makes sure the entry is off its place, so that the stop has something to put back.
        Assert.NotEqual(0, ShiftOf(PauseMenuAnimation.RestartEntry, rest));
        PauseMenu.StopRestartAnim();
        Frames(1);
        Assert.Equal(0, ShiftOf(PauseMenuAnimation.RestartEntry, rest));
    }

    [Fact]
    public void OpeningThePauseScreenShakesResumeAndAPressHandsTheShakeToTheEntryPressed()
    {
        LoadLevel(1);
        Press(Key.P);
        Frames(1);
        Assert.True(TurnManager.isPaused);
        Assert.Equal(["Main_Menu_Stop", "Resume_Shake", "Restart_Stop"], [StateOf(0), StateOf(1), StateOf(2)]);

        var restart = UiLayout.ScreenRect(PauseMenu.GameObject.Children[PauseMenuAnimation.RestartEntry])!.Value;
        // Sends the press without a release, which chooses the entry but does not take it.
        Keys.Frame(f => f.Pointer.Add(new PointerEvent(restart.CenterX, restart.CenterY, PointerPhase.Down)));
        Engine.Step();
        Frames(1);
        Assert.Equal(["Main_Menu_Stop", "Resume_Stop", "Restart_Shake"], [StateOf(0), StateOf(1), StateOf(2)]);

        // Let go off the entry: no restart, and the entry pressed last keeps shaking.
        Keys.Frame(f => f.Pointer.Add(new PointerEvent(2, 2, PointerPhase.Up)));
        Frames(30);
        Assert.Equal("Restart_Shake", StateOf(2));

        // Closed and opened again: back to the invitation to resume.
        Press(Key.P);
        Press(Key.P);
        Frames(1);
        Assert.Equal(["Main_Menu_Stop", "Resume_Shake", "Restart_Stop"], [StateOf(0), StateOf(1), StateOf(2)]);
    }
}
