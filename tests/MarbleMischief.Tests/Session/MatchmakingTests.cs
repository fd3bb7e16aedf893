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

    private void OpenMatchmaking()
    {
        _engine.Scenes.LoadNow(GameScenes.DesktopMatchmaking);
        Assert.True(_engine.RunUntil(() => Session.SessionIsOpen, 10), "the session was not created");
    }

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

    private void Join(string device, int seat, int? code = null) => Push(device, new SessionMessage(code ?? Code, true, seat), code);

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) _engine.Step();
    }

    private static string Holders()
    {
        var seats = GameSession.seatHolders;
        return string.Join(" ", Enumerable.Range(1, 4).Where(s => seats.HolderOf(s) is not null).Select(s => $"{s}={seats.HolderOf(s)}"));
    }

    // Children of the session's log in order: "A:2" device A joins seat 2, "A:2!" the same with
    // gameIsActive false, "A:2@" a join for another session's code, "free2@B" B frees seat 2.
    [Theory]
    [InlineData("A:2 B:2", "2=A")] // two phones choose one colour: the first holds it
    [InlineData("A:2 A:2", "2=A")] // a phone that joins twice counts once
    [InlineData("A:2 A:3", "2=A")] // one seat per device
    [InlineData("A:1 B:2 C:3 D:4 E:4 E:1", "1=A 2=B 3=C 4=D")]
    [InlineData("A:2 free2@screen B:2", "2=B")]
    [InlineData("A:2 free2@screen A:3", "3=A")] // the freed holder may take another seat
    [InlineData("A:2 free2@B B:2", "2=A")] // only the owner frees a seat
    [InlineData("A:0 B:5 C:-1 D:2!", "")] // no seat, an inactive record
    [InlineData("E:2@", "2=E")] // the log a join is in decides, not the code it names
    [InlineData("free3@screen A:3 B:4", "3=A 4=B")] // freeing a free seat changes nothing
    public void TheFirstJoinForASeatHoldsItAndEachSeatCountsOnce(string log, string holders)
    {
        foreach (var entry in log.Split(' '))
        {
            if (entry.StartsWith("free", StringComparison.Ordinal))
            {
                var at = entry.IndexOf('@');
                Push(entry[(at + 1)..], new SeatFreedMessage(int.Parse(entry[4..at], CultureInfo.InvariantCulture)));
                continue;
            }
            var device = entry[..entry.IndexOf(':')];
            var seatText = entry[(entry.IndexOf(':') + 1)..].TrimEnd('!', '@');
            var seat = int.Parse(seatText, CultureInfo.InvariantCulture);
            if (entry.EndsWith('!')) Push(device, new SessionMessage(Code, false, seat));
            else if (entry.EndsWith('@')) Push(device, new SessionMessage(Code + 1, true, seat));
            else Join(device, seat);
        }
        Frames(2);
        Assert.Equal(holders, Holders());
        Assert.Equal(holders.Length == 0 ? 0 : holders.Split(' ').Length, GameSession.activePlayers);
        Assert.Equal("screen", DatabaseAPI.OwnDevice);
    }

    [Fact]
    public void ACardFillsInWhenItsSeatIsTakenAndItsKeyFreesIt()
    {
        var board = _engine.ActiveScene.FindObjectOfType<MatchmakingBoard>()!;
        Join("phone A", 1);
        Join("phone B", 3);
        Frames(2);
        Assert.Equal([true, false, true, false], board.freeKeys.Select(k => k.ActiveSelf));
        Assert.Equal([1f, 0.22f, 1f, 0.22f], board.seatBands.Select(b => MathF.Round(b.Color.A, 2)));
        Assert.Equal(["Taken", "Free", "Taken", "Free"], board.seatStatus.Select(s => s.Text));
        Assert.Equal("2 of 4 seats taken: waiting for 2 more phones", board.takenText!.Text);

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
        Session.SetNumberOfPlayers(2);
        Join("phone A", 4);
        Join("phone A", 1); // holds seat 4 already: gives nothing
        Join("phone B", 2);
        Frames(3);
        Assert.Equal(CheckMatchedGames.FirstLevelScene, _engine.Scenes.ActiveSceneName);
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
        Assert.Empty(_store.Hub.ChildrenOf([DatabaseAPI.SessionsNode, first.ToString(CultureInfo.InvariantCulture)]));
        Session.SetNumberOfPlayers(2);
        Join("phone C", 3);
        Join("phone A", 1);
        Frames(3);
        Assert.Equal(CheckMatchedGames.FirstLevelScene, _engine.Scenes.ActiveSceneName);
        Assert.Contains($"the action listener moves from session {first} to {Code}", _engine.Log.Lines);

        Push("phone C", new ActionMessage(3, 2, 2, 2), first); // to the old session: nobody listens there
        Push("phone A", new ActionMessage(1, 5, 5, 5));
        Frames(2);
        Assert.Equal([1], PlayerProperties.ids);
        Assert.Equal([5, 5, 5], PlayerProperties.myActions);
    }
}
