using MarbleMischief.Desktop.StartScene;
using MarbleMischief.Engine;

namespace MarbleMischief.Desktop.Host;

/// <summary>The scenes the shared screen knows, in build order; the first one opens.</summary>
public static class SceneCatalog
{
    public static void Register(GameEngine engine)
    {
        // Until the game's own scenes are in, the screen opens on our start scene.
        StartSceneBuilder.Register(engine);
    }
}
