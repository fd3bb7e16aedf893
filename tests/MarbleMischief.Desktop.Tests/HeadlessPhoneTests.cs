/*
 * Starts mischief.dll phone as a separate process and talks to it through a session server hosted
 * in the test process. Before each test a server and a store client are started, the session is
 * created and new children of its path begin to flow into a queue. Tests push hands with Push,
 * start phones with StartPhone and pick the phone's replies out of the queue with Next. Phones are
 * killed before the client and server go away.
 */
using MarbleMischief.Testing;
using MarbleMischief.Store.Client;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using MarbleMischief.Engine.Data;
using MarbleMischief.Engine.Store;
using MarbleMischief.Engine.Time;
using MarbleMischief.Session;
using MarbleMischief.SessionServer.Hosting;

namespace MarbleMischief.Desktop.Tests;

/// <summary>
/// A headless phone process against a real session server on loopback, with the test as the
/// screen: it joins its seat, answers each new hand like a hurried player, and, started again
/// with the same settings file, takes its seat back as the same device.
/// </summary>
public sealed class HeadlessPhoneTests : IAsyncLifetime
{
    /// <summary>
    /// The same number appears as text in _path; the two must agree, or the phone and the test
    /// would use different sessions.
    /// </summary>
    private const int Code = 31337;
    private readonly string _folder = Directory.CreateTempSubdirectory("mm-phone-").FullName;
    /// <summary>
    /// Filled by the store's callback and emptied by Next on the test's thread, hence a concurrent
    /// queue.
    /// </summary>
    private readonly ConcurrentQueue<StoreChild> _children = new();
    private RunningSessionServer _server = null!;
    private HttpRealtimeStore _screen = null!;
    private readonly string[] _path = ["game session", "31337"];
    private readonly List<Process> _phones = [];

    /// <summary>
    /// Runs each callback at once on the thread that posts it. There is no frame loop here to run
    /// queued work, so otherwise Push would never complete.
    /// </summary>
    private sealed class Inline : IFrameDispatcher
    {
        public void Post(Action work) => work();
    }

    public async Task InitializeAsync()
    {
        // Port 0 lets the system choose, so the address must be taken from BaseAddress afterwards.
        _server = await SessionServerHost.StartAsync(new SessionServerOptions { Urls = ["http://127.0.0.1:0"] });
        // Turns 32 random bytes into URL-safe base64: 44 characters, less the one padding sign,
        // leaves 43.
        var secret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        _screen = new HttpRealtimeStore(new HttpRealtimeStoreOptions { BaseAddress = _server.BaseAddress, ClientSecret = secret }, new Inline());
        // The session must exist before the subscription and before any phone starts, so a refusal
        // here stops the test early.
        Assert.Equal(StoreWriteStatus.Accepted, (await Push(JsonRecord.Serialize(new GameSessionMessage(Code, 1)), create: true)).Status);
        _screen.SubscribeChildAdded(_path, _children.Enqueue);
    }

    public async Task DisposeAsync()
    {
        foreach (var phone in _phones) TestProcesses.KillGroup(phone);
        _screen.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Turns the store's callback into a task, so a test can wait until the write has been
    /// answered.
    /// </summary>
    private Task<StoreWriteResult> Push(string json, bool create = false)
    {
        var done = new TaskCompletionSource<StoreWriteResult>();
        _screen.Push(_path, json, done.SetResult, new PushOptions(Create: create));
        return done.Task;
    }

    /// <summary>
    /// Belongs to the phone started last; each StartPhone replaces it.
    /// </summary>
    private Task<string> _stderr = Task.FromResult("");

    private Process StartPhone(params string[] extra)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "mischief.dll"), "phone" }.Concat(extra)) start.ArgumentList.Add(a);
        var process = TestProcesses.Start(start);
        _phones.Add(process);
        // Drained and thrown away: a full output pipe would block the phone.
        _ = process.StandardOutput.ReadToEndAsync();
        _stderr = process.StandardError.ReadToEndAsync();
        return process;
    }

    private string[] Headless(int seat) =>
        ["--headless", "--store", _server.BaseAddress.ToString(), "--code", Code.ToString(), "--seat", seat.ToString(), "--settings", Path.Combine(_folder, "phone.json"), "--time-scale", "20"];

    /// <summary>Waits for the next child the test is after; the guard only keeps a fault from hanging the run.</summary>
    private StoreChild Next(Func<StoreChild, bool> wanted, string what)
    {
        var guard = Stopwatch.StartNew();
        while (guard.Elapsed < TimeSpan.FromSeconds(60))
        {
            // Children that do not match are dropped for good, so calls must ask for things in the
            // order they arrive.
            while (_children.TryDequeue(out var child))
                if (wanted(child)) return child;
            Thread.Sleep(5);
        }
        throw new TimeoutException($"still waiting for {what}");
    }

    private static bool IsActionOf(StoreChild c, int seat) =>
        JsonRecord.Deserialize(c.RawJson, static () => new ActionMessage(0, 0, 0, 0)).Value is { } a && a.playerID == seat;

    [Fact]
    public async Task AHeadlessPhoneJoinsAnswersEveryHandAndComesBackAsTheSameDevice()
    {
        using (var phone = StartPhone(Headless(2)))
        {
            var join = Next(c => SeatLedger.AsJoin(c.RawJson) == 2, "the phone's join");
            for (var hand = 0; hand < 2; hand++)
            {
                await Push(JsonRecord.Serialize(new NewHandMessage(true)));
                var action = Next(c => IsActionOf(c, 2), $"the answer to hand {hand + 1}");
                Assert.Equal(join.From, action.From);
            }
            // Killed without a goodbye, then awaited, so the first phone is gone before the second
            // opens the same settings file.
            phone.Kill();
            await phone.WaitForExitAsync();
        }

        using var again = StartPhone(Headless(2));
        var rejoin = Next(c => SeatLedger.AsJoin(c.RawJson) == 2, "the join of the phone started again");
        await Push(JsonRecord.Serialize(new NewHandMessage(true)));
        var after = Next(c => IsActionOf(c, 2), "the answer after the rejoin");
        Assert.Equal(rejoin.From, after.From);
        again.Kill();
    }

    [Theory]
    [InlineData("--headless")]
    [InlineData("--headless", "--store", "http://127.0.0.1:1/", "--seat", "2")]
    [InlineData("--seat", "5")]
    [InlineData("--store", "ftp://somewhere")]
    [InlineData("--scene", "Mobile Interface", "--headless")]
    public async Task APhoneGivenWhatItCannotUseSaysSoInOneLineAndExitsWithTwo(params string[] arguments)
    {
        using var phone = StartPhone(arguments);
        await phone.WaitForExitAsync();
        // The end of the line is trimmed so that it does not count as a second line below.
        var said = (await _stderr).TrimEnd();
        Assert.True(phone.ExitCode == 2, $"exit {phone.ExitCode}: {said}");
        Assert.Single(said.Split('\n'));
        // Splitting an empty string still yields one entry, so the check above would pass on
        // silence; this one does not.
        Assert.NotEmpty(said);
    }
}
