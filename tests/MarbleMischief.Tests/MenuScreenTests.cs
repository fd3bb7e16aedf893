/*
 * Drives the pause and win menus through whole engine frames and checks both what they do and how
 * they look. Input is written into a frame by Press or Keys.Frame, and Engine.Step or Frames then
 * lets the game act on it, so each assertion follows at least one step. Menu choices are read back
 * as the names of the entry objects, layout as screen rectangles, and the winner's badge as pixels
 * drawn in software. Choices that restart the match replace the active scene, so objects must be
 * looked up again afterwards.
 */
using MarbleMischief.Art;
using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.UI;
using MarbleMischief.Presentation;
using MarbleMischief.Round;
using MarbleMischief.Scenes;

namespace MarbleMischief.Tests;

/// <summary>The pause and win screens as they are seen and driven: keys, a pad and the mouse.</summary>
public class MenuScreenTests : SceneFixture
{
    /// <summary>
    /// Gives the name of the entry's object, not its label, so renaming the object breaks these
    /// tests.
    /// </summary>
    private string Chosen(MenuSelection menu) => menu.Entries[menu.Selected].GameObject.Name;

    /// <summary>
    /// Searched for on each use, so it follows a change of scene; it throws if the active scene has
    /// no "Pause Entries".
    /// </summary>
    private MenuSelection PauseMenu => Engine.ActiveScene.Find("Pause Entries")!.GetComponent<MenuSelection>()!;

    /// <summary>
    /// Two windows of 16:9 and one wider, so a dim sized for a single shape would leave edges bare.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void ThePausesDimCoversTheWholeWindowAndItsTitleAndEntriesStandOnAnOpaqueCard(int width, int height)
    {
        LoadLevel(1);
        // The size is set before the pause key is pressed, and the layout below is measured
        // against it.
        var size = ScreenSize.For(Engine);
        (size.Width, size.Height) = (width, height);
        Press(Key.P);
        var screen = Engine.ActiveScene.FindWithTag(ResetManager.PauseScreenTag)!;
        var dim = screen.GetComponent<Image>()!;
        Assert.True(dim.Enabled);
        // A plain layer (no rounded picture), edge to edge.
        Assert.Null(dim.Sprite);
        Assert.Equal(new UiRect(0, 0, width, height), UiLayout.ScreenRect(screen));
        var card = UiLayout.ScreenRect(Engine.ActiveScene.Find("Pause Card")!)!.Value;
        // The title and the entries are checked alike; touching the card's edge still counts as
        // inside.
        var inside = new[] { Engine.ActiveScene.Find("Paused")! }.Concat(PauseMenu.Entries.Select(e => e.GameObject));
        foreach (var o in inside)
        {
            var r = UiLayout.ScreenRect(o)!.Value;
            Assert.True(r.X >= card.X && r.Right <= card.Right && r.Y >= card.Y && r.Bottom <= card.Bottom, $"{o.Name} is not on the card");
        }
        // Faces with nothing of the board showing through their middles.
        var art = RoundArt.For(Engine);
        // Each face is a region of a texture, so its own X and Y are added to reach its middle.
        // Alpha must be 1 to three decimals.
        foreach (var face in new[] { art.Card, art.Entry, art.EntryChosen })
            Assert.Equal(1, face.Texture.GetPixel(face.X + face.Width / 2, face.Y + face.Height / 2).A, 3);
    }

    /// <summary>
    /// Each row holds a label for failure messages, the input that moves the choice down and the
    /// input that takes it. Pad indexes start at 0, so "pad 4" presses pad 3.
    /// </summary>
    public static TheoryData<string, Action<InputFrame>, Action<InputFrame>> Drivers => new()
    {
        { "keys", f => f.PressKey(Key.Down), f => f.PressKey(Key.Enter) },
        { "pad", f => f.PressPad(PadButton.DPadDown), f => f.PressPad(PadButton.South) },
        // Whoever holds a pad on the couch steers the menu, not only the first pad.
        { "pad 2", f => f.PressPad(1, PadButton.DPadDown), f => f.PressPad(1, PadButton.South) },
        { "pad 4", f => f.PressPad(3, PadButton.DPadDown), f => f.PressPad(3, PadButton.South) },
    };

    /// <summary>
    /// Indexes count from 0: these are the first, second and fourth pads, and the messages add 1.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void StartOnAnyPadPausesAndResumesTheMatch(int pad)
    {
        LoadLevel(1);
        Keys.Frame(f => f.PressPad(pad, PadButton.Start));
        Engine.Step();
        Assert.True(TurnManager.isPaused, $"pad {pad + 1}'s Start did not pause");
        Assert.Equal("Resume", Chosen(PauseMenu));
        // One frame passes between the two presses of Start, the first of which pauses and the
        // second resumes.
        Frames(1);
        Keys.Frame(f => f.PressPad(pad, PadButton.Start));
        Engine.Step();
        Assert.False(TurnManager.isPaused, $"pad {pad + 1}'s Start did not resume");
    }

