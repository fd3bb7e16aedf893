/*
 * Drives the matchmaking screen in one process: seats filling and freeing, the host's choice of
 * player count, the start of the first level, a second match replacing the first, and the screen's
 * heartbeat. The constructor builds an engine on a simulated clock with an in-process store and
 * waits for the session to open, so a test begins with a usable Code. Tests then push JSON into
 * that session's log under a device name, step frames by hand and read the outcome. Seats, players
 * and queued actions are static, which is why MatchState.Reset comes before anything else.
 */
using System.Globalization;
using MarbleMischief.Characters;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Data;
using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.Store;
using MarbleMischief.Engine.Time;
using MarbleMischief.Engine.UI;
using MarbleMischief.Round;
using MarbleMischief.Scenes;
using MarbleMischief.Session;

namespace MarbleMischief.Tests.Session;

/// <summary>
/// The shared screen from "Desktop Matchmaking" on, on an in-process store: phones (devices of
/// the same store) join by pushing into the session's log, as they do over a server.
/// </summary>
public class MatchmakingTests
{
    private readonly ScriptedInput _keys = new();
    private readonly GameEngine _engine;
    private readonly InProcessRealtimeStore _store;

    /// <summary>
    /// The order matters: the store needs the engine's dispatcher, and both the store service and
    /// the scenes must be registered before the matchmaking scene is loaded.
    /// </summary>
    public MatchmakingTests()
    {
        MatchState.Reset();
        _engine = new GameEngine(new SimulatedClock(1.0 / 60), 3, input: _keys);
        _store = new InProcessRealtimeStore(new InProcessStoreHub(), _engine.Dispatcher, "screen");
        _engine.Services.Set<IRealtimeStore>(_store);
        GameScenes.Register(_engine);
        OpenMatchmaking();
    }

    private int Code => GameSession.sessionID;

    private GameSession Session => _engine.ActiveScene.FindObjectOfType<GameSession>()!;

    /// <summary>
    /// Loading the scene does not open the session at once, so the engine runs for up to 10
    /// simulated seconds until it does. Code is read only after this returns.
    /// </summary>
    private void OpenMatchmaking()
    {
        _engine.Scenes.LoadNow(GameScenes.DesktopMatchmaking);
        Assert.True(_engine.RunUntil(() => Session.SessionIsOpen, 10), "the session was not created");
    }

    /// <summary>
    /// A string goes into the log unchanged, so a test can push JSON of its own; a record is
    /// serialized, and any other type throws. ForDevice makes the child come from the given device,
    /// and a null code means the current session.
    /// </summary>
    private void Push(string device, object record, int? code = null)
    {
        var json = record as string ?? record switch
        {
            SessionMessage m => JsonRecord.Serialize(m),
            SeatFreedMessage m => JsonRecord.Serialize(m),
            ActionMessage m => JsonRecord.Serialize(m),
            _ => throw new ArgumentException("not a record"),
        };
        new StoreReference(_store.ForDevice(device)).Child(DatabaseAPI.SessionsNode).Child((code ?? Code).ToString(CultureInfo.InvariantCulture)).Push(json, _ => { });
    }

