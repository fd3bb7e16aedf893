using Makaretu.Dns;

namespace MarbleMischief.Discovery.Mdns;

/// <summary>
/// A multicast group that lives in this process: every transport made from it hears what any of
/// them sends, as bytes on the wire would be heard, and nothing leaves the process.
/// </summary>
public sealed class LoopbackMulticast
{
    private readonly Lock _gate = new();
    private readonly List<Transport> _members = [];

    /// <summary>False plays a network without multicast: every transport's start says so.</summary>
    public bool Available { get; set; } = true;

    /// <summary>Every message sent on the group, as its wire bytes, in the order sent.</summary>
    public IReadOnlyList<byte[]> Sent
    {
        get
        {
            lock (_gate) return [.. _sent];
        }
    }

    private readonly List<byte[]> _sent = [];

    public IMulticastTransport CreateTransport() => new Transport(this);

    private void Deliver(byte[] packet)
    {
        Transport[] members;
        lock (_gate)
        {
            _sent.Add(packet);
            members = [.. _members];
        }
        // Delivered later on another thread, as a network would: a sender never hears an answer
        // from inside its own send.
        foreach (var member in members) ThreadPool.QueueUserWorkItem(_ => member.Hear(packet));
    }

    private sealed class Transport(LoopbackMulticast group) : IMulticastTransport
    {
        private volatile bool _listening;

        public event Action<Message>? Received;

        public string? Start()
        {
            if (!group.Available) return "no multicast on this network";
            lock (group._gate) group._members.Add(this);
            _listening = true;
            return null;
        }

        public void Send(Message message)
        {
            if (_listening) group.Deliver(message.ToByteArray());
        }

        public void Hear(byte[] packet)
        {
            if (!_listening) return;
            var message = new Message();
            try
            {
                message.Read(packet);
            }
            catch (Exception)
            {
                // Bytes from anyone on the group: what does not parse is dropped, as a network stack would.
                return;
            }
            Received?.Invoke(message);
        }

        public void Dispose()
        {
            _listening = false;
            lock (group._gate) group._members.Remove(this);
        }
    }
}
