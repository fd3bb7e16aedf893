using System.Globalization;
using System.Text.Json;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Store;
using MarbleMischief.Engine.Time;
using MarbleMischief.Session;
using MarbleMischief.Store.Client;

namespace MarbleMischief.Simulation.Tests.Network;

/// <summary>
/// The device under test (a shared screen or a phone): an engine on the simulated clock with a
/// scene that holds the store access and a <see cref="GameSession"/>, on a live server or on an
/// in-process store. The store root is static, as on a real device, so the other devices of a
/// test talk to the store directly (<see cref="Push"/>).
/// </summary>
public sealed class ScreenRig
{
    public ScreenRig(IRealtimeStore store, GameEngine engine, Action<Engine.Scenes.Scene>? extra = null)
    {
        Engine = engine;
        Store = store;
        engine.Services.Set(store);
        engine.Scenes.Add("Device", scene =>
        {
            var o = scene.CreateObject("Session");
            Database = o.AddComponent<DatabaseAPI>();
            Session = o.AddComponent<GameSession>();
            Session.database = Database;
            extra?.Invoke(scene);
        });
        engine.Scenes.LoadNow("Device");
    }

    public static GameEngine NewEngine(ulong seed = 0) => new(new SimulatedClock(1.0 / 60), seed);

    public GameEngine Engine { get; }

    public IRealtimeStore Store { get; }

    public DatabaseAPI Database { get; private set; } = null!;

    public GameSession Session { get; private set; } = null!;

    /// <summary>The first code a screen of this seed draws.</summary>
    public static int FirstCode(ulong seed) => NewEngine(seed).Random.Stream("session").Range(0, GameSession.CodeLimit);

    public static string[] SessionPath(int code) => [DatabaseAPI.SessionsNode, code.ToString(CultureInfo.InvariantCulture)];

    /// <summary>Creates the session and steps until its code is final; returns the codes announced.</summary>
    public List<int> CreateSession()
    {
        var announced = new List<int>();
        Session.SessionCreated += announced.Add;
        Session.CreateSession();
        LiveServer.StepUntil(Engine, () => announced.Count > 0, "the session to be created");
        return announced;
    }

    /// <summary>A push by <paramref name="store"/>, waited for on <paramref name="engine"/>'s frames.</summary>
    public static StoreWriteResult Push(GameEngine engine, IRealtimeStore store, IReadOnlyList<string> path, string json, PushOptions options = default)
    {
        StoreWriteResult? result = null;
        store.Push(path, json, r => result = r, options);
        LiveServer.StepUntil(engine, () => result is not null, "a push to be answered");
        return result!.Value;
    }

    public static StoreWriteResult Remove(GameEngine engine, IRealtimeStore store, IReadOnlyList<string> path)
    {
        StoreWriteResult? result = null;
        store.Remove(path, r => result = r);
        LiveServer.StepUntil(engine, () => result is not null, "a removal to be answered");
        return result!.Value;
    }

    /// <summary>The raw children of a session node on the server.</summary>
    public static async Task<IReadOnlyList<string>> ChildrenAsync(LiveServer server, int code)
    {
        var json = await server.GetAsync($"/db/game%20session/{code}");
        using var document = JsonDocument.Parse(json);
        return document.RootElement.ValueKind == JsonValueKind.Null
            ? []
            : document.RootElement.EnumerateObject().Select(p => p.Value.GetRawText()).ToArray();
    }
}
