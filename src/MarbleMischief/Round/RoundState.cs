using MarbleMischief.Characters;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.UI;

namespace MarbleMischief.Round;

/// <summary>
/// The round's share of the match state: the pause, the beat, what wins, the order of the
/// level scenes and the winner's pictures. Leaving a level also marks the relay's "restarted",
/// kept here because the level flow sets it (<c>DatabaseAPI.hasBeenRestarted</c>).
/// </summary>
public static class RoundState
{
    /// <summary>True once the level flow has reset its values (<c>DatabaseAPI.hasBeenRestarted</c>).</summary>
    private static bool hasBeenRestarted;

    public static void Reset()
    {
        TurnManager.isPaused = false;
        TurnManager.marblesToWin = 3;
        TurnManager.turnLength = TurnManager.DefaultTurnLength;
        ResetManager.levelOrder = [];
        ResetManager.tcurrentLevel = 0;
        ResetManager.Screens = [];
        ResetManager.win = null;
        hasBeenRestarted = false;
    }

    public static bool IsPaused => TurnManager.isPaused;

    public static bool HasBeenRestarted => hasBeenRestarted;

    /// <summary>Holds or frees the round at its pause checks.</summary>
    public static void SetPaused(bool paused) => TurnManager.isPaused = paused;

    /// <summary>Stretches or restores the beat.</summary>
    public static void SetTurnLength(float seconds) => TurnManager.turnLength = seconds;

    /// <summary>Picked-up marbles that win.</summary>
    public static void SetMarblesToWin(int count) => TurnManager.marblesToWin = count;

    /// <summary>The scene is left for another level or the menu: the round's lists and the level's characters go, the round is freed.</summary>
    public static void LeaveLevel()
    {
        CharacterState.LeaveLevel();
        hasBeenRestarted = true;
        TurnManager.isPaused = false;
    }

    /// <summary>A new order of the level scenes is being drawn: the old one goes.</summary>
    public static void ClearLevelOrder() => ResetManager.levelOrder.Clear();

    public static void AddToLevelOrder(int buildIndex) => ResetManager.levelOrder.Add(buildIndex);

    /// <summary>Moves to the next position in the level order, or back to the first.</summary>
    public static void SetLevelPosition(int position) => ResetManager.tcurrentLevel = position;

    /// <summary>The winner pictures and the image they are shown on, from the level being played.</summary>
    public static void SetWinScreens(List<Sprite> screens) => ResetManager.Screens = screens;

    public static void SetWinImage(Image? image) => ResetManager.win = image;

    /// <summary>The place of a winner picture among them, the winner's id − 1; −1 for another.</summary>
    public static int WinScreenOf(Sprite sprite) => ResetManager.Screens.IndexOf(sprite);
}
