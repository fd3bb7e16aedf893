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

    /// <summary>The credits card: shown over the menu, hidden by default.</summary>
    public GameObject? creditsGO;
    public DatabaseAPI? databaseAPI;

    /// <summary>The menu's own keys, which rest while a card is over them.</summary>
    public Presentation.MenuSelection? choice;

    /// <summary>The how-to screen's two pages: the basics and the special marbles.</summary>
    public (GameObject Basics, GameObject Specials)? howToPages;

    /// <summary>The how-to screen: shown over the menu, hidden by default.</summary>
    public GameObject? howToGO;

    /// <summary>The play-again key: shown only when a match has been played in this session.</summary>
    public GameObject? playAgainGO;

    /// <summary>True when the session of this run has had a match, so its phones can play again.</summary>
    public static bool CanPlayAgain => GameSession.matchSeats.Count > 0 && !GameSession.matchEnded;

    public bool HowToShown => howToGO is { ActiveSelf: true };

    public bool CreditsShown => creditsGO is { ActiveSelf: true };

    protected override void Start() => playAgainGO?.SetActive(CanPlayAgain);

    protected override void Update()
    {
        // The letters the keys line names; the arrows, Enter and Escape are the menus' own.
        var input = Engine.Input;
        if (input.GetKeyDown(Key.H) && !CreditsShown) ShowHowTo();
        else if (input.GetKeyDown(Key.C) && !HowToShown) ShowCredits();
        else if (input.GetKeyDown(Key.N) && !HowToShown && !CreditsShown) NewMatch();
        if (choice is not null) choice.Enabled = !HowToShown && !CreditsShown;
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
        SessionState.PlayAgain();
        Engine.Scenes.LoadScene(FirstLevelPosition);
    }

    /// <summary>Shows the credits card over the menu, or hides it.</summary>
    public void ShowCredits() => creditsGO?.SetActive(!creditsGO.ActiveSelf);

    /// <summary>Shows the how-to screen over the menu on its first page, or hides it.</summary>
    public void ShowHowTo()
    {
        if (howToGO is null) return;
        var show = !howToGO.ActiveSelf;
        if (show && howToPages is var (basics, specials))
        {
            basics.SetActive(true);
            specials.SetActive(false);
        }
        howToGO.SetActive(show);
    }
}
