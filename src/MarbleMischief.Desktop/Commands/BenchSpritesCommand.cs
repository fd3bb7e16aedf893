using System.CommandLine;
using MarbleMischief.Desktop.Bench;
using MarbleMischief.Desktop.Cli;

namespace MarbleMischief.Desktop.Commands;

/// <summary>
/// <c>mischief bench sprites</c>: 2,000 sprites of one atlas and 50 texts per frame in a window;
/// prints the draw calls of a frame and its cost over an empty frame, measured in the same run.
/// </summary>
public static class BenchSpritesCommand
{
    public static Command Build()
    {
        var command = new Command("sprites", "Draw 2,000 sprites and 50 texts per frame; print draw calls and the cost over an empty frame.");
        command.SetAction(_ =>
        {
            using var window = new FrameBenchWindow(1280, 720, SpriteBenchScenes.Register,
                e => e.Scenes.LoadNow(SpriteBenchScenes.Empty), e => e.Scenes.LoadNow(SpriteBenchScenes.Full));
            window.Run();
            if (window.Result is not { } r)
            {
                Console.Error.WriteLine("error: the sprite bench did not finish");
                return ExitCodes.Failed;
            }
            Console.WriteLine(FormattableString.Invariant(
                $"{{\"sprites\":{SpriteBenchScenes.SpriteCount},\"texts\":{SpriteBenchScenes.TextCount},\"width\":{r.Width},\"height\":{r.Height},\"drawCalls\":{r.DrawCalls},\"frameMicros\":{r.FrameMicros:0.0},\"emptyFrameMicros\":{r.EmptyFrameMicros:0.0},\"engineStepMicros\":{r.EngineStepMicros:0.0},\"frameCostRatio\":{r.FrameCostRatio:0.00},\"framesMeasured\":{r.FramesMeasured}}}"));
            return 0;
        });
        return command;
    }
}
