using MarbleMischief.Engine;
using MarbleMischief.Scenes;

namespace MarbleMischief.Desktop.Host;

/// <summary>The scenes the shared screen knows, and the one it opens on.</summary>
public static class SceneCatalog
{
    /// <summary>Registers the game's build list and opens the main menu, or level scene <paramref name="level"/>.</summary>
    public static void Open(GameEngine engine, int? level = null)
    {
        GameScenes.Register(engine);
        engine.Scenes.LoadNow(level ?? engine.Scenes.PositionOf(GameScenes.MainMenu));
    }
}
