using MarbleMischief.Board;
using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.Time;
using MarbleMischief.Engine.UI;
using MarbleMischief.Presentation;

namespace MarbleMischief.Round;

/// <summary>
/// Moves the match from level to level and ends it: the random order of the level scenes, the
/// winner's screen, the pause, the next level, the restart and the way back to the main menu,
/// with the resets of the match state and of the scores they bring.
/// </summary>
public sealed class ResetManager : Component, ILevelFlow
{
    public const string MainMenuScene = "MainMenu";
    public const string WinImageName = "Win_Image";
    public const string PauseScreenTag = "PauseScreen";
    public const string EndConfirmName = "End Confirm";
    public const string PauseEntriesName = "Pause Entries";
    public const string EndQuestion = "End the match for everyone?";

    /// <summary>The build position of the level scene a match and every cycle of the order open on.</summary>
    public const int FirstLevel = 1;

    /// <summary>Build positions of the level scenes in random order.</summary>
    public static List<int> levelOrder = [];

    /// <summary>Position in <see cref="levelOrder"/> of the level being played; 0 for the first after a reset.</summary>
    public static int tcurrentLevel;

    /// <summary>The winner pictures, index = player id − 1.</summary>
    public static List<Sprite> Screens = [];

    /// <summary>The image of the win screen.</summary>
    public static Image? win;

    public GameObject? winImage;
    public List<Sprite> winScreens = [];

    // Set by the first level-flow call of this scene: the scene is on its way out, so a second
    // call (R and O in one frame, a key during the last marble's check) neither resets twice nor
    // asks for a second load.
    private bool _leaving;

    protected override void Start()
    {
        if (winImage is null)
        {
            foreach (var image in Scene.FindObjectsOfType<Image>())
                if (image.GameObject.Name == WinImageName) winImage = image.GameObject;
        }
        MatchState.SetWinScreens(winScreens);
        if (tcurrentLevel == 0) RandomizeLevels();
        if (winImage is not null) MatchState.SetWinImage(winImage.GetComponent<Image>());
    }

    protected override void Update()
    {
        var input = Engine.Input;
        // P, Escape and any pad's Start pause in every match; what ends or skips a level is for trying levels only.
        if ((input.GetKeyDown(Key.Escape) || input.GetAnyPadDown(PadButton.Start)) && ConfirmingEnd) KeepPlaying();
        else if (input.GetKeyDown(Key.P) || input.GetKeyDown(Key.Escape) || input.GetAnyPadDown(PadButton.Start)) PauseGame();
        if (!DebugKeys.AreLive(Engine)) return;
        if (input.GetKeyDown(Key.R)) ResetLevel();
        if (input.GetKeyDown(Key.O)) NextLevel();
    }

    /// <summary>Shows the winner's picture and pauses the round at its next check.</summary>
    public static void PlayerWin(int playerID)
    {
        if (win is { IsDestroyed: false } image)
        {
            // A count from a stranger id has no picture; the pause still comes.
            if (playerID >= 1 && playerID <= Screens.Count) image.Sprite = Screens[playerID - 1];
            image.Enabled = true;
        }
        MatchState.SetPaused(true);
    }

    /// <summary>The next level scene in the order, scores kept; past the end, scene 1 with a new order.</summary>
    public void NextLevel()
    {
        if (!BeginLeaving()) return;
        ResetValues(false);
        MatchState.SetLevelPosition(tcurrentLevel + 1);
        if (tcurrentLevel < levelOrder.Count)
        {
            Engine.Scenes.LoadScene(levelOrder[tcurrentLevel]);
            return;
        }
        ResetValues(true);
        Engine.Scenes.LoadScene(FirstLevel);
    }

    /// <summary>
    /// Leaves the match for the main menu, scores zeroed. The session stays, with its seats and
    /// their phones, so the menu can play again with them; a new match removes it.
    /// </summary>
    public void ResetLevel()
    {
        if (!BeginLeaving()) return;
        MatchState.ResetScores();
        ResetValues(true);
        Engine.Scenes.LoadScene(MainMenuScene);
    }

    /// <summary>Starts the match again from the first level scene, scores zeroed, with the same seats.</summary>
    public void Restart()
    {
        if (!BeginLeaving()) return;
        MatchState.PlayAgain();
        MatchState.ResetScores();
        ResetValues(true);
        StartSequence(LS());
    }

    /// <summary>True while the pause menu asks whether to end the match for everyone.</summary>
    public bool ConfirmingEnd => Scene.FindWithTag(PauseScreenTag)?.FindChild(EndConfirmName) is { ActiveSelf: true };

    /// <summary>Shows or hides the pause screen and holds or frees the round; the phones hear it.</summary>
    public void PauseGame()
    {
        var screen = Scene.FindWithTag(PauseScreenTag);
        var pausing = !TurnManager.isPaused;
        MatchState.SetPaused(pausing);
        MatchState.TellPause(pausing);
        if (screen is null) return;
        if (screen.GetComponent<Image>() is { } image) image.Enabled = pausing;
        foreach (var child in screen.Children) child.SetActive(pausing && child.Name != EndConfirmName);
    }

    /// <summary>The pause menu's "Main Menu": first the question whether to end the match for everyone.</summary>
    public void AskEndMatch() => ShowEndConfirm(true);

    /// <summary>Back from the question to the pause menu.</summary>
    public void KeepPlaying() => ShowEndConfirm(false);

    /// <summary>The host ends the match: every phone hears it has ended, and the screen goes to the main menu.</summary>
    public void EndMatchForEveryone()
    {
        if (_leaving || Engine.Scenes.IsLoadPending) return;
        MatchState.EndMatch();
        ResetLevel();
    }

    private void ShowEndConfirm(bool shown)
    {
        if (Scene.FindWithTag(PauseScreenTag) is not { } screen) return;
        screen.FindChild(EndConfirmName)?.SetActive(shown);
        screen.FindChild(PauseEntriesName)?.SetActive(!shown);
    }

    /// <summary>
    /// A new order of the build positions 1 to N, N the number of level grids: the first level
    /// scene, which opens the match and every cycle after it, then the others in random order.
    /// Position 0 is the scene being played and never loaded again, so no scene comes twice
    /// before every scene has come once.
    /// </summary>
    public void RandomizeLevels()
    {
        MatchState.ClearLevelOrder();
        var count = Scene.FindObjectOfType<GridManager>()?.levels.Length ?? GridManager.LayoutCount;
        var rest = Enumerable.Range(1, count).Where(k => k != FirstLevel).ToArray();
        var random = Engine.Random.Rules;
        for (var i = rest.Length - 1; i > 0; i--)
        {
            var j = random.Range(0, i + 1);
            (rest[i], rest[j]) = (rest[j], rest[i]);
        }
        MatchState.AddToLevelOrder(FirstLevel);
        foreach (var k in rest) MatchState.AddToLevelOrder(k);
    }

    private IEnumerator<Wait> LS()
    {
        yield return Wait.EndOfFrame;
        Engine.Scenes.LoadScene(FirstLevel);
    }

    private bool BeginLeaving()
    {
        if (_leaving || Engine.Scenes.IsLoadPending) return false;
        _leaving = true;
        // The round stops now: it must not resume in this frame and read the lists emptied below.
        Scene.FindObjectOfType<TurnManager>()?.StopRound();
        return true;
    }

    private void ResetValues(bool shouldRandomizeLevels)
    {
        MatchState.LeaveLevel();
        if (!shouldRandomizeLevels) return;
        MatchState.SetLevelPosition(0);
        RandomizeLevels();
    }
}
