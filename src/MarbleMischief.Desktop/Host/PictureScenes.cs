using System.Globalization;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Data;
using MarbleMischief.Engine.Store;
using MarbleMischief.Scenes;
using MarbleMischief.Session;

namespace MarbleMischief.Desktop.Host;

/// <summary>
/// The screen's scenes opened with made-up state, for pictures: "Desktop Matchmaking" with a
/// made-up phone in seat 1 and a stand-in in seat 3 (seats 2 and 4 free), "MainMenu", "How To"
/// (the menu with its how-to screen open), and "Waiting" (level 1 of a four-seat match whose
/// seats 1, 2 and 4 have sent their marbles).
/// </summary>
public static class PictureScenes
{
    public const string HowTo = "How To";
    public const string Waiting = "Waiting";

    public static readonly IReadOnlyList<string> Names = [GameScenes.MainMenu, GameScenes.DesktopMatchmaking, HowTo, Waiting];

    public static readonly IReadOnlyList<int> MadeUpSeats = [1, 3];

    public static void Open(GameEngine engine, string name)
    {
        GameScenes.Register(engine);
        switch (name)
        {
            case HowTo:
                engine.Scenes.LoadNow(GameScenes.MainMenu);
                engine.ActiveScene.FindObjectOfType<MainMenu>()?.ShowHowTo();
                break;
            case GameScenes.DesktopMatchmaking:
                engine.Scenes.LoadNow(name);
                if (engine.ActiveScene.FindObjectOfType<GameSession>() is { } session) session.SessionCreated += code => Join(engine, code);
                break;
            case Waiting:
                for (var seat = 1; seat <= SeatLedger.SeatCount; seat++) MatchState.TakeSeat(seat, $"made-up phone {seat}");
                MatchState.StartMatch([1, 2, 3, 4]);
                engine.Scenes.LoadNow(GameScenes.FirstLevelPosition);
                foreach (var seat in new[] { 1, 2, 4 }) MatchState.QueueAction(seat, 11, 6, 4);
                break;
            default:
                engine.Scenes.LoadNow(name);
                break;
        }
    }

    // Phones that join as real ones do, through the store, each a device of its own.
    private static void Join(GameEngine engine, int code)
    {
        if (engine.Services.Get<IRealtimeStore>() is not InProcessRealtimeStore store) return;
        foreach (var seat in MadeUpSeats)
        {
            var phone = new StoreReference(store.ForDevice($"made-up phone {seat}"));
            phone.Child(DatabaseAPI.SessionsNode).Child(code.ToString(CultureInfo.InvariantCulture))
                .Push(JsonRecord.Serialize(new SessionMessage(code, true, seat)), static _ => { });
        }
        // The last seat shows as a stand-in's, so a picture has every kind of card.
        MatchState.SetStandIn(MadeUpSeats[^1], $"made-up phone {MadeUpSeats[^1]}");
    }
}
