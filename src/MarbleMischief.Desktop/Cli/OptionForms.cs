using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Numerics;

namespace MarbleMischief.Desktop.Cli;

/// <summary>
/// Options whose parse errors name the option and the form it takes, never a .NET type, and
/// whose ranges are the ones their help states.
/// </summary>
public static class OptionForms
{
    public static Option<T> Whole<T>(string name, string helpName, T min, T max, T defaultValue, string description)
        where T : struct, IBinaryInteger<T>
    {
        var option = new Option<T>(name) { Description = description, HelpName = helpName, DefaultValueFactory = _ => defaultValue };
        // The default is never checked against min and max, so a caller can pass one outside them
        // to mean "left out", as balance does with 0 for --matches. After a bad value the default
        // is only a filler, since the error already recorded fails the parse.
        option.CustomParser = result => ParseWhole(result, name, min, max) ?? defaultValue;
        return option;
    }

    /// <summary>A whole number that may be left out (null).</summary>
    public static Option<T?> OptionalWhole<T>(string name, string helpName, T min, T max, string description)
        where T : struct, IBinaryInteger<T>
    {
        var option = new Option<T?>(name) { Description = description, HelpName = helpName };
        option.CustomParser = result => ParseWhole(result, name, min, max);
        return option;
    }

    /// <summary>The longest game time a run or a picture may ask for: a day.</summary>
    public const double MostSeconds = 86_400;

    /// <summary>The fastest any clock may run: past it a frame step is longer than the wall allows.</summary>
    public const double MostTimeScale = 1000;

    public static Option<double?> Seconds(string name, string description)
    {
        var option = new Option<double?>(name) { Description = description, HelpName = "SECONDS" };
        option.CustomParser = result => AboveZero(result, MostSeconds, $"{name} takes a number of seconds above 0 and at most {MostSeconds:0} (a day), for example 2.5");
        return option;
    }

    /// <summary>A chance from 0 to 1.</summary>
    public static Option<double> Chance(string name, string helpName, double defaultValue, string description)
    {
        var option = new Option<double>(name) { Description = description, HelpName = helpName, DefaultValueFactory = _ => defaultValue };
        option.CustomParser = result =>
        {
            if (result.Tokens.Count == 0) return defaultValue;
            var text = result.Tokens[0].Value;
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value is >= 0 and <= 1)
                return value;
            result.AddError($"{name} takes a chance from 0 to 1 (for example 0.5), not \"{text}\"");
            return defaultValue;
        };
        return option;
    }

    /// <summary>How many times as fast as the wall the clocks run: above 0, at most <see cref="MostTimeScale"/>, the same on every command.</summary>
    public static Option<double> TimeScale(double defaultValue, string description)
    {
        var option = new Option<double>("--time-scale") { Description = description, HelpName = "K", DefaultValueFactory = _ => defaultValue };
        option.CustomParser = result => AboveZero(result, MostTimeScale, $"--time-scale takes a factor above 0 and at most {MostTimeScale:0}, for example 20") ?? defaultValue;
        return option;
    }

    // A finite number above 0 and at most max, or null with the form said (NaN and infinities fail both bounds).
    private static double? AboveZero(ArgumentResult result, double max, string form)
    {
        if (result.Tokens.Count == 0) return null;
        var text = result.Tokens[0].Value;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value is > 0 && value <= max)
            return value;
        result.AddError($"{form}, not \"{text}\"");
        return null;
    }

    /// <summary>
    /// Refuses a <c>--screenshot</c> path that cannot take a PNG: not ending in .png (the bytes
    /// would not be what the name says), or a folder, a device, a pipe.
    /// </summary>
    public static void CheckPicturePath(string option, string path)
    {
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw UserError.Usage($"{option} writes a PNG picture: give a file name ending in .png, not \"{path}\"");
        var kind = Engine.Files.PathKinds.Of(path);
        if (kind is not (Engine.Files.PathKind.File or Engine.Files.PathKind.Missing))
            throw UserError.Usage($"{option}: {Path.GetFullPath(path)} is {Engine.Files.PathKinds.Describe(kind)}, not a file: give the name of a PNG file");
    }

    /// <summary>
    /// The text of an input file named by <paramref name="option"/>: a folder, a device or a pipe
    /// is refused in words before anything is read (a pipe would block the read).
    /// </summary>
    public static string ReadInput(string option, string path, string what)
    {
        var full = Path.GetFullPath(path);
        var kind = Engine.Files.PathKinds.Of(full);
        if (kind == Engine.Files.PathKind.Missing)
            throw UserError.Usage($"{option}: there is no {what} {full}: give the name of a file that exists");
        if (kind != Engine.Files.PathKind.File)
            throw UserError.Usage($"{option}: {full} is {Engine.Files.PathKinds.Describe(kind)}, not a file: give the {what}'s file");
        try
        {
            return File.ReadAllText(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw UserError.Usage($"{option}: cannot read the {what} {full}: {Engine.Files.WholeFile.Describe(e)}");
        }
    }

    public static string WholeForm<T>(string name, T min, T max) where T : IBinaryInteger<T> =>
        $"{name} takes a whole number from {min} to {max}";

    private static T? ParseWhole<T>(ArgumentResult result, string name, T min, T max) where T : struct, IBinaryInteger<T>
    {
        if (result.Tokens.Count == 0) return null;
        var text = result.Tokens[0].Value;
        // Overflow and fractions fail TryParse and share the range message: with 2 to 4, both "5"
        // and "2.5" are refused.
        if (T.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max)
            return value;
        result.AddError($"{WholeForm(name, min, max)}, not \"{text}\"");
        return null;
    }
}