    [Theory]
    [MemberData(nameof(Drivers))]
    public void ThePauseMenuOpensOnResumeAndTheChoiceMovesAndIsTaken(string why, Action<InputFrame> down, Action<InputFrame> take)
    {
        LoadLevel(1);
        Press(Key.P);
        Frames(1);
        // Compared inside Assert.True so that a failure names the driver.
        Assert.True("Resume" == Chosen(PauseMenu), why);
        var resume = PauseMenu.Entries[0].GameObject;
        // The choice shows in two ways, the entry's picture and its markers, and both must change
        // again when the choice moves off.
        Assert.Equal(RoundArt.For(Engine).EntryChosen, resume.GetComponent<Image>()!.Sprite);
        Assert.All(resume.Children.Where(c => c.Name == MenuSelection.MarkerName), m => Assert.True(m.ActiveSelf));

        // Two presses go from Resume to Main Menu, the last of three entries; a third wraps round.
        Keys.Frame(down);
        Engine.Step();
        Keys.Frame(down);
        Engine.Step();
        Assert.True("Main Menu" == Chosen(PauseMenu), why);
        Assert.Equal(RoundArt.For(Engine).Entry, resume.GetComponent<Image>()!.Sprite);
        Assert.All(resume.Children.Where(c => c.Name == MenuSelection.MarkerName), m => Assert.False(m.ActiveSelf));
        // Past the last entry the choice comes round to the first.
        Keys.Frame(down);
        Engine.Step();
        Assert.True("Resume" == Chosen(PauseMenu), why);
        // The choice is back on Resume, so taking it ends the pause.
        Keys.Frame(take);
        Engine.Step();
        Assert.False(TurnManager.isPaused, $"{why}: resume taken");
    }

