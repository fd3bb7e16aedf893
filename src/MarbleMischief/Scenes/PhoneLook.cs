using System.Numerics;
using MarbleMischief.Art;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.Scenes;
using MarbleMischief.Engine.UI;

namespace MarbleMischief.Scenes;

/// <summary>
/// The phone's scenes share the menu's look: the dusk room, cream type, amber and lilac keys,
/// the round display's dark panels. A phone canvas is laid out on a 540 x 960 portrait page;
/// on a taller or wider window the page keeps its shape and grows along the spare side.
/// </summary>
public static class PhoneLook
{
    public const float Width = 540;
    public const float Height = 960;

    /// <summary>The smallest a key or marble may be across: an eighth of the page's width.</summary>
    public const float MinimumKey = Width / 8;

    /// <summary>The scene's camera (for its background) and its canvas.</summary>
    public static GameObject Page(Scene scene, string name)
    {
        scene.CreateObject("Camera").AddComponent<Camera>().Background = Palette.Night;
        var page = scene.CreateObject(name);
        var canvas = page.AddComponent<Canvas>();
        canvas.ReferenceWidth = Width;
        canvas.ReferenceHeight = Height;
        return page;
    }

    /// <summary>A widget centred at (x, y) of the page, y down from the top.</summary>
    public static GameObject At(Scene scene, GameObject parent, string name, float x, float y, float w, float h)
    {
        var o = scene.CreateObject(name, parent);
        var rect = o.AddComponent<WidgetRect>();
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.Position = new Vector2(x, y);
        rect.Size = new Vector2(w, h);
        return o;
    }

    /// <summary>
    /// A widget centred at (x, y) of the page as laid out, kept at that distance from the page's
    /// foot: on a window taller than the page, what is played with goes down to the thumbs.
    /// </summary>
    public static GameObject Low(Scene scene, GameObject parent, string name, float x, float y, float w, float h)
    {
        var o = At(scene, parent, name, x, y, w, h);
        var rect = o.GetComponent<WidgetRect>()!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.Position = new Vector2(x, y - Height);
        return o;
    }

    /// <summary>The size of the phone's running text: hints, names, the status line.</summary>
    public const float BodyText = 22;

    /// <summary>A widget centred in its parent, moved by (x, y).</summary>
    public static GameObject Inside(Scene scene, GameObject parent, string name, float x, float y, float w, float h)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent<WidgetRect>().Pin(0.5f, 0.5f, x, y, w, h);
        return o;
    }

    public static Label Text(GameObject o, string text, float size, Color color, FontStyle style = FontStyle.Regular)
    {
        var label = o.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Style = style;
        return label;
    }

    /// <summary>A dark rounded panel, as the shared screen's cards are.</summary>
    public static Image Panel(GameObject o, float alpha = 1)
    {
        var image = o.AddComponent<Image>();
        image.Sprite = RoundArt.For(o.Scene.Engine).Panel;
        image.Color = Color.White.WithAlpha(alpha);
        image.BorderScale = 0.6f;
        return image;
    }

    /// <summary>A key with a caption: amber for the way on, lilac for the rest.</summary>
    public static Button Key(Scene scene, GameObject parent, string name, string caption, float x, float y, float w, float h, float fontSize, bool amber = false, bool low = false)
    {
        var key = low ? Low(scene, parent, name, x, y, w, h) : At(scene, parent, name, x, y, w, h);
        var image = key.AddComponent<Image>();
        image.Sprite = MenuArt.For(scene.Engine)[amber ? "button" : "button-soft"];
        image.BorderScale = 0.55f;
        var button = key.AddComponent<Button>();
        var label = Text(Inside(scene, key, "Caption", 0, -3, w - 12, h - 12), caption, fontSize, Palette.Ink, FontStyle.Bold);
        label.Alignment = TextAlignment.Center;
        return button;
    }
}
