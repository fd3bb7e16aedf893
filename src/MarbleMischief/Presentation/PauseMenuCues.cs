using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.UI;

namespace MarbleMischief.Presentation;

/// <summary>
/// When the pause menu opens, the resume entry shakes: the way back into the game is the one
/// that calls. Pressing an entry hands the shake to it and stills the others, and the entry
/// pressed last keeps shaking until the menu closes. With a choice of entry on the menu, the
/// shake goes with the choice. It works only while the menu is shown.
/// </summary>
public sealed class PauseMenuCues : Component
{
    private long _lastFrame = -2;
    private int _shaking = -1;

    protected override void Update()
    {
        var menu = GameObject.GetComponent<PauseMenuAnimation>();
        if (menu is null) return;
        var justShown = Clock.FrameCount != _lastFrame + 1;
        _lastFrame = Clock.FrameCount;
        var children = GameObject.Children;
        if (GameObject.GetComponent<MenuSelection>() is { Entries.Count: > 0 } selection)
        {
            var chosen = -1;
            for (var i = 0; i < children.Count; i++)
                if (children[i] == selection.Entries[selection.Selected].GameObject) chosen = i;
            if (chosen >= 0 && (chosen != _shaking || justShown)) ShakeOnly(menu, chosen);
            return;
        }
        if (justShown) ShakeOnly(menu, PauseMenuAnimation.ResumeEntry);

        for (var i = 0; i < children.Count && i <= PauseMenuAnimation.RestartEntry; i++)
            if (i != _shaking && children[i].GetComponent<Button>() is { IsPressed: true }) ShakeOnly(menu, i);
    }

    private void ShakeOnly(PauseMenuAnimation menu, int entry)
    {
        _shaking = entry;
        if (entry == PauseMenuAnimation.MainMenuEntry) menu.StartMainMenuAnim(); else menu.StopMainMenuAnim();
        if (entry == PauseMenuAnimation.ResumeEntry) menu.StartResumeAnim(); else menu.StopResumeAnim();
        if (entry == PauseMenuAnimation.RestartEntry) menu.StartRestartAnim(); else menu.StopRestartAnim();
    }
}
