using Makaretu.Dns;

namespace MarbleMischief.Discovery.Mdns;

/// <summary>
/// The screen's side of discovery: says where it is when it starts, answers every phone that
/// asks, and says goodbye when it stops, so phones drop it at once.
/// </summary>
public sealed class ScreenAnnouncer : IDisposable
{
    private readonly IMulticastTransport _transport;
    private readonly Timer _repeat;
    private readonly Lock _sending = new();
    private bool _started;
    private int _disposed;

    public ScreenAnnouncer(IMulticastTransport transport, ScreenAnnouncement announcement)
    {
        _transport = transport;
        Announcement = announcement;
        // A first announcement may be lost while the network settles; it is said again a second later.
        _repeat = new Timer(_ => Announce(), null, Timeout.Infinite, Timeout.Infinite);
    }

    public ScreenAnnouncement Announcement { get; }

    /// <summary>Null when the screen is announced; otherwise one line saying why it cannot be.</summary>
    public string? Start()
    {
        _transport.Received += OnReceived;
        if (_transport.Start() is { } problem)
        {
            _transport.Received -= OnReceived;
            return problem;
        }
        _started = true;
        Announce();
        _repeat.Change(TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan);
        return null;
    }

    // Under one lock with the goodbye, so no answer can follow it and list the screen again.
    private void Announce()
    {
        lock (_sending)
            if (Volatile.Read(ref _disposed) == 0) _transport.Send(Announcement.Answer(ScreenAnnouncement.Lifetime));
    }

    private void OnReceived(Message message)
    {
        if (message.IsQuery && message.Questions.Any(Asks)) Announce();
    }

    private bool Asks(Question question)
    {
        if (question.Type is not (DnsType.PTR or DnsType.SRV or DnsType.TXT or DnsType.A or DnsType.AAAA or DnsType.ANY)) return false;
        return question.Name == ScreenAnnouncement.ServiceName || question.Name == Announcement.InstanceName || question.Name == Announcement.HostName;
    }

    public void Dispose()
    {
        lock (_sending)
        {
            if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
            // A lifetime of zero is a goodbye: phones drop the screen now rather than when it would expire.
            if (_started) _transport.Send(Announcement.Answer(TimeSpan.Zero));
        }
        _repeat.Dispose();
        _transport.Received -= OnReceived;
        _transport.Dispose();
    }
}
