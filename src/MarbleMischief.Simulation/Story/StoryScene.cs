using MarbleMischief.Art;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.Scenes;
using MarbleMischief.Engine.UI;
using MarbleMischief.Presentation;

namespace MarbleMischief.Simulation.Story;

/// <summary>
/// The story of a match as a picture: a step line per seat of the marbles held over the rounds,
/// the level changes marked, and three highlights. Each seat shows its emblem, number and colour.
/// </summary>
public static class StoryScene
{
    public const string Name = "Story";

    // The chart's place on the 1920 x 1080 reference canvas.
    private const float Left = 150, Top = 200, Width = 1260, Height = 480;
    private const float LineWidth = 8;
    private const float TextSize = DisplayLayers.SmallestText + 4;

    public static void Register(GameEngine engine, MatchStory story) =>
        engine.Scenes.Add(Name, scene => Build(scene, story));

    public static void Build(Scene scene, MatchStory story)
    {
        scene.CreateObject("Camera").AddComponent<Camera>().Background = Palette.NightDeep;
        var root = scene.CreateObject("Story");
        root.AddComponent<Canvas>();
        AddTo(scene, root, story);
    }

    /// <summary>The chart, its key and its highlights under <paramref name="root"/>, a widget the size of the 1920 x 1080 canvas.</summary>
    public static void AddTo(Scene scene, GameObject root, MatchStory story)
    {
        var art = RoundArt.For(scene.Engine);
        var white = BuiltinSprites.For(scene.Engine).White;

        Text(scene, root, "Title", story.Winner > 0 ? $"How {Captions.ColourName(story.Winner)} won the match" : "How the match went", 960, 60, 1600, 72, 60, FontStyle.Bold, Palette.Amber, TextAlignment.Center);
        Text(scene, root, "Axis", "marbles held, round by round", Left, Top - 70, 800, 48, TextSize, FontStyle.Regular, Palette.Lilac, TextAlignment.Left);

        var most = Math.Max(3, story.Held.SelectMany(h => h.Values).DefaultIfEmpty(0).Max());
        var points = Math.Max(1, story.Held.Count - 1);
        float X(int point) => Left + Width * point / points;
        float Y(int marbles) => Top + Height - Height * marbles / most;

        for (var m = 0; m <= most; m++)
        {
            Box(scene, root, $"Grid {m}", white, Left, Y(m) - 1, Width, 2, Palette.Lilac.WithAlpha(0.35f));
            Text(scene, root, $"Count {m}", m.ToString(System.Globalization.CultureInfo.InvariantCulture), Left - 70, Y(m) - 24, 50, 48, TextSize, FontStyle.Bold, Palette.Cream, TextAlignment.Right);
        }
        foreach (var (point, visit) in story.LevelChanges)
        {
            Box(scene, root, $"Level {visit}", white, X(point) - 2, Top - 10, 4, Height + 20, Palette.Amber.WithAlpha(0.6f));
            Text(scene, root, $"Level Label {visit}", $"level {visit}", X(point) + 10, Top + Height + 16, 200, 48, TextSize, FontStyle.Regular, Palette.Amber, TextAlignment.Left);
        }

        // Seats apart by a line's width, so two that hold the same count are both seen.
        for (var k = 0; k < story.Seats.Count; k++)
        {
            var seat = story.Seats[k];
            // Lightened as the facing arrows are: the darkest seat colour still stands out of the night.
            var colour = Color.Lerp(SeatColour(seat), Color.White, 0.35f);
            var offset = (k - (story.Seats.Count - 1) / 2f) * LineWidth;
            var line = scene.CreateObject($"Seat {seat}", root);
            for (var p = 0; p < story.Held.Count; p++)
            {
                var held = story.Held[p].GetValueOrDefault(seat);
                var y = Y(held) + offset;
                if (p + 1 < story.Held.Count)
                {
                    Box(scene, line, "Step", white, X(p), y - LineWidth / 2, X(p + 1) - X(p) + LineWidth / 2, LineWidth, colour);
                    var next = Y(story.Held[p + 1].GetValueOrDefault(seat)) + offset;
                    if (Math.Abs(next - y) > 0.5f) Box(scene, line, "Rise", white, X(p + 1) - LineWidth / 2, Math.Min(y, next) - LineWidth / 2, LineWidth, Math.Abs(next - y) + LineWidth, colour);
                }
            }
            // The line's end carries the seat's emblem with its number; the key beside says the rest.
            var end = Y(story.Held[^1].GetValueOrDefault(seat)) + offset;
            Emblem(scene, line, art, seat, X(points) + 12 + k % 2 * 56, end - 26, 52);
            var keyY = Top + k * 100;
            Emblem(scene, root, art, seat, 1560, keyY, 72);
            Text(scene, root, $"Key {seat}", $"{seat} {Captions.ColourName(seat)} · {story.Held[^1].GetValueOrDefault(seat)}", 1650, keyY + 12, 260, 48, TextSize, FontStyle.Bold, Palette.Cream, TextAlignment.Left);
        }

        for (var h = 0; h < story.Highlights.Count; h++)
        {
            var highlight = story.Highlights[h];
            var y = 780 + h * 96;
            if (highlight.Seat > 0) Emblem(scene, root, art, highlight.Seat, Left, y, 72);
            Text(scene, root, $"Highlight {h + 1} Title", highlight.Title, Left + 96, y - 2, 700, 40, TextSize, FontStyle.Bold, Palette.Lilac, TextAlignment.Left);
            var text = highlight.Seat > 0 ? $"{highlight.Seat} {highlight.Text}" : highlight.Text;
            Text(scene, root, $"Highlight {h + 1}", text, Left + 96, y + 38, 1500, 48, TextSize + 4, FontStyle.Regular, Palette.Cream, TextAlignment.Left);
        }
    }

    /// <summary>The seat's colour as the HUD draws it.</summary>
    public static Color SeatColour(int seat) => Palette.Players[Math.Clamp(seat - 1, 0, Palette.Players.Length - 1)];

    private static void Emblem(Scene scene, GameObject parent, RoundArt art, int seat, float x, float y, float size)
    {
        var o = Widget(scene, $"Emblem {seat}", parent, x, y, size, size);
        var image = o.AddComponent<Image>();
        image.Sprite = art.PlayerIcons[Math.Clamp(seat - 1, 0, art.PlayerIcons.Length - 1)];
        image.PreserveAspect = true;
    }

    private static void Box(Scene scene, GameObject parent, string name, Sprite white, float x, float y, float w, float h, Color colour)
    {
        var image = Widget(scene, name, parent, x, y, w, h).AddComponent<Image>();
        image.Sprite = white;
        image.Color = colour;
    }

    private static void Text(Scene scene, GameObject parent, string name, string text, float x, float y, float w, float h, float size, FontStyle style, Color colour, TextAlignment alignment)
    {
        // Centred texts are placed by their middle, the rest by their top left corner.
        var centred = alignment == TextAlignment.Center;
        var label = Widget(scene, name, parent, centred ? x - w / 2 : x, centred ? y - h / 2 : y, w, h).AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Style = style;
        label.Color = colour;
        label.Alignment = alignment;
    }

    private static GameObject Widget(Scene scene, string name, GameObject parent, float x, float y, float w, float h)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent<WidgetRect>().Pin(0, 0, x, y, w, h);
        return o;
    }
}
