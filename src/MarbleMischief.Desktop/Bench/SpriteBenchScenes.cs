/*
 * Builds two scenes for measuring drawing cost: one with a camera alone, and one with the same
 * camera plus a fixed load of sprites and text labels. Register files both builders under their
 * names, and each fills the scene it is handed. Both go through AddCamera, so the view is equal
 * and the load is what differs between them.
 */
using System.Numerics;
using MarbleMischief.Art;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.Scenes;
using MarbleMischief.Engine.UI;

namespace MarbleMischief.Desktop.Bench;

/// <summary>The two scenes the sprite bench compares: nothing at all, and the full load.</summary>
internal static class SpriteBenchScenes
{
    public const string Empty = "bench-empty";
    public const string Full = "bench-sprites";
    public const int SpriteCount = 2000;
    public const int TextCount = 50;

    public static void Register(GameEngine engine)
    {
        engine.Scenes.Add(Empty, scene => AddCamera(scene));
        engine.Scenes.Add(Full, BuildFull);
    }

    private static void AddCamera(Scene scene) =>
        scene.CreateObject("Camera").AddComponent<Camera>().View = WorldRect.FromCenter(0, 0, 32, 18);

    private static void BuildFull(Scene scene)
    {
        AddCamera(scene);
        var art = MenuArt.For(scene.Engine);
        string[] names = ["tile", "tile-alt", "hole", "marble-1", "marble-2", "marble-3", "marble-4", "shadow", "spark"];
        var rng = scene.Engine.Random.Stream("bench");
        for (var i = 0; i < SpriteCount; i++)
        {
            var o = scene.CreateObject($"Sprite {i}");
            o.Position = new Vector3(rng.Range(-15f, 15f), rng.Range(-8f, 8f), 0);
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = art[names[i % names.Length]];
            // Nine names and three orders cycle together, so a picture keeps one order: sprites 3
            // and 12 both show marble-1 in order 0.
            r.SortingOrder = i % 3;
        }
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        for (var i = 0; i < TextCount; i++)
        {
            var o = scene.CreateObject($"Text {i}", canvas);
            // Five columns 370 apart and ten rows 100 apart: i = 49 gives 40 + 4 * 370 = 1520 and
            // 40 + 9 * 100 = 940.
            o.AddComponent<WidgetRect>().Pin(0, 0, 40 + i % 5 * 370, 40 + i / 5 * 100, 360, 60);
            var label = o.AddComponent<Label>();
            label.Text = $"Label {i + 1}: {rng.Range(0, 1_000_000)}";
            label.FontSize = 30;
            label.Alignment = TextAlignment.Left;
        }
    }
}
