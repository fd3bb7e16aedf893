using MarbleMischief.Engine;

namespace MarbleMischief.Presentation;

/// <summary>
/// What only the eye sees (the round display, the marks and shadows on the ground, the squash of
/// a fall, shakes, fades, the level's banner) is worked out only for a screen that draws its
/// frames: a match without a window skips it, as it skips posing skeletons, moving particles and
/// painting pictures. A test of a view gives its engine a drawing step, as a window does.
/// </summary>
public static class Drawn
{
    public static bool Frames(GameEngine engine) => engine.Draw is not null;
}
