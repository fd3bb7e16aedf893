using MarbleMischief.Session;
using System.Numerics;
using MarbleMischief.Art;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.Scenes;
using MarbleMischief.Engine.UI;
using MarbleMischief.Presentation;

namespace MarbleMischief.Scenes;

/// <summary>
/// What gives a level its own place beside its sky and its ground's tint: something drifting
/// through the night around the board, and its name over the board as it opens. (A glow in
/// the sky was tried: a gradient that large costs a third of a frame's fill for little.)
/// </summary>
public static class LevelDressing
{
    /// <summary>Behind the tiles.</summary>
    public const int DriftOrder = -10;

    public static void Add(Scene scene, LevelLook look, BoardArt art, WorldRect view)
    {
        AddDrift(scene, look, art, view);
        AddBanner(scene, look);
    }

    private static void AddDrift(Scene scene, LevelLook look, BoardArt art, WorldRect view)
    {
        // Falling things start above the view, rising ones below it, the rest anywhere across it.
        var (sprite, from, direction, spread, speed, gravity, size, life, rate, start, end) = look.Drift switch
        {
            Drift.Leaves => (art.Chip, view.MaxY, 260f, 25f, (0.6f, 1.2f), -0.2f, (0.9f, 0.7f), (9f, 12f), 2.2f, Color.FromBytes(236, 140, 60), Color.FromBytes(180, 70, 40).WithAlpha(0.6f)),
            Drift.Snow => (art.Spark, view.MaxY, 270f, 15f, (0.5f, 0.9f), -0.05f, (0.45f, 0.35f), (12f, 16f), 6f, Color.White.WithAlpha(0.85f), Color.FromBytes(200, 220, 255).WithAlpha(0.5f)),
            Drift.Lanterns => (art.Lantern, view.MinY, 90f, 12f, (0.35f, 0.6f), 0.02f, (0.9f, 0.7f), (20f, 26f), 1.2f, Color.White, Color.White.WithAlpha(0.4f)),
            Drift.Dust => (art.Spark, view.MinY + view.Height / 2, 10f, 40f, (0.4f, 1f), 0f, (0.5f, 0.2f), (6f, 9f), 5f, Color.FromBytes(255, 200, 140).WithAlpha(0.7f), Color.FromBytes(255, 160, 110).WithAlpha(0)),
            _ => (art.Spark, view.MinY + view.Height / 2, 90f, 180f, (0.1f, 0.35f), 0f, (0.55f, 0.1f), (2.5f, 4f), 5f, Color.FromBytes(230, 255, 140), Color.FromBytes(160, 255, 120).WithAlpha(0)),
        };
        // A row of emitters across the view, so the drift fills it rather than streams from a point.
        const int emitters = 6;
        for (var k = 0; k < emitters; k++)
        {
            var at = new Vector3(view.MinX + view.Width * (k + 0.5f) / emitters, from, 0);
            var o = scene.CreateObject($"Drift {k + 1}");
            o.Position = at;
            var d = o.AddComponent<ParticleEffect>();
            d.Sprite = sprite;
            d.PlayOnStart = true;
            d.Looping = true;
            d.Burst = 0;
            d.EmissionRate = rate / emitters;
            d.MaxParticles = 60;
            d.LifetimeMin = life.Item1;
            d.LifetimeMax = life.Item2;
            d.SpeedMin = speed.Item1;
            d.SpeedMax = speed.Item2;
            d.Direction = direction;
            d.Spread = spread;
            d.Gravity = gravity;
            d.StartSize = size.Item1;
            d.EndSize = size.Item2;
            d.SpinMax = look.Drift == Drift.Leaves ? 200 : 0;
            d.StartColor = start;
            d.EndColor = end;
            d.SortingOrder = DriftOrder;
            // Fireflies and dust hang about the middle: they start spread over the height too.
            if (look.Drift is Drift.Fireflies or Drift.Dust) o.Position = at + new Vector3(0, (k % 3 - 1) * view.Height * 0.3f, 0);
            // Lanterns rise from three heights, so the sky is not empty while the first climb.
            if (look.Drift is Drift.Lanterns) o.Position = at + new Vector3(0, k % 3 * view.Height * 0.3f, 0);
        }
    }

    private static void AddBanner(Scene scene, LevelLook look)
    {
        var canvas = scene.CreateObject("Level Banner");
        // Over the round display, whose pictures it follows in the frame's one pass over them.
        canvas.AddComponent<Canvas>().SortingOrder = 11;
        var backing = scene.CreateObject("Banner Backing", canvas);
        // Over the top of the board's room, above the back row's heads.
        backing.AddComponent<WidgetRect>().Pin(0.5f, 0, BoardFraming.RoomCentreX - BoardFraming.CanvasWidth / 2, 70, 860, 120);
        var image = backing.AddComponent<Image>();
        image.Sprite = RoundArt.For(scene.Engine).Panel;
        image.BorderScale = 1.2f;
        var text = scene.CreateObject("Banner Text", backing);
        text.AddComponent<WidgetRect>().Stretch();
        var label = text.AddComponent<Label>();
        label.Text = look.Title;
        label.FontSize = 80;
        label.Style = FontStyle.Bold;
        label.Color = Palette.Cream;
        var banner = canvas.AddComponent<LevelBanner>();
        banner.Match = MatchLink.Shared;
        banner.Text = label;
        banner.Backing = image;
    }
}
