/*
 * Exercises the phone's hand: dealing, moving marbles between the rows, confirming, and the
 * countdown. A typical test calls Open with a chosen bag, then NewHand to unlock the hand, acts
 * through Tap, Confirm.Click or passing frames, and checks the slots, the bags and what Sent reads
 * back from the store. The order matters, because Open makes the first deal but leaves the hand
 * locked and the countdown stopped until NewHand. Time is simulated and advances only when a test
 * steps the engine, about a sixtieth of a second per frame.
 */
using MarbleMischief.Phone;
using Timer = MarbleMischief.Phone.Timer;

namespace MarbleMischief.Tests.Phone;

public class HandTests : HandFixture
{
    /// <summary>
    /// Leaves out 4 and 5, the turn marbles, which Open adds separately. With ten ids, a first deal
    /// of five leaves five in the bag.
    /// </summary>
    private static readonly int[] TenWithoutTurns = [1, 2, 3, 6, 7, 8, 9, 10, 12, 14];

    [Fact]
    public void TheFirstDealPutsBothTurnMarblesFirstThenFiveFromTheBag()
    {
        Open(TenWithoutTurns);

        var top = TopRow();
        Assert.Same(Hand.turns[0], top[0]);
        Assert.Same(Hand.turns[1], top[1]);
        Assert.All(top[2..], m => Assert.Contains(m!.marbleID, TenWithoutTurns));
        Assert.Equal(5, Hand.marbleBag.Count);
        // A dealt marble leaves the bag; one found in both places could be dealt twice.
        Assert.Empty(top.Intersect(Hand.marbleBag));
        for (var i = 0; i < UIManager.TopSlots; i++)
        {
            Assert.Equal(Where(Hand.marbleSlotsTop[i]!), Where(top[i]!));
            Assert.False(Hand.availableMarbleSlotsTop[i]);
        }
        Assert.All(BottomRow(), Assert.Null);
        Assert.Equal(1, Plays("newMarbles"));
    }

    [Fact]
    public void TheFirstHandStaysLockedWithItsCountdownStoppedUntilTheMatchsFirstNewHand()
    {
        Open(TenWithoutTurns, playerTime: 5);

        // Long past the countdown: a phone waiting for the match sends nothing and chooses nothing.
        Frames(60 * 20);
        Assert.True(Hand.HandLocked);
        Assert.False(Countdown.timerOn);
        Assert.Equal(5, Countdown.timeValue);
        Assert.All(AllMarbles, m => Assert.False(m.Button!.Interactable));
        Assert.All(BottomRow(), Assert.Null);
        // The tap goes through the button itself, so this checks that a locked hand ignores input
        // and not merely that it looks disabled.
        Tap(TopRow()[2]!);
        Assert.All(BottomRow(), Assert.Null);
        Assert.Empty(Sent());

        NewHand();
        Assert.False(Hand.HandLocked);
        Assert.True(Countdown.timerOn);
        // 310 frames pass the five seconds with ten to spare, enough for the expired countdown to
        // fill the three bottom slots and send the row.
        Frames(60 * 5 + 10);
        var sent = Assert.Single(Sent());
        Assert.Equal(Seat, sent.playerID);
    }

    [Fact]
    public void APlayedRowGoesToTheDiscardBagButATurnMarbleGoesOutOfPlayAndComesBackFirst()
    {
        Open(TenWithoutTurns);
        NewHand();
        var turnLeft = Hand.turns[0];
        // TopRow returns a snapshot, so it has to be read again after each deal.
        var top = TopRow();
        var walkers = new[] { top[2]!, top[3]! };
        Tap(turnLeft);
        Tap(walkers[0]);
        Tap(walkers[1]);
        Assert.Equal([turnLeft, walkers[0], walkers[1]], BottomRow());

        NewHand();

        // The discard bag keeps the order of the bottom row, and the turn marble is skipped.
        Assert.Equal(walkers, Hand.discardBag);
        Assert.DoesNotContain(turnLeft, Hand.discardBag);
        Assert.DoesNotContain(turnLeft, Hand.marbleBag);
        Assert.All(BottomRow(), Assert.Null);
        top = TopRow();
        // The freed slots were 0, 2 and 3: the missing turn marble takes the first of them.
        Assert.Same(turnLeft, top[0]);
        Assert.All(new[] { top[2]!, top[3]! }, m => Assert.Contains(m.marbleID, TenWithoutTurns));
        Assert.DoesNotContain(walkers[0], top);
        Assert.DoesNotContain(walkers[1], top);
        // The first deal left five in the bag. Of the three freed slots the turn marble fills one,
        // so two are drawn and three remain.
        Assert.Equal(3, Hand.marbleBag.Count);
        Assert.All(walkers, m => Assert.Equal(UIManager.OffScreen, Where(m)));
    }

