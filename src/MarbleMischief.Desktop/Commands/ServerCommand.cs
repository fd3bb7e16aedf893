/*
 * Defines the server subcommand, which runs one session store node until it is told to stop. The
 * action parses the addresses and checks that they are free, starts the server through StartAsync,
 * prints where it listens and where phones can join, then waits on a token that the caller, SIGINT
 * or SIGTERM can cancel.
 */
using System.CommandLine;
using System.Runtime.InteropServices;
using MarbleMischief.Desktop.Cli;
using MarbleMischief.Desktop.Store;
using MarbleMischief.SessionServer.Backends;
using MarbleMischief.SessionServer.Hosting;

namespace MarbleMischief.Desktop.Commands;

/// <summary><c>mischief server</c>: a session server node on its own, in memory or on Redis.</summary>
public static class ServerCommand
{
    /// <summary>
    /// The bench commands start this command as a child process and pass this same text to
    /// ServerProcess, so it must stay the beginning of the printed address line.
    /// </summary>
    public const string ListeningLine = "Session store listening on ";

    public static Command Build()
    {
        var urls = new Option<string>("--urls")
        {
            Description = "Addresses to listen on, separated by ';' (port 0 picks a free port).",
            DefaultValueFactory = _ => "http://*:7707",
            HelpName = "URL[;URL]",
        };
        var redis = new Option<string?>("--redis")
        {
            HelpName = "HOST:PORT",
            Description = "HOST:PORT of a Redis shared by every server node; sessions stay in memory without it.",
        };
        var command = new Command("server", "Run the session store that the shared screen and the phones meet through.") { urls, redis };
        command.SetAction(async (parse, cancellationToken) =>
        {
            var listen = ListenAddresses.Parse("--urls", parse.GetValue(urls)!);
            ListenAddresses.EnsureFree("--urls", listen);
            var options = new SessionServerOptions
            {
                Urls = listen,
                Redis = parse.GetValue(redis),
                ConsoleLogging = true,
            };
            // The command line's own token is not tied to the process's signals on every path
            // (a synchronous invoke), so a stop by SIGINT or SIGTERM is caught here.
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
            using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
            // Setting Cancel keeps the process alive past the signal, so the action can leave its
            // wait and dispose the server.
            void Stop(PosixSignalContext context)
            {
                context.Cancel = true;
                stop.Cancel();
            }
            // Declared after the signal handlers and therefore disposed before them, so a second
            // signal during shutdown is still caught.
            await using var server = await StartAsync(options, stop.Token);
            // These come from the running server rather than from the options, where a port may
            // still be 0.
            foreach (var address in server.Addresses)
                Console.WriteLine($"{ListeningLine}{JoinAddresses.Describe(address)} ({server.BackendName})");
            foreach (var address in JoinAddresses.For(server.Addresses))
                Console.WriteLine($"Phones join at {address}");
            try
            {
                // The delay never elapses; it ends only by cancellation, so the exception caught
                // below is the normal way out and leads to the Ok code.
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            catch (OperationCanceledException)
            {
            }
            return ExitCodes.Ok;
        });
        return command;
    }

    /// <summary>
    /// Turns an unreachable backend or a failed listen into an environment error with advice,
    /// keeping the cause as the inner exception.
    /// </summary>
    private static async Task<RunningSessionServer> StartAsync(SessionServerOptions options, CancellationToken stop)
    {
        try
        {
            return await SessionServerHost.StartAsync(options, stop);
        }
        catch (BackendUnreachableException e)
        {
            throw UserError.Environment($"{e.Message}: start it, or give the HOST:PORT where it runs with --redis", e);
        }
        catch (IOException e)
        {
            throw UserError.Environment($"the session store could not listen on {string.Join(';', options.Urls)}: {e.Message}", e);
        }
    }
}