    /// <summary>
    /// The code is used twice, inside the message and as the log's path, so a join for another
    /// session lands in that session's log.
    /// </summary>
    private void Join(string device, int seat, int? code = null) => Push(device, new SessionMessage(code ?? Code, true, seat), code);

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) _engine.Step();
    }

    /// <summary>
    /// Lists taken seats only, in seat order, such as "1=phone A 3=phone B"; with no seat taken it
    /// is the empty string.
    /// </summary>
    private static string Holders()
    {
        var seats = GameSession.seats;
        return string.Join(" ", Enumerable.Range(1, 4).Where(s => seats.HolderOf(s) is not null).Select(s => $"{s}={seats.HolderOf(s)}"));
    }

    // The table the phones' reading is checked on, read by the screen from its own session's log.
    [Theory]
    [MemberData(nameof(SeatLedgerTests.Logs), MemberType = typeof(SeatLedgerTests))]
    public void TheScreenCountsTheSeatsAsThePhonesReadThem(string why, string[] log, string holders)
    {
        foreach (var line in log)
        {
            var (device, json) = SeatLedgerTests.Child(line);
            Push(device, json);
        }
        Frames(2);
        Assert.True(holders == SeatLedgerTests.Letters(GameSession.seats), $"{why}: {SeatLedgerTests.Letters(GameSession.seats)}");
        // A '-' marks a free seat, so a table entry with two other characters expects two active
        // players.
        Assert.Equal(holders.Count(c => c != '-'), GameSession.activePlayers);
        Assert.Equal("screen", DatabaseAPI.OwnDevice);
    }

    [Fact]
    public void ACardFillsInWhenItsSeatIsTakenAndItsKeyFreesIt()
    {
        // The board's arrays are indexed by seat minus one: seats 1 and 3 show at indexes 0 and 2.
        var board = _engine.ActiveScene.FindObjectOfType<MatchmakingBoard>()!;
        Join("phone A", 1);
        Join("phone B", 3);
        Frames(2);
        Assert.Equal([true, false, true, false], board.freeKeys.Select(k => k.ActiveSelf));
        Assert.Equal([1f, 0.22f, 1f, 0.22f], board.seatBands.Select(b => MathF.Round(b.Color.A, 2)));
        Assert.Equal(["Taken", "Free", "Taken", "Free"], board.seatStatus.Select(s => s.Text));
        Assert.Equal("2 of 4 seats taken: waiting for 2 more phones", board.takenText!.Text);

        // The two ways to free a seat are tried in turn: F1 for seat 1, then the button at index 2
        // for seat 3. The log must hold them in that order.
        _keys.Frame(Key.F1);
        Frames(3);
        board.freeKeys[2].GetComponent<Button>()!.Click();
        Frames(2);
        // The screen frees through the log, where every phone reads it too.
        var frees = _store.Hub.ChildrenOf([DatabaseAPI.SessionsNode, Code.ToString(CultureInfo.InvariantCulture)]).Where(c => c.RawJson.Contains("freeSeat")).ToArray();
        Assert.Equal(["{\"freeSeat\":1}", "{\"freeSeat\":3}"], frees.Select(c => c.RawJson));
        Assert.All(frees, c => Assert.Equal("screen", c.From));
        Assert.Equal("", Holders());
        Assert.All(board.freeKeys, k => Assert.False(k.ActiveSelf));
    }

    // L and R are the host's Left and Right keys.
    [Theory]
    [InlineData(0, "LLL", "2")]
    [InlineData(0, "LRR", "4")]
    [InlineData(1, "LLLR", "3")]
    [InlineData(3, "L", CheckMatchedGames.FirstLevelScene)] // down to the seats taken: the session is full
    public void TheHostChoosesTwoToFourPlayersAndAFullSessionStarts(int taken, string presses, string outcome)
    {
        // The count starts at 4 and stays within 2 to 4, and never falls below the seats taken.
        // "LLL" goes 3, 2, 2; "LRR" goes 3, 4, 4; "LLLR" goes 3, 2, 2, 3. With three seats taken,
        // a single L makes 3 of 3, which is full, so the first level loads.
        for (var s = 1; s <= taken; s++) Join($"phone {s}", s);
        Frames(2);
        var session = Session;
        foreach (var press in presses)
        {
            _keys.Frame(press == 'L' ? Key.Left : Key.Right);
            _engine.Step();
        }
        _engine.Step();
        if (outcome == CheckMatchedGames.FirstLevelScene) Assert.Equal(outcome, _engine.Scenes.ActiveSceneName);
        else Assert.Equal(outcome, session.numberOfPlayers.ToString(CultureInfo.InvariantCulture));
    }

    [Fact]
    public void AFullSessionStartsWithTheSeatsThatJoinedAndKeepsThemFromLevelToLevel()
    {
        // With the count lowered to 2, two seated phones are enough to fill the session.
        Session.SetNumberOfPlayers(2);
        Join("phone A", 4);
        Join("phone A", 1); // holds seat 4 already: gives nothing
        Join("phone B", 2);
        Frames(3);
        Assert.Equal(CheckMatchedGames.FirstLevelScene, _engine.Scenes.ActiveSceneName);
        // Sorted before comparing, since only the set of seats matters here and not the order in
        // which players were created.
        Assert.Equal([2, 4], TurnManager.players.Select(p => p.playerID).Order());
        _engine.ActiveScene.FindObjectOfType<ResetManager>()!.NextLevel();
        Frames(1);
        Assert.Equal([2, 4], TurnManager.players.Select(p => p.playerID).Order());
    }

    [Fact]
    public void ANewMatchInTheSameRunIsHeardAndTheOldSessionGoes()
    {
        int Queued() => PlayerProperties.ids.Count;
        Session.SetNumberOfPlayers(2);
        Join("phone A", 1);
        Join("phone B", 2);
        Frames(3);
        // Kept now because Code reads the static session ID, which changes when the second match
        // opens.
        var first = Code;
        Push("phone A", new ActionMessage(1, 1, 1, 1));
        Frames(2);
        Assert.Equal(1, Queued());

        // Back to the menu and a new match: a new code, and the phones join again.
        _keys.Frame(Key.R);
        Frames(2);
        Assert.Equal(GameScenes.MainMenu, _engine.Scenes.ActiveSceneName);
        _engine.ActiveScene.FindObjectOfType<MainMenu>()!.NewMatch();
        Frames(1);
        Assert.True(_engine.RunUntil(() => Session.SessionIsOpen, 10));
        Assert.NotEqual(first, Code);
        // The old session's phones hear which match replaced theirs, and then it goes.
        string[] old = [DatabaseAPI.SessionsNode, first.ToString(CultureInfo.InvariantCulture)];
        Frames(2);
        // The news is the last child of the old log, and its newCode must be the code of the
        // session now open.
        var replaced = JsonRecord.Deserialize(_store.Hub.ChildrenOf(old)[^1].RawJson, static () => new MatchNewsMessage("", 0)).Value;
        Assert.Equal((MatchNewsMessage.Replaced, Code), (replaced!.matchNews, replaced.newCode));
        // The old log outlives the replacement by ReplacedSeconds so its phones can read the news;
        // one second more takes the clock past its removal.
        _engine.RunFor(ScreenHeartbeat.ReplacedSeconds + 1);
        Assert.Empty(_store.Hub.ChildrenOf(old));
        Session.SetNumberOfPlayers(2);
        Join("phone C", 3);
        Join("phone A", 1);
        Frames(3);
        Assert.Equal(CheckMatchedGames.FirstLevelScene, _engine.Scenes.ActiveSceneName);
        Assert.Contains($"the action listener moves from session {first} to {Code}", _engine.Log.Lines);

        // Phone C does hold seat 3 in the new match, so only the log it writes to keeps this
        // action out.
        Push("phone C", new ActionMessage(3, 2, 2, 2), first); // to the old session: nobody listens there
        Push("phone A", new ActionMessage(1, 5, 5, 5));
        Frames(2);
        Assert.Equal([1], PlayerProperties.ids);
        // Had player 1's 1, 1, 1 from the first match stayed queued, this action would not be the
        // only one found here.
        Assert.Equal([5, 5, 5], PlayerProperties.myActions);
    }
    [Fact]
    public void TheScreenBeatsInItsSilencesOnlyAndStopsOnceTheMatchHasEnded()
    {
        OpenMatchmaking();
        string[] session = [DatabaseAPI.SessionsNode, Code.ToString(CultureInfo.InvariantCulture)];
        // Counts heartbeats by sender and by the first field of the raw JSON, so other children
        // the screen writes are left out.
        int Beats() => _store.Hub.ChildrenOf(session).Count(c => c.From == "screen" && c.RawJson.StartsWith("{\"heartbeat\":", StringComparison.Ordinal));
        // With a beat every 5 seconds, 10.5 seconds give two. The news goes out at 14.5 and moves
        // the next beat from 15 to 19.5, so there are still two at 19 and three at 20. The half
        // seconds keep each check clear of a beat's own frame.
        _engine.RunFor(HeartbeatMessage.Seconds * 2 + 0.5);
        Assert.Equal(2, Beats());
        // Anything else the screen writes is a sign of it too: the next beat waits its five seconds from there.
        _engine.RunFor(HeartbeatMessage.Seconds - 1);
        DatabaseAPI.Instance!.TellMatchNews(MatchNewsMessage.Paused, 0);
        _engine.RunFor(HeartbeatMessage.Seconds - 0.5);
        Assert.Equal(2, Beats());
        _engine.RunFor(1);
        Assert.Equal(3, Beats());
        MatchState.EndMatch();
        // Three full intervals pass after the match has ended, and the count must not move.
        _engine.RunFor(HeartbeatMessage.Seconds * 3);
        Assert.Equal(3, Beats());
    }
}
