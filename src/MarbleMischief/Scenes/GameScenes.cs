using MarbleMischief.Engine;
using MarbleMischief.Engine.Scenes;

namespace MarbleMischief.Scenes;

/// <summary>The build list: the main menu at 0, the five level scenes at 1 to 5, then the matchmaking and phone scenes.</summary>
public static class GameScenes
{
    public const string MainMenu = "MainMenu";
    public const string DesktopMatchmaking = "Desktop Matchmaking";
    public const string ChooseColor = "Choose Color";
    public const string MobileMatchmaking = "Mobile Matchmaking";
    public const string MobileInterface = "Mobile Interface";

    public const int FirstLevelPosition = 1;

    public static readonly IReadOnlyList<int> AllSeats = [1, 2, 3, 4];

    /// <summary>
    /// Checks every level, then fills the engine's build list. Level scene b plays layout b − 1
    /// with the characters of <paramref name="seats"/> (player ids); without them, with the seats
    /// the match started with, or all four when no match has (a level opened on its own).
    /// </summary>
    public static void Register(GameEngine engine, IReadOnlyList<int>? seats = null)
    {
        if (seats is not null) CheckSeats(seats);
        LevelValidator.ValidateAll(Levels.All);
        var chosen = seats?.ToArray();
        engine.Scenes.Add(MainMenu, MainMenuScene.Build);
        foreach (var level in Levels.All)
        {
            var data = level;
            engine.Scenes.Add(data.SceneName, scene =>
            {
                LevelScene.Build(scene, data, chosen ?? SeatsInPlay());
                RoundObjects.Build(scene);
            });
        }
        engine.Scenes.Add(DesktopMatchmaking, MatchmakingScene.Build);
        engine.Scenes.Add(ChooseColor, ChooseColorScene.Build);
        engine.Scenes.Add(MobileMatchmaking, MobileMatchmakingScene.Build);
        engine.Scenes.Add(MobileInterface, MobileInterfaceScene.Build);
    }

    /// <summary>The seats the match started with, or all four before any match.</summary>
    public static IReadOnlyList<int> SeatsInPlay() => Session.GameSession.matchSeats.Count > 0 ? Session.GameSession.matchSeats : AllSeats;

    private static void CheckSeats(IReadOnlyList<int> seats)
    {
        if (seats.Count == 0) throw new ArgumentException("at least one seat must be in play", nameof(seats));
        foreach (var s in seats)
            if (s is < 1 or > 4) throw new ArgumentException($"seat {s} is not a player id 1 to 4", nameof(seats));
        if (seats.Distinct().Count() != seats.Count) throw new ArgumentException("a seat is listed twice", nameof(seats));
    }
}
