using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using Xunit.Abstractions;

namespace MarbleMischief.SessionServer.Tests.Hostile;

/// <summary>One headless screen for the pace cases, started on the first that runs.</summary>
public sealed class PacedScreen : IAsyncLifetime
{
    /// <summary>Frames per report: two seconds at the screen's sixty a second.</summary>
    public const int FramesPerReport = 120;

    private Task<ScreenProcess>? _screen;

    public Task<ScreenProcess> Screen => _screen ??= ScreenProcess.StartAsync(FramesPerReport);

    /// <summary>When the last attack on the screen ended, on the screen's clock: the frames after it are quiet.</summary>
    public TimeSpan QuietSince { get; set; }

    public Task InitializeAsync() => Task.CompletedTask;

    // A class fixture is disposed through IAsyncLifetime: as a bare IAsyncDisposable it never was, and the screen ran on.
    public async Task DisposeAsync()
    {
        if (_screen is not null)
            await (await _screen).DisposeAsync();
    }
}

/// <summary>
/// The shared screen keeps its pace while devices with no special rights attack the store it
/// embeds from loopback addresses of their own: at the 99th percentile its frame steps under
/// attack take at most a few times what the same screen's steps take just before, with nobody
/// attacking, and the screen and its store are still up. Against its own quiet steps, not the
/// wall, the figure holds on a machine busy with other work.
/// </summary>
[Collection(AttackCollection.Name)]
public sealed class ScreenPaceTests(PacedScreen paced, ITestOutputHelper output) : IClassFixture<PacedScreen>
{
    /// <summary>How many times its quiet steps a frame's step may take at the 99th percentile under attack.</summary>
    public const double MaxSlowdown = 10;

    /// <summary>Quiet reports before each attack, to measure the screen's own pace against.</summary>
    private const int QuietReports = 3;

    private static readonly TimeSpan AttackTime = TimeSpan.FromSeconds(8);
    private static readonly TimeSpan ReportTime = TimeSpan.FromSeconds(PacedScreen.FramesPerReport / 60.0);

    public sealed record Attack(string Name, int[] Documented, Func<Uri, Tally, DateTime, Task<string>> Run);

    private static readonly Attack[] All =
    [
        new("idle connections from many addresses", [], IdleConnections),
        new("slow headers", [408], SlowHeaders),
        new("malformed and oversized requests", [400, 408, 413, 414, 429, 431], Malformed),
    ];

    public static TheoryData<string> Rows => [.. All.Select(a => a.Name)];

    [SkippableTheory]
    [MemberData(nameof(Rows))]
    public async Task TheScreenKeepsItsPace(string name)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the hostile suite needs Linux: loopback addresses beyond 127.0.0.1 and the server's /proc figures");
        var attack = All.Single(a => a.Name == name);
        var screen = await paced.Screen;
        // Quiet reports whose every frame was stepped after the last attack, and not among the
        // first two, whose frames carry the JIT and the match's opening.
        List<ScreenProcess.FrameWindow> Quiet() => [.. screen.Windows.Skip(2).Where(w => w.At - ReportTime >= paced.QuietSince)];
        await screen.WaitForWindowsAsync(() => Quiet().Count >= QuietReports, "its quiet reports");
        var quiet = Quiet().TakeLast(QuietReports).ToList();
        var tally = new Tally(attack.Documented);
        var from = screen.Now;
        var clock = Stopwatch.StartNew();
        var what = await attack.Run(screen.BaseAddress, tally, DateTime.UtcNow + AttackTime);
        var until = screen.Now;
        paced.QuietSince = until;
        // The reports come in order: once a later one is in, every report of frames under attack is.
        await screen.WaitForWindowsAsync(() => screen.Windows.Any(w => w.At > until + ReportTime / 4), "a report after the attack");

        Assert.True(screen.IsAlive, "the screen ended under attack: " + screen.Tail());
        using (var doctor = new HostileDevice(screen.BaseAddress, Loopback.Address(250)))
            Assert.Equal(200, (await doctor.SendAsync(HttpMethod.Get, "/health")).Status);
        tally.AssertDocumented();

