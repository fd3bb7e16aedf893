using System.Globalization;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Scenes;
using MarbleMischief.Round;
using MarbleMischief.Scenes;
using MarbleMischief.Session;

namespace MarbleMischief.Desktop.Host;

/// <summary>
/// The host's hands on a shared screen nobody sits at: from the main menu it opens a new match
/// awaiting <see cref="HostOptions.NewMatch"/> seats, and, with <see cref="HostOptions.PlayAgain"/>,
/// it takes "Play Again" on each won match's win screen after a while, with the same phones.
/// Whatever happens to the match is told as plain lines ("session code 48213", "seat 2 taken",
/// "level 3", "round 7 2:12,4,13 4*:5,6,7", "waiting for 4", "seat 4 bot", "seat 4 back", "won by 2") for whoever runs it.
/// </summary>
public sealed class ScreenPilot
{
    /// <summary>Game seconds the win screen stands before the pilot plays again.</summary>
    public const double WinScreenSeconds = 6;

    private readonly GameEngine _engine;
    private readonly int? _seats;
    private readonly bool _playAgain;
    private readonly Action<string> _say;
    private readonly bool[] _auto = new bool[SeatLedger.SeatCount];
    private string _holders = "----";
    private string _waiting = "";
    private bool _ended;
    private bool _opened;
    private bool _playingAgain;
    private bool _inMatch;
    private int _announced;
    private double _wonAt;

    public ScreenPilot(GameEngine engine, int? newMatch, bool playAgain, Action<string> say)
    {
        _engine = engine;
        _seats = newMatch;
        _playAgain = playAgain;
        _say = say;
        engine.Scenes.SceneLoaded += Loaded;
        engine.LateUpdate += _ => Frame();
    }

    /// <summary>Raised with the code once the store has made the session: the phones may join.</summary>
    public event Action<int>? SessionOpened;

    /// <summary>Rounds started in this run, over every level and match.</summary>
    public int Rounds { get; private set; }

    /// <summary>Build positions of the level scenes loaded, in order.</summary>
    public List<int> Levels { get; } = [];

    /// <summary>The winner of the match last won, 0 before any.</summary>
    public int Winner { get; private set; }

    /// <summary>Matches won in this run.</summary>
    public int MatchesWon { get; private set; }

    private void Loaded(Scene scene)
    {
        var turns = scene.FindObjectOfType<TurnManager>();
        if (turns is null) _inMatch = false;
        if (scene.Name == GameScenes.MainMenu && scene.FindObjectOfType<MainMenu>() is { } menu)
        {
            if (_seats is not null && !_opened)
            {
                _opened = true;
                menu.NewMatch();
            }
            return;
        }
        if (scene.Name == GameScenes.DesktopMatchmaking && scene.FindObjectOfType<GameSession>() is { } session)
        {
            if (_seats is { } seats) session.SetNumberOfPlayers(seats);
            session.SessionCreated += code =>
            {
                if (!session.SessionIsOpen)
                {
                    _say($"no session: the store did not make one for code {code.ToString(CultureInfo.InvariantCulture)}");
                    return;
                }
                _say($"session code {code.ToString(CultureInfo.InvariantCulture)}");
                SessionOpened?.Invoke(code);
            };
            session.SessionRefused += () => _say($"no session: {session.Problem} ({session.ProblemReason})");
            return;
        }
        if (turns is null) return;
        // A level after the menu or matchmaking, or after a win (played again), begins a match.
        if (!_inMatch || _announced != 0)
        {
            _inMatch = true;
            _announced = 0;
            _playingAgain = false;
            _say($"match with seats {string.Join(' ', GameSession.matchSeats)}");
        }
        Levels.Add(scene.BuildIndex);
        _say($"level {scene.BuildIndex.ToString(CultureInfo.InvariantCulture)}");
        turns.RoundStarted += _ =>
        {
            Rounds++;
            _say($"round {Rounds.ToString(CultureInfo.InvariantCulture)} {Plays()}");
        };
    }

    // Each seat's marbles in the order the seats were ready: "2:12,4,13 1*:5,6,7", a star where the screen played for the seat.
    private static string Plays() => string.Join(' ', TurnManager.sortedPlayers.Select(p =>
        $"{p.playerID.ToString(CultureInfo.InvariantCulture)}{(ActionHandler.IsBot(p.playerID) ? "*" : "")}:{string.Join(',', p.playerMarbles.TakeLast(3))}"));

    private void Frame()
    {
        var seats = GameSession.seats;
        var holders = string.Concat(Enumerable.Range(1, SeatLedger.SeatCount).Select(s => seats.HolderOf(s) is null ? '-' : 'x'));
        for (var i = 0; i < holders.Length; i++)
            if (holders[i] != _holders[i]) _say($"seat {i + 1} {(holders[i] == 'x' ? "taken" : "free")}");
        _holders = holders;
        for (var seat = 1; seat <= SeatLedger.SeatCount; seat++)
        {
            var bot = ActionHandler.IsBot(seat);
            if (bot != _auto[seat - 1]) _say($"seat {seat} {(bot ? "bot" : "back")}");
            _auto[seat - 1] = bot;
        }
        var waiting = _engine.ActiveScene.FindObjectOfType<WaitingBanner>() is { } banner ? string.Join(' ', banner.Waiting) : "";
        if (waiting != _waiting && waiting.Length > 0) _say($"waiting for {waiting}");
        _waiting = waiting;
        if (GameSession.matchEnded != _ended && (_ended = GameSession.matchEnded)) _say("match ended");
        // A won match keeps its winner until the next one starts.
        var winner = GameSession.matchWinner;
        if (winner == 0) _announced = 0;
        else if (_announced == 0)
        {
            _announced = Winner = winner;
            _wonAt = _engine.Clock.Time;
            MatchesWon++;
            _say($"won by {winner.ToString(CultureInfo.InvariantCulture)}");
        }
        if (!_playAgain || _playingAgain || _announced == 0 || _engine.Clock.Time - _wonAt < WinScreenSeconds) return;
        if (_engine.ActiveScene.FindObjectOfType<ResetManager>() is not { } flow) return;
        _playingAgain = true;
        _say("play again");
        // The win screen's "Play Again": the same seats, and the phones hear a new match starts.
        flow.Restart();
    }
}
