/*
 * Plays the screen's part towards a phone and checks how its status, cards, hand and scene answer.
 * Most tests start from InAMatch, which leaves seat 2 with an open hand; they push messages as
 * ScreenDevice, step a few frames so the phone can take them in, and then read the scene or the
 * records in Hub. The order of the pushes matters, since the same new hand opens, or stays locked,
 * depending on the news before it.
 */
using MarbleMischief.Engine.Data;
using MarbleMischief.Phone;
using MarbleMischief.Scenes;
using MarbleMischief.Session;

namespace MarbleMischief.Tests.Phone;

/// <summary>What a phone in a match does with each piece of the screen's news, and with a screen gone quiet.</summary>
public class MatchNewsTests : PhoneFixture
{
    // Seat 2 of a match, dealt a hand and choosing.
    private void InAMatch()
    {
        OpenMatch();
        Join(Me, 2);
        // The hand is in the session before the match scene opens, and the closing assertion makes
        // sure it was taken up before a test goes on.
        Push(ScreenDevice, new NewHandMessage(true));
        MatchState.SetPhoneSeat(2);
        OpenScene(GameScenes.MobileInterface);
        Frames(3);
        Assert.Equal(PhoneStatus.YourMove, Status);
    }

    private void Beat() => Push(ScreenDevice, new HeartbeatMessage(1));

    // A round played again on the screen holds the match as a pause does; once it is over the
    // screen says the match is paused again, and the hand dealt before it is still the one to play.
    [Theory]
    [InlineData(MatchNewsMessage.Paused, 0, "Paused", "The host paused the match.")]
    [InlineData(MatchNewsMessage.Replaying, 3, "Replaying round 3", "Your hand waits until it is over.")]
    public void AHoldStopsTheCountdownKeepsTheHandAndTheResumeRunsItOn(string hold, int round, string headline, string subline)
    {
        InAMatch();
        // One marble in the bottom row gives the hold a half-made choice to preserve.
        Hand.MoveMarbleToBottomRow(Hand.marbleBag[0]);
        // The ids and the order are copied now, because comparing the live collections with
        // themselves later would prove nothing.
        var hand = Hand.marbleBag.Select(m => m.marbleID).ToList();
        var row = Hand.orderID.ToArray();
        Push(ScreenDevice, new MatchNewsMessage(hold, 0, round: round));
        Frames(3);
        Assert.Equal(headline, Text("Headline"));
        // The label's text carries line breaks from wrapping, so they become spaces before the
        // comparison.
        Assert.Equal(subline, Text("Subline").Replace('\n', ' '));
        // Read after the hold has taken effect; from here 120 frames may not move the countdown at
        // all, hence the exact comparison.
        var held = Hand.timer!.timeValue;
        Frames(120);
        Assert.Equal(held, Hand.timer.timeValue);
        if (hold == MatchNewsMessage.Replaying)
        {
            // A replay ends in a pause and not in play, so the phone must pass through Paused
            // before Resumed lets it go on.
            Push(ScreenDevice, new MatchNewsMessage(MatchNewsMessage.Paused, 0));
            Frames(3);
            Assert.Equal("Paused", Text("Headline"));
        }

        Push(ScreenDevice, new MatchNewsMessage(MatchNewsMessage.Resumed, 0));
        Frames(3);
        Assert.False(Engine.ActiveScene.Find("News")!.ActiveSelf);
        Assert.Equal(hand, Hand.marbleBag.Select(m => m.marbleID));
        Assert.Equal(row, Hand.orderID);
        Assert.False(Hand.HandLocked);
        Frames(60);
        Assert.True(Hand.timer.timeValue < held);
        Assert.Equal(PhoneStatus.YourMove, Status);
    }

    [Fact]
    public void AnEndedMatchSendsThePhoneBackToCodeEntryWithTheReason()
    {
        InAMatch();
        Push(ScreenDevice, new MatchNewsMessage(MatchNewsMessage.Ended, 0));
        Frames(4);
        Assert.Equal(GameScenes.MobileMatchmaking, Engine.ActiveScene.Name);
        Assert.Contains(PhoneSession.EndedByHost, Engine.ActiveScene.FindObjectOfType<Scenehandler>()!.message!.Text.Replace('\n', ' '));
        // With the code no longer known, the phone is back to entering one and not still tied to
        // the ended match.
        Assert.False(PhoneLink.codeKnown);
    }

