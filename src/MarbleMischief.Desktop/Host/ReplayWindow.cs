using MarbleMischief.Desktop.Commands;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Diagnostics;
using MarbleMischief.Simulation.Replay;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace MarbleMischief.Desktop.Host;

/// <summary>
/// A trace's rounds played again in a window. The viewer's keys are read here, never by the
/// scene: Left and Right step a slot, Space holds the replay, Escape ends it.
/// </summary>
public sealed class ReplayWindow(HostOptions options, Log log, MatchRecord record, List<(LevelVisit, RoundRecord)> plan) : EngineWindow(options, log)
{
    // A round skipped through in one go takes a few thousand frames at most.
    private const int MostFramesAtOnce = 60 * 60 * 5;

    private ReplayDirector? _director;
    private GameEngine? _engine;
    private KeyboardState _last;

    protected override bool Open(GameEngine engine)
    {
        _engine = engine;
        _director = new ReplayDirector(engine, record, plan) { Hold = TakesScreenshot ? 0 : 2 };
        _director.SlotChecked += r => Log.Info(r.Text);
        _director.Begin();
        return true;
    }

    protected override void Update(GameTime gameTime)
    {
        if (_director is { } director && _engine is { } engine && !TakesScreenshot)
        {
            var keys = Keyboard.GetState();
            bool Pressed(Keys key) => keys.IsKeyDown(key) && !_last.IsKeyDown(key) && IsActive;
            if (Pressed(Keys.Escape)) RequestExit();
            if (Pressed(Keys.Space))
            {
                director.Held = !director.Held;
                // One frame more, so the mark says it is held.
                engine.Step();
            }
            if (Pressed(Keys.Right)) director.StepForward();
            if (Pressed(Keys.Left)) director.StepBack();
            _last = keys;
            if (director.FastForwarding || Pressed(Keys.Left) || Pressed(Keys.Right))
                for (var n = 0; n < MostFramesAtOnce && (director.FastForwarding || engine.Scenes.IsLoadPending); n++) engine.Step();
            // Held, the frame stands: the clock does not run, so nothing on the board moves.
            if (director.Held) return;
        }
        base.Update(gameTime);
    }

    protected override void Close()
    {
        if (_director is { } director && ExitCode == 0) ExitCode = ReplayCommand.Verdict(director);
    }
}
