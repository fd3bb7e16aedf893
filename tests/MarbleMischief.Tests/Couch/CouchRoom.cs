using System.Globalization;
using MarbleMischief.Couch;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Audio;
using MarbleMischief.Engine.Data;
using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.Store;
using MarbleMischief.Engine.Time;
using MarbleMischief.Scenes;
using MarbleMischief.Session;

namespace MarbleMischief.Tests.Couch;

/// <summary>
/// The shared screen on "Desktop Matchmaking" with its session open, on an in-process store whose
/// couch seats are devices of that store; its frames' input is the key script being played, and
/// the pads as the scripts left them.
/// </summary>
public sealed class CouchRoom : IInputSource
{
    private readonly ScriptedPads _pads = new();
    private ScriptedInput? _script;

    public CouchRoom(float? playerTime = null)
    {
        MatchState.Reset();
        Engine = new GameEngine(new SimulatedClock(1.0 / 60), 3, input: this);
        Audio = RecordingAudioBackend.Install(Engine);
        Store = new InProcessRealtimeStore(new InProcessStoreHub(), Engine.Dispatcher, "screen");
        Engine.Services.Set<IRealtimeStore>(Store);
        if (playerTime is { } time) Engine.Services.Set(new RelaySettings(time));
        GameScenes.Register(Engine);
        Engine.Scenes.LoadNow(GameScenes.DesktopMatchmaking);
        Session = Engine.ActiveScene.FindObjectOfType<GameSession>()!;
        Assert.True(Engine.RunUntil(() => Session.SessionIsOpen, 10), "the session was not created");
    }

    public GameEngine Engine { get; }

    public RecordingAudioBackend Audio { get; }

    public InProcessRealtimeStore Store { get; }

    public GameSession Session { get; }

    public string Code => GameSession.sessionID.ToString(CultureInfo.InvariantCulture);

    public CouchSeats Couch => CouchSeats.For(Engine);

    /// <summary>Plays a key script, each line followed by <paramref name="gap"/> empty frames for the store's answers.</summary>
    public void Play(int gap, params string[] lines)
    {
        _script = ScriptedInput.Parse(string.Join('\n', lines.SelectMany(l => new[] { l }.Concat(Enumerable.Repeat("", gap)))) + "\n", pads: _pads);
        while (_script.Remaining > 0) Engine.Step();
    }

    /// <summary>A phone (a device of the store) joins a seat.</summary>
    public void Phone(int seat, string device = "phone") => Push(device, new SessionMessage(GameSession.sessionID, true, seat));

    public void Push<T>(string device, T record) where T : class =>
        new StoreReference(Store.ForDevice(device)).Child(DatabaseAPI.SessionsNode).Child(Code).Push(JsonRecord.Serialize(record), _ => { });

    public IReadOnlyList<StoreChild> Children() => Store.Hub.ChildrenOf([DatabaseAPI.SessionsNode, Code]);

    /// <summary>The actions pushed into the session, with who pushed each.</summary>
    public List<(string From, ActionMessage Action)> Actions() =>
        [.. Children().Where(c => c.RawJson.Contains("firstAction"))
            .Select(c => (c.From, JsonRecord.Deserialize(c.RawJson, static () => new ActionMessage(0, 0, 0, 0)).Value!))];

    /// <summary>The hand of a couch seat in the level, once there is one.</summary>
    public CouchHand? Hand(int seat) => Engine.ActiveScene.FindObjectsOfType<CouchHand>().FirstOrDefault(h => h.seat == seat);

    /// <summary>Keys held down in every frame until taken out again (a script only presses).</summary>
    public HashSet<Key> HeldKeys { get; } = [];

    public void Poll(InputFrame frame)
    {
        _script?.Poll(frame);
        _pads.Apply(frame);
        foreach (var key in HeldKeys) frame.KeysHeld[(int)key] = true;
    }
}
