/*
 * Checks the signal that a stream waits on: Set leaves or delivers a wake, Offer hands over a
 * child along with the key of the one before it, and WaitAsync returns true when woken and false
 * when its time runs out. After a wake the reader takes the offers in order, and a plain wake
 * tells it to read the children itself.
 */
using MarbleMischief.SessionServer.Backends;
using MarbleMischief.Store.Protocol;

namespace MarbleMischief.SessionServer.Tests;

/// <summary>The wake-up a stream sleeps on between children: nothing lost, nothing doubled.</summary>
public sealed class ChangeSignalTests
{
    /// <summary>
    /// Used where a wait should time out, or where a wake is already stored and returns at once, so
    /// it bounds how long a test can hang.
    /// </summary>
    private static readonly TimeSpan Short = TimeSpan.FromMilliseconds(20);

    [Fact]
    public async Task ASetWhileNobodyWaitsIsKeptForOneWaitOnly()
    {
        using var signal = new ChangeSignal();
        signal.Set();
        signal.Set();

        Assert.True(await signal.WaitAsync(Timeout.InfiniteTimeSpan, CancellationToken.None));
        // The two sets merged into one stored wake, which the first wait used up.
        Assert.False(await signal.WaitAsync(Short, CancellationToken.None));
    }

    [Fact]
    public void ASetResumesTheWaitingStreamBeforeItReturnsOnTheSettingThread()
    {
        using var signal = new ChangeSignal();
        int? resumedOn = null;
        // The local function runs synchronously up to its await, so the wait is already registered
        // when this line returns.
        var waiting = WaitThenRecord();

        Assert.Null(resumedOn);
        signal.Set();

        Assert.True(waiting.IsCompletedSuccessfully);
        Assert.Equal(Environment.CurrentManagedThreadId, resumedOn);

        async Task WaitThenRecord()
        {
            await signal.WaitAsync(Timeout.InfiniteTimeSpan, CancellationToken.None);
            resumedOn = Environment.CurrentManagedThreadId;
        }
    }

    [Fact]
    public async Task ACancelledOrTimedOutWaitDoesNotSwallowTheNextSet()
    {
        using var signal = new ChangeSignal();
        using var cancel = new CancellationTokenSource();
        var cancelled = signal.WaitAsync(Timeout.InfiniteTimeSpan, cancel.Token);
        cancel.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => cancelled);

        Assert.False(await signal.WaitAsync(Short, CancellationToken.None));

        // The earlier waits are over but could still stand in line; a Set handed to one of them
        // would leave this wait hanging.
        var next = signal.WaitAsync(Timeout.InfiniteTimeSpan, CancellationToken.None);
        signal.Set();
        Assert.True(await next);
    }

    [Fact]
    public async Task OfferedChildrenComeOldestFirstAndAWakeWithoutOneAsksForARead()
    {
        using var signal = new ChangeSignal();
        var first = new StoredChild(new ChildKey(5, 0), "a", "{}"u8.ToArray());
        var second = new StoredChild(new ChildKey(5, 1), "a", "{}"u8.ToArray());
        signal.Offer(null, first);
        signal.Offer(first.Key, second);

        Assert.True(await signal.WaitAsync(Short, CancellationToken.None));
        // Offers wake the waiter without leaving a plain wake, so the reader need not go back for
        // children it was just handed.
        Assert.False(signal.TakePlainWake());
        Assert.True(signal.TryTakeOffer(out var a));
        Assert.True(signal.TryTakeOffer(out var b));
        Assert.Equal([new ChildOffer(null, first), new ChildOffer(first.Key, second)], [a, b]);
        Assert.False(signal.TryTakeOffer(out _));

        signal.Set();
        signal.Set();
        Assert.True(signal.TakePlainWake());
        Assert.False(signal.TakePlainWake());

        // More children than a stream may be owed: the rest is a read.
        for (var i = 0; i <= ChangeSignal.MaxOffers; i++)
            signal.Offer(null, first);
        // The loop runs from 0 through MaxOffers, which is one offer more than the limit, and that
        // last one turns into a plain wake.
        Assert.True(signal.TakePlainWake());
    }
}
