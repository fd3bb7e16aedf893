using System.Net;
using System.Net.Sockets;
using System.Text;
using Makaretu.Dns;

namespace MarbleMischief.Discovery.Mdns;

/// <summary>
/// What a screen tells the LAN about itself: its name, and the addresses and port its store
/// listens on. Never the session code: that is only on the TV.
/// </summary>
public sealed record ScreenAnnouncement
{
    public const string ServiceType = "_marblemischief._tcp";

    /// <summary>How long a phone may keep an answer without hearing it again.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(2);

    public ScreenAnnouncement(string name, int port, IReadOnlyList<IPAddress> addresses)
    {
        if (port is < 1 or > 65535) throw new ArgumentOutOfRangeException(nameof(port), port, "a port from 1 to 65535");
        if (addresses.Count == 0) throw new ArgumentException("a screen is announced with at least one LAN address", nameof(addresses));
        // A phone cannot reach "any address" or the screen's own loopback: announcing them would list a screen nobody can join.
        if (addresses.FirstOrDefault(a => !IsReachable(a)) is { } bad)
            throw new ArgumentException($"{bad} is not an address a phone can reach", nameof(addresses));
        Name = Trim(name);
        Port = port;
        Addresses = addresses;
    }

    public string Name { get; }

    public int Port { get; }

    public IReadOnlyList<IPAddress> Addresses { get; }

    public static DomainName ServiceName { get; } = new(ServiceType + ".local");

    public DomainName InstanceName => InstanceOf(Name);

    /// <summary>A host name of the screen's own, so it never clashes with the machine's.</summary>
    public DomainName HostName => new(HostLabel(Name) + ".local");

    internal static DomainName InstanceOf(string name) => new([name, "_marblemischief", "_tcp", "local"]);

    /// <summary>The records a phone needs: which screens there are, where each one is, and its addresses.</summary>
    public Message Answer(TimeSpan lifetime)
    {
        var answer = new Message { QR = true, AA = true };
        answer.Answers.Add(new PTRRecord { Name = ServiceName, DomainName = InstanceName, TTL = lifetime });
        answer.AdditionalRecords.Add(new SRVRecord { Name = InstanceName, Target = HostName, Port = (ushort)Port, TTL = lifetime });
        answer.AdditionalRecords.Add(new TXTRecord { Name = InstanceName, Strings = ["txtvers=1"], TTL = lifetime });
        foreach (var address in Addresses) answer.AdditionalRecords.Add(AddressRecord.Create(HostName, address).With(lifetime));
        return answer;
    }

    internal static bool IsReachable(IPAddress address) =>
        !address.Equals(IPAddress.Any) && !address.Equals(IPAddress.IPv6Any) && !address.Equals(IPAddress.Broadcast)
        && !IPAddress.IsLoopback(address) && !address.IsIPv6Multicast
        && address.AddressFamily is AddressFamily.InterNetwork or AddressFamily.InterNetworkV6
        && !(address.AddressFamily == AddressFamily.InterNetwork && address.GetAddressBytes()[0] is >= 224);

    /// <summary>A DNS label holds 63 bytes; a name a person reads needs far fewer.</summary>
    internal static string Trim(string name)
    {
        var clean = new string(name.Where(c => !char.IsControl(c)).ToArray()).Trim();
        if (clean.Length == 0) clean = "Marble Mischief";
        if (clean.Length > 40) clean = clean[..40].TrimEnd();
        while (Encoding.UTF8.GetByteCount(clean) > 63) clean = clean[..^1];
        return clean;
    }

    private static string HostLabel(string name)
    {
        var label = new string(name.ToLowerInvariant().Select(c => char.IsAsciiLetterOrDigit(c) ? c : '-').ToArray()).Trim('-');
        if (label.Length > 40) label = label[..40].Trim('-');
        return (label.Length == 0 ? "screen" : label) + "-marblemischief";
    }
}

internal static class RecordLifetime
{
    public static ResourceRecord With(this ResourceRecord record, TimeSpan lifetime)
    {
        record.TTL = lifetime;
        return record;
    }
}
