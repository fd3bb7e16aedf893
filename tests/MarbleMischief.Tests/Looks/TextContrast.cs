using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.Scenes;
using static MarbleMischief.Tests.Looks.Seeing;

namespace MarbleMischief.Tests.Looks;

/// <summary>
/// How well each text of a frame reads: the frame's draw list is painted on the processor in
/// its order, and each text is measured, when its turn comes, against the pixels already painted
/// behind it. A text must stand at 4.5:1 from what is behind three quarters of its box (a glyph's box reaches past a shaped ground, the letters do not), 3:1 when it
/// is large (over a twentieth of the window's height). A text's drop shadow is not counted as
/// help: it is skipped, so the text must read on the ground alone.
/// </summary>
internal static class TextContrast
{
    public const float Normal = 4.5f;
    public const float Large = 3f;

    public sealed record Reading(string Text, float Ratio, float Needed);

    public static List<Reading> Read(Scene scene, int width, int height)
    {
        var list = new DrawListBuilder().Build(scene, width, height);
        var canvas = new SoftwareCanvas(width, height);
        var measurer = new ApproximateTextMeasurer();
        var readings = new List<Reading>();
        var commands = list.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.Kind == DrawKind.Sprite)
            {
                canvas.Draw(c);
                continue;
            }
            if (string.IsNullOrWhiteSpace(c.Text) || c.Color.A < 0.05f) continue;
            // A shadow is the same line drawn just before it in another colour.
            if (i + 1 < commands.Count && commands[i + 1] is { Kind: DrawKind.Text } next && next.Text == c.Text && next.FontSize == c.FontSize) continue;
            var size = measurer.Measure(c.Text, c.FontSize, c.Style);
            var x0 = Math.Max(0, (int)c.X);
            var y0 = Math.Max(0, (int)c.Y);
            var x1 = Math.Min(width, (int)MathF.Ceiling(c.X + size.X));
            var y1 = Math.Min(height, (int)MathF.Ceiling(c.Y + size.Y));
            if (x1 <= x0 || y1 <= y0) continue;
            var ratios = new List<float>((x1 - x0) * (y1 - y0));
            for (var y = y0; y < y1; y++)
                for (var x = x0; x < x1; x++)
                {
                    var ground = canvas.Over(x, y, list.Background);
                    var a = Math.Clamp(c.Color.A, 0, 1);
                    var ink = new Color(c.Color.R * a + ground.R * (1 - a), c.Color.G * a + ground.G * (1 - a), c.Color.B * a + ground.B * (1 - a));
                    ratios.Add(Contrast(Luminance(ink), Luminance(ground)));
                }
            ratios.Sort();
            var needed = c.FontSize > height / 20f ? Large : Normal;
            readings.Add(new Reading(c.Text, ratios[ratios.Count / 4], needed));
        }
        return readings;
    }

    /// <summary>The texts that do not read, as lines for a test's report.</summary>
    public static IEnumerable<string> Faults(Scene scene, int width, int height, string where) =>
        Read(scene, width, height).Where(r => r.Ratio < r.Needed)
            .Select(r => $"{where}: \"{r.Text}\" at {r.Ratio:0.00}:1, needs {r.Needed}:1");
}
