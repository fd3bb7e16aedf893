/*
 * Adds the volume note to a frame's draw list while WindowControls reports it as shown, and adds
 * nothing otherwise. Append measures the caption first, since the panel's width and height grow
 * from it, then adds the backing, the text, the bar's track and its filled part, back to front.
 */
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Desktop.Host;

/// <summary>The window's own notes over the game: the volume, for a moment after it changed.</summary>
internal static class WindowOverlay
{
    public static void Append(DrawList list, WindowControls controls, double now, int width, int height, ITextMeasurer measurer, Sprite white)
    {
        if (!controls.IsShown(now) || width <= 0 || height <= 0) return;
        // Read from across a room: the text is a twentieth of the window's height.
        var size = MathF.Round(height / 20f);
        var text = controls.Caption;
        var extent = measurer.Measure(text, size, FontStyle.Bold);
        var padX = size * 0.8f;
        var padY = size * 0.35f;
        var barHeight = size * 0.25f;
        var w = extent.X + 2 * padX;
        // Beside text and bar the height holds three padY: one above the text, half between text
        // and bar, one and a half below the bar.
        var h = extent.Y + 2 * padY + barHeight + padY;
        var x = MathF.Round((width - w) / 2);
        var y = MathF.Round(height * 0.06f);
        Quad(list, white, x, y, w, h, Color.FromBytes(16, 12, 28, 230));
        list.Commands.Add(DrawCommand.TextAt(text, MathF.Round(x + padX), MathF.Round(y + padY), size, FontStyle.Bold, Color.FromBytes(255, 244, 222)));
        var barY = y + padY + extent.Y + padY * 0.5f;
        var barW = w - 2 * padX;
        Quad(list, white, x + padX, barY, barW, barHeight, Color.FromBytes(80, 70, 110));
        // Effective is 0 while muted, so "Sound off" stands over an empty track; at 0.8 four
        // fifths are filled.
        if (controls.Effective > 0) Quad(list, white, x + padX, barY, barW * controls.Effective, barHeight, Color.FromBytes(255, 196, 92));
    }

    private static void Quad(DrawList list, Sprite s, float x, float y, float w, float h, Color c) =>
        list.Commands.Add(DrawCommand.Quad(s.Texture, s.X, s.Y, s.Width, s.Height, x, y, w, h, c));
}
