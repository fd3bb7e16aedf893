using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Engine.UI;

/// <summary>What a widget needs to add its draw commands: the list, the canvas's scale, text measurement.</summary>
public sealed class UiDrawContext
{
    internal UiDrawContext(List<DrawCommand> commands, ITextMeasurer measurer, BuiltinSprites builtins, double time)
    {
        Commands = commands;
        Measurer = measurer;
        Builtins = builtins;
        Time = time;
    }

    public List<DrawCommand> Commands { get; }

    public ITextMeasurer Measurer { get; }

    public BuiltinSprites Builtins { get; }

    /// <summary>Window pixels per canvas unit of the canvas being drawn.</summary>
    public float Scale { get; internal set; }

    /// <summary>Seconds of game time, for blinking carets.</summary>
    public double Time { get; }

    public void Sprite(Sprite sprite, UiRect screen, Color color) =>
        Commands.Add(DrawCommand.Quad(sprite.Texture, sprite.X, sprite.Y, sprite.Width, sprite.Height, screen.X, screen.Y, screen.Width, screen.Height, color));

    public void Solid(UiRect screen, Color color) => Sprite(Builtins.White, screen, color);
}
