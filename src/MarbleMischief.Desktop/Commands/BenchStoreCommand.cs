using System.CommandLine;
using MarbleMischief.Desktop.Bench;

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
            var json = await new StoreBenchmark(Console.Out).RunAsync(parse.GetValue(redis));
            Console.WriteLine(json);
            return 0;
        });
        return command;
    }
}
