namespace MarbleMischief.Store.Client;

/// <summary>
/// How hard a store client tries before it says a write failed, and how fast it comes back to
/// a stream that broke. A phone on a flaky network wants the defaults; a test of a dead
/// server, or a simulated device on loopback, wants to hear at once.
/// </summary>
public sealed record StoreRetryOptions
{
    /// <summary>Attempts of one write before its failure completion, each with the same idempotency key.</summary>
    public int WriteAttempts { get; init; } = 6;

    public TimeSpan WriteAttemptTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The wait before the second attempt; it doubles after each, up to <see cref="MaxRetryDelay"/>.</summary>
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromMilliseconds(100);

    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>The wait before a broken stream connects again; it doubles after each failure, up to <see cref="MaxReconnectDelay"/>.</summary>
    public TimeSpan ReconnectDelay { get; init; } = TimeSpan.FromMilliseconds(100);

    public TimeSpan MaxReconnectDelay { get; init; } = TimeSpan.FromSeconds(5);
}
