using MarbleMischief.Art;
using MarbleMischief.Board;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.UI;
using MarbleMischief.Presentation;
using MarbleMischief.Round;
using MarbleMischief.Scenes;
using static MarbleMischief.Tests.Looks.Seeing;

namespace MarbleMischief.Tests.Looks;

/// <summary>
/// The round display tells the story of a round as it plays: the prompt only while the screen
/// waits for marbles, the caption of each slot with its badge while a round plays, the play
/// order lit on the player whose turn it is, each player's planned marbles over it with the
/// one being played in its place, a fallen player's crossed out; and it reads from across a room.
/// </summary>
public class RoundDisplayTests : RoundFixture
{
    // Four in a row facing +y; a hole right in front of Purple.
    private static readonly PlayerStart[] FourInARow =
        [new(1, 2, 1, 0), new(2, 4, 1, 0), new(3, 6, 1, 0), new(4, 8, 1, 0)];

    private static readonly Dictionary<int, int[]> Hands = new()
    {
        [1] = [1, 5, 2], [2] = [1, 2, 3], [3] = [2, 4, 1], [4] = [11, 1, 7],
    };

    private sealed record Rules(bool Waiting, string Caption, EventActor Actor, int Slot, Dictionary<int, (int[] Planned, bool Alive, bool Showing)> Players);

    private int SeatOf(Sprite? badge) => Array.IndexOf(RoundArt.For(Engine).PlayerIcons, badge) + 1;

    [Fact]
    public void EveryFrameOfARoundShowsWhatIsHappening()
    {
        LoadCustom(FourInARow, rows: OpenBoard((4, 2, GridManager.HOLE), (9, 8, GridManager.MARBLE)));
        // A screen that draws its frames, as a window does.
        Engine.Draw = _ => { };
        var scene = Engine.ActiveScene;
        var prompt = scene.FindObjectOfType<HandPrompt>()!;
        var strip = scene.FindObjectOfType<CaptionView>()!;
        var caption = scene.FindObjectOfType<SlotCaption>()!;
        var watch = scene.FindObjectOfType<RoundWatch>()!;
        Step();
        Assert.True(prompt.IsShown, "the prompt is not up before the first round");

        Confirm([3, 1, 4, 2], id => Hands[id]);
        var faults = new List<string>();
        var captions = new HashSet<string>();
        var promptFrames = 0;
        var litFrames = 0;
        // The display draws what the round had decided by the end of the frame before: the
        // round moves on in its timed steps, after every component's update.
        Rules Now() => new(
            !Turns.RoundIsPlaying, new string(caption.Text), caption.Actor, watch.Slot,
            TurnManager.players.ToDictionary(p => p.playerID, p => (Planned: p.playerMarbles.ToArray(), Alive: p.isAlive, Showing: p.intent is SetIntent { IsShowing: true })));
        var turnOf = 0;
        void Check(Rules was)
        {
            var t = $"{Engine.Clock.Time:0.00}s";
            // A turn begins as its player's intent shows: the strip then says whose turn it is, not what the last one did.
            var acting = was.Players.Where(p => p.Value.Showing).Select(p => p.Key).FirstOrDefault();
            var turnBegins = acting != 0 && acting != turnOf;
            turnOf = acting;
            if (prompt.IsShown != was.Waiting) faults.Add($"{t}: the prompt is {(prompt.IsShown ? "up" : "away")} while {(was.Waiting ? "waiting for hands" : "a round plays")}");
            if (prompt.IsShown) promptFrames++;
            if (strip.IsShown && (was.Waiting || was.Slot < 0)) faults.Add($"{t}: a caption shows outside the slots");
            if (strip.IsShown)
            {
                var text = strip.text!.Text;
                var badge = strip.emblem!.Enabled ? SeatOf(strip.emblem.Sprite) : 0;
                if (turnBegins)
                {
                    if (!text.EndsWith("'s turn", StringComparison.Ordinal) || badge != acting) faults.Add($"{t}: P{acting}'s turn begins and the strip says \"{text}\" with badge {badge}");
                }
                else
                {
                    if (text != was.Caption) faults.Add($"{t}: the strip says \"{text}\", the caption \"{was.Caption}\"");
                    if (was.Actor is { IsRat: false } who && badge != who.Id) faults.Add($"{t}: \"{text}\" shows badge {badge}");
                }
                captions.Add($"{badge} {text}");
            }
            var lit = Display.playLogTransform!.Children.Where(i => !i.IsDestroyed && i.FindChild(TurnHighlight.HaloName)!.ActiveSelf).ToList();
            foreach (var p in TurnManager.players)
            {
                var (planned, alive, showing) = was.Players[p.playerID];
                var row = p.GameObject.GetComponent<PlannedMarbles>()!;
                var pictures = row.spots.Select(s => s!.Sprite).ToArray();
                var expected = planned.Length == 3 ? planned.Select(Intent.GiveIntent).ToArray() : [null, null, null];
                if (!pictures.SequenceEqual(expected)) faults.Add($"{t}: P{p.playerID}'s row shows {string.Join(",", pictures.Select(s => s?.Name))}");
                if (showing)
                {
                    litFrames++;
                    if (lit.Count != 1 || SeatOf(lit[0].GetComponent<Image>()!.Sprite) != p.playerID)
                        faults.Add($"{t}: P{p.playerID} plays but the play order lights {string.Join(",", lit.Select(i => i.GetComponent<Image>()!.Sprite!.Name))}");
                    if (row.intent!.GameObject.LocalPosition != row.SpotOf(was.Slot)) faults.Add($"{t}: P{p.playerID}'s marble of slot {was.Slot} is not in its place in the row");
                }
                var crossed = row.rowCross!.Shown;
                if (planned.Length == 3 && crossed == alive) faults.Add($"{t}: P{p.playerID} is {(alive ? "in play" : "out")} and its row is {(crossed ? "" : "not ")}crossed");
            }
        }
        var before = Now();
        for (var i = 0; i < 60 * 60 && Turns.RoundIsPlaying; i++)
        {
            Step();
            Check(before);
            before = Now();
        }
        for (var i = 0; i < 12; i++)
        {
            Step();
            Check(before);
            before = Now();
        }

        Assert.Empty(faults.Take(10));
        Assert.True(litFrames > 0 && promptFrames > 0, "the round showed no turn, or the prompt never came back");
        // Purple walks into the hole in front of it: the strip says so, with Purple's badge.
        Assert.Contains("2 Purple walks 1 and falls into a hole", captions);
        Assert.Contains("3 Teal walks 2", captions);
        Assert.All(TurnManager.players, p => Assert.All(p.GameObject.GetComponent<PlannedMarbles>()!.spots, s => Assert.Null(s!.Sprite)));
    }

