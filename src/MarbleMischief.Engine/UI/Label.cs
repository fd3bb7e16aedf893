using System.Numerics;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Engine.UI;

/// <summary>
/// A text widget: its text in its rectangle, aligned, at a size in canvas units (scaled with
/// the canvas and rounded to whole pixels, so glyphs stay sharp). Lines break only at '\n'.
/// </summary>
public sealed class Label : Component, IWidgetDrawable
{
    public string Text { get; set; } = "";

    public Color Color { get; set; } = Color.White;

    public float FontSize { get; set; } = 36;

    public FontStyle Style { get; set; }

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>A drop shadow under the text; clear means none.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    /// <summary>Offset of the shadow in canvas units.</summary>
    public Vector2 ShadowOffset { get; set; } = new(0, 3);

    /// <summary>Text widgets let presses through to what lies under them unless asked.</summary>
    public bool RaycastTarget { get; set; }

    public bool HitTest(float x, float y) =>
        RaycastTarget && UiLayout.ScreenRect(GameObject) is { } r && r.Contains(x, y);

    public void AppendDraw(UiDrawContext ctx)
    {
        if (string.IsNullOrEmpty(Text) || Color.A <= 0 || UiLayout.ScreenRect(GameObject) is not { } r) return;
        var size = PixelSize(ctx.Scale);
        if (size <= 0) return;
        foreach (var (line, x, y) in Layout(ctx.Measurer, r, size))
        {
            if (ShadowColor.A > 0)
            {
                var dx = MathF.Round(ShadowOffset.X * ctx.Scale);
                var dy = MathF.Round(ShadowOffset.Y * ctx.Scale);
                ctx.Commands.Add(DrawCommand.TextAt(line, x + dx, y + dy, size, Style, ShadowColor));
            }
            ctx.Commands.Add(DrawCommand.TextAt(line, x, y, size, Style, Color));
        }
    }

    public float PixelSize(float scale) => MathF.Round(FontSize * scale);

    /// <summary>Each line with the top left it is drawn at, in window pixels.</summary>
    public List<(string Line, float X, float Y)> Layout(ITextMeasurer measurer, UiRect r, float pixelSize)
    {
        var lines = Text.Split('\n');
        var lineHeight = measurer.Measure("Hg", pixelSize, Style).Y;
        var total = lineHeight * lines.Length;
        var row = (int)Alignment / 3;
        var column = (int)Alignment % 3;
        var top = row switch
        {
            0 => r.Y,
            1 => r.Y + (r.Height - total) / 2,
            _ => r.Bottom - total,
        };
        var result = new List<(string, float, float)>(lines.Length);
        for (var i = 0; i < lines.Length; i++)
        {
            var width = measurer.Measure(lines[i], pixelSize, Style).X;
            var x = column switch
            {
                0 => r.X,
                1 => r.X + (r.Width - width) / 2,
                _ => r.Right - width,
            };
            result.Add((lines[i], MathF.Round(x), MathF.Round(top + i * lineHeight)));
        }
        return result;
    }
}
