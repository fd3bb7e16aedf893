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
/// (the menu with its how-to screen open), "Waiting" (level 1 of a four-seat match whose seats
/// 1, 2 and 4 have sent their marbles), "Couch Matchmaking" (pads 1 and 2, the keyboard and a
/// made-up phone in the seats, held there) and "Couch Hands" (level 1 with pads 1 and 2
/// choosing beside made-up phones in seats 3 and 4).
/// </summary>
public static class PictureScenes
{
    public const string HowTo = "How To";
    public const string Waiting = "Waiting";
    public const string CouchMatchmaking = "Couch Matchmaking";
    public const string CouchHands = "Couch Hands";

    public static readonly IReadOnlyList<string> Names = [GameScenes.MainMenu, GameScenes.DesktopMatchmaking, HowTo, Waiting, CouchMatchmaking, CouchHands];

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
                if (engine.ActiveScene.FindObjectOfType<GameSession>() is { } session)
                    session.SessionCreated += code =>
                    {
                        Join(engine, code, MadeUpSeats);
                        // The last seat shows as a stand-in's, so a picture has every kind of card.
                        MatchState.SetStandIn(MadeUpSeats[^1], $"made-up phone {MadeUpSeats[^1]}");
                    };
                break;
            case Waiting:
                for (var seat = 1; seat <= SeatLedger.SeatCount; seat++) MatchState.TakeSeat(seat, $"made-up phone {seat}");
                MatchState.StartMatch([1, 2, 3, 4]);
                engine.Scenes.LoadNow(GameScenes.FirstLevelPosition);
                foreach (var seat in new[] { 1, 2, 4 }) MatchState.QueueAction(seat, 11, 6, 4);
                break;
            case CouchMatchmaking:
                engine.Scenes.LoadNow(GameScenes.DesktopMatchmaking);
                // Held on the full session, so the picture shows the seats rather than the first level.
                if (engine.ActiveScene.FindObjectOfType<CheckMatchedGames>() is { } check) check.Enabled = false;
                if (engine.ActiveScene.FindObjectOfType<GameSession>() is { } full)
                    full.SessionCreated += code =>
                    {
                        var couch = MarbleMischief.Couch.CouchSeats.For(engine);
                        couch.KeyboardPlays = true;
                        couch.SeatForPicture(0, 1);
                        couch.SeatForPicture(1, 2);
                        couch.SeatForPicture(MarbleMischief.Couch.CouchSeats.Keyboard, 4);
                        Join(engine, code, [3]);
                    };
                break;
            case CouchHands:
                var seats = MarbleMischief.Couch.CouchSeats.For(engine);
                seats.SeatForPicture(0, 1);
                seats.SeatForPicture(1, 2);
                for (var seat = 3; seat <= SeatLedger.SeatCount; seat++) MatchState.TakeSeat(seat, $"made-up phone {seat}");
                MatchState.StartMatch([1, 2, 3, 4]);
                engine.Scenes.LoadNow(GameScenes.FirstLevelPosition);
                MatchState.QueueAction(4, 11, 6, 4);
                break;
            default:
                engine.Scenes.LoadNow(name);
                break;
        }
    }

    // Phones that join as real ones do, through the store, each a device of its own.
    private static void Join(GameEngine engine, int code, IReadOnlyList<int> seats)
    {
        if (engine.Services.Get<IRealtimeStore>() is not InProcessRealtimeStore store) return;
        foreach (var seat in seats)
        {
            var phone = new StoreReference(store.ForDevice($"made-up phone {seat}"));
            phone.Child(DatabaseAPI.SessionsNode).Child(code.ToString(CultureInfo.InvariantCulture))
                .Push(JsonRecord.Serialize(new SessionMessage(code, true, seat)), static _ => { });
        }
    }
}
