/*
 * Puts a phone scene on display with prepared state, chosen by name, without a network or a real
 * screen. Open looks the name up in a table, builds a Demo, lets the chosen moment write its
 * state, and only then loads the scene. The Demo wires two stores to one in-process hub, one
 * writing as the screen and one as this phone, so the scene reads what both have pushed. Steps
 * that need the loaded scene, such as button presses or picking marbles, wait for a DemoDriver
 * component. Within a moment, the session has to be made before this phone joins it.
 */
using MarbleMischief.Engine;
using MarbleMischief.Engine.Data;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Store;
using MarbleMischief.Phone;
using MarbleMischief.Scenes;
using MarbleMischief.Session;

namespace MarbleMischief.Desktop.Phone;

/// <summary>
/// The phone's scenes with made-up state, for pictures: a match on an in-process store where a
/// made-up screen and made-up phones have written what the picture needs. Each scene has a
/// plain name and a few named moments ("Mobile Interface won").
/// </summary>
public static class PhoneDemo
{
    public const int Code = 48213;
    /// <summary>
    /// The store opener used here ignores this text, so it only has to look like an address; no
    /// connection is made to it.
    /// </summary>
    public const string Address = "192.168.1.20:7707";
    private const string ScreenDevice = "demo screen";

    /// <summary>
    /// Set runs after the Demo constructor and before the scene is loaded, so it can write stores,
    /// settings and PhoneState but can't look up scene objects; those steps go into AfterStart.
    /// </summary>
    private sealed record Moment(string Scene, Action<Demo> Set);

