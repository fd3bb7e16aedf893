using System.Globalization;
using MarbleMischief.Characters;
using MarbleMischief.Engine.Data;
using MarbleMischief.Engine.Store;
using MarbleMischief.Round;
using MarbleMischief.Scenes;
using MarbleMischief.Session;
using MarbleMischief.Simulation.Policies;

namespace MarbleMischief.Tests.Session;

public class RelayTests : RoundFixture
{
    /// <summary>
    /// Ids 1 to 4, so a round starts only once four actions are in.
    /// </summary>
    private static readonly PlayerStart[] Four = [new(1, 2, 1, 0), new(2, 4, 1, 0), new(3, 6, 1, 0), new(4, 8, 1, 0)];

    /// <summary>
    /// Writes one child to the session's log as the given device. A raw string is passed through so
    /// that malformed children can be tested, and an unknown type throws instead of pushing
    /// something meaningless.
    /// </summary>
    internal void Push(string device, object record)
    {
        var json = record switch
        {
            GameSessionMessage m => JsonRecord.Serialize(m),
            SessionMessage m => JsonRecord.Serialize(m),
            ActionMessage m => JsonRecord.Serialize(m),
            NewHandMessage m => JsonRecord.Serialize(m),
            SeatFreedMessage m => JsonRecord.Serialize(m),
            MatchNewsMessage m => JsonRecord.Serialize(m),
            LeaveMessage m => JsonRecord.Serialize(m),
            string raw => raw,
            _ => throw new ArgumentException("not a record"),
        };
        new StoreReference(Store.ForDevice(device)).Child("game session").Child(SessionCode.ToString(CultureInfo.InvariantCulture)).Push(json, _ => { });
    }

    [Fact]
    public void TheActionListenerQueuesOnlyActionsAmongEveryKindOfChild()
    {
        LoadCustom(Four);
        Push("screen", new GameSessionMessage(SessionCode, 1));
        Push("phone-2", new SessionMessage(SessionCode, true, 2));
        Push("phone-2", new ActionMessage(2, 7, 4, 1));
        Push("screen", new NewHandMessage(true));
        Push("phone-3", new ActionMessage(0, 5, 5, 5)); // a phone without a colour
        Step();
        // Five children went in and one action counts: the other kinds are not actions, and id 0
        // belongs to no player.
        Assert.Equal([2], PlayerProperties.ids);
        Assert.Equal([7, 4, 1], PlayerProperties.myActions);
    }

    [Fact]
    public void EachListenerAcceptsOnlyItsOwnKindByItsDistinguishingField()
    {
        LoadCustom(Four);
        var database = Engine.ActiveScene.FindObjectOfType<DatabaseAPI>()!;
        var sessions = new List<SessionMessage>();
        var hands = new List<NewHandMessage>();
        database.ListenForGameSession(sessions.Add, _ => { });
        database.ListenForNewHand(hands.Add, _ => { });
        Push("screen", new GameSessionMessage(SessionCode, 1));
        Push("phone-1", new SessionMessage(SessionCode, true, 1));
        Push("phone-1", new ActionMessage(1, 1, 2, 3));
        Step();
        // The level's own new hand came first; every child reaches every listener, parsed as its kind.
        Assert.Equal([false, false, true, false], sessions.Select(s => s.gameIsActive));
        // The four entries are the level's own new hand, the session's creation, the join and the
        // action. A field missing from a child reads as 0 or false, so the code alone cannot tell
        // a join from the session's creation, as both carry it; gameIsActive can.
        Assert.Equal([0, SessionCode, SessionCode, 0], sessions.Select(s => s.gameSessionID));
        Assert.Equal([true, false, false, false], hands.Select(h => h.drawNewHand));
    }

    [Fact]
    public void AChildThatIsNoRecordGoesToTheFallbackAndTheListenerGoesOn()
    {
        LoadCustom(Four);
        var database = Engine.ActiveScene.FindObjectOfType<DatabaseAPI>()!;
        var errors = new List<string>();
        // The first two children fail in different ways, an array where an object is expected and
        // a string where a bool is. Two errors show that the first did not end the listening, and
        // that the valid hand after them raised none.
        database.ListenForNewHand(_ => { }, e => errors.Add(e!.ToString()));
        Push("phone-1", "[1,2]");
        Push("phone-1", "{\"drawNewHand\":\"yes\"}");
        Push("screen", new NewHandMessage(true));
        Step();
        Assert.Equal(2, errors.Count);
    }

    [Theory]
    // a stranger id, a second action of one player, and an action while the round plays are dropped
    [InlineData(5, "no such character", false)]
    [InlineData(2, "already in", false)]
    // the second comes while the first still waits in the relay for the round to take it
    [InlineData(2, "already in", true)]
    public void ActionsTheRoundCouldNotPlayAreDroppedWithALogLine(int id, string why, bool oneFrame)
    {
        LoadCustom(Four);
        // The first action must survive as it was: a second one for the same player neither
        // replaces its marbles nor adds to them.
        Send(2, 1, 1, 1);
        if (!oneFrame) Step();
        Send(id, 9, 9, 9);
        Step();
        Assert.Equal([2], PlayerProperties.ids);
        Assert.Equal([1, 1, 1], PlayerProperties.myActions);
        Assert.Contains(Engine.Log.Lines, l => l.Contains(why));
    }

