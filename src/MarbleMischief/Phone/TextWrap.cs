using System.Text;

namespace MarbleMischief.Phone;

/// <summary>Breaks a line of words into lines of at most a number of characters, for text widgets that break only at '\n'.</summary>
public static class TextWrap
{
    public static string Lines(string text, int width)
    {
        var result = new StringBuilder(text.Length + 8);
        var line = 0;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line > 0 && line + 1 + word.Length > width)
            {
                result.Append('\n');
                line = 0;
            }
            else if (line > 0)
            {
                result.Append(' ');
                line++;
            }
            result.Append(word);
            line += word.Length;
        }
        return result.ToString();
    }

    /// <summary>The line broken as <see cref="Lines"/> does, cut to <paramref name="most"/> lines; a cut line ends in "…".</summary>
    public static string Clamp(string text, int width, int most)
    {
        var lines = Lines(text, width).Split('\n');
        if (lines.Length <= most) return string.Join('\n', lines);
        var last = lines[most - 1];
        lines[most - 1] = (last.Length >= width ? last[..(width - 1)] : last) + "…";
        return string.Join('\n', lines[..most]);
    }
}
