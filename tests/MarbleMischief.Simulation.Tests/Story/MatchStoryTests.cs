/*
 * Checks the story told about a match: the marble chart, the level changes and the three
 * highlights that MatchStory derives from a record, and how they are drawn. The first two tests
 * check the numbers, one on a simulated match and one on a short handwritten trace. The other two
 * set a screen size, bring up the story scene or the live win screen, build a draw list and search
 * its commands for texts and emblems.
 */
using MarbleMischief.Art;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.Time;
using MarbleMischief.Simulation.Replay;
using MarbleMischief.Simulation.Story;

namespace MarbleMischief.Simulation.Tests.Story;

public class MatchStoryTests
{
    /// <summary>
    /// Simulated on first use and shared by the tests that read it, so none of them may change the
    /// record.
    /// </summary>
    private static readonly Lazy<MatchRecord> SeedOne = new(() =>
    {
        var trace = new StringWriter();
        new MatchSimulator(new SimulationOptions(1, SimulationScript.Empty, null, [1, 2, 3, 4])).Run(trace);
        return MatchRecord.Read(new StringReader(trace.ToString()), "trace");
    });

    [Fact]
    public void TheChartFollowsEveryRoundAndEndsOnTheScoresTheMatchEndedWith()
    {
        var record = SeedOne.Value;
        var story = MatchStory.Of(record);
        Assert.Equal(record.Rounds.Count() + 1, story.Held.Count);
        Assert.Equal(record.FinalScores, story.Held[^1]);
        // An entry of Held is indexed by the seat number itself, unlike the icon list further
        // down, which takes seat - 1. The winner ends with three marbles.
        Assert.Equal(3, story.Held[^1][record.Winner]);
        Assert.Equal(record.Visits.Select(v => v.Visit), story.LevelChanges.Select(c => c.Visit));
        // Marbles are only ever gained: a step line never goes down.
        foreach (var seat in story.Seats)
            for (var p = 1; p < story.Held.Count; p++)
                Assert.True(story.Held[p][seat] >= story.Held[p - 1][seat], $"seat {seat} loses a marble at point {p}");
        Assert.Equal(["The winning marble", "Pushed into holes most", "The longest push chain"], story.Highlights.Select(h => h.Title));
        Assert.StartsWith(Presentation.Captions.ColourName(record.Winner) + " picks up the third marble", story.Highlights[0].Text);
        Assert.Equal(record.Winner, story.Highlights[0].Seat);
    }

