using System.CommandLine;
using MarbleMischief.Desktop.Bench;

namespace MarbleMischief.Desktop.Commands;

/// <summary>
/// <c>mischief bench draw</c>: a level as it plays (four players, rats, effects, intents, the round
/// display) in a 1920 x 1080 window; prints the draw calls of a frame and its cost over an
/// empty frame of the same size, measured in the same run.
/// </summary>
public static class BenchDrawCommand
{
    public const int Width = 1920;
    public const int Height = 1080;

    public static Command Build()
    {
        var command = new Command("draw", "Draw a level as it plays at 1920x1080; print draw calls and the cost over an empty frame.");
        command.SetAction(_ =>
        {
            using var window = new FrameBenchWindow(Width, Height, DrawBenchScenes.Register, DrawBenchScenes.LoadEmpty, DrawBenchScenes.LoadFull);
            window.Run();
            if (window.Result is not { } r)
            {
                Console.Error.WriteLine("the draw bench did not finish");
                return 1;
            }
            Console.WriteLine(FormattableString.Invariant(
                $"{{\"level\":{DrawBenchScenes.Level},\"width\":{r.Width},\"height\":{r.Height},\"drawCalls\":{r.DrawCalls},\"frameMicros\":{r.FrameMicros:0.0},\"emptyFrameMicros\":{r.EmptyFrameMicros:0.0},\"engineStepMicros\":{r.EngineStepMicros:0.0},\"frameCostRatio\":{r.FrameCostRatio:0.00},\"framesMeasured\":{r.FramesMeasured}}}"));
            return 0;
        });
        return command;
    }
}
