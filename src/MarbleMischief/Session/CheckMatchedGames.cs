using MarbleMischief.Engine.Objects;

namespace MarbleMischief.Session;

/// <summary>Starts the match on the shared screen once the session is full, with the seats taken.</summary>
public sealed class CheckMatchedGames : Component
{
    public const string FirstLevelScene = "level1";

    /// <summary>Set when the seats taken reach the number awaited; cleared when the first level loads.</summary>
    public static bool matchedGame;

    protected override void Update()
    {
        if (!matchedGame) return;
        Log.Debug("True");
        SessionState.StartMatch(GameSession.seats.Held());
        Engine.Scenes.LoadScene(FirstLevelScene);
        SessionState.SetMatched(false);
    }
}
