using System.Globalization;
using System.Text;
using MarbleMischief.Board;
using MarbleMischief.Characters;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.Time;
using MarbleMischief.Presentation;
using MarbleMischief.Round;

namespace MarbleMischief.Scenes;

/// <summary>
/// Plays a level scene headless from a key script, the debug keys standing in for the phones,
/// and reports the board: the live grid's ten rows, then one line per player and per rat.
/// </summary>
public static class LevelReplay
{
    /// <summary>
    /// How long the board is left to settle once the script has run out. Timed sequences that
    /// never end (a looping idle animation) would otherwise hold the replay for ever; every
    /// sequence of the rules (jumps, kills, respawns) ends well inside this.
    /// </summary>
    public const double SettleLimitSeconds = 30;

    /// <summary>Runs level scene <paramref name="level"/> (1 to 5) with the script; returns the dump.</summary>
    public static string Run(int level, string keyScript, IReadOnlyList<int>? seats = null)
    {
        if (level is < 1 or > 5) throw new ArgumentOutOfRangeException(nameof(level), level, "level scenes are 1 to 5");
        var script = ScriptedInput.Parse(keyScript);
        MatchState.Reset();
        var engine = new GameEngine(new SimulatedClock(), input: script);
        GameScenes.Register(engine, seats);
        engine.Scenes.LoadNow(level);
        while (script.Remaining > 0) engine.Step();
        Settle(engine);
        return Dump(engine);
    }

    /// <summary>Steps until no timed sequence is waiting and no character's animation is under way.</summary>
    public static void Settle(GameEngine engine)
    {
        var limit = engine.Clock.Ticks + FrameClock.ToTicks(SettleLimitSeconds);
        // A sequence that ends late may start an animation (a respawn's fall), so the
        // animations are asked, not given a fixed time from the start.
        while (engine.Clock.Ticks < limit
            && (engine.Sequences.WaitingCount > 0 || engine.Sequences.EndOfFrameCount > 0 || Animating(engine)))
            engine.Step();
    }

    private static bool Animating(GameEngine engine)
    {
        foreach (var handler in engine.ActiveScene.FindObjectsOfType<AnimationCurveHandler>())
            if (handler.Animating) return true;
        return false;
    }

    public static string Dump(GameEngine engine)
    {
        var scene = engine.ActiveScene;
        var text = new StringBuilder();
        var grid = scene.FindObjectOfType<GridManager>();
        if (grid is not null)
            foreach (var row in grid.Rows()) text.Append(row).Append('\n');
        foreach (var p in TurnManager.players)
            text.Append(CultureInfo.InvariantCulture, $"P {p.playerID} {(int)p.gridPosition.X} {(int)p.gridPosition.Y} {p.currentDirectionID}\n");
        foreach (var r in scene.FindObjectsOfType<RatProperties>(includeInactive: true))
            text.Append(CultureInfo.InvariantCulture, $"R {r.enemyID} {(int)r.gridPosition.X} {(int)r.gridPosition.Y} {r.currentDirectionID} {(r.IsOnBoard ? "true" : "false")}\n");
        return text.ToString();
    }
}
