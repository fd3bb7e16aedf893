using MarbleMischief.Scenes;
using MarbleMischief.Desktop.Host;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.Time;

namespace MarbleMischief.Desktop.Tests;

/// <summary>
/// The pictures of a couch match at 1920 x 1080, read from their draw lists: every text is at
/// least a thirtieth of the screen's height, and the couch's own marks and hands are drawn.
/// </summary>
public class CouchPictureTests
{
    [Theory]
    [InlineData(PictureScenes.CouchMatchmaking, "Pad1.Plug Pad2.Plug", new[] { "PAD 1", "PAD 2", "KEYS", "Pad 1 plays", "The keyboard plays" })]
    [InlineData(PictureScenes.CouchHands, "Pad1.LB+ Pad2.Plug", new[] { "Hold LB or RB to look", "0 of 3 chosen", "Turn left", "29" })]
    public void EveryTextOfACouchPictureReadsFromAcrossTheRoom(string picture, string keys, string[] shown)
    {
        MatchState.Reset();
        var engine = new GameEngine(new SimulatedClock(1.0 / 60), 7, input: ScriptedInput.Parse(keys + "\n"));
        PictureScenes.Open(engine, picture);
        for (var i = 0; i < 60; i++) engine.Step();
        var list = new DrawListBuilder().Build(engine.ActiveScene, 1920, 1080);
        var texts = list.Commands.Where(c => c.Kind == DrawKind.Text && !string.IsNullOrWhiteSpace(c.Text)).ToList();
        var drawn = texts.Select(t => t.Text).ToList();
        Assert.All(shown, s => Assert.True(drawn.Contains(s), $"\"{s}\" is not drawn; drawn: {string.Join(" | ", drawn)}"));
        var small = texts.Where(t => t.FontSize < 1080 / 30f).Select(t => $"\"{t.Text}\" ({t.FontSize} px)").ToList();
        Assert.True(small.Count == 0, "texts under a thirtieth of the screen:\n" + string.Join("\n", small));
    }
}