    /// <summary>
    /// Keys are the scene name, or the scene name plus a suffix, and match without regard to case.
    /// A new entry also appears in Names and in the error text of Open.
    /// </summary>
    private static readonly Dictionary<string, Moment> Moments = new(StringComparer.OrdinalIgnoreCase)
    {
        [GameScenes.ChooseColor] = new(GameScenes.ChooseColor, d =>
        {
            d.Session(joins: [(1, "phone red"), (3, "phone teal")]);
            d.JoinAsMe(2);
            d.Memory.Remember(Address, Code, 2);
        }),
        [GameScenes.ChooseColor + " taken"] = new(GameScenes.ChooseColor, d =>
        {
            // Seat 2 is already joined by "phone purple" when this phone pushes its own join for
            // it, so the log holds two joins for that seat, this phone's being the later. The
            // notice is set by hand.
            d.Session(joins: [(1, "phone red"), (2, "phone purple"), (3, "phone teal")]);
            d.JoinAsMe(2);
            PhoneState.SetNotice(PhoneJoin.SeatTakenFirst(2));
        }),
        [GameScenes.ChooseColor + " first"] = new(GameScenes.ChooseColor, _ => PhoneState.SetCodeKnown(false)),
        [GameScenes.MobileMatchmaking] = new(GameScenes.MobileMatchmaking, d =>
        {
            PhoneState.SetSeat(3);
            d.Directory.Found.AddRange([new FoundScreen("Living room TV", "192.168.1.20:7707"), new FoundScreen("Kitchen screen", "192.168.1.31:7707")]);
            PhoneState.SetCodeKnown(false);
            // The handler exists only once the scene is loaded, hence AfterStart. This moment
            // never calls Session, so a push without Create is answered as not found by DemoStore.
            d.AfterStart = scene =>
            {
                var handler = scene.FindObjectOfType<Scenehandler>()!;
                handler.sessionCode!.Text = "4821";
                handler.JoinGameMobile();
            };
        }),
        [GameScenes.MobileMatchmaking + " searching"] = new(GameScenes.MobileMatchmaking, d =>
        {
            PhoneState.SetSeat(1);
            PhoneState.SetCodeKnown(false);
            d.Directory.Problem = "No multicast on this network: type the screen's address.";
        }),
        [GameScenes.MobileInterface] = new(GameScenes.MobileInterface, d =>
        {
            d.Session(joins: [(1, "phone red"), (3, "phone teal")], hands: 1);
            d.JoinAsMe(2);
            // A Pick above zero makes Open add the driver; with 2, marbles go down no sooner than
            // clock times 0.5 and 0.8.
            d.Pick = 2;
        }),
        [GameScenes.MobileInterface + " ready"] = new(GameScenes.MobileInterface, d =>
        {
            d.Session(joins: [(1, "phone red")], hands: 1);
            d.JoinAsMe(4);
            d.Pick = 3;
        }),
        [GameScenes.MobileInterface + " long"] = new(GameScenes.MobileInterface, d =>
        {
            // Open registers this same Settings object after the moment has run and before the
            // scene loads, so the changed time is in place when the scene starts.
            d.Settings.playerTime = 75;
            d.Session(joins: [], hands: 1);
            d.JoinAsMe(3);
        }),
        [GameScenes.MobileInterface + " waiting"] = new(GameScenes.MobileInterface, d =>
        {
            // With hands left at 0 no NewHandMessage is pushed, so the phone has joined but holds
            // no hand.
            d.Session(joins: [(2, "phone purple")]);
            d.JoinAsMe(1);
        }),
        [GameScenes.MobileInterface + " sent"] = new(GameScenes.MobileInterface, d =>
        {
            d.Session(joins: [], hands: 1);
            d.JoinAsMe(2);
            // Pushed through Me, so it is written under this phone's own device and for the seat
            // it just joined.
            d.Me.Push(DatabaseAPI.SessionReference(Code)!.Path, JsonRecord.Serialize(new ActionMessage(2, 1, 6, 12)), static _ => { });
        }),
        [GameScenes.MobileInterface + " won"] = new(GameScenes.MobileInterface, d =>
        {
            d.Session(joins: [(1, "phone red")], hands: 3);
            d.JoinAsMe(2);
            d.Screen.Push(DatabaseAPI.SessionReference(Code)!.Path, JsonRecord.Serialize(new MatchNewsMessage(MatchNewsMessage.Won, 2)), static _ => { });
        }),
        [GameScenes.MobileInterface + " paused"] = new(GameScenes.MobileInterface, d => d.News(2, new MatchNewsMessage(MatchNewsMessage.Paused, 0))),
        [GameScenes.MobileInterface + " replaying"] = new(GameScenes.MobileInterface, d => d.News(2, new MatchNewsMessage(MatchNewsMessage.Replaying, 0, round: 3))),
        [GameScenes.MobileInterface + " ended"] = new(GameScenes.MobileInterface, d => d.News(2, new MatchNewsMessage(MatchNewsMessage.Ended, 0))),
        [GameScenes.MobileInterface + " replaced"] = new(GameScenes.MobileInterface, d => d.News(2, new MatchNewsMessage(MatchNewsMessage.Replaced, 0, newCode: 482131))),
        [GameScenes.MobileInterface + " next match"] = new(GameScenes.MobileInterface, d => d.News(3, new MatchNewsMessage(MatchNewsMessage.NextMatch, 0, forDevice: d.Me.DeviceId))),
        [GameScenes.MobileInterface + " late"] = new(GameScenes.MobileInterface, d =>
        {
            d.Session(joins: [(1, "phone red")], hands: 1);
            d.JoinAsMe(2);
            d.Me.Push(DatabaseAPI.SessionReference(Code)!.Path, JsonRecord.Serialize(new ActionMessage(2, 1, 6, 12)), static _ => { });
            // Comes after the action in the log, and forDevice carries this phone's own id, so the
            // news is addressed to it alone.
            d.Screen.Push(DatabaseAPI.SessionReference(Code)!.Path, JsonRecord.Serialize(new MatchNewsMessage(MatchNewsMessage.Late, 0, forDevice: d.Me.DeviceId)), static _ => { });
        }),
        // No heartbeat ever comes: past three beats the phone has lost the screen.
        [GameScenes.MobileInterface + " lost"] = new(GameScenes.MobileInterface, d =>
        {
            d.Session(joins: [(1, "phone red")], hands: 1);
            d.JoinAsMe(4);
        }),
        [GameScenes.MobileInterface + " leave"] = new(GameScenes.MobileInterface, d =>
        {
            d.Session(joins: [(1, "phone red")], hands: 1);
            d.JoinAsMe(3);
            d.AfterStart = scene => scene.FindObjectOfType<PhoneStatus>()!.AskLeave();
        }),
    };

