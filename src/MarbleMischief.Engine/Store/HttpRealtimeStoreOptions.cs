using MarbleMischief.Engine.Diagnostics;

namespace MarbleMischief.Engine.Store;

/// <summary>Where the session server is, who this device is, and how hard to try.</summary>
public sealed class HttpRealtimeStoreOptions
{
    public required Uri BaseAddress { get; init; }

    /// <summary>This device's secret (<see cref="ClientSecretSettings.LoadOrCreate"/>).</summary>
    public required string ClientSecret { get; init; }

    /// <summary>A handler shared with other stores (many simulated devices in one process); the store does not dispose it.</summary>
    public HttpMessageHandler? Handler { get; init; }

    /// <summary>Attempts of one write before its failure completion, each with the same idempotency key.</summary>
    public int WriteAttempts { get; init; } = 6;

    public TimeSpan WriteAttemptTimeout { get; init; } = TimeSpan.FromSeconds(10);

    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromMilliseconds(100);

    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromSeconds(2);

    public TimeSpan ReconnectDelay { get; init; } = TimeSpan.FromMilliseconds(100);

    public TimeSpan MaxReconnectDelay { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>A stream silent for this long is taken for dead (the server comments every 15 s).</summary>
    public TimeSpan StreamIdleTimeout { get; init; } = TimeSpan.FromSeconds(45);

    /// <summary>The clock of the waits between attempts and reconnections.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Where a completion that throws is reported, and a store out of reach (once per outage); the writes behind it go out all the same.</summary>
    public Log? Log { get; init; }
}
