using System.Globalization;
using MarbleMischief.Characters;
using MarbleMischief.Engine.Data;
using MarbleMischief.Engine.Store;
using MarbleMischief.Round;
using MarbleMischief.Scenes;
using MarbleMischief.Session;

namespace MarbleMischief.Tests.Session;

public class RelayTests : RoundFixture
{
    private static readonly PlayerStart[] Four = [new(1, 2, 1, 0), new(2, 4, 1, 0), new(3, 6, 1, 0), new(4, 8, 1, 0)];

    private void Push(string device, object record)
    {
        var json = record switch
        {
            GameSessionMessage m => JsonRecord.Serialize(m),
            SessionMessage m => JsonRecord.Serialize(m),
            ActionMessage m => JsonRecord.Serialize(m),
            NewHandMessage m => JsonRecord.Serialize(m),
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
        Assert.Equal([0, SessionCode, SessionCode, 0], sessions.Select(s => s.gameSessionID));
        Assert.Equal([true, false, false, false], hands.Select(h => h.drawNewHand));
    }

    [Fact]
    public void AChildThatIsNoRecordGoesToTheFallbackAndTheListenerGoesOn()
    {
        LoadCustom(Four);
        var database = Engine.ActiveScene.FindObjectOfType<DatabaseAPI>()!;
        var errors = new List<string>();
        database.ListenForNewHand(_ => { }, e => errors.Add(e!.ToString()));
        Push("phone-1", "[1,2]");
        Push("phone-1", "{\"drawNewHand\":\"yes\"}");
        Push("screen", new NewHandMessage(true));
        Step();
        Assert.Equal(2, errors.Count);
    }

    [Theory]
    // a stranger id, a second action of one player, and an action while the round plays are dropped
    [InlineData(5, "no such character")]
    [InlineData(2, "already in")]
    public void ActionsTheRoundCouldNotPlayAreDroppedWithALogLine(int id, string why)
    {
        LoadCustom(Four);
        Send(2, 1, 1, 1);
        Step();
        Send(id, 9, 9, 9);
        Step();
        Assert.Equal([2], PlayerProperties.ids);
        Assert.Equal([1, 1, 1], PlayerProperties.myActions);
        Assert.Contains(Engine.Log.Lines, l => l.Contains(why));
    }

    [Fact]
    public void AnActionDuringARoundIsDroppedAndTheNextHandIsAnswered()
    {
        LoadCustom(Four);
        Confirm([1, 2, 3, 4], _ => [11, 11, 11]);
        Run(3);
        Send(3, 1, 1, 1);
        Step();
        Assert.Empty(PlayerProperties.myActions);
        Assert.Contains(Engine.Log.Lines, l => l.Contains("a round is playing"));
        RunRound();
        Confirm([3, 1, 4, 2], _ => [11, 11, 11]);
        Assert.True(Turns.RoundIsPlaying);
        Assert.Equal([3, 1, 4, 2], TurnManager.sortedPlayers.Select(p => p.playerID));
    }

    [Fact]
    public void TheActionListenerIsMadeOnceARunAndKeepsDeliveringAfterALevelChange()
    {
        LoadCustom(Four);
        Flow.NextLevel();
        Step();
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
        int Hands() => Store.Hub.ChildrenOf(["game session", "48213"]).Count(c => c.RawJson == "{\"drawNewHand\":true}" && c.From == "screen");
        Assert.Equal(1, Hands());
        Confirm([1, 2, 3, 4], _ => [11, 11, 11]);
        RunRound();
        Step();
        Assert.Equal(2, Hands());
    }
}
