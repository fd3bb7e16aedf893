/*
 * Checks when a button counts a press as a click, how its image looks while held or disabled, and
 * how click handlers run. Make builds a canvas with one button and the extras that a Setup value
 * asks for. Tests script pointer events in window pixels, run the frames, then compare the click
 * count or the draw commands.
 */
using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.UI;

namespace MarbleMischief.Engine.Tests.UI;

public class ButtonTests
{
    /// <summary>How the button is set up for a case.</summary>
    [Flags]
    public enum Setup
    {
        None = 0,
        NotInteractable = 1,
        ImageHidden = 2,
        PanelOnTop = 4,
        CaptionOnTop = 8,
    }

    private sealed class Rig
    {
        public UiFixture Ui = null!;
        public Button Button = null!;
        public int Clicks;
    }

    // The button covers window pixels (100..300, 100..200) on a half-size window: canvas (200..600, 200..400).
    private static Rig Make(Setup setup)
    {
        var rig = new Rig();
        rig.Ui = new UiFixture((scene, canvas) =>
        {
            var o = UiFixture.Widget(scene, canvas, "button", 200, 200, 400, 200);
            var image = o.AddComponent<Image>();
            rig.Button = o.AddComponent<Button>();
            // Counts through the public event, so a click that fails to reach listeners is seen as
            // missing.
            rig.Button.OnClick.AddListener(() => rig.Clicks++);
            if (setup.HasFlag(Setup.NotInteractable)) rig.Button.Interactable = false;
            if (setup.HasFlag(Setup.ImageHidden)) image.Enabled = false;
            if (setup.HasFlag(Setup.CaptionOnTop))
                UiFixture.Widget(scene, o, "caption", 0, 0, 400, 200).AddComponent<Label>().Text = "Go";
            if (setup.HasFlag(Setup.PanelOnTop))
                UiFixture.Widget(scene, canvas, "panel", 0, 0, 1920, 1080).AddComponent<Image>().Color = Color.Black.WithAlpha(0.5f);
        }, 960, 540);
        return rig;
    }

    /// <summary>
    /// The four numbers are the press position and then the release position, in window pixels.
    /// Pixel 150 is canvas 300, inside 200..600; pixel 300 is canvas 600, which is already outside,
    /// as the right edge does not belong to the button.
    /// </summary>
    public static TheoryData<string, Setup, float[], bool, int> Presses => new()
    {
        { "press and release on it", Setup.None, [150, 150, 250, 180], false, 1 },
        { "press and release in one frame", Setup.None, [150, 150, 150, 150], true, 1 },
        { "its caption lets the press through", Setup.CaptionOnTop, [150, 150, 150, 150], false, 1 },
        { "not interactable", Setup.NotInteractable, [150, 150, 150, 150], false, 0 },
        { "released off the button", Setup.None, [150, 150, 400, 150], false, 0 },
        { "pressed off, released on it", Setup.None, [50, 50, 150, 150], false, 0 },
        { "the right edge is outside", Setup.None, [300, 150, 300, 150], false, 0 },
        { "its image hidden: nothing to hit", Setup.ImageHidden, [150, 150, 150, 150], false, 0 },
        { "a panel drawn over it takes the press", Setup.PanelOnTop, [150, 150, 150, 150], false, 0 },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void APressClicksOnlyWhenItBeginsAndEndsOnAnInteractableButton(string why, Setup setup, float[] at, bool oneFrame, int clicks)
    {
        var rig = Make(setup);
        if (oneFrame)
            rig.Ui.Script.Frame(f =>
            {
                f.Pointer.Add(new PointerEvent(at[0], at[1], PointerPhase.Down));
                f.Pointer.Add(new PointerEvent(at[2], at[3], PointerPhase.Up));
            });
        else
        {
            rig.Ui.Press(at[0], at[1], PointerPhase.Down);
            rig.Ui.Press(at[2], at[3], PointerPhase.Up);
        }
        rig.Ui.Frames();
        Assert.True(clicks == rig.Clicks, $"{why}: {rig.Clicks} clicks");
        // Holds for every case, also when the release falls elsewhere: a button must not stay held
        // once the pointer is up.
        Assert.False(rig.Button.IsPressed, why);
    }

    [Fact]
    public void TheImageShowsHeldAndDisabledLooks()
    {
        var rig = Make(Setup.None);
        var image = rig.Button.Image!;
        image.Color = new Color(1, 0.5f, 0);
        rig.Ui.Press(150, 150, PointerPhase.Down);
        rig.Ui.Frames();
        // The held tint is multiplied in when drawing and image.Color keeps its value. Single
        // works because this setup has no caption or panel to draw.
        Assert.Equal(image.Color * rig.Button.PressedColor, rig.Ui.Draw().Commands.Single().Color);
        rig.Ui.Press(150, 150, PointerPhase.Up);
        rig.Ui.Frames();
        Assert.Equal(image.Color, rig.Ui.Draw().Commands.Single().Color);

        // Has a texture of its own, so comparing textures shows which sprite was drawn.
        var grey = new Sprite("grey", new TextureData("g", 8, 8), 0, 0, 8, 8);
        rig.Button.DisabledSprite = grey;
        rig.Button.Interactable = false;
        var drawn = rig.Ui.Draw().Commands.Single();
        Assert.Equal(image.Color * rig.Button.DisabledColor, drawn.Color);
        Assert.Same(grey.Texture, drawn.Texture);
        // The game's own colour and sprite are untouched: interactable again, it looks as before.
        rig.Button.Interactable = true;
        Assert.Equal(image.Color, rig.Ui.Draw().Commands.Single().Color);
        Assert.NotSame(grey.Texture, rig.Ui.Draw().Commands.Single().Texture);
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheOthersStillRun()
    {
        var rig = Make(Setup.None);
        var order = new List<string>();
        // Drops the counting listener from Make, so only the three below run.
        rig.Button.OnClick.RemoveAllListeners();
        rig.Button.OnClick.AddListener(() => order.Add("first"));
        rig.Button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        rig.Button.OnClick.AddListener(() => order.Add("third"));
        // Raises the click without any pointer input. The second handler's exception must not come
        // out of this call, or the test would stop here.
        rig.Button.Click();
        Assert.Equal(["first", "third"], order);
        Assert.Contains(rig.Ui.Engine.Log.Entries, e => e.Level == Diagnostics.LogLevel.Error && e.Message.Contains("boom"));
    }
}
