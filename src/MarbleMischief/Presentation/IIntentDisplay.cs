using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Presentation;

/// <summary>The picture over a player of the marble it is about to play, crossed out when it is not alive.</summary>
public interface IIntentDisplay
{
    void ShowIntent(Sprite? intent, bool displayCross);

    void HideIntent();
}
