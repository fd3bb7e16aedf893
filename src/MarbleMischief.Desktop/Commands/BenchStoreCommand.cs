using System.CommandLine;
using MarbleMischief.Bench;

namespace MarbleMischief.Desktop.Commands;

/// <summary><c>mischief bench store</c>: push-to-delivery latency and server memory through a real session server.</summary>
public static class BenchStoreCommand
{
    public static Command Build()
    {
        var redis = new Option<string?>("--redis")
        {
            HelpName = "HOST:PORT",
            Description = "HOST:PORT of a Redis: the server runs on it, Redis's own round trip is measured, and the memory backend is measured beside it.",
        };
        var command = new Command("store", "Measure the session store on loopback; the last line is JSON.") { redis };
        command.SetAction(async (parse, _) =>
        {
            if (parse.GetValue(redis) is { } address) EnsureRedisAnswers(address);
            var json = await new StoreBenchmark(Console.Out, StartServer).RunAsync(parse.GetValue(redis));
            Console.WriteLine(json);
            return 0;
        });
        return command;
    }

    // A Redis that is not there is the machine's state, said at once, not a benchmark that failed.
    private static void EnsureRedisAnswers(string address)
    {
        var colon = address.LastIndexOf(':');
        var host = colon > 0 ? address[..colon] : address;
        var port = colon > 0 && int.TryParse(address[(colon + 1)..], out var p) && p is > 0 and <= 65535 ? p : 6379;
        try
        {
            using var client = new System.Net.Sockets.TcpClient();
            if (!client.ConnectAsync(host, port).Wait(TimeSpan.FromSeconds(3))) throw new TimeoutException();
        }
        catch (Exception e) when (e is AggregateException or System.Net.Sockets.SocketException or TimeoutException)
        {
            throw Cli.UserError.Environment($"Redis at {address} does not answer: start it (redis-server), or give the HOST:PORT where it runs with --redis");
        }
    }

    // The server runs as `mischief server` in a process of its own, so its memory is its own. Its
    // 1,000 sessions are households new to it, which may fill only the slots outside the reserve:
    // the cap is raised so that they fit beside the reserve, every other limit stays hosted.
    private static Task<ServerProcess> StartServer(string? redis)
    {
        List<string> arguments = ["server", "--urls", "http://127.0.0.1:0", "--set", "MaxSessions=1152"];
        if (redis is not null) arguments.AddRange(["--redis", redis]);
        return ServerProcess.StartAsync(WorkerLaunch.OfThisProgram().Plain([.. arguments]), ServerCommand.ListeningLine);
    }
}
