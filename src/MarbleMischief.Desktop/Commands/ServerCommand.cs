/*
 * Runs a standalone session server until it is told to stop. The action built here turns the
 * command line into SessionServerOptions in layers: the profile's limits first, then each --set,
 * then the addresses, Redis and console logging, and validates the result before anything starts.
 * StartAsync then brings the server up and words its expected failures as user errors. Once it
 * listens, the action prints the addresses and waits on a token that either the caller or a
 * process signal cancels.
 */
using System.CommandLine;
using MarbleMischief.Desktop.Cli;
using MarbleMischief.Desktop.Store;
using MarbleMischief.SessionServer.Backends;
using MarbleMischief.SessionServer.Hosting;

namespace MarbleMischief.Desktop.Commands;

/// <summary>
/// <c>mischief server</c>: a session server node on its own, in memory or on Redis, with the
/// <c>hosted</c> limits unless <c>--profile lan</c> says otherwise; <c>--set NAME=VALUE</c> changes one figure.
/// </summary>
public static class ServerCommand
{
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
        var profile = new Option<string>("--profile")
        {
            Description = "The limits: hosted (the open internet, nine-digit codes, behind a TLS proxy) or lan (one household, six-digit codes).",
            DefaultValueFactory = _ => "hosted",
            HelpName = "hosted|lan",
        };
        profile.Validators.Add(result =>
        {
            // The default brings no token, so only typed text is checked here. Without this check
            // an unknown name would reach the action, where the null from Profile falls back to
            // hosted and a typing mistake would go unnoticed.
            if (result.Tokens.Count > 0 && Profile(result.Tokens[0].Value) is null)
                result.AddError($"--profile takes hosted or lan, not \"{result.Tokens[0].Value}\"");
        });
        var set = new Option<string[]>("--set")
        {
            Description = "Changes one setting of the profile, e.g. --set MaxConnections=4096 or --set TrustedProxies=10.0.0.5 (repeat for more; the README lists them).",
            HelpName = "NAME=VALUE",
            Arity = ArgumentArity.ZeroOrMore,
        };
        var command = new Command("server", "Run the session store that the shared screen and the phones meet through.") { urls, redis, profile, set };
        command.SetAction(async (parse, cancellationToken) =>
        {
            var listen = ListenAddresses.Parse("--urls", parse.GetValue(urls)!);
            // Refuses a busy address before the server is built. A port taken between this check
            // and the actual bind still ends as the IOException that StartAsync words.
            ListenAddresses.EnsureFree("--urls", listen);
            var options = SessionServerOptions.For(Profile(parse.GetValue(profile)!) ?? LimitProfile.Hosted);
            foreach (var setting in parse.GetValue(set) ?? [])
            {
                if (!SessionServerSettings.TryApply(options, setting, out var problem))
                    throw UserError.Usage($"--set {problem}");
            }
            // Set after the --set loop, so these values win over whatever the options held. Redis
            // is the exception: without --redis, the value already in the options stays.
            options.Urls = listen;
            options.Redis = parse.GetValue(redis) ?? options.Redis;
            options.ConsoleLogging = true;
            try
            {
                options.Validate();
            }
            catch (ArgumentException e)
            {
                throw UserError.Usage($"--set: {e.Message}");
            }
            // The command line's own token is not tied to the process's signals on every path
            // (a synchronous invoke), so a stop by SIGINT or SIGTERM is caught here.
            using var signals = new StopSignals();
            // Disposal runs in reverse order of declaration: the server shuts down first, while
            // the token and the signal handlers behind it still exist.
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, signals.Token);
            await using var server = await StartAsync(options, stop.Token);
            // Read from the running server, not from the text of --urls, because port 0 only
            // becomes a real port once the server listens.
            foreach (var address in server.Addresses)
                Console.WriteLine($"{ListeningLine}{JoinAddresses.Describe(address)} ({server.BackendName})");
            foreach (var address in JoinAddresses.For(server.Addresses))
                Console.WriteLine($"Phones join at {address}");
            try
            {
                // This wait has no end of its own. Cancellation is the normal way out, which is
                // why the exception is swallowed and the exit code is then chosen through signals.
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            catch (OperationCanceledException)
            {
            }
            return signals.Or(ExitCodes.Ok);
        });
        return command;
    }

    /// <summary>
    /// Null means an unknown name, which the validator relies on. Case is ignored, so "LAN" gives
    /// the lan limits.
    /// </summary>
    private static LimitProfile? Profile(string text) =>
        text.Equals("hosted", StringComparison.OrdinalIgnoreCase) ? LimitProfile.Hosted
        : text.Equals("lan", StringComparison.OrdinalIgnoreCase) ? LimitProfile.Lan
        : null;

    /// <summary>
    /// Only an unreachable backend and a failed listen are reworded as environment errors; other
    /// exceptions pass through unchanged.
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
