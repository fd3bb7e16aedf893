using MarbleMischief.Engine;

namespace MarbleMischief.Presentation;

/// <summary>
/// The round display is worked out only for a screen that draws its frames: a match without a
/// window skips it, as it skips posing skeletons and painting pictures. A test of the display
/// gives its engine a drawing step, as a window does.
/// </summary>
public static class Drawn
{
    public static bool Frames(GameEngine engine) => engine.Draw is not null;
}
