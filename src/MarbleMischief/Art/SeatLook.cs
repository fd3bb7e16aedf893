using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Art;

/// <summary>
/// How one seat (player id 1 to 4) is shown everywhere: its colour, its emblem with the
/// emblem's pattern, and its number. <see cref="Outline"/> is the dark edge drawn round the
/// emblem, so it stands out on light and dark grounds alike; <see cref="Deep"/> is the seat's
/// colour darkened for large backgrounds under light text.
/// </summary>
public sealed record SeatLook(int Id, string Name, Color Color, Color Deep, Color Outline, Emblem Shape, EmblemPattern Pattern)
{
    /// <summary>Type over the seat's colour: its dark outline on a light colour, cream on a dark one.</summary>
    public Color Lettering => 0.2126f * Color.R + 0.7152f * Color.G + 0.0722f * Color.B > 0.6f ? Outline : Palette.Cream;

    /// <summary>The number on the seat's badge: its dark outline or cream, whichever stands out more on its colour.</summary>
    public Color Ink => Contrast(Outline, Color) >= Contrast(Palette.Cream, Color) ? Outline : Palette.Cream;

    /// <summary>The ratio of the lighter colour's luminance to the darker's, each plus 0.05 for the glare of a screen.</summary>
    public static float Contrast(Color a, Color b)
    {
        var la = Luminance(a);
        var lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>Relative luminance: the colour in linear light, weighted by the eye's sensitivity.</summary>
    public static float Luminance(Color c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    private static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);

    /// <summary>"Purple wins!" and its like.</summary>
    public string Wins => $"{Name} wins!";
}
