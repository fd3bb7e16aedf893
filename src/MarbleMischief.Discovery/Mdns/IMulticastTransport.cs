using Makaretu.Dns;

namespace MarbleMischief.Discovery.Mdns;

/// <summary>
/// Where mDNS messages go and come from: the LAN's multicast group in a real run, a loopback
/// hub in tests, so that no test ever reaches the network.
/// </summary>
public interface IMulticastTransport : IDisposable
{
    /// <summary>Every message heard, queries and answers alike, including this transport's own.</summary>
    event Action<Message>? Received;

    /// <summary>Starts listening: null when it does, otherwise one line saying why it cannot.</summary>
    string? Start();

    void Send(Message message);
}