        // Only reports whose every frame was stepped under attack.
        var windows = screen.Windows.Where(w => w.At - ReportTime >= from && w.At <= until + ReportTime / 4).ToList();
        Assert.True(windows.Count >= 2, $"{windows.Count} frame reports under attack");
        // A report's p99 leaves at most one frame of its 120 above it, so the worst of them bounds the p99 of all.
        var p99 = windows.Max(w => w.P99);
        var quietP99 = quiet.Max(w => w.P99);
        var slowdown = p99 / quietP99;
        var figures = string.Create(CultureInfo.InvariantCulture,
            $"{what} for {clock.Elapsed.TotalSeconds:0.0} s: frame steps p50 {windows.Average(w => w.P50):0.000} ms, p99 {p99:0.000} ms, max {windows.Max(w => w.Max):0.000} ms over {windows.Count * PacedScreen.FramesPerReport} frames; "
            + $"quiet just before: p50 {quiet.Average(w => w.P50):0.000} ms, p99 {quietP99:0.000} ms over {quiet.Count * PacedScreen.FramesPerReport} frames; p99 {slowdown:0.0} times the quiet one");
        output.WriteLine(figures);
        Assert.True(slowdown <= MaxSlowdown, figures);
    }

    private static async Task<Socket?> TryConnect(Uri server, Tally tally, int address)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(1));
        try
        {
            return await Loopback.ConnectAsync(Loopback.Address(address), server, timeout.Token);
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            tally.AddClosed();
            return null;
        }
    }

    /// <summary>Waves of idle connections from 40 addresses, held a second, then dropped and opened again.</summary>
    private static async Task<string> IdleConnections(Uri server, Tally tally, DateTime until)
    {
        int opened = 0, held = 0;
        while (DateTime.UtcNow < until)
        {
            var sockets = (await Task.WhenAll(Enumerable.Range(0, 40).SelectMany(a => Enumerable.Range(0, 100).Select(_ => TryConnect(server, tally, a)))))
                .OfType<Socket>().ToList();
            await Task.Delay(1000);
            opened += sockets.Count;
            // Open with nothing from the store: a closed connection reads as readable with no bytes.
            held += sockets.Count(s => !(s.Poll(0, SelectMode.SelectRead) && s.Available == 0));
            foreach (var socket in sockets)
                socket.Dispose();
        }
        Assert.True(opened + tally.Closed > 4000, $"the attack hardly reached the store: {opened} connections");
        return $"{opened + tally.Closed:N0} idle connections from 40 addresses ({held:N0} held a second, the rest closed or dropped)";
    }

    /// <summary>Headers a byte every 400 ms, from 12 addresses, 40 at a time each, until the time is up.</summary>
    private static async Task<string> SlowHeaders(Uri server, Tally tally, DateTime until)
    {
        var tasks = Enumerable.Range(0, 12 * 40).Select(i => Task.Run(async () =>
        {
            while (DateTime.UtcNow < until)
            {
                using var socket = await TryConnect(server, tally, i % 12);
                if (socket is null)
                    continue;
                var bytes = Math.Max(1, (int)((until - DateTime.UtcNow) / TimeSpan.FromMilliseconds(400)));
                var parts = new[] { RawHttp.Ascii("GET /health HTTP/1.1\r\nHost: x\r\n") }.Concat(Enumerable.Repeat(RawHttp.Ascii("X"), bytes));
                var answer = await RawHttp.ExchangeAsync(socket, parts, TimeSpan.FromMilliseconds(400), TimeSpan.FromSeconds(15));
                if (answer is null)
                    tally.AddClosed();
                else
                    tally.Add(answer);
            }
        }));
        await Task.WhenAll(tasks);
        Assert.True(tally[408] + tally.Closed > 0, $"the header timeout must have ended some: {tally}");
        return $"{tally.Total:N0} connections sending headers a byte at a time from 12 addresses ({tally})";
    }

    /// <summary>Bad requests one after another from 8 addresses until the time is up.</summary>
    private static async Task<string> Malformed(Uri server, Tally tally, DateTime until)
    {
        var secret = HostileDevice.NewSecret();
        string[] requests =
        [
            "GARBAGE\r\n\r\n",
            "GET /health\r\n\r\n",
            $"GET /db/{new string('a', 5000)} HTTP/1.1\r\nHost: x\r\n\r\n",
            $"GET /health HTTP/1.1\r\nHost: x\r\nX-Pad: {new string('p', 9000)}\r\n\r\n",
            "GET /health HTTP/1.1\r\nHost: x\r\n" + string.Concat(Enumerable.Range(0, 60).Select(i => $"X-{i}: y\r\n")) + "\r\n",
            $"POST /db/game%20session/5 HTTP/1.1\r\nHost: x\r\nAuthorization: Bearer {secret}\r\nTransfer-Encoding: chunked\r\n\r\nZZ\r\n",
        ];
        var tasks = Enumerable.Range(0, 8).Select(address => Task.Run(async () =>
        {
            while (DateTime.UtcNow < until)
            {
                foreach (var request in requests)
                {
                    using var socket = await TryConnect(server, tally, address);
                    if (socket is null)
                        continue;
                    var answer = await RawHttp.ExchangeAsync(socket, [RawHttp.Ascii(request)], TimeSpan.Zero, TimeSpan.FromSeconds(15));
                    if (answer is null)
                        tally.AddClosed();
                    else
                        tally.Add(answer);
                }
            }
        }));
        await Task.WhenAll(tasks);
        Assert.True(tally.Total > 100, $"the attack hardly reached the store: {tally}");
        return $"{tally.Total:N0} malformed or oversized requests from 8 addresses ({tally})";
    }
}
