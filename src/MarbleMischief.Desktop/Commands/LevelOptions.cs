using System.CommandLine;
using MarbleMischief.Debug;
using MarbleMischief.Desktop.Cli;
using MarbleMischief.Scenes;

namespace MarbleMischief.Desktop.Commands;

/// <summary>
/// <c>mischief screen --level N [--headless --keys FILE --dump-grid]</c>: open a level scene
/// directly to try the rules, or replay a key script on it without a window.
/// </summary>
public static class LevelOptions
{
    public static readonly Option<int?> Level = OptionForms.OptionalWhole("--level", "N", 1, 5, "Open level scene N (1 to 5) directly.");
    public static readonly Option<FileInfo?> Keys = new("--keys")
    {
        Description = "A key script for a --headless replay or a --screenshot: one line per frame, the keys that went down, separated by spaces.",
        HelpName = "FILE",
    };
    public static readonly Option<bool> DumpGrid = new("--dump-grid") { Description = "With --headless: print the live grid and every character once the script has run and the board has settled." };

    public static void AddTo(Command command)
    {
        command.Options.Add(Level);
        command.Options.Add(Keys);
        command.Options.Add(DumpGrid);
    }

    /// <summary>Broken level data stops the start, before anyone plays.</summary>
    public static void CheckLevels()
    {
        try
        {
            LevelValidator.ValidateAll(Levels.All);
        }
        catch (LevelDataException e)
        {
            throw UserError.Usage(e.Message);
        }
    }

    /// <summary>The text of a headless match's key script, with its waits, checked before anything opens.</summary>
    public static string ReadHostKeys(FileInfo file)
    {
        var script = OptionForms.ReadInput("--keys", file.FullName, "key script");
        try
        {
            Host.HostKeys.Check(script);
        }
        catch (FormatException e)
        {
            throw UserError.Usage($"key script {file.Name}, {e.Message}");
        }
        return script;
    }

    /// <summary>The text of a key script, checked line by line before anything opens.</summary>
    public static string ReadKeyScript(FileInfo file)
    {
        var script = OptionForms.ReadInput("--keys", file.FullName, "key script");
        try
        {
            _ = Engine.Input.ScriptedInput.Parse(script);
        }
        catch (FormatException e)
        {
            throw UserError.Usage($"key script {file.Name}, {e.Message}");
        }
        return script;
    }

    /// <summary>A headless run with a key script or a grid dump replays the script on one level.</summary>
    public static bool WantsReplay(ParseResult parse) => parse.GetValue(Keys) is not null || parse.GetValue(DumpGrid);

    public static int RunReplay(ParseResult parse)
    {
        if (parse.GetValue(Level) is not { } level)
            throw UserError.Usage("--keys and --dump-grid replay a script on one level: add --level N (1 to 5)");
        var script = parse.GetValue(Keys) is { } file ? ReadKeyScript(file) : "";
        var dump = LevelReplay.Run(level, script);
        if (parse.GetValue(DumpGrid)) Console.Out.Write(dump);
        return ExitCodes.Ok;
    }
}
