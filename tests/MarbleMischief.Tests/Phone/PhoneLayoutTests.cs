/*
 * Checks that buttons on the phone's scenes are big enough to hit and lie inside the window, at
 * several window sizes. The test first fills the match log, the memory and the directory, then
 * opens the scene and measures the rectangle of each active button.
 */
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
        { GameScenes.MobileInterface, 540, 960 },
        { GameScenes.MobileInterface, 720, 1280 },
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
        PlayerID.playerID = 2;
        OpenScene(scene);
        Frames(3);
        // A phone scene can send the player on to another one; without this check the wrong scene
        // might be measured.
        Assert.Equal(scene, Engine.ActiveScene.Name);

        // Buttons placed more than 1000 pixels off to the left are left out as parked; one that
        // merely overshoots the edge is still measured.
        var pressable = Engine.ActiveScene.FindObjectsOfType<Button>()
            .Where(b => b.GameObject.ActiveInHierarchy && UiLayout.ScreenRect(b.GameObject) is { } r && r.X > -1000)
            .ToList();
        // With an empty list the loop below would pass without checking anything.
        Assert.NotEmpty(pressable);
        // An eighth of the page's width. An upright window gives it directly: 540 / 8 = 67.5
        // pixels. Sideways the height limits the page, so 720 / 8 = 90 is scaled by the page's
        // width over its height.
        var narrowest = width < height ? width / 8f : height / 8f * PhoneLook.Width / PhoneLook.Height;
        foreach (var b in pressable)
        {
            var r = UiLayout.ScreenRect(b.GameObject)!.Value;
            Assert.True(r.Width >= narrowest - 0.5f && r.Height >= narrowest - 0.5f, $"{b.GameObject.Name} is {r.Width} x {r.Height} on a {width} wide window");
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= width + 0.5f && r.Bottom <= height + 0.5f, $"{b.GameObject.Name} reaches off the window: {r}");
        }
        if (scene == GameScenes.MobileInterface)
            Assert.Equal(UIManager.TopSlots, pressable.Count(b => b.GameObject.GetComponent<Marble>() is { isOnTopRow: true }));
    }
}
