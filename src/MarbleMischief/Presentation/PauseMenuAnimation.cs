using MarbleMischief.Art;
using MarbleMischief.Engine.Animation;
using MarbleMischief.Engine.Objects;

namespace MarbleMischief.Presentation;

/// <summary>
/// Shakes and stills the pause menu's entries. Its object's children are, in this order, the
/// main-menu entry, the resume entry and the restart entry, each with its own animator.
/// </summary>
public sealed class PauseMenuAnimation : Component
{
    public const int MainMenuEntry = 0;
    public const int ResumeEntry = 1;
    public const int RestartEntry = 2;

    public void StartMainMenuAnim() => PlayOn(MainMenuEntry, PauseMenuMotion.ShakeState(PauseMenuMotion.MainMenu));

    public void StopMainMenuAnim() => PlayOn(MainMenuEntry, PauseMenuMotion.StopState(PauseMenuMotion.MainMenu));

    public void StartResumeAnim() => PlayOn(ResumeEntry, PauseMenuMotion.ShakeState(PauseMenuMotion.Resume));

    public void StopResumeAnim() => PlayOn(ResumeEntry, PauseMenuMotion.StopState(PauseMenuMotion.Resume));

    public void StartRestartAnim() => PlayOn(RestartEntry, PauseMenuMotion.ShakeState(PauseMenuMotion.Restart));

    public void StopRestartAnim() => PlayOn(RestartEntry, PauseMenuMotion.StopState(PauseMenuMotion.Restart));

    // A menu missing an entry or its animator shows no motion there; nothing else depends on it.
    private void PlayOn(int child, string state)
    {
        var children = GameObject.Children;
        if (child < children.Count) children[child].GetComponent<Animator>()?.Play(state);
    }
}
