using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Tests.Looks;

/// <summary>
/// How a colour is seen: its relative luminance and CIE lightness L*, by normal sight and
/// with the colours a deuteranope confuses merged, by the simulation of Machado, Oliveira and
/// Fernandes (2009) at severity 1, applied in linear light.
/// </summary>
internal static class Seeing
{
    public enum Sight
    {
        Grey,
        Deuteranopia,
    }

    private static readonly float[,] Deuteranope =
    {
        { 0.367322f, 0.860646f, -0.227968f },
        { 0.280085f, 0.672501f, 0.047413f },
        { -0.011820f, 0.042940f, 0.968881f },
    };

    public static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);

    public static float Luminance(Color c, Sight sight = Sight.Grey)
    {
        float r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        if (sight == Sight.Deuteranopia)
        {
            var m = Deuteranope;
            (r, g, b) = (
                Math.Clamp(m[0, 0] * r + m[0, 1] * g + m[0, 2] * b, 0, 1),
                Math.Clamp(m[1, 0] * r + m[1, 1] * g + m[1, 2] * b, 0, 1),
                Math.Clamp(m[2, 0] * r + m[2, 1] * g + m[2, 2] * b, 0, 1));
        }
        return 0.2126f * r + 0.7152f * g + 0.0722f * b;
    }

    /// <summary>CIE L*, 0 (black) to 100 (white), of a relative luminance.</summary>
    public static float Lightness(float y) => y > 216f / 24389 ? 116 * MathF.Cbrt(y) - 16 : y * 24389 / 27;

    public static float Contrast(float y1, float y2) => (MathF.Max(y1, y2) + 0.05f) / (MathF.Min(y1, y2) + 0.05f);
}
