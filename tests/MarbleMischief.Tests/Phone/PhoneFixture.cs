/*
 * Runs the phone's real scenes in one process, so tests can play a match without a network or a
 * device. The constructor resets the static match state, builds an engine on a simulated clock
 * with scripted input and recorded audio, and registers the fakes as services before a scene is
 * opened. A test then pushes records to the shared hub under several device names, opens a scene,
 * steps frames and reads widgets or the hub. Deliveries to the phone go through the engine's
 * dispatcher, so step frames between a push and the assertions about it.
 */
using System.Globalization;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Audio;
using MarbleMischief.Engine.Data;
using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.Store;
using MarbleMischief.Engine.Time;
using MarbleMischief.Engine.UI;
using MarbleMischief.Phone;
using MarbleMischief.Scenes;
using MarbleMischief.Session;

namespace MarbleMischief.Tests.Phone;

/// <summary>
/// The phone's own scenes on a simulated clock, meeting a made-up screen and made-up phones on
/// an in-process store. Presses are pointer presses at the middle of a named widget.
/// </summary>
public abstract class PhoneFixture
{
    protected const int Code = 48213;
    protected const string Address = "192.168.1.20:7707";
    protected const string Me = "this phone";
    protected const string ScreenDevice = "screen";

    protected PhoneFixture()
    {
        // The match state is static and outlives a test, so without this reset a seat or code set
        // by an earlier test would still be there.
        MatchState.Reset();
        Input = new ScriptedInput();
        Engine = new GameEngine(new SimulatedClock(), input: Input);
        Audio = RecordingAudioBackend.Install(Engine);
        (ScreenSize.For(Engine).Width, ScreenSize.For(Engine).Height) = (540, 960);
        Hub = new InProcessStoreHub();
        Phone = new InProcessRealtimeStore(Hub, Engine.Dispatcher, Me);
        // The opener hands out this same store whatever address is asked for, so what the scenes
        // push lands in the hub that the tests read.
        Opener = new FakeOpener(Phone);
        Engine.Services.Set<IStoreOpener>(Opener);
        Engine.Services.Set<IPhoneMemory>(Memory);
        Engine.Services.Set<IScreenDirectory>(Directory);
        Engine.Services.Set(Settings);
        GameScenes.Register(Engine);
    }

    protected GameEngine Engine { get; }
    protected ScriptedInput Input { get; }
    protected RecordingAudioBackend Audio { get; }
    protected InProcessStoreHub Hub { get; }
    protected InProcessRealtimeStore Phone { get; }
    protected FakeOpener Opener { get; }
    /// <summary>
    /// Property initialisers run before the constructor's body, which is why this fake and the two
    /// below already exist when the constructor registers them.
    /// </summary>
    protected FakeMemory Memory { get; } = new();
    protected FakeDirectory Directory { get; } = new();
    protected PhoneSettings Settings { get; } = new();

    /// <summary>
    /// The code is written with the invariant culture so that the path is the same on every
    /// machine: 48213 gives the sessions node followed by "48213".
    /// </summary>
    protected static IReadOnlyList<string> SessionPath(int code = Code) => [DatabaseAPI.SessionsNode, code.ToString(CultureInfo.InvariantCulture)];

    /// <summary>The made-up screen opens the match, as the shared screen does.</summary>
    protected void OpenMatch(int code = Code) =>
        Push(ScreenDevice, new GameSessionMessage(code, 1), code, create: true);

    /// <summary>
    /// The parameter is a plain object, so the switch recovers the concrete type that Serialize
    /// needs. A new kind of message needs its own arm here, or pushing it throws ArgumentException.
    /// </summary>
    protected void Push(string device, object record, int code = Code, bool create = false)
    {
        var json = record switch
        {
            GameSessionMessage m => JsonRecord.Serialize(m),
            SessionMessage m => JsonRecord.Serialize(m),
            ActionMessage m => JsonRecord.Serialize(m),
            NewHandMessage m => JsonRecord.Serialize(m),
            MatchNewsMessage m => JsonRecord.Serialize(m),
            SeatFreedMessage m => JsonRecord.Serialize(m),
            HeartbeatMessage m => JsonRecord.Serialize(m),
            LeaveMessage m => JsonRecord.Serialize(m),
            _ => throw new ArgumentException("not a record", nameof(record)),
        };
        // ForDevice makes the record come from the named device, which is how one store plays the
        // screen and the other phones. The completion does nothing, so a refused write goes
        // unnoticed here and shows only in later assertions.
        Phone.ForDevice(device).Push(SessionPath(code), json, static _ => { }, new PushOptions(Create: create));
    }

    /// <summary>
    /// The order of calls matters: when two devices join the same seat, the earlier join holds it,
    /// and a device that joins twice keeps its first seat.
    /// </summary>
    protected void Join(string device, int seat) => Push(device, new SessionMessage(Code, true, seat));

    /// <summary>The actions this phone pushed, in order.</summary>
    protected List<ActionMessage> MySentActions() =>
        [.. Hub.ChildrenOf(SessionPath()).Where(c => c.From == Me)
            .Select(c => JsonRecord.Deserialize(c.RawJson, static () => new ActionMessage(0, 0, 0, 0)).Value!)
            .Where(a => a.playerID != 0)];

