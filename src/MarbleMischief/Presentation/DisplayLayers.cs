using MarbleMischief.Engine.UI;

namespace MarbleMischief.Presentation;

/// <summary>
/// The round display's draw layers in its canvas: every picture first, then its texts, a layer
/// for each font, so a frame turns from the pictures to each font only once; the win screen,
/// then the pause screen, over all of it.
/// </summary>
public static class DisplayLayers
{
    public const int Texts = 1;
    public const int Win = Texts + 2;
    public const int Pause = Win + 1;

    /// <summary>No text of the display is smaller: a thirtieth of the canvas's height, read from across a room.</summary>
    public const float SmallestText = 1080 / 30f;

    /// <summary>Lifts a text of the display over its pictures, into its font's layer; call it once the style is set.</summary>
    public static Label OverPictures(Label label)
    {
        label.GameObject.AddComponent<WidgetLayer>().Order = Texts + (int)label.Style;
        return label;
    }
}