    [Theory]
    // the seat's holder, another seated phone, a device with no seat
    [InlineData("phone-2", true)]
    [InlineData("phone-3", false)]
    [InlineData("someone", false)]
    public void AnActionForAHeldSeatCountsOnlyFromItsHolder(string device, bool queued)
    {
        LoadCustom(Four);
        // Seats are given directly, without joins through the log. Seat 3 is held too, so that a
        // phone with the wrong seat is tested apart from a device with none.
        MatchState.TakeSeat(2, "phone-2");
        MatchState.TakeSeat(3, "phone-3");
        Push(device, new ActionMessage(2, 7, 4, 1));
        Step();
        Assert.Equal(queued ? [2] : [], PlayerProperties.ids);
        Assert.Equal(queued ? [7, 4, 1] : [], PlayerProperties.myActions);
        // The log line must appear exactly when the action was refused, and it names the device
        // that pushed it.
        Assert.Equal(!queued, Engine.Log.Lines.Contains($"action of player 2 dropped: pushed by {device}, not by the seat's holder"));
    }

    // News pushed by the screen for one device, as that device reads it.
    private List<MatchNewsMessage> NewsFor(string device) => [.. Store.Hub.ChildrenOf(["game session", SessionCode.ToString(CultureInfo.InvariantCulture)])
        .Where(c => c.From == "screen")
        .Select(c => JsonRecord.Deserialize(c.RawJson, static () => new MatchNewsMessage("", 0)).Value)
        .OfType<MatchNewsMessage>()
        .Where(n => n.forDevice == device)];

    [Fact]
    public void AnActionDuringARoundIsKeptForTheNextAndItsPhoneIsTold()
    {
        LoadCustom(Four);
        // All four players confirm, which starts the round; three seconds later it is still
        // playing, so the next action comes too late for it.
        Confirm([1, 2, 3, 4], _ => [11, 11, 11]);
        Run(3);
        Send(3, 1, 4, 7);
        Step();
        // The round has already taken its marbles from the list, and the late action waits
        // elsewhere until the new hand.
        Assert.Empty(PlayerProperties.myActions);
        Assert.Equal([MatchNewsMessage.Late], NewsFor("phone-3").Select(n => n.matchNews));
        RunRound();
        // The new hand brings it in first: the next round waits only for the others.
        Assert.Equal([3], PlayerProperties.ids);
        Assert.Equal([1, 4, 7], PlayerProperties.myActions);
        Confirm([1, 4, 2], _ => [11, 11, 11]);
        Assert.True(Turns.RoundIsPlaying);
        // Turn order follows the order in which actions entered the list. The kept action of
        // player 3 came in with the new hand, ahead of 1, 4 and 2.
        Assert.Equal([3, 1, 4, 2], TurnManager.sortedPlayers.Select(p => p.playerID));
        Assert.Equal([1, 4, 7], Player(3).playerMarbles);
    }

    private bool Bot(int seat) => MatchState.IsPlayedByBot(seat);

