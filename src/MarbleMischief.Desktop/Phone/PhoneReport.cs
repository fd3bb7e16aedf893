using System.Globalization;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Scenes;
using MarbleMischief.Engine.UI;
using MarbleMischief.Phone;
using MarbleMischief.Session;

namespace MarbleMischief.Desktop.Phone;

/// <summary>
/// What a phone nobody looks at shows, told as plain lines for whoever runs it: the scene it is
/// on ("scene Mobile Interface"), what it says to the player ("says: No match has the code 7."),
/// the seats it offers ("offers seats 3 4"), its seat ("seat 2"), each hand ("hand 3"), each send
/// ("sent 7 1 4"), the news ("news won 2: Purple wins!", "news started", "news replaced 48213"),
/// the match screen's status line ("status: Lost the screen") and each note it is given ("note: A
/// stand-in played round 7 for you."), which the status line shows only for a few seconds.
/// </summary>
public sealed class PhoneReport
{
    private readonly Action<string> _say;
    private readonly Dictionary<Label, string> _said = [];
    private string _offered = "";
    private int _seat;
    private int _hands;
    private bool _sent;
    private MatchNewsMessage? _news;
    private PhoneSession? _session;
    private PhoneRelay? _relay;
    private ChooseColor? _chooser;
    private List<Label> _lines = [];
    private Label? _status;
    private string _statusSaid = "";
    private double? _noteTime;

    public PhoneReport(GameEngine engine, Action<string> say)
    {
        _say = say;
        engine.Scenes.SceneLoaded += Loaded;
        engine.LateUpdate += _ => Frame();
    }

    private void Loaded(Scene scene)
    {
        _say($"scene {scene.Name}");
        _session = scene.FindObjectOfType<PhoneSession>();
        _relay = scene.FindObjectOfType<PhoneRelay>();
        _chooser = scene.FindObjectOfType<ChooseColor>();
        _lines = [.. new[] { scene.FindObjectOfType<Scenehandler>()?.message, _chooser?.notice }.OfType<Label>()];
        _status = scene.FindObjectOfType<PhoneStatus>()?.status;
        _statusSaid = "";
        _noteTime = null;
        _said.Clear();
        _offered = "";
        _seat = 0;
        _hands = 0;
        _sent = false;
        _news = null;
    }

    private void Frame()
    {
        foreach (var line in _lines)
        {
            var text = line.Text.Replace('\n', ' ');
            if (_said.TryGetValue(line, out var before) && before == text) continue;
            _said[line] = text;
            if (text.Length > 0) _say($"says: {text}");
        }
        if (_status is { } status && status.Text.Replace('\n', ' ') != _statusSaid)
        {
            _statusSaid = status.Text.Replace('\n', ' ');
            if (_statusSaid.Length > 0) _say($"status: {_statusSaid}");
        }
        // A phone without a seat may not read the log: once the store said so, the seats it offers are final too.
        if (_chooser is { } chooser && _session is { Settled: true } reading && (reading.Ledger.Read > 0 || reading.Problem is not null))
        {
            var offered = string.Join(' ', chooser.seatButtons.Select((b, i) => (b, i)).Where(p => p.b.Interactable).Select(p => (p.i + 1).ToString(CultureInfo.InvariantCulture)));
            if (offered != _offered) _say($"offers seats {offered}");
            _offered = offered;
        }
        if (_session is not { } session || _relay is null) return;
        // Said once per note: at a high time scale its few seconds on the status line can pass within a frame.
        if (session.Note is { } note && session.NoteTime != _noteTime)
        {
            _noteTime = session.NoteTime;
            _say($"note: {note}");
        }
        if (session.Seat != _seat && session.Settled)
        {
            _seat = session.Seat;
            _say($"seat {_seat.ToString(CultureInfo.InvariantCulture)}");
        }
        if (session.HandsDealt != _hands)
        {
            _hands = session.HandsDealt;
            _say($"hand {_hands.ToString(CultureInfo.InvariantCulture)}");
        }
        if (_relay.Sent != _sent)
        {
            _sent = _relay.Sent;
            if (_sent && _relay.uiManager is { } hand) _say($"sent {string.Join(' ', hand.orderID)}");
        }
        if (!ReferenceEquals(session.News, _news))
        {
            _news = session.News;
            if (_news is { matchNews: MatchNewsMessage.Replaced } replaced) _say($"news replaced {replaced.newCode.ToString(CultureInfo.InvariantCulture)}");
            else if (_news is { } news) _say($"news {news.matchNews} {news.winner.ToString(CultureInfo.InvariantCulture)}: {PhoneSession.Headline(news)}");
        }
    }
}
