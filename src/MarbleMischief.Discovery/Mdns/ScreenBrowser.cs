/*
 * Keeps the list of screens found on the LAN. Start and a timer send PTR queries, and OnReceived
 * files the records of each response in three tables, each entry with its expiry time. Publish
 * drops what has expired, joins the tables from instance to host to address, and replaces the
 * Screens list as a whole. The tables are touched only under _gate, as messages, the timer and
 * Refresh may come on different threads. Start comes after construction, and Dispose ends both
 * asking and listening.
 */
using System.Net;
using System.Net.Sockets;
using Makaretu.Dns;
using MarbleMischief.Discovery.Lan;
using MarbleMischief.Phone;

namespace MarbleMischief.Discovery.Mdns;

/// <summary>
/// The phone's side of discovery: asks the LAN for screens, now and then again, and lists those
/// that answered and have not said goodbye or gone quiet past their lifetime.
/// </summary>
public sealed class ScreenBrowser : IScreenDirectory, IDisposable
{
    public const string NoMulticast = "no multicast on this network: type the screen's address";

    /// <summary>Anyone on the LAN can answer; a flood of made-up screens stops here.</summary>
    public const int MaxScreens = 32;

    private readonly IMulticastTransport _transport;
    private readonly Func<DateTime> _now;
    private readonly System.Threading.Timer _asker;
    private readonly Lock _gate = new();
    /// <summary>
    /// One table for each kind of record: PTR gives the instance, SRV its host and port, A or AAAA
    /// the host's addresses. They stay apart because a record may arrive before the one that refers
    /// to it.
    /// </summary>
    private readonly Dictionary<DomainName, DateTime> _instances = [];
    private readonly Dictionary<DomainName, (DomainName Host, int Port, DateTime Until)> _places = [];
    private readonly Dictionary<DomainName, Dictionary<IPAddress, DateTime>> _addresses = [];
    /// <summary>
    /// Never changed once assigned, only replaced, so a reader needs no lock and sees a complete
    /// list.
    /// </summary>
    private volatile IReadOnlyList<FoundScreen> _screens = [];
    private TimeSpan _nextAsk = TimeSpan.FromSeconds(1);
    private int _disposed;

    public ScreenBrowser(IMulticastTransport transport, Func<DateTime>? now = null)
    {
        _transport = transport;
        _now = now ?? (() => DateTime.UtcNow);
        _asker = new System.Threading.Timer(_ => AskAgain(), null, Timeout.Infinite, Timeout.Infinite);
    }

    /// <summary>A browser on the LAN's multicast group, already asking.</summary>
    public static ScreenBrowser StartOnLan()
    {
        var browser = new ScreenBrowser(new MulticastServiceTransport());
        browser.Start();
        return browser;
    }

    public IReadOnlyList<FoundScreen> Screens => _screens;

    public string? Problem { get; private set; }

    /// <summary>Starts asking. Without multicast, <see cref="Problem"/> says so and the list stays empty.</summary>
    public void Start()
    {
        // Subscribed before the transport starts so that the first answers are heard; undone if it
        // cannot start.
        _transport.Received += OnReceived;
        if (_transport.Start() is not null)
        {
            _transport.Received -= OnReceived;
            Problem = NoMulticast;
            return;
        }
        Ask();
        _asker.Change(_nextAsk, Timeout.InfiniteTimeSpan);
    }

    /// <summary>Asks the LAN now, e.g. when the player opens the list again.</summary>
    public void Ask()
    {
        if (Volatile.Read(ref _disposed) != 0) return;
        var query = new Message();
        query.Questions.Add(new Question { Name = ScreenAnnouncement.ServiceName, Type = DnsType.PTR, Class = DnsClass.IN });
        _transport.Send(query);
    }