    [Fact]
    public void ASeatSilentAfterItsHandIsPlayedByAStandInUntilTheHandAfterItsPhoneIsBack()
    {
        LoadCustom(Four);
        Engine.Services.Set(PlayPolicies.AutoPlayer(Engine));
        // No matchmaking ran here, so the seats are taken and the match is started by hand.
        for (var seat = 1; seat <= 4; seat++) MatchState.TakeSeat(seat, $"phone-{seat}");
        MatchState.StartMatch([1, 2, 3, 4]);
        var limit = Engine.ActiveScene.FindObjectOfType<ActionHandler>()!.QuietLimit;
        Assert.Equal(RelaySettings.DefaultPlayerTime + 5, limit);

        // Seat 4's phone has gone: the round waits its full time for it, then a stand-in plays it.
        Confirm([1, 2, 3], _ => [11, 11, 11]);
        // The limit is 35 seconds, the player time plus 5. At 34 the round still waits, and the
        // further 1.1 seconds carry it past the limit.
        Run(limit - 1);
        Assert.False(Turns.RoundIsPlaying);
        Assert.False(Bot(4));
        Run(1.1);
        Assert.True(Turns.RoundIsPlaying);
        Assert.True(Bot(4));
        Assert.Contains("player 4 is played by a stand-in: no marbles 35 s after the new hand", Engine.Log.Lines);
        Assert.All(Player(4).playerMarbles, id => Assert.InRange(id, 1, 15));
        Assert.Equal([1, 2, 3, 4], TurnManager.sortedPlayers.Select(p => p.playerID));
        RunRound();

        // The stand-in answers the new hand at once; the round waits only for the phones.
        Step();
        Assert.Equal([4], PlayerProperties.ids);
        Confirm([2, 1, 3], _ => [11, 11, 11]);
        Assert.True(Turns.RoundIsPlaying);
        Assert.Equal([4, 2, 1, 3], TurnManager.sortedPlayers.Select(p => p.playerID));

        // Its phone is back mid-round: its marbles go into the next round, and the seat is its own from that hand.
        Send(4, 2, 2, 2);
        Step();
        Assert.True(Bot(4));
        RunRound();
        Assert.False(Bot(4));
        Assert.Contains("player 4 is back: its phone plays again", Engine.Log.Lines);
        Assert.Equal([MatchNewsMessage.Late, MatchNewsMessage.Back], NewsFor("phone-4").Select(n => n.matchNews));
        Assert.Equal(2, NewsFor("phone-4")[1].round);
        Assert.Equal([4], PlayerProperties.ids);
        Assert.Equal([2, 2, 2], PlayerProperties.myActions);
        Confirm([1, 2, 3], _ => [11, 11, 11]);
        Assert.True(Turns.RoundIsPlaying);
        RunRound();

        // The round waits its full time for the seat once more; a pause holds the waiting too.
        Confirm([1, 2, 3], _ => [11, 11, 11]);
        Run(limit - 1);
        Assert.False(Turns.RoundIsPlaying);
        // PauseGame toggles, so the second call resumes. Without the hold, 34 seconds and 10
        // paused ones would have passed the limit of 35; as it is, 1.1 seconds of play are still
        // needed.
        Flow.PauseGame();
        Run(10);
        Flow.PauseGame();
        Assert.False(Turns.RoundIsPlaying);
        Run(1.1);
        Assert.True(Turns.RoundIsPlaying);
    }

    [Fact]
    public void ASeatItsPhoneLeftIsPlayedByAStandInFromTheNextHand()
    {
        LoadCustom(Four);
        Engine.Services.Set(PlayPolicies.AutoPlayer(Engine));
        var session = Engine.ActiveScene.CreateObject("Matchmaking").AddComponent<GameSession>();
        session.database = Engine.ActiveScene.FindObjectOfType<DatabaseAPI>();
        for (var seat = 1; seat <= 4; seat++) MatchState.TakeSeat(seat, $"phone-{seat}");
        MatchState.StartMatch([1, 2, 3, 4]);
        Confirm([1, 2, 3, 4], _ => [11, 11, 11]);
        Push("phone-2", new LeaveMessage(2));
        Push("phone-3", new LeaveMessage(2)); // not its seat: nothing
        // Listening begins after both leaves were pushed, so this also relies on a new listener
        // being given the children already in the log.
        MatchState.SetListening(DatabaseAPI.Instance!.ListenForGameSession(session.InstantiateGameSession, _ => { }));
        Step();
        Step();
        Assert.Null(GameSession.seats.HolderOf(2));
        // A leave counts only from the seat's own holder, so phone-3 neither frees seat 2 nor
        // loses its own seat.
        Assert.Equal("phone-3", GameSession.seats.HolderOf(3));
        RunRound();
        Step();
        Assert.True(Bot(2));
        Assert.Equal([2], PlayerProperties.ids);
    }

    [Fact]
    public void ASeatNobodyHoldsIsNeverPlayedFor()
    {
        // A level opened on its own, tried from the keyboard: its characters have no phones.
        LoadCustom(Four);
        Engine.Services.Set(PlayPolicies.AutoPlayer(Engine));
        Run(2 * RelaySettings.DefaultPlayerTime + 10);
        Assert.Empty(PlayerProperties.ids);
        Assert.False(Turns.RoundIsPlaying);
    }

    [Fact]
    public void TheActionListenerIsMadeOnceARunAndKeepsDeliveringAfterALevelChange()
    {
        LoadCustom(Four);
        Flow.NextLevel();
        Step();
        // The new level asks for the listener again and is turned down with this line, while the
        // one made earlier keeps delivering.
        Assert.Contains("dont add again", Engine.Log.Lines);
        Send(2, 7, 4, 1);
        Step();
        Assert.Equal([2], PlayerProperties.ids); // once, not twice
        Assert.Equal([7, 4, 1], PlayerProperties.myActions);
    }

    [Fact]
    public void TheScreenAsksForAHandAtEveryLevelAndAfterEveryRound()
    {
        LoadCustom(Four);
        Step();
        // Matches the exact JSON and the sender, so only hands asked for by the screen count. The
        // path is written out and has to equal SessionCode.
        int Hands() => Store.Hub.ChildrenOf(["game session", "48213"]).Count(c => c.RawJson == "{\"drawNewHand\":true}" && c.From == "screen");
        Assert.Equal(1, Hands());
        Confirm([1, 2, 3, 4], _ => [11, 11, 11]);
        RunRound();
        Step();
        // One request came from opening the level and one from the end of the round.
        Assert.Equal(2, Hands());
    }
}
