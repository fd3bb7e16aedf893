using System.Globalization;
using System.Text;
using System.Text.Json;
using MarbleMischief.Board;
using MarbleMischief.Characters;
using MarbleMischief.Engine.Randomness;
using MarbleMischief.Engine.Scenes;
using MarbleMischief.Round;

namespace MarbleMischief.Simulation;

/// <summary>
/// The trace of a simulated match: one JSON object per line, <c>"event"</c> first. Everything
/// in it comes from the simulated clock and the board, so a seed and a script give the same
/// bytes on every run.
/// </summary>
public sealed class MatchTrace(TextWriter output)
{
    private readonly MemoryStream _buffer = new();

    /// <summary>Seconds as written: whole microseconds, so a frame time reads the same everywhere.</summary>
    public static double Seconds(double time) => Math.Round(time, 6, MidpointRounding.AwayFromZero);

    public void Level(Scene scene, double time)
    {
        Line(w =>
        {
            w.WriteString("event", "level");
            w.WriteNumber("scene", scene.BuildIndex);
            w.WriteNumber("layout", GridManager.currentLevel);
            w.WriteNumber("time", Seconds(time));
            Grid(w, scene);
            Players(w, withAlive: false);
            w.WriteStartArray("rats");
            foreach (var rat in Rats(scene))
            {
                w.WriteStartObject();
                Character(w, rat.enemyID, rat);
                w.WriteStartArray("moves");
                foreach (var move in rat.moves)
                {
                    w.WriteStartArray();
                    w.WriteNumberValue(move.X);
                    w.WriteNumberValue(move.Y);
                    w.WriteEndArray();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });
    }

    public void Round(TurnManager turns, double time)
    {
        Line(w =>
        {
            w.WriteString("event", "round");
            w.WriteNumber("round", turns.amountOfRounds);
            w.WriteStartArray("order");
            foreach (var p in TurnManager.sortedPlayers) w.WriteNumberValue(p.playerID);
            w.WriteEndArray();
            w.WriteStartObject("marbles");
            foreach (var p in TurnManager.sortedPlayers.OrderBy(p => p.playerID))
            {
                w.WriteStartArray(p.playerID.ToString(CultureInfo.InvariantCulture));
                foreach (var id in p.playerMarbles) w.WriteNumberValue(id);
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteNumber("time", Seconds(time));
        });
    }

    /// <summary>The name of the line a round can be played again from.</summary>
    public const string RoundStartEvent = "roundStart";

    /// <summary>
    /// Everything a round is played from beyond its marbles and order: the board as the round
    /// begins, where the rules' random stream stands and each rat's place on its path.
    /// </summary>
    public void RoundStart(TurnManager turns, RandomStream rules, double time)
    {
        var scene = turns.Scene;
        Line(w =>
        {
            w.WriteString("event", RoundStartEvent);
            w.WriteNumber("round", turns.amountOfRounds);
            w.WriteNumber("time", Seconds(time));
            w.WriteString("rules", rules.State);
            Board(w, scene, turns.ratPathKeeping);
        });
    }

    public void Slot(TurnManager turns, int slot, double time)
    {
        var scene = turns.Scene;
        Line(w =>
        {
            w.WriteString("event", "slot");
            w.WriteNumber("round", turns.amountOfRounds);
            w.WriteNumber("slot", slot);
            w.WriteNumber("time", Seconds(time));
            Board(w, scene, ratStep: null);
        });
    }

    // The board as a slot ends; at a round's start each rat also says the tile under it and its
    // place on its path, which a slot line has never carried.
    private static void Board(Utf8JsonWriter w, Scene scene, int? ratStep)
    {
        Grid(w, scene);
        Players(w, withAlive: true);
        w.WriteStartArray("rats");
        foreach (var rat in Rats(scene))
        {
            w.WriteStartObject();
            Character(w, rat.enemyID, rat);
            w.WriteBoolean("onBoard", Movement.enemies.Contains(rat));
            if (ratStep is { } step)
            {
                w.WriteString("saved", rat.savedTile.ToString());
                w.WriteNumber("step", step);
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>One thing the rules did: who, to whom, by which marble, where, and how much.</summary>
    public void Action(in RuleEvent e, double time)
    {
        var action = e;
        Line(w =>
        {
            w.WriteString("event", "action");
            w.WriteString("kind", KindName(action.Kind));
            w.WriteNumber("round", action.Round);
            w.WriteNumber("slot", action.Slot);
            w.WriteNumber("time", Seconds(time));
            w.WriteString("character", Name(action.Actor));
            if (action.Other.IsSomeone) w.WriteString("other", Name(action.Other));
            if (action.Marble != 0) w.WriteString("marble", MarbleCatalogue.NameOf(action.Marble));
            w.WriteNumber("amount", action.Amount);
            w.WriteNumber("x", action.Cell.X);
            w.WriteNumber("y", action.Cell.Y);
        });
    }

    /// <summary>A character as the trace names it: a player by its colour, a rat as "rat N".</summary>
    public static string Name(EventActor who) =>
        who.IsRat ? "rat " + who.Id.ToString(CultureInfo.InvariantCulture) : EventActor.ColourName(who.Id);

    public static string KindName(RuleEventKind kind) => kind switch
    {
        RuleEventKind.Play => "play",
        RuleEventKind.Walk => "walk",
        RuleEventKind.Turn => "turn",
        RuleEventKind.Jump => "jump",
        RuleEventKind.Blink => "blink",
        RuleEventKind.WallBounce => "wallBounce",
        RuleEventKind.Push => "push",
        RuleEventKind.WaterCarry => "waterCarry",
        RuleEventKind.FallIntoHole => "fallIntoHole",
        RuleEventKind.RatBite => "ratBite",
        RuleEventKind.RatStep => "ratStep",
        RuleEventKind.Pickup => "pickup",
        RuleEventKind.Respawn => "respawn",
        RuleEventKind.Bomb => "bomb",
        RuleEventKind.Earthquake => "earthquake",
        RuleEventKind.Daze => "daze",
        RuleEventKind.Block => "block",
        RuleEventKind.Swap => "swap",
        RuleEventKind.Amplify => "amplify",
        RuleEventKind.RollerSkates => "rollerSkates",
        _ => kind.ToString(),
    };

    public void Win(int player, double time) => Line(w =>
    {
        w.WriteString("event", "win");
        w.WriteNumber("player", player);
        w.WriteNumber("time", Seconds(time));
    });

    public void End(MatchSummary summary) => Line(w =>
    {
        w.WriteString("event", "end");
        summary.Write(w);
    });

    /// <summary>The last line of a match stopped before its end: how far it got.</summary>
    public void Stopped(MatchSummary summary) => Line(w =>
    {
        w.WriteString("event", "stopped");
        summary.Write(w);
    });

    /// <summary>
    /// Follows a level scene as it is played: its level line now, then each round's lines, its
    /// slots and every rule event, all stamped with the engine's clock.
    /// </summary>
    public void Follow(Scene scene, TurnManager turns, Engine.GameEngine engine)
    {
        Level(scene, engine.Clock.Time);
        RuleEvents.In(scene)?.Listen(new Actions(this, engine.Clock));
        turns.RoundStarted += t =>
        {
            Round(t, engine.Clock.Time);
            RoundStart(t, engine.Random.Rules, engine.Clock.Time);
        };
        turns.SlotEnded += (t, slot) => Slot(t, slot, engine.Clock.Time);
    }

    private sealed class Actions(MatchTrace trace, Engine.Time.FrameClock clock) : IRuleEvents
    {
        public void Report(in RuleEvent e) => trace.Action(e, clock.Time);
    }

    /// <summary>Nothing more is written from now on: the record is full, or its match is over.</summary>
    public void Close() => Closed = true;

    public bool Closed { get; private set; }

    public void Flush()
    {
        if (Failure is not null) return;
        try
        {
            output.Flush();
        }
        catch (IOException e)
        {
            Failure = e;
        }
    }

    private static List<RatProperties> Rats(Scene scene) => scene.FindObjectsOfType<RatProperties>(includeInactive: true);

    private static void Grid(Utf8JsonWriter w, Scene scene)
    {
        w.WriteStartArray("grid");
        if (scene.FindObjectOfType<GridManager>(includeInactive: true) is { } grid)
            foreach (var row in grid.Rows()) w.WriteStringValue(row);
        w.WriteEndArray();
    }

    private static void Players(Utf8JsonWriter w, bool withAlive)
    {
        w.WriteStartArray("players");
        foreach (var p in TurnManager.players)
        {
            w.WriteStartObject();
            Character(w, p.playerID, p);
            w.WriteString("saved", p.savedTile.ToString());
            w.WriteNumber("score", p.specialMarbleCount);
            if (withAlive) w.WriteBoolean("alive", p.isAlive);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    // The facing as the rules hold it: aliases such as -1 stay as they are.
    private static void Character(Utf8JsonWriter w, int id, Movement m)
    {
        w.WriteNumber("id", id);
        w.WriteNumber("x", m.gridPosition.X);
        w.WriteNumber("y", m.gridPosition.Y);
        w.WriteNumber("dir", m.currentDirectionID);
    }

    private void Line(Action<Utf8JsonWriter> write)
    {
        _buffer.SetLength(0);
        using (var w = new Utf8JsonWriter(_buffer))
        {
            w.WriteStartObject();
            write(w);
            w.WriteEndObject();
        }
        if (Failure is not null || Closed) return;
        try
        {
            output.Write(Encoding.UTF8.GetString(_buffer.GetBuffer(), 0, (int)_buffer.Length));
            output.Write('\n');
        }
        catch (IOException e)
        {
            // A full disk is no fault of the match: the run stops on it, rather than the rules failing in a sequence.
            Failure = e;
        }
    }

    /// <summary>The write that failed (a full disk, a lost drive); once set, nothing more is written.</summary>
    public IOException? Failure { get; private set; }
}
