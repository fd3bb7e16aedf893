/*
 * Tests how a phone follows the match log: which records it obeys, which seat it ends up with, and
 * when its hand is dealt, locked or sent. Most tests write a history with the fixture's Push and
 * Join, open a scene so that the phone replays it, then push more records and step frames. The
 * order of the pushes is part of each case, since the phone works out seats and hands from it.
 * Results are read from the session reader, the hand, the labels and the actions that reached the
 * hub.
 */
using MarbleMischief.Phone;
using MarbleMischief.Scenes;
using MarbleMischief.Session;

namespace MarbleMischief.Tests.Phone;

public class PhoneSessionTests : PhoneFixture
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARejoiningPhoneDealsOnlyTheLastOfTheReplaysHandsAndStaysSentIfItAlreadySent(bool sentForTheLastHand)
    {
        OpenMatch();
        Join("phone red", 1);
        Join(Me, 2);
        for (var round = 0; round < 3; round++)
        {
            Push(ScreenDevice, new NewHandMessage(true));
            // Rounds 0 and 1 are always answered, round 2 only in the true case. The log therefore
            // holds three or two actions from this phone before it opens the scene.
            if (round < 2 || sentForTheLastHand) Push(Me, new ActionMessage(2, 1, 2, 3));
            Push("phone red", new ActionMessage(1, 3, 2, 1));
        }
        MatchState.SetPhoneSeat(2);

        OpenScene(GameScenes.MobileInterface);
        Frames(3);

        // The deal at start, then one for the replay's three hands.
        Assert.Equal(2, Plays("newMarbles"));
        Assert.Equal(1, Reader.HandsDealt);
        Assert.Equal(2, Reader.Seat);
        Assert.Equal(sentForTheLastHand, Hand.HandLocked);
        Assert.Equal(sentForTheLastHand ? PhoneStatus.SentWaiting : PhoneStatus.YourMove, Status);
        var countdown = Hand.timer!;
        if (!sentForTheLastHand) Assert.True(countdown.timerOn);
        // Only a few frames have run since the deal, so less than a tenth of a second may be gone.
        // A countdown carried over from an earlier hand of the replay would fall outside this
        // range.
        Assert.InRange(countdown.timeValue, countdown.playerTime - 0.1f, countdown.playerTime);
        // The count equals what was pushed above, 3 or 2, which shows that rejoining sent nothing
        // by itself.
        Assert.Equal(3 - (sentForTheLastHand ? 0 : 1), MySentActions().Count);
    }

    [Fact]
    public void APhoneHearsHandsNewsAndFreedSeatsOnlyFromTheScreen()
    {
        OpenMatch();
        Join("phone red", 1);
        Join(Me, 2);
        MatchState.SetPhoneSeat(2);
        OpenScene(GameScenes.MobileInterface);
        Push(ScreenDevice, new NewHandMessage(true));
        Frames(3);
        Assert.Equal(1, Reader.HandsDealt);

        // Another phone of the match sends what only the screen may: every one is dropped.
        Engine.Log.Clear();
        for (var i = 0; i < 3; i++)
        {
            Push("phone red", new MatchNewsMessage(MatchNewsMessage.Won, 1));
            Push("phone red", new NewHandMessage(true));
            // Seat 2 is this phone's own. Had the record been obeyed, the phone would have left
            // for the seat chooser, which the scene check below rules out.
            Push("phone red", new SeatFreedMessage(2));
        }
        Frames(3);
        Assert.Equal(1, Reader.HandsDealt);
        Assert.Null(Reader.News);
        Assert.Equal(2, Reader.Seat);
        Assert.Equal(GameScenes.MobileInterface, Engine.ActiveScene.Name);
        // Nine records were dropped but only one line may be logged for that sender, so a noisy
        // phone can't flood the log. The log was cleared before the loop so that older lines don't
        // count.
        Assert.Single(Engine.Log.Lines, line => line.StartsWith("ignored", StringComparison.Ordinal) && line.Contains("phone red", StringComparison.Ordinal));

        // The screen's own news still comes through.
        Push(ScreenDevice, new MatchNewsMessage(MatchNewsMessage.Won, 2));
        Frames(3);
        Assert.Equal(MatchNewsMessage.Won, Reader.News?.matchNews);
    }

    [Fact]
    public void APhoneWaitingForTheMatchShowsItAndDealsTheMomentTheFirstHandComes()
    {
        OpenMatch();
        Join(Me, 3);
        MatchState.SetPhoneSeat(3);
        OpenScene(GameScenes.MobileInterface);
        // Many idle frames go by to show that the waiting state lasts, not just that it appears on
        // the first frame.
        Frames(60);
        Assert.Equal(PhoneStatus.WaitingForMatch, Status);
        Assert.True(Hand.HandLocked);

        Push(ScreenDevice, new NewHandMessage(true));
        Frames(2);
        Assert.False(Hand.HandLocked);
        Assert.Equal(PhoneStatus.YourMove, Status);
    }

    [Fact]
    public void APhoneWhoseSeatWasTakenFirstSaysSoAndOffersTheFreeSeats()
    {
        OpenMatch();
        // This join comes before this phone's own join for seat 2, and that order alone decides
        // who holds the seat.
        Join("phone purple", 2);
        Join("phone red", 1);
        Join(Me, 2);
        MatchState.SetPhoneSeat(2);
        Memory.Remember(Address, Code, 2);
        OpenScene(GameScenes.MobileInterface);
        Frames(3);

        Assert.Equal(GameScenes.ChooseColor, Engine.ActiveScene.Name);
        // Zero means that no seat is held.
        Assert.Equal(0, PlayerID.playerID);
                Assert.Contains("Purple was taken by another phone first", Text("Notice").Replace('\n', ' '));
        var chooser = Find<ChooseColor>();
        Frames(2);
        // The phone asked for Purple and the store took the join, but the seat is another's: no offer to rejoin it.
        Assert.False(Engine.ActiveScene.Find("Rejoin")!.ActiveSelf);
        // The array starts at zero while seats start at one, so the entries are seats 1 to 4: Red
        // and Purple are taken, the last two are free.
        Assert.Equal([false, false, true, true], chooser.seatButtons.Select(b => b.Interactable));
        Assert.Equal([ChooseColor.Taken, ChooseColor.Taken, "", ""], chooser.seatTags.Select(t => t.Text));

        // The code is known now: a free seat joins straight away.
        Press("Seat 4");
        Frames(3);
        Assert.Equal(GameScenes.MobileInterface, Engine.ActiveScene.Name);
        Assert.Equal(4, Reader.Seat);
        Assert.Equal(4, PlayerID.playerID);
        // Seat 2 was remembered before the scene opened, so the 4 shows that the new join replaced
        // it.
        Assert.Equal((Address, Code, 4), (Memory.LastAddress, Memory.LastCode, Memory.LastSeat));
    }

    [Fact]
    public void APhoneThatAlreadyHoldsASeatPlaysThatSeatWhateverItAsksForNext()
    {
        OpenMatch();
        Join(Me, 1);
        Join(Me, 3);
        MatchState.SetPhoneSeat(3);
        OpenScene(GameScenes.MobileInterface);
        Frames(3);
        Assert.Equal(GameScenes.MobileInterface, Engine.ActiveScene.Name);
        // The phone asked for seat 3 last, and the match state says 3 too, but its first join in
        // the log wins.
        Assert.Equal(1, PlayerID.playerID);
        Assert.Equal("Red", Engine.ActiveScene.Find("Name")!.GetComponent<Engine.UI.Label>()!.Text);
    }

    [Theory]
    [InlineData(ScreenDevice, true)]
    [InlineData("phone teal", false)]
    public void OnlyTheScreenThatMadeTheMatchFreesASeat(string freedBy, bool freed)
    {
        OpenMatch();
        Join(Me, 2);
        Push(ScreenDevice, new NewHandMessage(true));
        MatchState.SetPhoneSeat(2);
        OpenScene(GameScenes.MobileInterface);
        Frames(3);

        Push(freedBy, new SeatFreedMessage(2));
        Frames(3);
        Assert.Equal(freed ? GameScenes.ChooseColor : GameScenes.MobileInterface, Engine.ActiveScene.Name);
        if (freed) Assert.StartsWith("The screen freed your seat.", Text("Notice"));
    }

    [Fact]
    public void TheMatchNewsShowsTheWinnerThenWaitsForTheNextMatchAndANewHandPlaysOn()
    {
        OpenMatch();
        Join(Me, 2);
        Push(ScreenDevice, new NewHandMessage(true));
        MatchState.SetPhoneSeat(2);
        OpenScene(GameScenes.MobileInterface);
        Frames(3);
        // The card is kept in a variable because the same object is shown and hidden throughout
        // the test; Find returns it here even though it is inactive.
        var card = Engine.ActiveScene.Find("News")!;
        Assert.False(card.ActiveSelf);

        Push(ScreenDevice, new MatchNewsMessage(MatchNewsMessage.Won, 2));
        Frames(3);
        Assert.True(card.ActiveSelf);
        Assert.Equal("Purple wins!", Text("Headline"));
        // The line under the headline stays empty until HeadlineSeconds have passed, which is why
        // the clock is run on before it is checked again.
        Assert.Equal("", Text("Subline"));
        Assert.True(Hand.HandLocked);
        Assert.False(Hand.timer!.timerOn);
        Engine.RunFor(PhoneStatus.HeadlineSeconds);
        Assert.Equal(PhoneStatus.WaitingForNextMatch, Text("Subline"));

        Push(ScreenDevice, new MatchNewsMessage(MatchNewsMessage.Started, 0));
        Frames(3);
        Assert.Equal("A new match is starting", Text("Headline"));
        // News of a new match does not unlock the hand; only the NewHandMessage below does.
        Assert.True(Hand.HandLocked);

        Push(ScreenDevice, new NewHandMessage(true));
        Frames(3);
        Assert.False(card.ActiveSelf);
        Assert.False(Hand.HandLocked);
    }

    [Fact]
    public void AHurriedPlayerSendsItsSeatsThreeMarblesOneToThreeSecondsAfterEachHand()
    {
        // Set before the scene opens, on the same settings object that the constructor registered.
        Settings.hurried = true;
        OpenMatch();
        Join(Me, 4);
        MatchState.SetPhoneSeat(4);
        OpenScene(GameScenes.MobileInterface);
        for (var hand = 1; hand <= 3; hand++)
        {
            Push(ScreenDevice, new NewHandMessage(true));
            Frames(2);
            var dealt = Engine.Clock.Time;
            // The first wait ends just short of the earliest send at one second. The second brings
            // the total to 3.08 seconds, just past the latest, so exactly one action must fall
            // between the two counts.
            Engine.RunFor(0.98);
            Assert.Equal(hand - 1, MySentActions().Count);
            Engine.RunFor(2.1);
            Assert.Equal(hand, MySentActions().Count);
            // The actions come in log order, so the last one belongs to this hand.
            var sent = MySentActions()[^1];
            Assert.Equal(4, sent.playerID);
            Assert.All(new[] { sent.firstAction, sent.secondAction, sent.thirdAction }, id => Assert.InRange(id, 1, 15));
            Assert.True(Hand.HandLocked);
            // The action has to go out while the countdown still has time left, or being hurried
            // would make no difference.
            Assert.True(Engine.Clock.Time - dealt < Hand.timer!.playerTime);
        }
    }

    // Deliveries kept back until the test lets them through, as a slow network does.
    private sealed class Held(Engine.Time.IFrameDispatcher frame) : Engine.Time.IFrameDispatcher
    {
        private readonly List<Action> _held = [];

        /// <summary>
        /// Work is only stored, so nothing reaches the phone however many frames run.
        /// </summary>
        public void Post(Action work) => _held.Add(work);

        public void Release()
        {
            // Held work goes to the real dispatcher in the order it arrived, and a frame must
            // still run to carry it out. Work posted after this is held again until the next
            // Release.
            foreach (var work in _held) frame.Post(work);
            _held.Clear();
        }
    }

    [Fact]
    public void ChooseColorOffersNoSeatUntilTheLogSaysWhichAreFree()
    {
        OpenMatch();
        Join("phone purple", 2);
        var slow = new Held(Engine.Dispatcher);
        // Replaces the fixture's opener, so it must come before OpenScene connects. The store
        // shares the hub and the device name but delivers through the held dispatcher.
        Engine.Services.Set<IStoreOpener>(new FakeOpener(new Engine.Store.InProcessRealtimeStore(Hub, slow, Me)));
        OpenScene(GameScenes.ChooseColor);
        Frames(2);
        var chooser = Find<ChooseColor>();
        // Purple looks free until the log's replay is in: no seat is offered yet.
        Assert.All(chooser.seatButtons, b => Assert.False(b.Interactable));
        slow.Release();
        Frames(2);
        // With the replay in, only seat 2 stays closed, because the other phone's join is now
        // known.
        Assert.Equal([true, false, true, true], chooser.seatButtons.Select(b => b.Interactable));
    }

    [Fact]
    public void APhoneStartedAgainOffersItsSeatBackAndRejoinsItAsTheSameDevice()
    {
        // An earlier run of this phone (the same secret, so the same device) held seat 3.
        OpenMatch();
        Join("phone red", 1);
        Join(Me, 3);
        Push(ScreenDevice, new NewHandMessage(true));
        Push(Me, new ActionMessage(3, 1, 1, 1));
        // This hand comes after the phone's last action, so it is still unanswered; that is why
        // the rejoined phone ends with an unlocked hand and "your move".
        Push(ScreenDevice, new NewHandMessage(true));

        // Neither the phone's memory nor a seat in the match state has been set, so the offer of
        // seat 3 can only come from this device's own join in the log.
        OpenScene(GameScenes.ChooseColor);
        Frames(2);
        var rejoin = Engine.ActiveScene.Find("Rejoin")!;
        Assert.True(rejoin.ActiveSelf);
        Assert.Equal("Rejoin match 48213 as Teal", Text("Rejoin"));
        Assert.Equal([ChooseColor.Taken, "", ChooseColor.Yours, ""], Find<ChooseColor>().seatTags.Select(t => t.Text));

        Press("Rejoin");
        // The join's answer, the scene's load, the log's replay, and a quiet frame to act on it.
        Frames(6);
        Assert.Equal(GameScenes.MobileInterface, Engine.ActiveScene.Name);
        Assert.Equal(3, PlayerID.playerID);
        Assert.False(Hand.HandLocked);
        Assert.Equal(PhoneStatus.YourMove, Status);
        // The memory was empty before the press, so all three values were written by the rejoin.
        Assert.Equal((Address, Code, 3), (Memory.LastAddress, Memory.LastCode, Memory.LastSeat));
    }
}
