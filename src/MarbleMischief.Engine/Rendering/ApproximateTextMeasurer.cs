/*
 * Estimates size from character counts alone: the longest line sets the width, the line count the
 * height, and the style plays no part.
 */
using System.Numerics;

namespace MarbleMischief.Engine.Rendering;

/// <summary>Headless measurement: every character 0.6 of the size wide, lines 1.2 of it tall.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float pixelSize, FontStyle style)
    {
        var lines = 1;
        var longest = 0;
        var current = 0;
        foreach (var c in text)
        {
            if (c == '\n')
            {
                lines++;
                current = 0;
                continue;
            }
            current++;
            longest = Math.Max(longest, current);
        }
        // "ab\nabc" at size 10 gives 18 by 24; empty text is 0 wide but one line tall.
        return new Vector2(longest * pixelSize * 0.6f, lines * pixelSize * 1.2f);
    }
}
