namespace MarbleMischief.Engine.Rendering;

/// <summary>
/// The size of what is drawn into, in pixels: the window's back buffer, or a reference size
/// when headless. The host keeps it current (it is an engine service); cameras and canvases read it.
/// </summary>
public sealed class ScreenSize
{
    public int Width { get; set; } = 1920;

    public int Height { get; set; } = 1080;

    public static ScreenSize For(GameEngine engine) => engine.Services.GetOrAdd(static () => new ScreenSize());
}