    [Fact]
    public void TheMouseChoosesTheEntryItIsOverAndAClickTakesIt()
    {
        LoadLevel(1);
        Press(Key.P);
        Frames(1);
        var restart = UiLayout.ScreenRect(Engine.ActiveScene.Find("Restart")!)!.Value;
        // Kept to show later that the restart loaded another scene and did not just close the
        // menu.
        var paused = Engine.ActiveScene;
        // Only the position changes; no button is pressed, so hovering alone must move the choice.
        Keys.Frame(f => f.PointerPosition = new System.Numerics.Vector2(restart.CenterX, restart.CenterY));
        Engine.Step();
        Assert.Equal("Restart", Chosen(PauseMenu));
        // The shake goes with the choice.
        Frames(1);
        Assert.Equal("Restart_Shake", Engine.ActiveScene.Find("Restart")!.GetComponent<Engine.Animation.Animator>()!.CurrentState);
        // The press and the release go into separate frames at the same spot, together making one
        // click.
        Keys.Frame(f => f.Pointer.Add(new PointerEvent(restart.CenterX, restart.CenterY, PointerPhase.Down)));
        Engine.Step();
        Keys.Frame(f => f.Pointer.Add(new PointerEvent(restart.CenterX, restart.CenterY, PointerPhase.Up)));
        Engine.Step();
        // The restart gets two frames to replace the scene before it is inspected.
        Frames(2);
        // The match starts again: a fresh first level, no longer paused.
        Assert.NotSame(paused, Engine.ActiveScene);
        Assert.Equal(1, Engine.ActiveScene.BuildIndex);
        Assert.False(TurnManager.isPaused);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void TheWinnersPictureIsItsBadgeAndItsNumberReadsOnIt(int seat)
    {
        LoadLevel(1);
        // The same size is used for the layout, the draw list and the canvas, so a rectangle's
        // coordinates can serve as pixel coordinates.
        var size = ScreenSize.For(Engine);
        (size.Width, size.Height) = (1920, 1080);
        ResetManager.PlayerWin(seat);
        Frames(1);
        var win = Engine.ActiveScene.FindObjectOfType<WinScreen>()!;
        var list = new DrawListBuilder().Build(Engine.ActiveScene, 1920, 1080);
        var canvas = new SoftwareCanvas(1920, 1080);
        // The first WorldCount commands draw the world; skipping them leaves the interface alone
        // on the canvas.
        foreach (var c in list.Commands.Skip(list.WorldCount)) canvas.Draw(c);
        var number = UiLayout.ScreenRect(win.WinnerNumber!.GameObject)!.Value;
        var under = canvas.Over((int)number.CenterX, (int)number.CenterY, list.Background);
        // The number is written on the seat's own colour, in an ink that reads on it.
        var colour = Palette.Seat(seat).Color;
        // Adds up the differences in red, green and blue: 0.04, 0.05 and 0.05 make 0.14 and pass,
        // while 0.1 in two channels fails.
        Assert.True(MathF.Abs(under.R - colour.R) + MathF.Abs(under.G - colour.G) + MathF.Abs(under.B - colour.B) < 0.15f, $"the number stands on {under}, not on seat {seat}'s colour");
        // Measured between the label's own colour and the pixel found under it; a ratio below 3
        // fails.
        var contrast = Looks.Seeing.Contrast(Looks.Seeing.Luminance(win.WinnerNumber.Color), Looks.Seeing.Luminance(under));
        Assert.True(contrast >= 3, $"seat {seat}'s number is {contrast:0.00}:1 on its picture");
    }

    [Fact]
    public void AWinShowsTheWinnerAndEveryonesMarblesThenPlayingOnLeavesThePictureInACorner()
    {
        // Seat 3 is left out, so the lists below have a gap in the middle rather than at the end.
        LoadLevel(1, seats: [1, 2, 4]);
        Player(1).specialMarbleCount = 1;
        Player(4).specialMarbleCount = 3;
        ResetManager.PlayerWin(4);
        Frames(1);
        var win = Engine.ActiveScene.FindObjectOfType<WinScreen>()!;
        // Showing is 1 with the full card, 2 once only the corner picture is left, and 0 when
        // there is no win.
        Assert.Equal(1, win.Showing);
        // The round display has a card for each seat in play only, closed up.
        var cards = Engine.ActiveScene.FindObjectOfType<SeatCards>()!.cards;
        Assert.Equal([true, true, false, true], cards.Select(c => c.ActiveSelf));
        // Cards are indexed by seat minus one whoever plays, so this sets seat 4 exactly 200 from
        // seat 2, with no room kept for seat 3.
        Assert.Equal(cards[1].GetComponent<WidgetRect>()!.Position.Y + 200, cards[3].GetComponent<WidgetRect>()!.Position.Y);
        Assert.Equal("Yellow wins!", win.Winner!.Text);
        Assert.Equal("Player 4", win.WinnerColour!.Text);
        Assert.Equal("4", win.WinnerNumber!.Text);
        Assert.True(win.WinnerNumber.GameObject.ActiveInHierarchy);
        // A row for each seat in play, its marbles shown.
        int Shown(int id) => win.Rows[id - 1].Children.Where(c => c.Name.StartsWith("Socket")).Count(s => s.Children[0].ActiveSelf);
        Assert.Equal([true, true, false, true], win.Rows.Select(r => r.ActiveSelf));
        // Shown counts the sockets whose first child is active, which must match the marbles given
        // above: 1 for seat 1, none for seat 2, 3 for seat 4.
        Assert.Equal((1, 0, 3), (Shown(1), Shown(2), Shown(4)));
        Assert.Equal("Yellow", win.Rows[3].FindChild("Name")!.GetComponent<Label>()!.Text);
        var menu = Engine.ActiveScene.Find("Win Entries")!.GetComponent<MenuSelection>()!;
        Assert.Equal("Play Again", Chosen(menu));

        // P plays on: the card goes, the picture stays, small.
        Press(Key.P);
        Frames(1);
        Assert.Equal(2, win.Showing);
        Assert.True(win.Picture!.GetComponent<Image>()!.Enabled);
        Assert.True(win.Picture.GetComponent<WidgetRect>()!.Size.X < 200);
        Assert.False(Engine.ActiveScene.Find("Win Card")!.ActiveSelf);
    }

    [Fact]
    public void TheWinsPlayAgainStartsTheMatchAfresh()
    {
        // Starts on level 2, so that ending on build index 1 proves a return to the first level.
        LoadLevel(2);
        Player(2).specialMarbleCount = 3;
        ResetManager.PlayerWin(2);
        Frames(2);
        // Play Again is chosen when the win menu opens, so Enter takes it without moving first.
        Press(Key.Enter);
        Frames(2);
        Assert.Equal(1, Engine.ActiveScene.BuildIndex);
        // Marbles belong to the old match: the 3 given to player 2 must be gone, and the win
        // screen with them.
        Assert.All(TurnManager.players, p => Assert.Equal(0, p.specialMarbleCount));
        Assert.Equal(0, Engine.ActiveScene.FindObjectOfType<WinScreen>()!.Showing);
    }
}
