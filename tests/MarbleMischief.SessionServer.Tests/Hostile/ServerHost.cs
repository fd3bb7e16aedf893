using System.Runtime.InteropServices;
using System.Text.Json;
using MarbleMischief.SessionServer.Hosting;
using MarbleMischief.SessionServer.Limits;

namespace MarbleMischief.SessionServer.Tests.Hostile;

/// <summary>
/// The test assembly run as a program: one session server in a process of its own, so that
/// the hostile suite measures the server's memory and descriptors and nothing of its attackers.
/// Arguments: a profile, then NAME=VALUE settings, and optionally nofile=N to lower the
/// descriptor limit first. It prints "listening URL", then a line per notice of the limits,
/// answers "refusals" on standard input with a JSON line, and stops when its input closes.
/// </summary>
public static class ServerHost
{
    public const string Listening = "listening ";
    public const string Notice = "notice ";
    public const string RefusalsLine = "refusals ";

    public static int Main(string[] args)
    {
        if (args is not ["serve", var profileName, .. var settings] || !Enum.TryParse<LimitProfile>(profileName, true, out var profile))
        {
            Console.Error.WriteLine("usage: serve lan|hosted [NAME=VALUE ...] [nofile=N]");
            return 2;
        }
        var options = SessionServerOptions.For(profile);
        options.Urls = ["http://127.0.0.1:0"];
        options.Notices = line => Console.Out.WriteLine(Notice + line);
        foreach (var setting in settings)
        {
            if (setting.StartsWith("nofile=", StringComparison.Ordinal))
            {
                LowerDescriptorLimit(ulong.Parse(setting["nofile=".Length..]));
                continue;
            }
            if (!SessionServerSettings.TryApply(options, setting, out var problem))
            {
                Console.Error.WriteLine(problem);
                return 2;
            }
        }
        Console.Out.Flush();
        return RunAsync(options).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(SessionServerOptions options)
    {
        await using var server = await SessionServerHost.StartAsync(options);
        var output = Console.Out;
        lock (output)
            output.WriteLine($"{Listening}{server.BaseAddress} cap={server.ConnectionCap}");
        string? command;
        while ((command = await Console.In.ReadLineAsync()) is not null)
        {
            if (command != "refusals")
                continue;
            var counts = Enum.GetValues<Limit>().ToDictionary(l => l.ToString(), server.Refusals);
            counts["OpenConnections"] = server.OpenConnections;
            lock (output)
                output.WriteLine(RefusalsLine + JsonSerializer.Serialize(counts));
        }
        return 0;
    }

    private static void LowerDescriptorLimit(ulong soft)
    {
        GetRLimit(7, out var limit);
        limit.Current = Math.Min(soft, limit.Maximum);
        if (SetRLimit(7, ref limit) != 0)
            throw new InvalidOperationException($"setrlimit failed: {Marshal.GetLastPInvokeError()}");
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static extern int GetRLimit(int resource, out RLimit limit);

    [DllImport("libc", EntryPoint = "setrlimit", SetLastError = true)]
    private static extern int SetRLimit(int resource, ref RLimit limit);
}
