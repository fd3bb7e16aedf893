/*
 * Turns a recorded match into a PNG chart. Run checks the output path and size first, opens the
 * trace through ReplayCommand, condenses it into a MatchStory, and has Draw lay that out as a
 * single frame, which SoftwarePicture paints and saves. Draw needs no window: it builds a
 * throwaway engine on a simulated clock.
 */
using System.CommandLine;
using MarbleMischief.Desktop.Cli;
using MarbleMischief.Desktop.Host;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Files;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.Time;
using MarbleMischief.Simulation.Story;

namespace MarbleMischief.Desktop.Commands;

/// <summary><c>mischief story TRACE --out FILE.png</c>: the chart of a match and its three highlights, as a picture.</summary>
public static class StoryCommand
{
    private static readonly Argument<FileInfo> Trace = new("TRACE") { Description = "A match's trace, as `simulate --trace` writes it." };
    private static readonly Option<FileInfo?> Out = new("--out") { Description = "Write the picture to this PNG file (written whole, or not at all).", HelpName = "FILE.png" };
    private static readonly Option<string?> Size = new("--size") { Description = "Picture size (default 1920x1080).", HelpName = "WIDTHxHEIGHT" };

    public static Command Build()
    {
        var command = new Command("story", "Draw how a match was won: marbles held per seat over the rounds, the level changes and three highlights.");
        command.Arguments.Add(Trace);
        command.Options.Add(Out);
        command.Options.Add(Size);
        command.SetAction(Run);
        return command;
    }

    private static int Run(ParseResult parse)
    {
        // The option is not marked as required, so its absence is caught here with a message of
        // its own.
        if (parse.GetValue(Out) is not { } output) throw UserError.Usage("--out names the PNG file to write the story to");
        // Its own default: a picture to share is drawn at full HD.
        var (width, height) = parse.GetValue(Size) is { } size ? ScreenCommand.ParseSize(size) : (1920, 1080);
        // Directory is null when the path is a root. A missing folder is refused, not created,
        // before any time goes into reading the trace.
        var folder = output.Directory ?? new DirectoryInfo(".");
        if (!folder.Exists) throw UserError.Usage($"--out: the folder {folder.FullName} does not exist");
        LevelOptions.CheckLevels();
        var (record, _) = ReplayCommand.Open(parse.GetValue(Trace)!, null, null);
        var story = MatchStory.Of(record);
        try
        {
            new SoftwarePicture().SavePng(Draw(story, width, height), width, height, output.FullName);
        }
        catch (WholeFileException e) when (e.Refused)
        {
            // A refused path is the user's to correct, so it ends as a usage error; a write that
            // fails for another reason falls to the next handler and returns Failed.
            throw UserError.Usage($"--out: {e.Message}");
        }
        catch (WholeFileException e)
        {
            Console.Error.WriteLine($"error: the story was not written: {e.Message}");
            return ExitCodes.Failed;
        }
        // Held has one entry more than the rounds reported: 8 entries print as 7 rounds.
        Console.WriteLine($"story of {story.Held.Count - 1} rounds written to {output.FullName}");
        return ExitCodes.Ok;
    }

    /// <summary>The story's frame at that size, laid out with the typeface the picture is painted in.</summary>
    public static DrawList Draw(MatchStory story, int width, int height)
    {
        var engine = new GameEngine(new SimulatedClock(1.0 / 60));
        // The measurer and the screen size go in before the scene loads, so that its layout can
        // use them. Run paints with the same SoftwarePicture class, which keeps measured and
        // painted text in agreement.
        engine.Services.Set<ITextMeasurer>(new SoftwarePicture());
        (ScreenSize.For(engine).Width, ScreenSize.For(engine).Height) = (width, height);
        // Registered first, because LoadNow finds the scene by its name. One step then runs before
        // the draw list is built from the active scene.
        StoryScene.Register(engine, story);
        engine.Scenes.LoadNow(StoryScene.Name);
        engine.Step();
        return new DrawListBuilder().Build(engine.ActiveScene, width, height);
    }
}