    [Fact]
    public void ADealThatEmptiesTheBagShufflesTheDiscardBagBackInAndDrawsFromIt()
    {
        // Five top marbles beside the turns leave two in the bag.
        Open([1, 2, 3, 6, 7, 8, 9]);
        NewHand();
        // Slots 2 to 4 hold ordinary marbles. Turn marbles would not reach the discard bag, and
        // the refill would have fewer to work with.
        var played = TopRow()[2..5].Select(m => m!).ToArray();
        foreach (var m in played) Tap(m);
        // Copied, because the next deal empties the bag itself.
        var left = Hand.marbleBag.ToList();
        Assert.Equal(2, left.Count);

        // The row goes to the discard bag; the deal needs three, draws the last two, then takes the discards back.
        NewHand();

        var top = TopRow();
        Assert.All(top, Assert.NotNull);
        // Compared as sets, since the test fixes which two marbles are drawn but not their order.
        Assert.Equal(new HashSet<Marble>(left), new HashSet<Marble>([top[2]!, top[3]!]));
        Assert.Contains(top[4]!, played);
        Assert.Empty(Hand.discardBag);
        // Three discards went back in and one was drawn for slot 4, so the other two make up the
        // bag.
        Assert.Equal(new HashSet<Marble>(played.Where(m => m != top[4])), new HashSet<Marble>(Hand.marbleBag));
    }

    [Fact]
    public void TheThirdMarbleDownShowsTheConfirmKeyAndHidesTheAlertAndOneBackUpUndoesIt()
    {
        Open(TenWithoutTurns);
        NewHand();
        // Slots 1 to 3: one turn marble and two ordinary ones. Slot 0 stays occupied, which makes
        // 1 the lowest slot that can come free.
        var picks = TopRow()[1..4].Select(m => m!).ToArray();
        Assert.True(Alert.ActiveSelf);
        Assert.False(Confirm.GameObject.ActiveSelf);

        Tap(picks[0]);
        Tap(picks[1]);
        Assert.True(Alert.ActiveSelf);
        Assert.False(Confirm.Interactable);
        Assert.Equal(0, Plays("marblesReady"));

        Tap(picks[2]);
        Assert.False(Alert.ActiveSelf);
        Assert.True(Confirm.Interactable);
        Assert.True(Confirm.GameObject.ActiveSelf);
        Assert.Equal(1, Plays("marblesReady"));
        Assert.All(Hand.marbleLights, l => Assert.True(l!.Enabled));
        Assert.Equal(3, Plays("selectMarble"));

        // The middle one back up: its light goes off, and it takes the lowest free top slot.
        Tap(picks[1]);
        Assert.True(Alert.ActiveSelf);
        Assert.False(Confirm.Interactable);
        Assert.False(Confirm.GameObject.ActiveSelf);
        Assert.Equal([true, false, true], Hand.marbleLights.Select(l => l!.Enabled));
        // This marble was dealt to slot 2, but slots 1, 2 and 3 are all free by now, so it lands
        // in 1 and not where it came from.
        Assert.Equal(1, picks[1].topRowIndex);
        Assert.Equal([picks[0], null, picks[2]], BottomRow());

        // The next one down fills the freed middle slot, and the order follows the slots.
        var another = TopRow()[4]!;
        Tap(another);
        Assert.Equal([picks[0], another, picks[2]], BottomRow());
        // The marble tapped last stands second, because the order is read from the slots and not
        // from the sequence of taps.
        Assert.Equal([picks[0].marbleID, another.marbleID, picks[2].marbleID], Hand.orderID);

        Confirm.Click();
        Assert.Equal(1, Plays("pressGo"));
        var sent = Assert.Single(Sent());
        Assert.Equal([picks[0].marbleID, another.marbleID, picks[2].marbleID], new[] { sent.firstAction, sent.secondAction, sent.thirdAction });
        Assert.True(Hand.HandLocked);
        Assert.False(Confirm.Interactable);
        // The first press locked the hand, so a second one must not push the row again.
        Confirm.Click();
        Assert.Single(Sent());
    }

    [Fact]
    public void TheOrderIsTheIdsOfTheBottomSlotsInTurn()
    {
        // Exactly five marbles for the five slots beside the turns, so 7 and 1 are sure to be
        // dealt however the bag is shuffled.
        Open([7, 1, 9, 9, 9]);
        NewHand();
        var top = TopRow();
        Marble Find(int id) => top.First(m => m!.marbleID == id)!;
        Tap(Find(7));
        Tap(Find(4));
        Tap(Find(1));
        Assert.Equal([7, 4, 1], Hand.orderID);
    }