    [Fact]
    public void AReplacedMatchIsOfferedAndOneTapJoinsTheNewOneInTheSameSeat()
    {
        InAMatch();
        // The new match must exist in the store before the offer is pressed, because the tap
        // pushes a join into its session.
        OpenMatch(48214);
        Push(ScreenDevice, new MatchNewsMessage(MatchNewsMessage.Replaced, 0, newCode: 48214));
        Frames(3);
        Assert.Equal("The screen opened match 48214.", Text("Subline"));
        Press("Offer");
        Frames(3);
        Assert.Equal(GameScenes.MobileInterface, Engine.ActiveScene.Name);
        Assert.Equal(48214, GameSession.sessionID);
        // The join is looked for under the new code, from this phone, with the seat 2 that
        // InAMatch took in the old match.
        Assert.Contains(Hub.ChildrenOf(SessionPath(48214)), c => c.From == Me && SeatLedger.AsJoin(c.RawJson) == 2);
    }

    [Fact]
    public void MarblesTooLateForARoundStayTheLockedRowOfTheNextHand()
    {
        InAMatch();
        while (!Hand.RowIsFull) Hand.ChooseRandomMarble();
        Press("Confirm");
        // Copied before the news arrives, to compare with the row after the next hand has been
        // dealt.
        var sent = Hand.orderID.ToArray();
        Push(ScreenDevice, new MatchNewsMessage(MatchNewsMessage.Late, 0, forDevice: Me));
        // Follows this phone's own notice, so the status below also shows that the second one did
        // not disturb it.
        Push(ScreenDevice, new MatchNewsMessage(MatchNewsMessage.Late, 0, forDevice: "phone red")); // another phone's
        Frames(3);
        Assert.Equal(PhoneSession.TooLate, Status);

        // The late row is used for this hand: it stays locked in the same order and counts as
        // sent, without another press of Confirm.
        Push(ScreenDevice, new NewHandMessage(true));
        Frames(3);
        Assert.True(Hand.HandLocked);
        Assert.Equal(sent, Hand.orderID);
        Assert.Equal(PhoneStatus.SentWaiting, Status);
        // The hand after that is a fresh one.
        Push(ScreenDevice, new NewHandMessage(true));
        Frames(3);
        Assert.False(Hand.HandLocked);
    }

    [Fact]
    public void APhoneBackWhileARoundPlaysWaitsForTheNextHand()
    {
        InAMatch();
        // InAMatch left the hand open, so the lock below comes from this news; the next new hand
        // takes it off again.
        Push(ScreenDevice, new MatchNewsMessage(MatchNewsMessage.RoundPlaying, 0, forDevice: Me));
        Frames(3);
        Assert.True(Hand.HandLocked);
        Assert.Equal(PhoneSession.RoundOnNow, Status);
        Push(ScreenDevice, new NewHandMessage(true));
        Frames(3);
        Assert.False(Hand.HandLocked);
        Assert.Equal(PhoneStatus.YourMove, Status);
    }

    [Fact]
    public void NewsForAnotherDeviceIsNotThisPhones()
    {
        InAMatch();
        Push(ScreenDevice, new MatchNewsMessage(MatchNewsMessage.NextMatch, 0, forDevice: "phone yellow"));
        Push(ScreenDevice, new MatchNewsMessage(MatchNewsMessage.Back, 0, forDevice: "phone yellow", round: 7));
        Frames(3);
        Assert.Equal(PhoneStatus.YourMove, Status);
        // Same kind and round as the message just ignored, so the device it is meant for is what
        // makes the difference.
        Push(ScreenDevice, new MatchNewsMessage(MatchNewsMessage.Back, 0, forDevice: Me, round: 7));
        Frames(3);
        Assert.Equal("A stand-in played round 7 for you.", Status);
    }

    [Fact]
    public void AJoinerTheRunningMatchHasNotWaitsForTheNextOneAndPlaysInIt()
    {
        InAMatch();
        Push(ScreenDevice, new MatchNewsMessage(MatchNewsMessage.NextMatch, 0, forDevice: Me));
        // A new hand alone must not open the phone here, unlike after RoundPlaying: this hand
        // belongs to a match the phone is not in.
        Push(ScreenDevice, new NewHandMessage(true));
        Frames(3);
        Assert.Equal(PhoneSession.NextMatchWait, Text("Subline").Replace('\n', ' '));
        Assert.True(Hand.HandLocked);

        // Started has to come before the hand, as it ends the wait and makes the hand that follows
        // one this phone may play.
        Push(ScreenDevice, new MatchNewsMessage(MatchNewsMessage.Started, 0));
        Push(ScreenDevice, new NewHandMessage(true));
        Frames(3);
        Assert.False(Engine.ActiveScene.Find("News")!.ActiveSelf);
        Assert.False(Hand.HandLocked);
    }

