using System.Globalization;
using MarbleMischief.Couch;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Data;
using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.Store;
using MarbleMischief.Engine.Time;
using MarbleMischief.Engine.UI;
using MarbleMischief.Scenes;
using MarbleMischief.Session;

namespace MarbleMischief.Tests.Couch;

/// <summary>The keyboard's seat: taken with Enter once the host lets it play, its hand played with the arrows, Space, Enter and Tab.</summary>
public class KeyboardSeatTests
{
    [Fact]
    public void TheKeyboardTakesASeatAndPlaysItsHandFaceDownUntilTabIsHeld()
    {
        MatchState.Reset();
        var keys = new ScriptedInput();
        var engine = new GameEngine(new SimulatedClock(1.0 / 60), 3, input: keys);
        var store = new InProcessRealtimeStore(new InProcessStoreHub(), engine.Dispatcher, "screen");
        engine.Services.Set<IRealtimeStore>(store);
        GameScenes.Register(engine);
        engine.Scenes.LoadNow(GameScenes.DesktopMatchmaking);
        var session = engine.ActiveScene.FindObjectOfType<GameSession>()!;
        Assert.True(engine.RunUntil(() => session.SessionIsOpen, 10), "the session was not created");
        session.SetNumberOfPlayers(2);
        var code = GameSession.sessionID.ToString(CultureInfo.InvariantCulture);
        engine.ActiveScene.FindObjectsOfType<Button>().Single(b => b.GameObject.Name == "Keyboard Plays").Click();
        keys.Frame(Key.Enter).Empty(3);
        engine.RunUntil(() => keys.Remaining == 0);
        new StoreReference(store.ForDevice("phone")).Child(DatabaseAPI.SessionsNode).Child(code)
            .Push(JsonRecord.Serialize(new SessionMessage(GameSession.sessionID, true, 2)), _ => { });
        CouchHand? Hand() => engine.ActiveScene.FindObjectsOfType<CouchHand>().SingleOrDefault();
        Assert.True(engine.RunUntil(() => Hand()?.card?.ActiveSelf == true, 60), "the keyboard's hand did not open");
        var hand = Hand()!;
        Assert.Equal((1, CouchSeats.Keyboard), (hand.seat, hand.controller));
        Assert.False(hand.FaceUp);

        keys.Frame(f => { f.KeysHeld[(int)Key.Tab] = true; });
        engine.Step();
        Assert.True(hand.FaceUp);
        var top = Enumerable.Range(2, 3).Select(i => hand.MarbleAt(0, i)!.marbleID).ToArray();
        foreach (var key in new[] { Key.Right, Key.Right, Key.Space, Key.Right, Key.Space, Key.Right, Key.Space, Key.Enter })
            keys.Frame(key).Empty();
        engine.RunUntil(() => keys.Remaining == 0);
        Assert.False(hand.FaceUp);
        Assert.True(hand.Sent);
        var sent = store.Hub.ChildrenOf([DatabaseAPI.SessionsNode, code]).Single(c => c.RawJson.Contains("firstAction"));
        Assert.Equal(CouchSeats.For(engine).DeviceOf(1), sent.From);
        var action = JsonRecord.Deserialize(sent.RawJson, static () => new ActionMessage(0, 0, 0, 0)).Value!;
        Assert.Equal([1, .. top], new[] { action.playerID, action.firstAction, action.secondAction, action.thirdAction });
    }
}
