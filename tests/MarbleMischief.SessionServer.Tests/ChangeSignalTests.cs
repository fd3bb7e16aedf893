using MarbleMischief.SessionServer.Backends;

namespace MarbleMischief.SessionServer.Tests;

/// <summary>The wake-up a stream sleeps on between children: nothing lost, nothing doubled.</summary>
public sealed class ChangeSignalTests
{
    private static readonly TimeSpan Short = TimeSpan.FromMilliseconds(20);

    [Fact]
    public async Task A_set_while_nobody_waits_is_kept_for_one_wait_only()
    {
        using var signal = new ChangeSignal();
        signal.Set();
        signal.Set();

        Assert.True(await signal.WaitAsync(Timeout.InfiniteTimeSpan, CancellationToken.None));
        Assert.False(await signal.WaitAsync(Short, CancellationToken.None));
    }

    [Fact]
    public void A_set_resumes_the_waiting_stream_before_it_returns_on_the_setting_thread()
    {
        using var signal = new ChangeSignal();
        int? resumedOn = null;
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
    public async Task A_cancelled_or_timed_out_wait_does_not_swallow_the_next_set()
    {
        using var signal = new ChangeSignal();
        using var cancel = new CancellationTokenSource();
        var cancelled = signal.WaitAsync(Timeout.InfiniteTimeSpan, cancel.Token);
        cancel.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => cancelled);

        Assert.False(await signal.WaitAsync(Short, CancellationToken.None));

        var next = signal.WaitAsync(Timeout.InfiniteTimeSpan, CancellationToken.None);
        signal.Set();
        Assert.True(await next);
    }
}
