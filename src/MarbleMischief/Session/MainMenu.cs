using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.UI;

namespace MarbleMischief.Session;

/// <summary>
/// The shared screen's main menu: a new match, play again with the same phones (once a match has
/// been played in this run), the how-to screen and the credits.
/// </summary>
public sealed class MainMenu : Component
{
    public const int FirstLevelPosition = 1;
    public const string MatchmakingScene = "Desktop Matchmaking";

    public GameObject? creditsGO;
    public DatabaseAPI? databaseAPI;
    public Label? creditsText;

    /// <summary>The how-to screen: shown over the menu, hidden by default.</summary>
    public GameObject? howToGO;

    /// <summary>The play-again key: shown only when a match has been played in this session.</summary>
    public GameObject? playAgainGO;

    /// <summary>True when the session of this run has had a match, so its phones can play again.</summary>
    public static bool CanPlayAgain => GameSession.matchSeats.Count > 0 && !GameSession.matchEnded;

    public bool HowToShown => howToGO is { ActiveSelf: true };

    protected override void Start()
    {
        creditsText = creditsGO?.GetComponent<Label>();
        playAgainGO?.SetActive(CanPlayAgain);
    }

    protected override void Update()
    {
        // Every key answers the keyboard too, so a screen without a pointer can be played.
        var input = Engine.Input;
        if (input.GetKeyDown(Key.H)) ShowHowTo();
        else if (HowToShown && input.GetKeyDown(Key.Escape)) ShowHowTo();
        else if (input.GetKeyDown(Key.Enter))
        {
            if (CanPlayAgain) StartGame();
            else NewMatch();
        }
        else if (input.GetKeyDown(Key.N)) NewMatch();
        else if (input.GetKeyDown(Key.C)) ShowCredits();
    }

    /// <summary>Opens matchmaking, which creates a session and waits for the phones.</summary>
    public void NewMatch() => Engine.Scenes.LoadScene(MatchmakingScene);

    /// <summary>Plays again at the first level scene, with the same session, seats and phones; the phones hear that it started.</summary>
    public void StartGame()
    {
        if (!CanPlayAgain)
        {
            Log.Info("no match to play again: start a new match");
            return;
        }
        MatchState.PlayAgain();
        Engine.Scenes.LoadScene(FirstLevelPosition);
    }

    public void ShowCredits()
    {
        if (creditsText is not null) creditsText.Enabled = !creditsText.Enabled;
    }

    /// <summary>Shows the how-to screen over the menu, or hides it.</summary>
    public void ShowHowTo() => howToGO?.SetActive(!howToGO.ActiveSelf);
}
