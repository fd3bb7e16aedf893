using MarbleMischief.Store.Client;
using MarbleMischief.Engine.Diagnostics;

namespace MarbleMischief.Store.Client;

/// <summary>Where the session server is, who this device is, and how hard to try.</summary>
public sealed class HttpRealtimeStoreOptions
{
    public required Uri BaseAddress { get; init; }

    /// <summary>This device's secret (<see cref="ClientSecretSettings.LoadOrCreate"/>).</summary>
    public required string ClientSecret { get; init; }

    /// <summary>A handler shared with other stores (many simulated devices in one process); the store does not dispose it.</summary>
    public HttpMessageHandler? Handler { get; init; }

    /// <summary>Retries of writes and reconnections of streams.</summary>
    public StoreRetryOptions Retry { get; init; } = new();

    /// <summary>A stream silent for this long is taken for dead (the server comments every 15 s).</summary>
    public TimeSpan StreamIdleTimeout { get; init; } = TimeSpan.FromSeconds(45);

    /// <summary>The clock of the waits between attempts and reconnections.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Where a completion that throws is reported, and a store out of reach (once per outage); the writes behind it go out all the same.</summary>
    public Log? Log { get; init; }
}