    [Fact]
    public void AScreenSilentForThreeBeatsIsLostWaitCountsAgainAndLeaveFreesTheSeat()
    {
        InAMatch();
        var lost = Engine.ActiveScene.Find("Lost Card")!;
        Engine.RunFor(HeartbeatMessage.Seconds * 2);
        // The beat starts the count of silence anew, so the two intervals already passed do not
        // add to the wait that follows.
        Beat();
        Engine.RunFor(HeartbeatMessage.Seconds * HeartbeatMessage.Missed - 1);
        Assert.False(lost.ActiveSelf);
        // One second was left of the allowed silence; 1.1 goes past it by a tenth, which brings
        // the card up.
        Engine.RunFor(1.1);
        Assert.True(lost.ActiveSelf);
        Assert.Equal(PhoneStatus.LostScreen, Status);

        Press("Wait");
        Frames(1);
        Assert.False(lost.ActiveSelf);
        // Wait grants a whole new count, not a shorter one, so the full silence has to pass again.
        Engine.RunFor(HeartbeatMessage.Seconds * HeartbeatMessage.Missed + 0.1);
        Assert.True(lost.ActiveSelf);

        // Looked up inside the card, because the match screen has a Leave button of its own that
        // asks first.
        Engine.ActiveScene.Find("Lost Card")!.FindChild("Leave")!.GetComponent<Engine.UI.Button>()!.Click();
        Frames(3);
        Assert.Equal(GameScenes.MobileMatchmaking, Engine.ActiveScene.Name);
        // The leave must name seat 2; a record left at the factory's seat 0 does not match.
        Assert.Contains(Hub.ChildrenOf(SessionPath()), c => c.From == Me && JsonRecord.Deserialize(c.RawJson, static () => new LeaveMessage(0)).Value is { leaveSeat: 2 });
    }

    [Fact]
    public void LeavingFromTheMatchScreenAsksFirst()
    {
        InAMatch();
        Press("Leave");
        Assert.True(Engine.ActiveScene.Find("Leave Card")!.ActiveSelf);
        Engine.ActiveScene.Find("Leave Card")!.FindChild("Stay")!.GetComponent<Engine.UI.Button>()!.Click();
        Frames(1);
        Assert.Equal(GameScenes.MobileInterface, Engine.ActiveScene.Name);
        // Searches the raw text, so a leave for whatever seat would fail the test.
        Assert.DoesNotContain(Hub.ChildrenOf(SessionPath()), c => c.RawJson.Contains("leaveSeat", StringComparison.Ordinal));
    }

    [Fact]
    public void GoHidesUnderTheWinCard()
    {
        InAMatch();
        while (!Hand.RowIsFull) Hand.ChooseRandomMarble();
        // Confirm must be showing before the win arrives, or its absence afterwards would say
        // nothing about the card.
        Frames(1);
        var go = Engine.ActiveScene.Find("Confirm")!;
        Assert.True(go.ActiveSelf);
        Push(ScreenDevice, new MatchNewsMessage(MatchNewsMessage.Won, 1));
        Frames(3);
        Assert.False(go.ActiveSelf);
    }

    [Theory]
    [InlineData(MatchNewsMessage.Won, true)]
    [InlineData(MatchNewsMessage.Ended, false)]
    [InlineData(MatchNewsMessage.Replaced, false)]
    public void TheRejoinOfferLeadsOnlyIntoALiveMatch(string lastNews, bool offered)
    {
        OpenMatch();
        Join(Me, 3);
        // This news is in the session before the scene loads, and the phone remembers the same
        // code and seat in each case, so the news decides whether the offer shows.
        Push(ScreenDevice, new MatchNewsMessage(lastNews, 1, newCode: 48214));
        Memory.Remember(Address, Code, 3);
        Engine.Scenes.LoadNow(GameScenes.ChooseColor);
        Frames(4);
        Assert.Equal(offered, Engine.ActiveScene.Find("Rejoin")!.ActiveSelf);
    }
    [Fact]
    public void APhoneTakesTheScreensCountdownFromTheNextHand()
    {
        // The session is created by hand here so that its record can carry a countdown of 12 for
        // the phone to take over.
        Push(ScreenDevice, new GameSessionMessage(Code, 1, 12), create: true);
        Join(Me, 2);
        Push(ScreenDevice, new NewHandMessage(true));
        MatchState.SetPhoneSeat(2);
        OpenScene(GameScenes.MobileInterface);
        Frames(3);
        Assert.Equal(12, Hand.timer!.playerTime);
        // The countdown is already running during the stepped frames, so up to a tenth of a second
        // may be gone.
        Assert.InRange(Hand.timer.timeValue, 11.9f, 12);
    }
}
