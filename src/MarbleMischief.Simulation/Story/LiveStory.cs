using MarbleMischief.Engine.Objects;
using MarbleMischief.Presentation;
using MarbleMischief.Simulation.Replay;

namespace MarbleMischief.Simulation.Story;

/// <summary>
/// The story on the live win screen, read from the screen's own record of the match: the chart
/// right of the winner's column, the highlights under it, the ways on left clear below.
/// </summary>
public sealed class LiveStory(MatchRecorder recorder) : IWinStory
{
    /// <summary>The story's place on the win card, on the 1920 x 1080 canvas.</summary>
    public static readonly StoryScene.Layout OnTheWinCard = new(
        Left: 720, Top: 150, Width: 690, Height: 330, KeyX: 1560, KeyPitch: 84,
        HighlightsX: 640, HighlightsTop: 580, HighlightPitch: 96, HighlightSize: DisplayLayers.SmallestText + 4, Titled: false);

    public bool Tell(GameObject root)
    {
        // The win's own lines close the record at the end of the winning frame.
        if (recorder.Recording) return false;
        // A win with no record behind it (a level opened to be tried) has no story to tell.
        if (recorder.LastMatch is not { } bytes) return true;
        MatchRecord record;
        try
        {
            using var reader = new StreamReader(new MemoryStream(bytes));
            record = MatchRecord.Read(reader, "the match's record");
        }
        catch (TraceFormatException e)
        {
            root.Scene.Engine.Log.Warning($"no story on the win screen: {e.Message}");
            return true;
        }
        StoryScene.AddTo(root.Scene, root, MatchStory.Of(record), OnTheWinCard);
        return true;
    }
}