    [Fact]
    public void TheMostPushedInAndTheLongestChainAreCountedFromTheActions()
    {
        // Builds one push line. Keep the time a whole number: it is formatted in the current
        // culture, and a decimal comma would break the JSON.
        static string Push(string who, string whom, double time) =>
            $"{{\"event\":\"action\",\"kind\":\"push\",\"round\":2,\"slot\":1,\"time\":{time},\"character\":\"{who}\",\"other\":\"{whom}\",\"marble\":\"walk 1\",\"amount\":1,\"x\":1,\"y\":1}}";
        // An amount of 0 gives a fall that must not count as being pushed in.
        static string Fall(string who, int amount) =>
            $"{{\"event\":\"action\",\"kind\":\"fallIntoHole\",\"round\":2,\"slot\":1,\"time\":9,\"character\":\"{who}\",\"amount\":{amount},\"x\":1,\"y\":1}}";
        var trace = string.Join('\n',
            "{\"event\":\"level\",\"scene\":1,\"layout\":0,\"time\":0,\"grid\":[],\"players\":[{\"id\":1,\"score\":0},{\"id\":2,\"score\":0},{\"id\":3,\"score\":0}],\"rats\":[]}",
            Push("teal", "red", 5), Push("red", "purple", 5), Push("purple", "teal", 6),
            Fall("red", 1), Fall("purple", 1), Fall("purple", 1), Fall("red", 0), Fall("red", 0));
        var story = MatchStory.Of(MatchRecord.Read(new StringReader(trace), "trace"));
        // Red has three falls but just one with an amount of 1, while purple has two of those, so
        // purple leads with 2.
        Assert.Equal(new Highlight("Pushed into holes most", "Purple is pushed into a hole 2 times", 2), story.Highlights[1]);
        // Teal pushes red and red pushes purple at time 5, which makes a chain of 2 credited to
        // teal, seat 3. Purple's push at time 6 does not extend it.
        Assert.Equal(new Highlight("The longest push chain", "Teal pushes 2 in a row in round 2 of level 1", 3), story.Highlights[2]);
        // The trace has no winner, so the first highlight belongs to no seat, which is written as
        // 0.
        Assert.Equal(0, story.Highlights[0].Seat);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void EveryTextIsReadableAndEverySeatShowsItsEmblemAndNumber(int width, int height)
    {
        var engine = new GameEngine(new SimulatedClock(1.0 / 60));
        (ScreenSize.For(engine).Width, ScreenSize.For(engine).Height) = (width, height);
        var story = MatchStory.Of(SeedOne.Value);
        StoryScene.Register(engine, story);
        engine.Scenes.LoadNow(StoryScene.Name);
        engine.Step();

        var list = new DrawListBuilder().Build(engine.ActiveScene, width, height);
        var texts = list.Commands.Where(c => c.Kind == DrawKind.Text).ToList();
        // Guards the next check, which would pass on an empty list.
        Assert.True(texts.Count >= 10, $"only {texts.Count} texts drawn");
        // The smallest size allowed grows with the screen: 24 px at a height of 720 and 36 px at
        // 1080. Collecting the offenders as text puts them into the failure message.
        Assert.Empty(texts.Where(t => t.FontSize < height / 30f).Select(t => $"\"{t.Text}\" at {t.FontSize} px"));
        var icons = RoundArt.For(engine).PlayerIcons;
        foreach (var seat in story.Seats)
        {
            var emblem = icons[seat - 1];
            // An emblem is recognised by its texture together with the corner it is cut from, so
            // icons sharing one texture are still told apart.
            var drawn = list.Commands.Count(c => c.Kind == DrawKind.Sprite && c.Texture == emblem.Texture && c.SourceX == emblem.X && c.SourceY == emblem.Y);
            Assert.True(drawn >= 2, $"seat {seat}'s emblem is drawn {drawn} times, not at its line's end and in the key");
            Assert.Contains(texts, t => t.Text!.StartsWith($"{seat} {Presentation.Captions.ColourName(seat)}"));
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void TheLiveWinScreenTellsTheStoryOfItsOwnRecordReadablyWithEverySeatsEmblemAndNumber(int width, int height)
    {
        var simulator = new MatchSimulator(new SimulationOptions(2, SimulationScript.Empty, null, [1, 2, 3]));
        var engine = simulator.Engine;
        (ScreenSize.For(engine).Width, ScreenSize.For(engine).Height) = (width, height);
        // The recorder and the story service are in place before Run, because the recorder has to
        // follow the match from its start and the win screen comes up at its end.
        using var recorder = new MatchRecorder(engine);
        engine.Services.Set<Presentation.IWinStory>(new LiveStory(recorder));
        var trace = new StringWriter();
        var winner = simulator.Run(trace).Winner!.Value;
        var win = engine.ActiveScene.FindObjectOfType<Presentation.WinScreen>()!;
        // The story is not there as soon as Run returns, so the engine runs on until it has been
        // told and Showing has reached 1.
        Assert.True(engine.RunUntil(() => win.StoryTold && win.Showing == 1, 5), "the win screen told no story");

        // The story is the match's own: the highlights of its trace, in the words of the captions.
        var story = MatchStory.Of(MatchRecord.Read(new StringReader(trace.ToString()), "trace"));
        // This story is computed again from the written trace, while the screen tells its own from
        // the recorder, so the checks below compare two separate routes.
        Assert.Equal(winner, story.Winner);
        var list = new DrawListBuilder().Build(engine.ActiveScene, width, height);
        // Leaves out the first WorldCount commands, so nothing drawn in the world behind the card
        // can satisfy the checks.
        var texts = list.Commands.Skip(list.WorldCount).Where(c => c.Kind == DrawKind.Text && !string.IsNullOrWhiteSpace(c.Text)).ToList();
        foreach (var h in story.Highlights)
        {
            Assert.Contains(texts, t => t.Text == h.Title);
            // A highlight with a seat is drawn with the seat number in front; one with seat 0
            // stands without a number.
            Assert.Contains(texts, t => t.Text == (h.Seat > 0 ? $"{h.Seat} {h.Text}" : h.Text));
        }
        Assert.Contains(texts, t => t.Text == "Play Again");
        Assert.Empty(texts.Where(t => t.FontSize < height / 30f).Select(t => $"\"{t.Text}\" at {t.FontSize} px"));
        // Every seat in the chart's key by emblem, number and colour; its emblem also ends its line and heads its row.
        var icons = RoundArt.For(engine).PlayerIcons;
        foreach (var seat in story.Seats)
        {
            var emblem = icons[seat - 1];
            var drawn = list.Commands.Skip(list.WorldCount).Count(c => c.Kind == DrawKind.Sprite && c.Texture == emblem.Texture && c.SourceX == emblem.X && c.SourceY == emblem.Y);
            Assert.True(drawn >= 3, $"seat {seat}'s emblem is drawn {drawn} times on the win card");
            Assert.Contains(texts, t => t.Text == $"{seat} {Presentation.Captions.ColourName(seat)} · {story.Held[^1][seat]}");
        }
        // The story stands on the card, over the ways on: a text box may run on to the right, its words do not.
        var card = Engine.UI.UiLayout.ScreenRect(engine.ActiveScene.Find("Win Card")!)!.Value;
        var ways = Engine.UI.UiLayout.ScreenRect(engine.ActiveScene.Find("Play Again")!)!.Value;
        // The root itself is left out, so the widgets inside it are what gets measured.
        foreach (var part in win.StoryRoot!.GetComponentsInChildren<Engine.UI.WidgetRect>().Where(p => p.GameObject != win.StoryRoot))
        {
            var r = Engine.UI.UiLayout.ScreenRect(part.GameObject)!.Value;
            // Y grows downwards, so a Bottom no greater than ways.Y means that the part ends above
            // the Play Again button.
            Assert.True(r.X >= card.X && r.Y >= card.Y && r.Bottom <= ways.Y, $"{part.GameObject.Name} at {r} leaves the card or covers the ways on");
        }
    }
}
