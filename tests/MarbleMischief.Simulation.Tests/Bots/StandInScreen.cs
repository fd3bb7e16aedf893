using MarbleMischief.Characters;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.Scenes;
using MarbleMischief.Engine.Store;
using MarbleMischief.Engine.Time;
using MarbleMischief.Round;
using MarbleMischief.Scenes;
using MarbleMischief.Session;
using MarbleMischief.Simulation.Bots;
using MarbleMischief.Simulation.Policies;

namespace MarbleMischief.Simulation.Tests.Bots;

/// <summary>
/// The shared screen headless from its main menu, on the store inside it, with stand-ins in
/// seats 1 to N: what a `screen --bots N --headless --at T` run plays. It notes every round as it
/// starts (time, level, readiness order, each player's marbles), every level loaded, and the log.
/// </summary>
internal sealed class StandInScreen : IDisposable
{
    public sealed record RoundSeen(double Time, int Level, int[] Order, string Marbles);

    private readonly Keyboard _keys = new();

    public StandInScreen(ulong seed, int seats, PlayPolicyKind policy, Action<InProcessRealtimeStore>? beforeMenu = null)
    {
        MatchState.Reset();
        Engine = new GameEngine(new SimulatedClock(), seed, input: _keys);
        Engine.Log.KeepInMemory = true;
        Store = new InProcessRealtimeStore(new InProcessStoreHub(), Engine.Dispatcher, "screen");
        Engine.Services.Set<IRealtimeStore>(Store);
        Engine.Services.Set<IAutoPlayer>(PlayPolicies.AutoPlayer(Engine));
        Match = new StandInMatch(Engine, seats, policy, seat => Store.ForDevice($"stand-in {seat}"));
        Engine.Scenes.SceneLoaded += OnSceneLoaded;
        GameScenes.Register(Engine);
        beforeMenu?.Invoke(Store);
        Engine.Scenes.LoadNow(GameScenes.MainMenu);
    }

    public GameEngine Engine { get; }

    public InProcessRealtimeStore Store { get; }

    public StandInMatch Match { get; }

    public List<RoundSeen> Rounds { get; } = [];

    /// <summary>Build positions of the scenes loaded, in order (the menu is 0).</summary>
    public List<int> Scenes { get; } = [];

    public List<string> Log => [.. Engine.Log.Entries.Select(e => e.Message)];

    /// <summary>Steps until <paramref name="done"/> holds; false when <paramref name="seconds"/> of game time went by first.</summary>
    public bool RunUntil(Func<bool> done, double seconds)
    {
        var end = Engine.Clock.Time + seconds;
        while (!done())
        {
            if (Engine.Clock.Time > end) return false;
            Engine.Step();
        }
        return true;
    }

    /// <summary>Presses a key in the next frame.</summary>
    public void Press(Key key) => _keys.Next = key;

    private void OnSceneLoaded(Scene scene)
    {
        Scenes.Add(scene.BuildIndex);
        if (scene.FindObjectOfType<TurnManager>() is not { } turns) return;
        turns.RoundStarted += _ => Rounds.Add(new RoundSeen(
            Engine.Clock.Time,
            scene.BuildIndex,
            [.. TurnManager.sortedPlayers.Select(p => p.playerID)],
            string.Join(" ", TurnManager.sortedPlayers.Select(p => $"{p.playerID}:{string.Join(",", p.playerMarbles)}"))));
    }

    public void Dispose()
    {
        Match.Dispose();
        MatchState.Reset();
    }

    private sealed class Keyboard : IInputSource
    {
        public Key? Next;

        public void Poll(InputFrame frame)
        {
            if (Next is not { } key) return;
            frame.PressKey(key);
            Next = null;
        }
    }
}