    /// <summary>
    /// The timer fires once per arming and is armed again only at the end, so runs do not overlap.
    /// After the query from Start the waits are 1, 2, 4, 8, 16 and then 20 seconds.
    /// </summary>
    private void AskAgain()
    {
        if (Volatile.Read(ref _disposed) != 0) return;
        Ask();
        // Needed even when nothing was heard, since a screen that goes quiet sends no message to
        // trigger its removal.
        Publish();
        // Quick at first, while the player is looking; then seldom, as the lifetimes allow.
        _nextAsk = TimeSpan.FromTicks(Math.Min(_nextAsk.Ticks * 2, TimeSpan.FromSeconds(20).Ticks));
        // Dispose may run after the check above, and a disposed timer can refuse the change; then
        // there is nothing left to arm.
        try
        {
            _asker.Change(_nextAsk, Timeout.InfiniteTimeSpan);
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private void OnReceived(Message message)
    {
        // The transport also delivers queries, this browser's own among them; only responses carry
        // records to list.
        if (!message.IsResponse || Volatile.Read(ref _disposed) != 0) return;
        var now = _now();
        var changed = false;
        lock (_gate)
        {
            // The additional records matter as much as the answers: ScreenAnnouncement.Answer puts
            // the port and addresses there.
            foreach (var record in message.Answers.Concat(message.AdditionalRecords))
            {
                try
                {
                    changed |= Take(record, now);
                }
                catch (Exception)
                {
                    // Anyone on the LAN can send anything: a record that cannot be read lists nothing and stops nothing.
                }
            }
        }
        if (changed) Publish();
    }

    /// <summary>
    /// Files one record and returns true when the list should be rebuilt, which includes a mere
    /// renewal of the expiry. The caller holds _gate.
    /// </summary>
    private bool Take(ResourceRecord record, DateTime now)
    {
        var until = now + record.TTL;
        switch (record)
        {
            case PTRRecord ptr when ptr.Name == ScreenAnnouncement.ServiceName && IsOurs(ptr.DomainName):
                if (record.TTL <= TimeSpan.Zero) return _instances.Remove(ptr.DomainName);
                // The limit refuses only new instances; one already known can still renew when the
                // table is full.
                if (!_instances.ContainsKey(ptr.DomainName) && _instances.Count >= MaxScreens) return false;
                _instances[ptr.DomainName] = until;
                return true;
            case SRVRecord srv when IsOurs(srv.Name):
                if (record.TTL <= TimeSpan.Zero) return _places.Remove(srv.Name);
                if (srv.Port == 0 || (!_places.ContainsKey(srv.Name) && _places.Count >= MaxScreens)) return false;
                _places[srv.Name] = (srv.Target, srv.Port, until);
                return true;
            // Any reachable address is filed by host name, whether or not an SRV record has named
            // that host yet. At most 8 addresses are kept per host.
            case AddressRecord a when ScreenAnnouncement.IsReachable(a.Address):
                if (!_addresses.TryGetValue(a.Name, out var known))
                {
                    if (record.TTL <= TimeSpan.Zero || _addresses.Count >= MaxScreens) return false;
                    _addresses[a.Name] = known = [];
                }
                if (record.TTL <= TimeSpan.Zero) return known.Remove(a.Address);
                if (!known.ContainsKey(a.Address) && known.Count >= 8) return false;
                known[a.Address] = until;
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// An instance is one label in front of the service name, as in Den._marblemischief._tcp.local,
    /// which has four labels.
    /// </summary>
    private static bool IsOurs(DomainName instance) =>
        instance.Labels.Count == 4 && instance.Parent() == ScreenAnnouncement.ServiceName;

    private void Publish()
    {
        var now = _now();
        var screens = new List<FoundScreen>();
        lock (_gate)
        {
            Forget(now);
            foreach (var instance in _instances.Keys)
            {
                // A screen is listed only once its place and an address are both known; until then
                // it waits in the tables.
                if (!_places.TryGetValue(instance, out var place)) continue;
                if (!_addresses.TryGetValue(place.Host, out var addresses)) continue;
                var address = addresses.Keys
                    .OrderBy(a => a.AddressFamily == AddressFamily.InterNetwork ? 0 : 1).ThenBy(a => a.ToString(), StringComparer.Ordinal)
                    .FirstOrDefault();
                if (address is null) continue;
                screens.Add(new FoundScreen(ScreenAnnouncement.Trim(instance.Labels[0]), LanAddresses.Url("http", address, place.Port)));
            }
        }
        _screens = screens.OrderBy(s => s.Name, StringComparer.OrdinalIgnoreCase).ThenBy(s => s.Address, StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// An entry ends at the very moment of its expiry: one heard at 12:00:00 with two minutes to
    /// live is gone at 12:02:00. The caller holds _gate.
    /// </summary>
    private void Forget(DateTime now)
    {
        foreach (var (instance, until) in _instances.ToList())
            if (until <= now) _instances.Remove(instance);
        foreach (var (instance, place) in _places.ToList())
            if (place.Until <= now) _places.Remove(instance);
        foreach (var (host, addresses) in _addresses.ToList())
        {
            foreach (var (address, until) in addresses.ToList())
                if (until <= now) addresses.Remove(address);
            // An empty host would still count towards MaxScreens and keep a new one out.
            if (addresses.Count == 0) _addresses.Remove(host);
        }
    }

    /// <summary>Drops what has gone quiet past its lifetime (the asking timer does this too).</summary>
    public void Refresh() => Publish();

    public void Dispose()
    {
        // The flag is set first, so a timer run or message that arrives during the teardown
        // returns early; a second call does nothing.
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _asker.Dispose();
        _transport.Received -= OnReceived;
        _transport.Dispose();
    }
}