    [Fact]
    public void ARunOutCountdownCompletesTheRowOneMarbleAFrameAndSendsOnce()
    {
        Open(TenWithoutTurns, playerTime: 2);
        NewHand();
        var chosen = TopRow()[3]!;
        // One marble is chosen by hand, which leaves two for the countdown to add.
        Tap(chosen);
        while (Countdown.timeValue > 0) Engine.Step();

        // The frame the countdown reached 0 already moved a second marble down.
        Assert.Equal(2, BottomRow().Count(m => m is not null));
        Engine.Step();
        Assert.Equal(3, BottomRow().Count(m => m is not null));
        Assert.Empty(Sent());
        // The row was full one frame earlier; sending takes a frame of its own.
        Engine.Step();
        var sent = Assert.Single(Sent());
        // The player's own choice keeps bottom slot 0, and the automatic picks fill in behind it.
        Assert.Equal(chosen.marbleID, sent.firstAction);
        Assert.Equal(BottomRow().Select(m => m!.marbleID), new[] { sent.firstAction, sent.secondAction, sent.thirdAction });
        Assert.False(Countdown.timerOn);
        Assert.True(Hand.HandLocked);

        // Two more seconds at zero must neither send the row again nor repeat the ready sound.
        Frames(120);
        Assert.Single(Sent());
        Assert.Equal(1, Plays("marblesReady"));
    }

    [Fact]
    public void APlayerWhoConfirmedInTimeSendsNothingMoreWhenTheCountdownRunsOut()
    {
        Open(TenWithoutTurns, playerTime: 2);
        NewHand();
        foreach (var m in TopRow()[..3]) Tap(m!);
        Confirm.Click();
        // Four seconds is twice the countdown, so its end is passed with the row already sent.
        Frames(60 * 4);
        Assert.Single(Sent());
        Assert.Equal(3, BottomRow().Count(m => m is not null));
    }

    /// <summary>
    /// Each row gives the reason, the starting seconds, the seconds run, the expected text and
    /// whether it is red. The test adds one frame, so 30 less 20.6 leaves about 9.38, shown as 09,
    /// and 75 less 15.4 leaves about 59.58, which rounds to 60 and shows as 1:00.
    /// </summary>
    public static TheoryData<string, float, double, string, bool> Countdowns => new()
    {
        { "a fresh half minute", 30, 0, "30", false },
        { "rounded to the whole second", 30, 20.6, "09", true },
        { "red at ten seconds and below", 30, 20.1, "10", true },
        { "white just above ten", 30, 19.4, "11", false },
        { "a short time is red from the start", 5, 0, "05", true },
        { "run out", 30, 40, "00", true },
        { "a minute and more shows minutes", 75, 0, "1:15", false },
        { "a minute and a second", 75, 13.9, "1:01", false },
        { "just under a minute rounds up to it", 75, 15.4, "1:00", false },
        { "under a minute shows seconds alone", 75, 15.9, "59", false },
        { "two minutes", 125, 0, "2:05", false },
    };

    [Theory]
    [MemberData(nameof(Countdowns))]
    public void TheCountdownShowsWholeSecondsOrMinutesAndTurnsRedForTheLastTen(string why, float playerTime, double after, string text, bool red)
    {
        Open(TenWithoutTurns, playerTime);
        NewHand();
        Engine.RunFor(after);
        // The countdown shows itself in its frame: one more, a sixtieth of a second on.
        Engine.Step();
        Assert.True(text == Countdown.timerText!.Text, $"{why}: shows {Countdown.timerText.Text}");
        Assert.Equal(red ? Timer.RunningOut : Timer.Plenty, Countdown.timerText.Color);
    }

    [Fact]
    public void ANewHandFillsTheCountdownAgainInWhite()
    {
        Open(TenWithoutTurns, playerTime: 12);
        NewHand();
        // Runs past the twelve seconds, so the new hand has to revive a countdown that has ended.
        Engine.RunFor(13);
        Assert.Equal(Timer.RunningOut, Countdown.timerText!.Color);
        NewHand();
        // The label is written during a frame, so without this step it would still show the old
        // time.
        Engine.Step();
        Assert.Equal(Timer.Plenty, Countdown.timerText.Color);
        Assert.Equal("12", Countdown.timerText.Text);
        Assert.True(Countdown.timerOn);
    }

    [Fact]
    public void ThePhonesBagDealsEveryMarbleIdAndEveryHandHasAChoiceOfMoves()
    {
        Open([.. MarbleBag.Ids()]);
        var dealt = new HashSet<int>();
        for (var hand = 0; hand < 40; hand++)
        {
            NewHand();
            var ids = TopRow().Select(m => m!.marbleID).ToList();
            dealt.UnionWith(ids);
            // Both turns, and at least two other kinds of marble to pick from.
            Assert.Contains(4, ids);
            Assert.Contains(5, ids);
            Assert.True(ids.Distinct().Count() >= 4, $"hand {hand}: {string.Join(",", ids)}");
            // Fills the bottom row, so the next NewHand has marbles to put away and top slots to
            // deal into.
            for (var k = 0; k < 3; k++) Hand.ChooseRandomMarble();
        }
        Assert.Equal(Enumerable.Range(1, 15), dealt.Order());
    }
}
