/*
 * Checks how widget rectangles are resolved and drawn, from the arithmetic of one rectangle up to
 * a whole canvas. The first theory calls `Resolve` on a bare `WidgetRect` with no engine; the
 * others build a scene through `UiFixture`, whose constructor runs the build callback, and then
 * read `UiLayout.ScreenRect` or the draw list. Two kinds of unit meet here: widgets are placed in
 * canvas units, while screen rectangles are in window pixels, the canvas's scale lying between
 * them.
 */
using System.Numerics;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.UI;

namespace MarbleMischief.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The sides differ in length, so a mix-up of width and height changes the expected numbers.
    /// </summary>
    private static readonly UiRect Parent = new(0, 0, 1000, 500);

    // anchorMin, anchorMax, pivot, position, size, then the expected rectangle.
    public static TheoryData<string, float[], UiRect> Rects => new()
    {
        { "pinned to the centre", [.5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 100, 50], new UiRect(450, 225, 100, 50) },
        { "pinned top left, moved in", [0, 0, 0, 0, 0, 0, 10, 20, 100, 50], new UiRect(10, 20, 100, 50) },
        { "pinned bottom right, moved in", [1, 1, 1, 1, 1, 1, -10, -20, 100, 50], new UiRect(890, 430, 100, 50) },
        { "pivot apart from the anchor", [.5f, .5f, .5f, .5f, 0, 0, 0, 0, 100, 50], new UiRect(500, 250, 100, 50) },
        { "stretched, size shrinks the span", [0, 0, 1, 1, .5f, .5f, 0, 0, -20, -20], new UiRect(10, 10, 980, 480) },
        { "a strip along the top", [0, 0, 1, 0, .5f, 0, 0, 5, -40, 60], new UiRect(20, 5, 960, 60) },
    };

    /// <summary>
    /// Size is added to the span between the anchors, and the pivot says which point of the result
    /// sits on the anchor point. For the stretched row the span is 1000 wide, so the width is 1000
    /// - 20 = 980 and x is 500 - 980 * 0.5 = 10.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rects), DisableDiscoveryEnumeration = true)]
    public void AnchorsPivotPositionAndSizePlaceTheRectangle(string why, float[] v, UiRect expected)
    {
        var rect = new WidgetRect
        {
            AnchorMin = new Vector2(v[0], v[1]),
            AnchorMax = new Vector2(v[2], v[3]),
            Pivot = new Vector2(v[4], v[5]),
            Position = new Vector2(v[6], v[7]),
            Size = new Vector2(v[8], v[9]),
        };
        Assert.True(expected == rect.Resolve(Parent), $"{why}: {rect.Resolve(Parent)}");
    }

    // Window size, then the canvas's scale, its size in canvas units, and where a box pinned to the right edge lands.
    public static TheoryData<string, int, int, float, float, float, float> Windows => new()
    {
        { "the reference size", 1920, 1080, 1, 1920, 1080, 1820 },
        { "smaller, same shape: all scaled", 1280, 720, 2 / 3f, 1920, 1080, 1280 - 100 * 2 / 3f },
        { "wider: the canvas grows sideways, the box stays at the edge", 2560, 1080, 1, 2560, 1080, 2460 },
        { "portrait: the canvas grows downwards", 1080, 1920, 0.5625f, 1920, 1920 / 0.5625f, 1080 - 56.25f },
    };

    /// <summary>
    /// The scale is the smaller of width / 1920 and height / 1080, and the canvas size is the
    /// window divided by it. For 1080 by 1920 that is min(0.5625, 1.78) = 0.5625, giving a canvas
    /// 1920 wide and about 3413 high.
    /// </summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void TheCanvasFitsItsReferenceAndGrowsAlongTheSpareSide(string why, int w, int h, float scale, float cw, float ch, float boxX)
    {
        GameWidget box = null!;
        var ui = new UiFixture((scene, canvas) =>
        {
            var o = scene.CreateObject("box", canvas);
            // Pinned at x = 1 the box's own right edge lies on the canvas edge, so on screen it
            // starts 100 * scale pixels before the window's right side.
            o.AddComponent<WidgetRect>().Pin(1, 0.5f, 0, 0, 100, 100);
            box = new GameWidget(o);
        }, w, h);
        Assert.Equal(scale, ui.Canvas.Scale, 4);
        Assert.Equal(cw, ui.Canvas.Rect.Width, 2);
        Assert.Equal(ch, ui.Canvas.Rect.Height, 2);
        var screen = UiLayout.ScreenRect(box.Object)!.Value;
        Assert.True(Math.Abs(boxX - screen.X) < 0.01f, $"{why}: box at {screen.X}");
        Assert.Equal(w, screen.Right, 2);
    }

    private sealed record GameWidget(Objects.GameObject Object);

    [Fact]
    public void ChildrenLayOutInsideTheirParentAndPlainObjectsPassTheRectangleThrough()
    {
        Objects.GameObject leaf = null!;
        _ = new UiFixture((scene, canvas) =>
        {
            var panel = UiFixture.Widget(scene, canvas, "panel", 100, 200, 400, 300);
            // The group gets no `WidgetRect`, so the leaf's stretch is measured against the panel:
            // 10 units in from each side of (100, 200, 400, 300).
            var group = scene.CreateObject("group", panel);
            leaf = scene.CreateObject("leaf", group);
            leaf.AddComponent<WidgetRect>().Stretch(10);
        }, 960, 540);
        // In canvas units the leaf is (110, 210, 380, 280); the window is half the reference size.
        Assert.Equal(new UiRect(55, 105, 190, 140), UiLayout.ScreenRect(leaf));
    }

    /// <summary>
    /// Each image carries its own red value as a name tag, so the order of reds in the draw list is
    /// the drawing order.
    /// </summary>
    [Fact]
    public void CanvasesDrawBySortingOrderAndParentsBeforeChildren()
    {
        var ui = new UiFixture((scene, canvas) =>
        {
            var back = UiFixture.Widget(scene, canvas, "back", 0, 0, 10, 10);
            back.AddComponent<Image>().Color = new Color(0.1f, 0, 0);
            UiFixture.Widget(scene, back, "child", 0, 0, 10, 10).AddComponent<Image>().Color = new Color(0.2f, 0, 0);
            UiFixture.Widget(scene, canvas, "sibling", 0, 0, 10, 10).AddComponent<Image>().Color = new Color(0.3f, 0, 0);
            // Created after the widgets of the main canvas yet expected first, because its sorting
            // order of -1 comes before the main canvas's.
            var under = scene.CreateObject("Under Canvas");
            under.AddComponent<Canvas>().SortingOrder = -1;
            UiFixture.Widget(scene, under, "under", 0, 0, 10, 10).AddComponent<Image>().Color = new Color(0.4f, 0, 0);
            var hidden = UiFixture.Widget(scene, canvas, "hidden", 0, 0, 10, 10).AddComponent<Image>();
            hidden.Color = new Color(0.5f, 0, 0);
            // A disabled image must give no draw command, which is why 0.5 is missing from the
            // expected reds.
            hidden.Enabled = false;
        });
        var reds = ui.Draw().Commands.Select(c => MathF.Round(c.Color.R, 2));
        // The child (0.2) comes before its parent's sibling (0.3): a widget's whole subtree is
        // drawn before the next sibling, not level by level.
        Assert.Equal([0.4f, 0.1f, 0.2f, 0.3f], reds);
    }
}
