using System.Numerics;

namespace MarbleMischief.Engine.Rendering;

/// <summary>
/// Measures text in pixels at a pixel size. The window host registers one backed by the real
/// font (an engine service); headless runs fall back to <see cref="ApproximateTextMeasurer"/>.
/// </summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, float pixelSize, FontStyle style);
}
