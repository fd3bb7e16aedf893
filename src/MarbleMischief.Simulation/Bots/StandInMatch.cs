using MarbleMischief.Engine;
using MarbleMischief.Engine.Scenes;
using MarbleMischief.Engine.Store;
using MarbleMischief.Presentation;
using MarbleMischief.Round;
using MarbleMischief.Scenes;
using MarbleMischief.Session;
using MarbleMischief.Simulation.Policies;

namespace MarbleMischief.Simulation.Bots;

/// <summary>
/// A match on the shared screen with stand-in phones in seats 1 to N, to watch. It leads the
/// screen as a host would: from the main menu to matchmaking, where the stand-ins join one after
/// another; from the win picture, a few seconds on, back to the menu and "Play again", so an
/// unattended screen keeps playing. A key pressed on a menu or at the win hands the screen to the
/// person at it: from then on the stand-ins only play, and lead nowhere.
/// </summary>
public sealed class StandInMatch : IDisposable
{
    public const int MostSeats = SeatLedger.SeatCount;

    /// <summary>The stream of the stand-ins' thinking and joining pauses; no other draw of the match comes from it.</summary>
    public const string PauseStream = "stand-ins";

    /// <summary>Seconds on the main menu before the stand-ins' host starts a match.</summary>
    public const double MenuWait = 1.5;

    /// <summary>Seconds the win picture stays before the host leads on.</summary>
    public const double LeadOnWait = 6;

    /// <summary>The shortest and longest pause before the next stand-in joins, in seconds.</summary>
    public const float QuickestJoin = 0.3f;
    public const float SlowestJoin = 0.9f;

    private readonly GameEngine _engine;
    private readonly List<StandInPhone> _phones = [];
    private readonly Engine.Randomness.RandomStream _pauses;
    private Scene? _scene;
    private double _sceneStart;
    private bool _ledOn;
    private GameSession? _matchmaking;
    private UIDesktop? _display;
    private double? _wonAt;

    /// <param name="devices">A store device of its own for the stand-in of a seat.</param>
    public StandInMatch(GameEngine engine, int seats, PlayPolicyKind policy, Func<int, IRealtimeStore> devices, double aim = CasualPolicy.DefaultAim)
    {
        if (seats is < 1 or > MostSeats) throw new ArgumentOutOfRangeException(nameof(seats), seats, $"stand-ins take 1 to {MostSeats} seats");
        _engine = engine;
        _pauses = engine.Random.Stream(PauseStream);
        var play = PlayPolicies.Make(policy, engine, aim);
        for (var seat = 1; seat <= seats; seat++)
        {
            var phone = new StandInPhone(seat, devices(seat), play, _pauses, engine.Clock, engine.Log);
            MatchState.SetStandIn(seat, phone.Store.DeviceId);
            _phones.Add(phone);
        }
        engine.Scenes.SceneLoaded += OnSceneLoaded;
        engine.LateUpdate += OnLateUpdate;
        if (engine.Scenes.ActiveScene is { } open) OnSceneLoaded(open);
    }

    public IReadOnlyList<StandInPhone> Phones => _phones;

    /// <summary>True once a key has been pressed on a menu or at a win: the person at the screen leads.</summary>
    public bool HandedOver { get; private set; }

    /// <summary>Matches the host has started again with "Play again".</summary>
    public int Replays { get; private set; }

    private void OnSceneLoaded(Scene scene)
    {
        _scene = scene;
        _sceneStart = _engine.Clock.Time;
        _ledOn = false;
        _wonAt = null;
        _matchmaking = scene.FindObjectOfType<GameSession>();
        // The host waits for exactly the stand-ins: a match of one is a match to watch too.
        if (_matchmaking is { } session) session.numberOfPlayers = _phones.Count;
        _display = scene.FindObjectOfType<UIDesktop>();
        if (_display is not null) scene.CreateObject("Stand-in Marks").AddComponent<StandInMarks>().match = MatchLink.Shared;
    }

    private void OnLateUpdate(Scene scene)
    {
        if (scene != _scene) return;
        foreach (var phone in _phones) phone.Tick();
        var now = _engine.Clock.Time;
        if (_display is { } display)
        {
            if (display.Winner == 0) return;
            _wonAt ??= now;
            if (WatchKeys() || now - _wonAt < LeadOnWait) return;
            LeadOn(() =>
            {
                _engine.Log.Info("the stand-ins' host leads on from the win");
                scene.FindObjectOfType<ResetManager>()?.ResetLevel();
            });
            return;
        }
        if (_matchmaking is { } session)
        {
            WatchKeys();
            if (session.SessionIsOpen && !_phones.TrueForAll(p => p.SessionCode == GameSession.sessionID)) JoinInTurn(now);
            return;
        }
        if (scene.FindObjectOfType<MainMenu>() is { HowToShown: false } menu)
        {
            if (WatchKeys() || now - _sceneStart < MenuWait) return;
            LeadOn(() =>
            {
                if (MainMenu.CanPlayAgain)
                {
                    Replays++;
                    _engine.Log.Info("the stand-ins' host plays again");
                    menu.StartGame();
                }
                else
                {
                    _engine.Log.Info("the stand-ins' host opens a new match");
                    menu.NewMatch();
                }
            });
        }
    }

    private void JoinInTurn(double now)
    {
        var at = now;
        foreach (var phone in _phones)
        {
            at += _pauses.Range(QuickestJoin, SlowestJoin);
            phone.JoinAt(GameSession.sessionID, at);
        }
    }

    // True once the person at the screen has taken over.
    private bool WatchKeys()
    {
        if (!HandedOver && (_engine.Input.AnyKeyDown || _engine.Input.PointerEvents.Count > 0))
        {
            HandedOver = true;
            _engine.Log.Info("a key was pressed: the stand-ins play on, and the screen is yours to lead");
        }
        return HandedOver;
    }

    private void LeadOn(Action act)
    {
        if (_ledOn || _engine.Scenes.IsLoadPending) return;
        _ledOn = true;
        act();
    }

    public void Dispose()
    {
        _engine.Scenes.SceneLoaded -= OnSceneLoaded;
        _engine.LateUpdate -= OnLateUpdate;
        foreach (var phone in _phones)
        {
            MatchState.SetStandIn(phone.Seat, null);
            phone.Dispose();
        }
    }
}