    [Fact]
    public void ARoundPlayedWithoutAWindowPaintsNoPicture()
    {
        LoadCustom(FourInARow, rows: OpenBoard((4, 2, GridManager.HOLE), (9, 8, GridManager.MARBLE)));
        Confirm([3, 1, 4, 2], id => Hands[id]);
        RunRound();
        var atlases = new (string Name, Atlas Atlas)[]
        {
            ("round display", RoundArt.For(Engine).Atlas), ("characters", CharacterSkeletons.For(Engine).Atlas), ("board", BoardArt.For(Engine).Atlas),
        };
        Assert.Empty(atlases.Where(a => a.Atlas.Texture.IsPainted).Select(a => a.Name));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void NoTextOfTheDisplayIsSmallerThanAThirtiethOfTheScreen(int width, int height)
    {
        LoadCustom(FourInARow);
        var size = ScreenSize.For(Engine);
        (size.Width, size.Height) = (width, height);
        Step();
        var hud = Engine.ActiveScene.FindObjectOfType<UIDesktop>()!.GameObject;
        var scale = hud.GetComponent<Canvas>()!.Scale;
        // Every text, shown now or at its moment (the caption, the ready word, the pause screen).
        var labels = hud.GetComponentsInChildren<Label>(includeInactive: true);
        Assert.True(labels.Count >= 8, $"only {labels.Count} texts found on the display");
        var small = labels.Where(l => l.PixelSize(scale) < height / 30f).Select(l => $"{l.GameObject.Name} ({l.PixelSize(scale)} px)").ToList();
        Assert.Empty(small);
    }

    [Fact]
    public void AnEmptyMarbleSocketStandsOutOfItsCard()
    {
        LoadCustom(FourInARow);
        var size = ScreenSize.For(Engine);
        (size.Width, size.Height) = (1280, 720);
        Step();
        var list = new DrawListBuilder().Build(Engine.ActiveScene, 1280, 720);
        var canvas = new SoftwareCanvas(1280, 720);
        foreach (var c in list.Commands.Skip(list.WorldCount)) canvas.Draw(c);
        var scene = Engine.ActiveScene;
        var card = UiLayout.ScreenRect(scene.Find("Card 1")!)!.Value;
        var socket = UiLayout.ScreenRect(scene.Find("Card 1")!.FindChild("Socket 1")!)!.Value;
        var night = list.Background;
        // The card's own face, between its badge and its sockets; the socket's rim, its outer tenth.
        var panel = Luminance(canvas.Over((int)(socket.X - 6), (int)(socket.CenterY), night));
        var rim = new List<float>();
        var r = socket.Width / 2;
        for (var y = (int)socket.Y; y < socket.Bottom; y++)
            for (var x = (int)socket.X; x < socket.Right; x++)
            {
                var d = MathF.Sqrt((x + 0.5f - socket.CenterX) * (x + 0.5f - socket.CenterX) + (y + 0.5f - socket.CenterY) * (y + 0.5f - socket.CenterY));
                if (d > r * 0.8f && d < r * 0.88f) rim.Add(Luminance(canvas.Over(x, y, night)));
            }
        Assert.True(card.Contains(socket.X - 6, socket.CenterY), "the sample of the card's face is off the card");
        var contrast = Contrast(rim.Average(), panel);
        Assert.True(contrast >= 3, $"an empty socket is {contrast:0.00}:1 against its card");
    }
}
