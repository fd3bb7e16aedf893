using System.CommandLine;
using MarbleMischief.Debug;
using MarbleMischief.Scenes;

namespace MarbleMischief.Desktop.Commands;

/// <summary>
/// <c>mischief screen --level N [--headless --keys FILE --dump-grid]</c>: open a level scene
/// directly to try the rules, or replay a key script on it without a window.
/// </summary>
public static class LevelOptions
{
    public static readonly Option<int?> Level = new("--level") { Description = "Open level scene N (1 to 5) directly." };
    public static readonly Option<FileInfo?> Keys = new("--keys") { Description = "A key script: one line per frame, the keys that went down, separated by spaces." };
    public static readonly Option<bool> DumpGrid = new("--dump-grid") { Description = "Print the live grid and every character once the script has run and the board has settled." };

    public static void AddTo(Command command)
    {
        command.Options.Add(Level);
        command.Options.Add(Keys);
        command.Options.Add(DumpGrid);
    }

    /// <summary>Broken level data stops the start, before anyone plays: null when every level is sound.</summary>
    public static int? CheckLevels()
    {
        try
        {
            LevelValidator.ValidateAll(Levels.All);
            return null;
        }
        catch (LevelDataException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
    }

    /// <summary>A headless run with a key script or a grid dump replays the script on one level.</summary>
    public static bool WantsReplay(ParseResult parse) => parse.GetValue(Keys) is not null || parse.GetValue(DumpGrid);

    public static int RunReplay(ParseResult parse)
    {
        var level = parse.GetValue(Level);
        if (level is not (>= 1 and <= 5))
        {
            Console.Error.WriteLine("--keys and --dump-grid need --level N with N from 1 to 5.");
            return 1;
        }
        var script = "";
        if (parse.GetValue(Keys) is { } file)
        {
            if (!file.Exists)
            {
                Console.Error.WriteLine($"no key script at {file.FullName}");
                return 1;
            }
            script = File.ReadAllText(file.FullName);
        }
        string dump;
        try
        {
            dump = LevelReplay.Run(level.Value, script);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"key script: {e.Message}");
            return 1;
        }
        if (parse.GetValue(DumpGrid)) Console.Out.Write(dump);
        return 0;
    }
}
