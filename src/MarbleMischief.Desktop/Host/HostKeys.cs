using MarbleMischief.Engine;
using MarbleMischief.Engine.Input;
using MarbleMischief.Session;

namespace MarbleMischief.Desktop.Host;

/// <summary>
/// The host's keys on a headless screen: a key script, one line a frame, whose lines may also
/// wait for the match: <c>wait round</c> (until the next round starts), <c>wait hands</c> (until
/// every hand played from the couch is open for its marbles), <c>wait seats N</c>
/// (until N seats are taken), <c>wait scene NAME</c> (until that scene is loaded) and <c>wait replayed</c>
/// (until the round played again has ended and the match has its board back). While it
/// waits, and after the script, no key goes down.
/// </summary>
public sealed class HostKeys : IInputSource
{
    private readonly Queue<object> _steps = new();
    private readonly ScriptedPads _pads = new();
    private Func<bool>? _waiting;
    private GameEngine? _engine;
    private ScreenPilot? _pilot;
    private Simulation.Replay.LiveReplay? _replays;

    public HostKeys(string script)
    {
        var frames = new List<string>();
        var lines = script.Replace("\r\n", "\n").Split('\n');
        var count = lines.Length > 0 && lines[^1].Length == 0 ? lines.Length - 1 : lines.Length;
        for (var i = 0; i < count; i++)
        {
            var line = lines[i].Trim();
            if (!line.StartsWith("wait ", StringComparison.OrdinalIgnoreCase))
            {
                frames.Add(line);
                continue;
            }
            Flush(frames);
            _steps.Enqueue(Wait(line[5..].Trim(), i + 1));
        }
        Flush(frames);
    }

    /// <summary>Checks a script before anything opens; throws <see cref="FormatException"/> naming the line.</summary>
    public static void Check(string script) => _ = new HostKeys(script);

    /// <summary>Ties the waits to the screen they wait on.</summary>
    public void Attach(GameEngine engine, ScreenPilot pilot, Simulation.Replay.LiveReplay? replays = null)
    {
        _engine = engine;
        _pilot = pilot;
        _replays = replays;
    }

    public void Poll(InputFrame frame)
    {
        Step(frame);
        // The pads stay plugged in, and held buttons held, while the script waits and after it.
        _pads.Apply(frame);
    }

    private void Step(InputFrame frame)
    {
        while (true)
        {
            if (_waiting is { } wait)
            {
                if (!wait()) return;
                _waiting = null;
            }
            if (!_steps.TryPeek(out var step)) return;
            if (step is ScriptedInput keys)
            {
                if (keys.Remaining > 0)
                {
                    keys.Poll(frame);
                    return;
                }
                _steps.Dequeue();
                continue;
            }
            _steps.Dequeue();
            _waiting = ((Func<Func<bool>>)step)();
        }
    }

    private void Flush(List<string> frames)
    {
        if (frames.Count == 0) return;
        _steps.Enqueue(ScriptedInput.Parse(string.Join('\n', frames) + "\n", pads: _pads));
        frames.Clear();
    }

    // A wait is made when it is reached, so "the next round" counts from there.
    private Func<Func<bool>> Wait(string what, int line)
    {
        var words = what.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries);
        switch (words)
        {
            case ["round"]:
                return () =>
                {
                    var from = _pilot?.Rounds ?? 0;
                    return () => _pilot is { } pilot && pilot.Rounds > from;
                };
            case ["seats", var n] when int.TryParse(n, out var seats) && seats is >= 1 and <= SeatLedger.SeatCount:
                return () => () => GameSession.seats.Count >= seats;
            case ["hands"]:
                // Every hand played from the couch is open and waits for its marbles.
                return () => () => _engine?.ActiveScene.FindObjectsOfType<MarbleMischief.Couch.CouchHand>() is { Count: > 0 } hands
                    && hands.TrueForAll(h => h.card is { ActiveSelf: true } && !h.Sent && h.hand is { HandLocked: false });
            case ["replayed"]:
                return () =>
                {
                    var from = _replays?.Played ?? 0;
                    return () => _replays is { } replays && replays.Played > from;
                };
            case ["scene", var name]:
                return () => () => _engine?.ActiveScene.Name == name;
            default:
                throw new FormatException($"line {line}: \"wait {what}\" is none of: wait round, wait hands, wait seats N (1 to 4), wait scene NAME, wait replayed");
        }
    }
}
