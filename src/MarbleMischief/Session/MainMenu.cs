using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.UI;

namespace MarbleMischief.Session;

/// <summary>The shared screen's main menu: start (the first level scene), credits, how-to.</summary>
public sealed class MainMenu : Component
{
    public const int FirstLevelPosition = 1;

    public GameObject? creditsGO;
    public DatabaseAPI? databaseAPI;
    public Label? creditsText;

    protected override void Start() => creditsText = creditsGO?.GetComponent<Label>();

    protected override void Update()
    {
        // The start control answers the keyboard too, so a screen without a pointer can start.
        if (Engine.Input.GetKeyDown(Key.Enter)) StartGame();
    }

    /// <summary>Starts the match again at the first level scene, with the same session and phones.</summary>
    public void StartGame()
    {
        MatchState.ClearJoins();
        Engine.Scenes.LoadScene(FirstLevelPosition);
    }

    public void ShowCredits()
    {
        if (creditsText is not null) creditsText.Enabled = !creditsText.Enabled;
    }

    /// <summary>Nothing yet: the how-to screen is authored with the menu.</summary>
    public void ShowHowTo() { }
}
