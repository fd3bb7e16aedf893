using MarbleMischief.Characters;
using MarbleMischief.Couch;
using MarbleMischief.Session;

namespace MarbleMischief.Tests.Couch;

/// <summary>
/// A match played from the couch on an in-process store: two pads take seats 1 and 2 on the
/// matchmaking screen, and their hands open beside their HUD cards in the level.
/// </summary>
public class CouchMatchTests
{
    private readonly CouchRoom _room = new();

    public CouchMatchTests()
    {
        _room.Engine.Services.Set<IAutoPlayer>(new FirstThree());
        _room.Session.SetNumberOfPlayers(2);
        Play("Pad1.A", "Pad2.A");
        Assert.True(_room.Engine.RunUntil(() => _room.Hand(1) is not null && _room.Hand(2) is not null, 10), "no couch hands in the level");
        Assert.True(_room.Engine.RunUntil(() => _room.Hand(1)!.card!.ActiveSelf, 10), "the first hand did not open");
    }

    private void Play(params string[] lines) => _room.Play(1, lines);

    [Fact]
    public void APadChoosesThreeMarblesAndGoSendsThemAsItsSeatsPhoneWould()
    {
        var hand = _room.Hand(1)!;
        var top = Enumerable.Range(0, 3).Select(i => hand.MarbleAt(0, i)!.marbleID).ToArray();
        Play("Pad1.A", "Pad1.DPadRight", "Pad1.A", "Pad1.DPadRight", "Pad1.A", "Pad1.DPadDown", "Pad1.DPadRight", "Pad1.A");
        var (from, action) = Assert.Single(_room.Actions());
        Assert.Equal(_room.Couch.DeviceOf(1), from);
        Assert.Equal([1, .. top], new[] { action.playerID, action.firstAction, action.secondAction, action.thirdAction });
        Assert.Contains(1, PlayerProperties.ids);
        Assert.True(hand.Sent);
    }

    [Fact]
    public void APadUnpluggedMidRoundDropsItsSeatAndPluggedBackTakesItBackAtTheNextHand()
    {
        var engine = _room.Engine;
        var relay = engine.ActiveScene.FindObjectOfType<ActionHandler>()!;
        Play("Pad1.Unplug");
        Assert.True(_room.Couch.IsDropped(0));
        // Silent as a dropped phone: past the quiet limit a stand-in plays it, and pad 2's hand runs out too.
        Assert.True(engine.RunUntil(() => ActionHandler.IsBot(1), 60 * ((int)relay.QuietLimit + 5)), "the unplugged seat got no stand-in");
        Assert.DoesNotContain(_room.Actions(), a => a.Action.playerID == 1);
        Play("Pad1.Plug");
        var rounds = relay.HandsDrawn;
        Assert.True(engine.RunUntil(() => relay.HandsDrawn > rounds && !ActionHandler.IsBot(1), 60 * 60), "the seat did not come back at the next hand");
        Assert.False(_room.Couch.IsDropped(0));
        Assert.True(engine.RunUntil(() => _room.Hand(1)?.card?.ActiveSelf == true, 60 * 60), "the pad's hand did not open again");
    }

    [Theory]
    [InlineData("Pad1.Start")]
    [InlineData("Pad2.Start")]
    public void StartOnACouchPadPausesTheMatchAndHoldsItsCountdown(string press)
    {
        var timer = _room.Hand(1)!.timer!;
        Play(press);
        Assert.True(Round.TurnManager.isPaused);
        var left = timer.timeValue;
        for (var i = 0; i < 120; i++) _room.Engine.Step();
        Assert.True(Round.TurnManager.isPaused);
        Assert.Equal(left, timer.timeValue);
    }

    // A stand-in that plays three walks: enough to keep the round going.
    private sealed class FirstThree : IAutoPlayer
    {
        public IReadOnlyList<int> ChooseMarbles(int seat) => [1, 1, 1];
    }
}
