/*
 * Splits a menu entry's Exec value into the arguments that the tests then run or compare. The
 * first pass undoes the file's string escapes over the whole value, and the second walks that
 * result for quotes and field codes, so four backslashes inside quotes end as one.
 */
using System.Text;

namespace MarbleMischief.EndToEnd.Tests.Release;

/// <summary>
/// A menu entry's Exec value read as a launcher reads it: first the file's string escapes, then
/// the arguments (double quotes, with \" \` \$ \\ inside), then the field codes.
/// </summary>
public static class DesktopExec
{
    public static string[] Arguments(string value, string entryPath)
    {
        var unescaped = new StringBuilder();
        for (var i = 0; i < value.Length; i++)
        {
            // A backslash at the very end has nothing to escape and is kept.
            if (value[i] != '\\' || i + 1 == value.Length) { unescaped.Append(value[i]); continue; }
            var next = value[++i];
            unescaped.Append(next switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', _ => next });
        }
        var text = unescaped.ToString();
        var arguments = new List<string>();
        var current = new StringBuilder();
        var quoted = false;
        // Marks an argument as begun even while it has no characters: "" gives an empty argument,
        // repeated spaces give none.
        var any = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (quoted)
            {
                if (c == '"') quoted = false;
                else if (c == '\\' && i + 1 < text.Length && text[i + 1] is '"' or '`' or '$' or '\\') current.Append(text[++i]);
                else current.Append(c);
            }
            else if (c == '"') { quoted = true; any = true; }
            else if (c == ' ')
            {
                if (any || current.Length > 0) arguments.Add(current.ToString());
                current.Clear();
                any = false;
            }
            else if (c == '%' && i + 1 < text.Length)
            {
                var code = text[++i];
                // The path is appended whole, so spaces in entryPath do not split the argument.
                current.Append(code switch { 'k' => entryPath, '%' => "%", _ => "" });
                any = true;
            }
            else current.Append(c);
        }
        if (quoted) throw new FormatException($"an unclosed quote in Exec={value}");
        if (any || current.Length > 0) arguments.Add(current.ToString());
        return [.. arguments];
    }
}
