/*
 * Puts an engine into one named state of the shared screen, then has TextContrast measure the
 * texts of a single frame at a given window size. Cases supplies the state names, EveryTextReads
 * picks the helper that builds that state, and the helper returns an engine that has already run
 * to the moment of interest. Matchmaking and Menu make engines of their own, while Level uses the
 * one inherited from RoundFixture. The window size is set only after the state is reached, so a
 * further step comes before the reading.
 */
using System.Globalization;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Data;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.Store;
using MarbleMischief.Engine.Time;
using MarbleMischief.Round;
using MarbleMischief.Scenes;
using MarbleMischief.Session;
using Xunit.Abstractions;

namespace MarbleMischief.Tests.Looks;

/// <summary>
/// Every text of the shared screen reads against what is behind it: matchmaking with seats
/// free, taken and taken by a bot; the main menu, its how-to pages and its credits; a level
/// while its hands are chosen and while a slot plays; the pause menu and the win card.
/// </summary>
public class ScreenContrastTests(ITestOutputHelper output) : RoundFixture
{
    public static TheoryData<string, int, int> Cases()
    {
        // Nine states at two sizes make eighteen cases.
        var cases = new TheoryData<string, int, int>();
        foreach (var state in new[] { "matchmaking", "menu", "how to", "specials", "credits", "choosing", "slot", "pause", "win" })
            foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
                cases.Add(state, w, h);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryTextReads(string state, int width, int height)
    {
        // A name that no arm lists goes to Level, which leaves the level at its choosing stage
        // unless the name is slot, pause or win. A new menu state must therefore be added to the
        // second arm too.
        var engine = state switch
        {
            "matchmaking" => Matchmaking(),
            "menu" or "how to" or "specials" or "credits" => Menu(state),
            _ => Level(state),
        };
        (ScreenSize.For(engine).Width, ScreenSize.For(engine).Height) = (width, height);
        engine.Draw = _ => { };
        engine.Step();
        var readings = TextContrast.Read(engine.ActiveScene, width, height);
        foreach (var r in readings) output.WriteLine($"{r.Ratio,6:0.00}  {r.Text}");
        // Without this check a frame with no text would pass, since it has no faults either.
        Assert.NotEmpty(readings);
        Assert.Empty(TextContrast.Faults(engine.ActiveScene, width, height, state));
    }

    // Seat 1 free, seat 2 a phone's, seat 3 a bot's.
    private static GameEngine Matchmaking()
    {
        var engine = new GameEngine(new SimulatedClock(1.0 / 60), 3);
        var store = new InProcessRealtimeStore(new InProcessStoreHub(), engine.Dispatcher, "screen");
        engine.Services.Set<IRealtimeStore>(store);
        GameScenes.Register(engine);
        engine.Scenes.LoadNow(GameScenes.DesktopMatchmaking);
        var session = engine.ActiveScene.FindObjectOfType<GameSession>()!;
        // The joins below are filed under the session's number and carry it, so the session must
        // be open before they are pushed.
        Assert.True(engine.RunUntil(() => session.SessionIsOpen, 10), "the session was not created");
        foreach (var (seat, device) in new[] { (2, "phone"), (3, "bot") })
            new StoreReference(store.ForDevice(device)).Child(DatabaseAPI.SessionsNode).Child(GameSession.sessionID.ToString(CultureInfo.InvariantCulture))
                .Push(JsonRecord.Serialize(new SessionMessage(GameSession.sessionID, true, seat)), _ => { });
        MatchState.SetStandIn(3, "bot");
        // Gives the two pushed joins time to arrive before the seat is checked.
        engine.RunFor(0.5);
        Assert.True(MatchState.IsStandIn(3), "seat 3 is not the bot's");
        return engine;
    }

    private static GameEngine Menu(string state)
    {
        var engine = new GameEngine(new SimulatedClock(1.0 / 60));
        GameScenes.Register(engine);
        engine.Scenes.LoadNow(GameScenes.MainMenu);
        // Past the tiles' drop, so the board lies where it rests.
        engine.RunFor(3.5);
        var menu = engine.ActiveScene.FindObjectOfType<MainMenu>()!;
        if (state is "how to" or "specials") menu.ShowHowTo();
        // The page key belongs to the how-to, so the line above has to open that first for both
        // states.
        if (state == "specials") engine.ActiveScene.Find("How To Page")!.GetComponent<Engine.UI.Button>()!.Click();
        if (state == "credits") menu.ShowCredits();
        return engine;
    }

    private GameEngine Level(string state)
    {
        LoadLevel(3);
        Engine.Draw = _ => { };
        Engine.RunFor(0.5);
        if (state is "slot")
        {
            Confirm([1, 2, 3, 4], id => [2, 5, 9]);
            Engine.RunFor(1.2);
            // Guards the timing: if the round were already over, the case would measure the wrong
            // screen.
            Assert.True(Turns.RoundIsPlaying, "the round is not playing");
        }
        if (state == "pause") Flow.PauseGame();
        if (state == "win")
        {
            ResetManager.PlayerWin(2);
            Engine.RunFor(0.5);
        }
        return Engine;
    }
}
