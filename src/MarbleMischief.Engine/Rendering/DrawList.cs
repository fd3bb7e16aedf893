namespace MarbleMischief.Engine.Rendering;

/// <summary>
/// What one frame draws, in order: the world's sprites (sorted), the debug shapes of the
/// development view, then every canvas. Built with the graph locked; the host only reads it.
/// </summary>
public sealed class DrawList
{
    public List<DrawCommand> Commands { get; } = [];

    public Color Background { get; set; }

    public CameraView Camera { get; set; }

    /// <summary>Commands from the world (sprites and debug shapes); the rest are the canvases'.</summary>
    public int WorldCount { get; set; }

    public void Clear()
    {
        Commands.Clear();
        WorldCount = 0;
    }
}
