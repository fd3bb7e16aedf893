/*
 * Drives one hand from a simulated keyboard, from taking the seat to the action the room receives,
 * so that selection order and sender are checked end to end.
 */
using MarbleMischief.Couch;
using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.UI;

namespace MarbleMischief.Tests.Couch;

/// <summary>The keyboard's seat: taken with Enter once the host lets it play, its hand played with the arrows, Space, Enter and Tab.</summary>
public class KeyboardSeatTests
{
    [Fact]
    public void TheKeyboardTakesASeatAndPlaysItsHandFaceDownUntilTabIsHeld()
    {
        var room = new CouchRoom();
        var engine = room.Engine;
        room.Session.SetNumberOfPlayers(2);
        engine.ActiveScene.FindObjectsOfType<Button>().Single(b => b.GameObject.Name == "Keyboard Plays").Click();
        room.Play(3, "Enter");
        room.Phone(2);
        Assert.True(engine.RunUntil(() => room.Hand(1)?.card?.ActiveSelf == true, 60), "the keyboard's hand did not open");
        var hand = room.Hand(1)!;
        Assert.Equal(CouchSeats.Keyboard, hand.controller);
        Assert.False(hand.FaceUp);

        // Column 0's entries 2 to 4 are read before play, to be compared with what is sent.
        var top = Enumerable.Range(2, 3).Select(i => hand.MarbleAt(0, i)!.marbleID).ToArray();
        room.HeldKeys.Add(Key.Tab);
        room.Play(0, "");
        Assert.True(hand.FaceUp);
        room.HeldKeys.Clear();
        // Two Rights move the cursor from 0 to 2, then each further Right advances one, so Space
        // picks 2, 3 and 4 in that order.
        room.Play(1, "Right", "Right", "Space", "Right", "Space", "Right", "Space", "Enter");
        Assert.True(hand.Sent);
        var (from, action) = Assert.Single(room.Actions());
        Assert.Equal(room.Couch.DeviceOf(1), from);
        // Order matters here: the first pick must arrive as firstAction.
        Assert.Equal([1, .. top], new[] { action.playerID, action.firstAction, action.secondAction, action.thirdAction });
    }
}
