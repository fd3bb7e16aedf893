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

    private const float LineWidth = 8;
    private const float TextSize = DisplayLayers.SmallestText + 4;

    /// <summary>
    /// Where the story's parts lie on the 1920 x 1080 reference canvas: the chart, its key, the
    /// highlights, and whether a title heads it.
    /// </summary>
    public sealed record Layout(float Left, float Top, float Width, float Height, float KeyX, float KeyPitch,
        float HighlightsX, float HighlightsTop, float HighlightPitch, float HighlightSize, bool Titled)
    {
        /// <summary>A picture of its own: the whole canvas.</summary>
        public static readonly Layout Picture = new(150, 200, 1260, 480, 1560, 100, 150, 780, 96, TextSize + 4, true);
    }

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
    public static void AddTo(Scene scene, GameObject root, MatchStory story) => AddTo(scene, root, story, Layout.Picture);

    /// <summary>The story under <paramref name="root"/>, laid out as <paramref name="layout"/> says.</summary>
    public static void AddTo(Scene scene, GameObject root, MatchStory story, Layout layout)
    {
        var (left, top, width, height) = (layout.Left, layout.Top, layout.Width, layout.Height);
        var art = RoundArt.For(scene.Engine);
        var white = BuiltinSprites.For(scene.Engine).White;

        if (layout.Titled) Text(scene, root, "Title", story.Winner > 0 ? $"How {Captions.ColourName(story.Winner)} won the match" : "How the match went", 960, 60, 1600, 72, 60, FontStyle.Bold, Palette.Amber, TextAlignment.Center);
        Text(scene, root, "Axis", "marbles held, round by round", left, top - 70, 800, 48, TextSize, FontStyle.Regular, Palette.Lilac, TextAlignment.Left);

        var most = Math.Max(3, story.Held.SelectMany(h => h.Values).DefaultIfEmpty(0).Max());
        var points = Math.Max(1, story.Held.Count - 1);
        float X(int point) => left + width * point / points;
        float Y(int marbles) => top + height - height * marbles / most;

        for (var m = 0; m <= most; m++)
        {
            Box(scene, root, $"Grid {m}", white, left, Y(m) - 1, width, 2, Palette.Lilac.WithAlpha(0.35f));
            Text(scene, root, $"Count {m}", m.ToString(System.Globalization.CultureInfo.InvariantCulture), left - 70, Y(m) - 24, 50, 48, TextSize, FontStyle.Bold, Palette.Cream, TextAlignment.Right);
        }
        foreach (var (point, visit) in story.LevelChanges)
        {
            Box(scene, root, $"Level {visit}", white, X(point) - 2, top - 10, 4, height + 20, Palette.Amber.WithAlpha(0.6f));
            Text(scene, root, $"Level Label {visit}", $"level {visit}", X(point) + 10, top + height + 16, 200, 48, TextSize, FontStyle.Regular, Palette.Amber, TextAlignment.Left);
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
            var keyY = top + k * layout.KeyPitch;
            Emblem(scene, root, art, seat, layout.KeyX, keyY, 72);
            Text(scene, root, $"Key {seat}", $"{seat} {Captions.ColourName(seat)} · {story.Held[^1].GetValueOrDefault(seat)}", layout.KeyX + 90, keyY + 12, 260, 48, TextSize, FontStyle.Bold, Palette.Cream, TextAlignment.Left);
        }

        for (var h = 0; h < story.Highlights.Count; h++)
        {
            var highlight = story.Highlights[h];
            var y = layout.HighlightsTop + h * layout.HighlightPitch;
            var x = layout.HighlightsX;
            if (highlight.Seat > 0) Emblem(scene, root, art, highlight.Seat, x, y, 72);
            Text(scene, root, $"Highlight {h + 1} Title", highlight.Title, x + 96, y - 2, 700, 40, TextSize, FontStyle.Bold, Palette.Lilac, TextAlignment.Left);
            var text = highlight.Seat > 0 ? $"{highlight.Seat} {highlight.Text}" : highlight.Text;
            Text(scene, root, $"Highlight {h + 1}", text, x + 96, y + 38, 1500, 48, layout.HighlightSize, FontStyle.Regular, Palette.Cream, TextAlignment.Left);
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