    public static IEnumerable<string> Names => Moments.Keys.Order(StringComparer.Ordinal);

    /// <summary>
    /// Returns false with a problem listing the known names when the name is unknown, before any
    /// service or state is touched.
    /// </summary>
    public static bool Open(GameEngine engine, string name, out string? problem)
    {
        problem = null;
        if (!Moments.TryGetValue(name.Trim(), out var moment))
        {
            problem = $"no phone scene named \"{name}\"; the scenes are: {string.Join(", ", Names.Select(n => $"\"{n}\""))}";
            return false;
        }
        var demo = new Demo(engine);
        moment.Set(demo);
        // Has to precede LoadNow, so that the scene finds the moment's settings rather than none.
        engine.Services.Set(demo.Settings);
        engine.Scenes.LoadNow(moment.Scene);
        // Added after LoadNow because it must live in the newly loaded scene; moments with neither
        // later steps nor picks go without it.
        if (demo.AfterStart is not null || demo.Pick > 0)
            engine.ActiveScene.CreateObject("Demo").AddComponent(new DemoDriver(demo));
        return true;
    }

    private sealed class Demo
    {
        public Demo(GameEngine engine)
        {
            // Both stores share this hub, which is how a push from one reaches the other; their
            // device names tell the writers apart.
            var hub = new InProcessStoreHub();
            Me = new DemoStore(new InProcessRealtimeStore(hub, engine.Dispatcher, "this phone"));
            Screen = new InProcessRealtimeStore(hub, engine.Dispatcher, ScreenDevice);
            Engine = engine;
            engine.Services.Set<IStoreOpener>(new DemoOpener(Me));
            engine.Services.Set<IPhoneMemory>(Memory);
            engine.Services.Set<IScreenDirectory>(Directory);
            // Comes after the opener is registered, since that is what hands out the store. The
            // problem is dropped because DemoOpener always reports null.
            PhoneJoin.Connect(engine, Address, out _);
            SessionState.SetSessionCode(Code);
            // The default for all moments; those that show an unknown code set it back to false
            // afterwards.
            PhoneState.SetCodeKnown(true);
        }

        public GameEngine Engine { get; }
        public IRealtimeStore Me { get; }
        public IRealtimeStore Screen { get; }
        public TemporaryPhoneMemory Memory { get; } = new();
        public DemoDirectory Directory { get; } = new();
        public PhoneSettings Settings { get; } = new();
        public Action<Engine.Scenes.Scene>? AfterStart { get; set; }

        /// <summary>Marbles the made-up player moves down once the hand is dealt.</summary>
        public int Pick { get; set; }

        private IReadOnlyList<string> SessionPath => DatabaseAPI.SessionReference(Code)!.Path;

        /// <summary>A match with a dealt hand in which this phone holds <paramref name="seat"/>, then the screen's news.</summary>
        public void News(int seat, MatchNewsMessage news)
        {
            // The other phone takes a seat this one doesn't want: News(2) puts it in seat 1, and
            // News(1) would put it in seat 2.
            Session(joins: [(seat == 1 ? 2 : 1, "another phone")], hands: 1);
            JoinAsMe(seat);
            Screen.Push(SessionPath, JsonRecord.Serialize(news), static _ => { });
        }

        public void Session((int Seat, string Device)[] joins, int hands = 0)
        {
            // Create lets this first push make the session; the joins follow, then the hands, in
            // that order in the log.
            Screen.Push(SessionPath, JsonRecord.Serialize(new GameSessionMessage(Code, 1)), static _ => { }, new PushOptions(Create: true));
            // ForDevice gives each join its own writer, so the made-up players don't all appear as
            // the screen's device.
            foreach (var (seat, device) in joins)
                ((InProcessRealtimeStore)Screen).ForDevice(device).Push(SessionPath, JsonRecord.Serialize(new SessionMessage(Code, true, seat)), static _ => { });
            for (var i = 0; i < hands; i++) Screen.Push(SessionPath, JsonRecord.Serialize(new NewHandMessage(true)), static _ => { });
        }

        /// <summary>
        /// Needs Session first: otherwise DemoStore refuses the push, and the empty callback hides
        /// it, leaving the seat set locally with no join in the store.
        /// </summary>
        public void JoinAsMe(int seat)
        {
            PhoneState.SetSeat(seat);
            Me.Push(SessionPath, JsonRecord.Serialize(new SessionMessage(Code, true, seat)), static _ => { });
        }
    }

    // Runs the moment's own steps once the scene has started, and taps marbles down like a player.
    private sealed class DemoDriver(Demo demo) : Component
    {
        private bool _started;
        private int _picked;

        protected override void Update()
        {
            // Runs AfterStart once, in the first Update rather than during loading, and before any
            // marble is picked.
            if (!_started)
            {
                _started = true;
                demo.AfterStart?.Invoke(Scene);
            }
            // Marble n, counted from zero, waits for 0.5 + n * 0.3. If the hand unlocks late,
            // overdue marbles go down one per Update; a locked hand leaves the count unchanged.
            if (_picked >= demo.Pick || Scene.FindObjectOfType<UIManager>() is not { HandLocked: false } hand || Clock.Time < 0.5 + _picked * 0.3) return;
            hand.ChooseRandomMarble();
            _picked++;
        }
    }

    private sealed class DemoDirectory : IScreenDirectory
    {
        /// <summary>
        /// Screens returns this same list, so entries added by a moment show up there without
        /// copying.
        /// </summary>
        public List<FoundScreen> Found { get; } = [];

        public IReadOnlyList<FoundScreen> Screens => Found;

        public string? Problem { get; set; }
    }

    private sealed class DemoOpener(IRealtimeStore store) : IStoreOpener
    {
        public IRealtimeStore? Open(string address, out string? problem)
        {
            problem = null;
            return store;
        }
    }

    // The in-process store answers a push to a session that was never made as the server does: not found.
    private sealed class DemoStore(InProcessRealtimeStore inner) : IRealtimeStore
    {
        public string DeviceId => inner.DeviceId;

        public void Push(IReadOnlyList<string> path, string json, Action<StoreWriteResult> completion, PushOptions options = default)
        {
            // A path with no children counts as a session never made. The refusal calls completion
            // before Push returns and writes nothing; Set and Remove pass through without this
            // check.
            if (!options.Create && inner.Hub.ChildrenOf(path).Count == 0)
            {
                completion(StoreWriteResult.Failed("session store answered 404: no such session", StoreWriteFailure.NotFound));
                return;
            }
            inner.Push(path, json, completion, options);
        }

        public void Set(IReadOnlyList<string> path, string json, Action<StoreWriteResult> completion) => inner.Set(path, json, completion);

        public void Remove(IReadOnlyList<string> path, Action<StoreWriteResult> completion) => inner.Remove(path, completion);

        public IDisposable SubscribeChildAdded(IReadOnlyList<string> path, Action<StoreChild> onChild) => inner.SubscribeChildAdded(path, onChild);

        public void CheckPrerequisites(Action<bool, string> completion) => inner.CheckPrerequisites(completion);
    }
}
