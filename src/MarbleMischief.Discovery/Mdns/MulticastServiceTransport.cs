/*
 * Carries mDNS messages between the discovery classes and the network through Makaretu's
 * MulticastService. Start builds the service and publishes it in _service only once it runs, Send
 * reads that field, and Dispose empties it. Queries and answers heard both leave through the one
 * Received event.
 */
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Makaretu.Dns;
using MarbleMischief.Discovery.Lan;

namespace MarbleMischief.Discovery.Mdns;

/// <summary>The LAN's mDNS group (224.0.0.251:5353) on every interface that is up and can multicast.</summary>
public sealed class MulticastServiceTransport : IMulticastTransport
{
    private MulticastService? _service;

    public event Action<Message>? Received;

    public string? Start()
    {
        // Checked first so that a machine with no usable multicast interface gets a plain line
        // instead of an exception.
        if (!LanAddresses.MulticastPossible()) return "no multicast on this network";
        try
        {
            var service = new MulticastService(nics => nics.Where(n =>
                n.NetworkInterfaceType != NetworkInterfaceType.Loopback && n.SupportsMulticast && n.OperationalStatus != OperationalStatus.Down))
            {
                // The screen announces IPv4 addresses only, so phones need not listen on IPv6.
                UseIpv6 = false,
            };
            // Hooked up before the service starts, so nothing heard early is missed.
            service.QueryReceived += (_, e) => Received?.Invoke(e.Message);
            service.AnswerReceived += (_, e) => Received?.Invoke(e.Message);
            service.Start();
            _service = service;
            return null;
        }
        catch (Exception e) when (e is SocketException or InvalidOperationException or NetworkInformationException or MissingMethodException or DllNotFoundException)
        {
            return $"multicast could not start: {e.Message}";
        }
    }

    public void Send(Message message)
    {
        // A local copy, since Dispose may clear the field meanwhile; before Start or after Dispose
        // the message is dropped.
        var service = _service;
        if (service is null) return;
        try
        {
            // The duplicate check is off because ScreenAnnouncer repeats the same answer on
            // purpose.
            if (message.IsQuery) service.SendQuery(message);
            else service.SendAnswer(message, checkDuplicate: false);
        }
        catch (Exception e) when (e is SocketException or InvalidOperationException or ObjectDisposedException)
        {
            // A lost announcement or query is made good by the next one.
        }
    }

    public void Dispose()
    {
        var service = Interlocked.Exchange(ref _service, null);
        if (service is null) return;
        service.Stop();
        service.Dispose();
    }
}
