/*
 * Checks the phone's pages by their geometry and by touch, using the rectangles that UiLayout
 * reports for the live scene. One test opens each scene at several window sizes and measures its
 * visible buttons, with extra rules for the hand of marbles. The other holds, releases and hovers
 * over a marble and watches the hint box. Both prepare the match log and the seat before opening
 * the scene, then step a few frames so that the replay and the layout have settled.
 */
using MarbleMischief.Characters;
using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.UI;
using MarbleMischief.Phone;
using MarbleMischief.Scenes;
using MarbleMischief.Session;

namespace MarbleMischief.Tests.Phone;

public class PhoneLayoutTests : PhoneFixture
{
    public static TheoryData<string, int, int> ScenesAndSizes => new()
    {
        { GameScenes.ChooseColor, 540, 960 },
        { GameScenes.ChooseColor, 720, 1280 },
        { GameScenes.MobileMatchmaking, 540, 960 },
        { GameScenes.MobileMatchmaking, 720, 1280 },
        { GameScenes.MobileInterface, 360, 640 },
        { GameScenes.MobileInterface, 540, 960 },
        { GameScenes.MobileInterface, 720, 1280 },
        { GameScenes.MobileInterface, 720, 1600 },
        // A phone held sideways keeps the page whole; keys shrink with it but stay on screen.
        { GameScenes.MobileInterface, 1280, 720 },
    };

    [Theory]
    [MemberData(nameof(ScenesAndSizes))]
    public void EveryKeyAndMarbleIsAThumbAcrossAndOnTheScreen(string scene, int width, int height)
    {
        (ScreenSize.For(Engine).Width, ScreenSize.For(Engine).Height) = (width, height);
        OpenMatch();
        Join(Me, 2);
        Push(ScreenDevice, new NewHandMessage(true));
        Memory.Remember(Address, Code, 2);
        Directory.Found.AddRange([new FoundScreen("Living room TV", Address), new FoundScreen("Kitchen", "10.0.0.9:7707")]);
        // The scene is opened directly, without a press on a seat, so the seat must be set by hand
        // and agree with the join pushed above.
        MatchState.SetPhoneSeat(2);
        OpenScene(scene);
        Frames(3);
        Assert.Equal(scene, Engine.ActiveScene.Name);

        // Active buttons can still be parked far off to the left; the -1000 limit leaves those
        // out, while one that only slightly overhangs the edge stays in and fails below.
        var pressable = Engine.ActiveScene.FindObjectsOfType<Button>()
            .Where(b => b.GameObject.ActiveInHierarchy && UiLayout.ScreenRect(b.GameObject) is { } r && r.X > -1000)
            .ToList();
        Assert.NotEmpty(pressable);
        // A thumb is an eighth of the page's width. Upright, the page is as wide as the window, so
        // 360 gives 45. Sideways, the height limits the page, so its width is first worked out
        // from the height: 720 / 8 = 90, times the page's width-to-height ratio.
        var narrowest = width < height ? width / 8f : height / 8f * PhoneLook.Width / PhoneLook.Height;
        foreach (var b in pressable)
        {
            var r = UiLayout.ScreenRect(b.GameObject)!.Value;
            // Half a pixel of slack here and on the right and bottom edges absorbs rounding in the
            // scaled layout.
            Assert.True(r.Width >= narrowest - 0.5f && r.Height >= narrowest - 0.5f, $"{b.GameObject.Name} is {r.Width} x {r.Height} on a {width} wide window");
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= width + 0.5f && r.Bottom <= height + 0.5f, $"{b.GameObject.Name} reaches off the window: {r}");
        }
        if (scene != GameScenes.MobileInterface) return;
        Assert.Equal(UIManager.TopSlots, pressable.Count(b => b.GameObject.GetComponent<Marble>() is { isOnTopRow: true }));
        // A tall phone keeps the hand and Go! in the lower half, under the thumbs; every
        // marble has its name under it, clear of the marbles of the row below.
        var confirm = UiLayout.ScreenRect(Engine.ActiveScene.Find("Confirm")!)!.Value;
        var marbles = pressable.Where(b => b.GameObject.GetComponent<Marble>() is not null).Select(b => UiLayout.ScreenRect(b.GameObject)!.Value).ToList();
        if (height > width) Assert.True(marbles.All(r => r.Y >= height / 2f) && confirm.Y >= height / 2f, $"the hand or Go! is in the upper half of a {width}x{height} window");
        foreach (var b in pressable.Where(b => b.GameObject.GetComponent<Marble>() is not null))
        {
            var name = b.GameObject.FindChild("Name")!;
            Assert.False(string.IsNullOrEmpty(name.GetComponent<Label>()!.Text), $"{b.GameObject.Name} has no name");
            var n = UiLayout.ScreenRect(name)!.Value;
            // The first four comparisons say that the two rectangles overlap. The last keeps only
            // marbles that start below the top of the name, so the marble above its own name is
            // not counted as a clash.
            foreach (var other in marbles)
                Assert.False(n.X < other.Right && other.X < n.Right && n.Y < other.Bottom && other.Y < n.Bottom && other.Y > n.Y, $"{b.GameObject.Name}'s name runs into a marble");
        }
    }

    [Fact]
    public void ALongPressOrAHoverSaysWhatAMarbleDoesAndALongPressDoesNotPlayIt()
    {
        OpenMatch();
        Join(Me, 2);
        Push(ScreenDevice, new NewHandMessage(true));
        Memory.Remember(Address, Code, 2);
        MatchState.SetPhoneSeat(2);
        OpenScene(GameScenes.MobileInterface);
        Frames(3);
        var hint = Find<MarbleHint>();
        var marble = Engine.ActiveScene.FindObjectsOfType<Marble>().First(m => m.isOnTopRow);
        var r = UiLayout.ScreenRect(marble.GameObject)!.Value;
        Assert.False(hint.box!.ActiveSelf);

        // Only Down is sent, so the pointer stays pressed over the following frames until the Up
        // further on.
        Input.Frame(f => f.Pointer.Add(new PointerEvent(r.CenterX, r.CenterY, PointerPhase.Down)));
        Frames(1);
        Assert.False(hint.box.ActiveSelf, "a tap shows the hint at once");
        // Steps are counted at sixty to the second. The cast drops any fraction, and the two extra
        // frames carry the press safely past the hold time.
        Frames((int)(MarbleHint.HoldSeconds * 60) + 2);
        Assert.True(hint.box.ActiveSelf && hint.Shown == marble, "a long press shows no hint");
        Assert.Equal(MarbleNames.Does(marble.marbleID), hint.text!.Text);
        Input.Frame(f => f.Pointer.Add(new PointerEvent(r.CenterX, r.CenterY, PointerPhase.Up)));
        Frames(2);
        Assert.True(marble.isOnTopRow, "letting go of a long press played the marble");
        Assert.False(hint.box.ActiveSelf);

        // Only the position is set, with no press, so the hint has to come from hovering.
        Input.Frame(f => f.PointerPosition = new System.Numerics.Vector2(r.CenterX, r.CenterY));
        Frames(1);
        Assert.True(hint.box.ActiveSelf && hint.Shown == marble, "the mouse over a marble shows no hint");
    }
}