    /// <summary>Opens a phone scene the way the command line does, with the store at <see cref="Address"/> and the code known.</summary>
    protected void OpenScene(string name, bool codeKnown = true)
    {
        // The problem text is passed as the assertion's message, so a failed connection reports
        // its own reason.
        Assert.True(PhoneJoin.Connect(Engine, Address, out var problem), problem);
        // When this is false the match state stays as the constructor's reset left it, apart from
        // what the test itself has set.
        if (codeKnown)
        {
            MatchState.SetSessionCode(Code);
            MatchState.SetCodeKnown(true);
        }
        Engine.Scenes.LoadNow(name);
        // This step comes on top of the frames a test asks for: OpenScene followed by Frames(3)
        // has run four.
        Engine.Step();
    }

    protected void Frames(int count)
    {
        for (var i = 0; i < count; i++) Engine.Step();
    }

    /// <summary>A press and release at the middle of the named widget.</summary>
    protected void Press(string widget)
    {
        var o = Engine.ActiveScene.Find(widget) ?? throw new InvalidOperationException($"no widget named {widget}");
        var r = UiLayout.ScreenRect(o)!.Value;
        // Down and Up share one scripted frame, so the single step below sees a whole tap with no
        // holding time. A scene change or a store answer that follows the press needs further
        // frames.
        Input.Frame(f =>
        {
            f.Pointer.Add(new PointerEvent(r.CenterX, r.CenterY, PointerPhase.Down));
            f.Pointer.Add(new PointerEvent(r.CenterX, r.CenterY, PointerPhase.Up));
        });
        Engine.Step();
    }

    /// <summary>On "Mobile Interface": the hand, the log's reader, and the status line as one line.</summary>
    protected UIManager Hand => Find<UIManager>();

    protected PhoneSession Reader => Find<PhoneSession>();

    /// <summary>
    /// Line breaks become spaces so that a comparison doesn't depend on where the label wraps. Text
    /// below leaves them in.
    /// </summary>
    protected string Status => Engine.ActiveScene.Find("Status")!.GetComponent<Label>()!.Text.Replace('\n', ' ');

    /// <summary>
    /// The exception names the active scene, which tells a missing component from a test that has
    /// landed in another scene.
    /// </summary>
    protected T Find<T>() where T : class => Engine.ActiveScene.FindObjectOfType<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in {Engine.ActiveScene.Name}");

    protected string Text(string widget) => Engine.ActiveScene.Find(widget)!.GetComponentInChildren<Label>()!.Text;

    protected int Plays(string clip) => Audio.Plays.Count(p => p.Clip == clip);

    public sealed class FakeOpener(IRealtimeStore store) : IStoreOpener
    {
        /// <summary>When set, every push fails so: a screen that is not there, a code no match has.</summary>
        public StoreWriteFailure? FailPushes { get; set; }

        public List<string> Opened { get; } = [];

        public IRealtimeStore? Open(string address, out string? problem)
        {
            problem = null;
            Opened.Add(address);
            // The setting is read only when a store is opened, so FailPushes must be set before
            // the phone connects; a store already handed out keeps its behaviour.
            return FailPushes is { } failure ? new FailingStore(store, failure) : store;
        }
    }

    /// <summary>
    /// Only Push fails. Subscriptions and the other calls reach the inner store, so a phone can
    /// still read the log while its own pushes are refused.
    /// </summary>
    private sealed class FailingStore(IRealtimeStore inner, StoreWriteFailure failure) : IRealtimeStore
    {
        public string DeviceId => inner.DeviceId;

        /// <summary>
        /// The failure is reported before Push returns, not on a later frame, and nothing is
        /// written to the inner store.
        /// </summary>
        public void Push(IReadOnlyList<string> path, string json, Action<StoreWriteResult> completion, PushOptions options = default) =>
            completion(StoreWriteResult.Failed($"made-up failure: {failure}", failure));

        public void Set(IReadOnlyList<string> path, string json, Action<StoreWriteResult> completion) => inner.Set(path, json, completion);

        public void Remove(IReadOnlyList<string> path, Action<StoreWriteResult> completion) => inner.Remove(path, completion);

        public IDisposable SubscribeChildAdded(IReadOnlyList<string> path, Action<StoreChild> onChild) => inner.SubscribeChildAdded(path, onChild);

        public void CheckPrerequisites(Action<bool, string> completion) => inner.CheckPrerequisites(completion);
    }

    public sealed class FakeMemory : IPhoneMemory
    {
        public string? LastAddress { get; set; }
        public int? LastCode { get; set; }
        public int? LastSeat { get; set; }

        /// <summary>
        /// The three values change together; until the first call they are null, as on a phone that
        /// remembers no match.
        /// </summary>
        public void Remember(string address, int code, int seat) => (LastAddress, LastCode, LastSeat) = (address, code, seat);
    }

    public sealed class FakeDirectory : IScreenDirectory
    {
        public List<FoundScreen> Found { get; } = [];

        /// <summary>
        /// This is the same list as Found, so screens a test adds later show up here without
        /// another step.
        /// </summary>
        public IReadOnlyList<FoundScreen> Screens => Found;

        public string? Problem { get; set; }
    }
}
