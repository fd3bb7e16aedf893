/*
 * Stands between a client and a server on loopback and copies bytes both ways until a test calls
 * CutAll. The constructor starts listening and launches the accept loop, which opens one server
 * connection per client, records the pair under a lock and starts a pipe for each direction.
 * CutAll and the loop share that list of pairs.
 */
using System.Net;
using System.Net.Sockets;

namespace MarbleMischief.SessionServer.Tests.Infrastructure;

/// <summary>A loopback TCP relay whose connections can all be cut at once, mid-stream.</summary>
public sealed class CutProxy : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so Address can be built only after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _targetPort;
    private readonly List<(TcpClient Client, TcpClient Server)> _pairs = [];
    private readonly Lock _lock = new();
    private readonly CancellationTokenSource _stop = new();

    public CutProxy(Uri target)
    {
        _targetPort = target.Port;
        _listener.Start();
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
        _ = AcceptLoopAsync();
    }

    public Uri Address { get; }

    public int Cuts { get; private set; }

    private async Task AcceptLoopAsync()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                var server = new TcpClient();
                try
                {
                    await server.ConnectAsync(IPAddress.Loopback, _targetPort, _stop.Token);
                }
                catch (SocketException)
                {
                    client.Dispose();
                    server.Dispose();
                    continue;
                }
                lock (_lock)
                    _pairs.Add((client, server));
                // The pipes are not awaited, so the loop can accept the next client while this
                // pair is still in use.
                _ = PipeAsync(client.GetStream(), server.GetStream());
                _ = PipeAsync(server.GetStream(), client.GetStream());
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }

    private static async Task PipeAsync(NetworkStream from, NetworkStream to)
    {
        try
        {
            await from.CopyToAsync(to);
            // Passes the end of one direction on as a half-close, leaving the other direction open
            // to finish.
            to.Socket.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
        {
        }
    }

    /// <summary>Resets every relayed connection, as a dropped Wi-Fi would.</summary>
    public void CutAll()
    {
        lock (_lock)
        {
            foreach (var (client, server) in _pairs)
            {
                // Linger on with zero seconds makes Dispose send a reset instead of an orderly
                // close, so the client sees a failure and not a normal end of stream.
                client.Client.LingerState = new LingerOption(true, 0);
                client.Dispose();
                server.Dispose();
            }
            _pairs.Clear();
            Cuts++;
        }
    }

    public ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        // Counts as a cut too, so Cuts is one higher after disposal.
        CutAll();
        return ValueTask.CompletedTask;
    }
}
