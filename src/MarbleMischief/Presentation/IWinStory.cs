using MarbleMischief.Engine.Objects;

namespace MarbleMischief.Presentation;

/// <summary>How the match on screen was won, told on its win screen from the screen's record of the match.</summary>
public interface IWinStory
{
    /// <summary>
    /// Adds the story of the match just won under <paramref name="root"/>, a widget the size of the
    /// 1920 x 1080 canvas. False while the record of the match is not yet whole: ask again next frame.
    /// </summary>
    bool Tell(GameObject root);
}
