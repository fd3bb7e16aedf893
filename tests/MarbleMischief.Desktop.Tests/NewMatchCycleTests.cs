/*
 * Takes a headless screen through seven new matches, leaving the first six with Escape, then has a
 * phone client join the seventh over HTTP. Screen, store and phone all live in the test's process:
 * a key is scripted, then StepUntil steps the engine until the scene or the session shows its
 * effect. The match state is static, so it is reset before the engine is built.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using MarbleMischief.Desktop.Host;
using MarbleMischief.Desktop.Store;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Audio;
using MarbleMischief.Engine.Data;
using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.Store;
using MarbleMischief.Engine.Time;
using MarbleMischief.Engine.UI;
using MarbleMischief.Scenes;
using MarbleMischief.Session;
using MarbleMischief.Store.Client;
using MarbleMischief.Store.Protocol;

namespace MarbleMischief.Desktop.Tests;

/// <summary>A host who keeps changing their mind, on a headless screen with its own store and the lan limits.</summary>
[Collection(MatchStateCollection.Name)]
public sealed class NewMatchCycleTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mm-cycles-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void SixNewMatchesLeftWithEscapeInAMinuteLeaveTheSeventhCodeJoinable()
    {
        MatchState.Reset();
        var input = new ScriptedInput();
        var engine = new GameEngine(new SimulatedClock(), 3, input: input);
        RecordingAudioBackend.Install(engine);
        var noLan = new StoreHosting.Lan(() => throw new InvalidOperationException("tests announce nothing"), () => []);
        // Port 0 lets the system pick a free port; the phone below gets the real one from
        // hosting.Address.
        using var hosting = StoreHosting.Start(engine, null, "http://127.0.0.1:0", Path.Combine(_folder, "store.json"), noLan);
        SceneCatalog.Open(engine);

        var shown = new List<string>();
        for (var cycle = 0; cycle < 7; cycle++)
        {
            input.Frame(Key.N);
            // Reaching the scene is not enough: the session is still being created for a while,
            // and its outcome and code can be read only once IsCreating is false.
            StepUntil(engine, () => engine.ActiveScene.Name == GameScenes.DesktopMatchmaking
                && engine.ActiveScene.FindObjectOfType<GameSession>() is { IsCreating: false }, $"match {cycle + 1} to be opened");
            var session = engine.ActiveScene.FindObjectOfType<GameSession>()!;
            Assert.True(session.SessionIsOpen, $"match {cycle + 1}: {session.Problem}");
            shown.Add(CodeOnScreen(engine));
            // The seventh match, cycle 6, stays open for the phone: seven openings, six exits.
            if (cycle == 6) break;
            input.Frame(Key.Escape);
            StepUntil(engine, () => engine.ActiveScene.Name == GameScenes.MainMenu, "the main menu");
        }
        // Simulated time, not the test's own duration: it shows that all the openings fell within
        // one minute as the screen counts it.
        Assert.True(engine.Clock.Time < 60, $"the cycles took {engine.Clock.Time:0.#} s of the screen's time");
        Assert.Equal(GameSession.sessionID.ToString(CultureInfo.InvariantCulture), shown[^1]);
        // The status as a number of its own: the store's port (42993, say) is no refusal.
        Assert.DoesNotContain(engine.Log.Lines, l => Regex.IsMatch(l, @"(?<!\d)429(?!\d)"));

        // A phone types the code on the screen and takes a seat: the screen counts it.
        var code = int.Parse(shown[^1], CultureInfo.InvariantCulture);
        using var phone = new HttpRealtimeStore(new HttpRealtimeStoreOptions { BaseAddress = hosting.Address, ClientSecret = ClientSecret.New() }, engine.Dispatcher);
        StoreWriteResult? joined = null;
        phone.Push([DatabaseAPI.SessionsNode, shown[^1]], JsonRecord.Serialize(new SessionMessage(code, true, 3)), r => joined = r);
        // The store's answer to the phone and the screen's count of players arrive separately, so
        // both are awaited.
        StepUntil(engine, () => joined is not null && GameSession.activePlayers == 1, "the phone's join to be counted");
        Assert.Equal(StoreWriteStatus.Accepted, joined!.Value.Status);
        engine.Step();
        // The phone asked for seat 3, which the board keeps at index 2.
        Assert.Equal("Taken", engine.ActiveScene.FindObjectOfType<MatchmakingBoard>()!.seatStatus[2].Text);
    }

    private static string CodeOnScreen(GameEngine engine) => engine.ActiveScene.Find("Session Code")!.GetComponent<Label>()!.Text;

    /// <summary>
    /// The limit is in real time because the store answers over real HTTP while the engine's clock
    /// is simulated. Sleeping 1 ms between steps leaves the server and client threads time to work.
    /// The condition is tested before the first step, so one that already holds steps nothing.
    /// </summary>
    private static void StepUntil(GameEngine engine, Func<bool> done, string what)
    {
        var guard = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            if (DateTime.UtcNow > guard) throw new TimeoutException($"waited 30 s for {what}");
            engine.Step();
            Thread.Sleep(1);
        }
    }
}
