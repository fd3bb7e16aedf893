/*
 * Counts refusals per limit and turns them into a few warning lines. Callers report through
 * Refused, which bumps two counters for that limit and writes a line only on the limit's first
 * refusal; a timer then runs Summarise, which empties one set of counters into a single line. Both
 * end in Write, which sends the line to the logger and then to the optional notice sink. The
 * counters are shared between calling threads and the timer, so they are touched only through
 * Interlocked.
 */
using System.Globalization;
using MarbleMischief.SessionServer.Hosting;
using Microsoft.Extensions.Logging;

namespace MarbleMischief.SessionServer.Limits;

/// <summary>
/// What the limits say: one line the first time each limit turns something away, then at most
/// one summary per interval with the counts since the last one. Never a line per request, so a
/// flood cannot fill the disk or the console.
/// </summary>
public sealed class LimitLog : IDisposable
{
    /// <summary>
    /// Sizes the arrays below, which are indexed by the enum's numeric value; this holds while
    /// Limit's members run from 0 without gaps.
    /// </summary>
    private static readonly int Kinds = Enum.GetValues<Limit>().Length;

    private readonly ILogger _logger;
    private readonly Action<string>? _notices;
    private readonly SessionServerOptions _options;
    private readonly int _connectionCap;
    private readonly long[] _since = new long[Kinds];
    private readonly long[] _total = new long[Kinds];
    /// <summary>
    /// 0 until a limit's first refusal, then 1 for the life of this object.
    /// </summary>
    private readonly int[] _reached = new int[Kinds];
    private readonly ITimer _timer;

    public LimitLog(ILogger logger, SessionServerOptions options, int connectionCap)
    {
        _logger = logger;
        _notices = options.Notices;
        _options = options;
        _connectionCap = connectionCap;
        // Created last, since its callback reads the fields set above. The first summary comes one
        // full interval after the start.
        _timer = TimeProvider.System.CreateTimer(_ => Summarise(), null, options.LimitSummaryInterval, options.LimitSummaryInterval);
    }

    /// <summary>Refusals of <paramref name="limit"/> since the server started.</summary>
    public long Total(Limit limit) => Interlocked.Read(ref _total[(int)limit]);

    /// <summary>
    /// The detail, such as an address, is used only if this call is the limit's first refusal;
    /// later ones are just counted.
    /// </summary>
    public void Refused(Limit limit, string? firstDetail = null)
    {
        var i = (int)limit;
        Interlocked.Increment(ref _since[i]);
        Interlocked.Increment(ref _total[i]);
        // The exchange lets exactly one of several simultaneous callers see 0 and write the line.
        // That refusal is counted too: three before the first tick give one line now and a 3 in
        // the summary.
        if (Interlocked.Exchange(ref _reached[i], 1) == 0)
            Write($"session store: {Describe(limit)} reached{(firstDetail is null ? "" : " (" + firstDetail + ")")}; from now on one summary a minute");
    }

    /// <summary>A line of its own, for news that comes once (an outage and its end).</summary>
    public void Note(string line) => Write("session store: " + line);

    /// <summary>The line for the counts since the last summary, or nothing when nothing was refused.</summary>
    public void Summarise()
    {
        var parts = new List<string>();
        for (var i = 0; i < Kinds; i++)
        {
            // Reads and zeroes in one step, so a refusal arriving meanwhile lands in this summary
            // or the next, and is not lost.
            var count = Interlocked.Exchange(ref _since[i], 0);
            if (count > 0)
                parts.Add($"{Describe((Limit)i)} {count.ToString("N0", CultureInfo.InvariantCulture)}");
        }
        if (parts.Count > 0)
            Write("session store refusals since the last summary: " + string.Join(", ", parts));
    }

    private void Write(string line)
    {
        // The text goes in as an argument, not as the template, so braces in it are not parsed as
        // placeholders.
        _logger.LogWarning("{Line}", line);
        try
        {
            _notices?.Invoke(line);
        }
        catch (Exception e)
        {
            // Goes straight to the logger, as calling Write here would invoke the failing sink
            // again. Catching keeps a sink's exception out of the refusing caller and the timer
            // callback.
            _logger.LogWarning("{Line}", "the session store's notice sink failed: " + e.Message);
        }
    }

    /// <summary>
    /// Worded to fit both "… reached" and "… 1,234" after it. A limit without an arm here shows its
    /// enum name.
    /// </summary>
    private string Describe(Limit limit)
    {
        var o = _options;
        return limit switch
        {
            Limit.Connections => $"the cap of {N(_connectionCap)} open connections",
            Limit.ConnectionsPerAddress => $"the cap of {N(o.MaxConnectionsPerAddress)} connections per address",
            Limit.RequestsPerAddress => $"the rate of {N(o.MaxRequestsPerAddressPerSecond)} requests per address per second",
            Limit.RequestsPerDevice => $"the rate of {N(o.MaxRequestsPerClientPerSecond)} requests per device per second",
            Limit.PushesPerSession => $"the rate of {N(o.MaxPushesPerNodePerSecond)} pushes per session per second",
            Limit.CreatesPerDevice => $"the rate of {N(o.MaxCreatesPerDevicePerMinute)} sessions created per device per minute",
            Limit.CreatesPerAddress => $"the rate of {N(o.MaxCreatesPerAddressPerMinute)} sessions created per address per minute",
            Limit.Misses => $"the rate of {N(o.MaxMissesPerAddressPerMinute)} misses per address per minute",
            Limit.StreamsPerSession => $"the cap of {N(o.MaxSubscribersPerNode)} streams per session",
            Limit.StreamsPerDevice => $"the cap of {N(o.MaxStreamsPerDevice)} streams per device",
            Limit.StreamsPerAddress => $"the cap of {N(o.MaxStreamsPerAddress)} streams per address",
            Limit.LargeReads => $"the cap of {N(o.MaxConcurrentLargeReads)} large reads at once",
            Limit.SessionFull => "the size of a session",
            Limit.DeviceShare => "a device's share of a session",
            Limit.JoinedDevices => $"the cap of {N(o.MaxJoinedDevices)} joined devices per session ({N(o.MaxJoinedDevicesPerAddress)} per address, {N(o.MaxJoinedDevicesFromOwnerAddress)} from the owner's)",
            Limit.Sessions => $"the cap of {N(o.MaxSessions)} sessions ({N(o.MaxSessionsPerAddress)} per address)",
            Limit.BadRequests => "malformed, slow or cut-off requests",
            Limit.BackendDown => "requests while the backend was out of reach",
            Limit.Faults => "requests that failed inside the server",
            _ => limit.ToString(),
        };
    }

    private static string N(long value) => value.ToString("N0", CultureInfo.InvariantCulture);

    public void Dispose() => _timer.Dispose();
}
