using Makaretu.Dns;
using MarbleMischief.Discovery.Mdns;

namespace MarbleMischief.Discovery.Tests;

/// <summary>
/// A listener's transport that counts the messages its listener is done with: once it has heard
/// as many as the group carried since it joined, nothing sent so far can still come.
/// </summary>
internal sealed class CountingTransport(IMulticastTransport inner) : IMulticastTransport
{
    private int _heard;

    public int Heard => Volatile.Read(ref _heard);

    public event Action<Message>? Received;

    public string? Start()
    {
        inner.Received += OnReceived;
        return inner.Start();
    }

    public void Send(Message message) => inner.Send(message);

    private void OnReceived(Message message)
    {
        Received?.Invoke(message);
        Interlocked.Increment(ref _heard);
    }

    public void Dispose()
    {
        inner.Received -= OnReceived;
        inner.Dispose();
    }
}
