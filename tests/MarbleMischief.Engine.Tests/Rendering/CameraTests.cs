/*
 * Checks how world space is mapped to the window and where a sprite's pivot lands in a draw
 * command. The fit test goes straight to CameraView.Fit and converts a point both ways. The two
 * camera tests build a scene and call Build twice on one DrawListBuilder, moving a sprite in
 * between, so they compare the view before and after. The mirror test needs no scene and turns a
 * single Drawable into a command.
 */
using System.Numerics;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The smaller pixels-per-unit ratio wins and the spare room is split into two equal bands. A
    /// 16 by 9 world in a 1000 by 1000 window gets 1000 / 16 = 62.5, so it is 562.5 high and each
    /// band is (1000 - 562.5) / 2 = 218.75. World y points up and screen y down, so world (0, 0)
    /// lands on (0, 1080).
    /// </summary>
    public static TheoryData<string, WorldRect, int, int, Vector3, Vector2> Points => new()
    {
        { "same shape: corners meet", new WorldRect(0, 0, 16, 9), 1920, 1080, new Vector3(0, 0, 0), new Vector2(0, 1080) },
        { "same shape: top right", new WorldRect(0, 0, 16, 9), 1920, 1080, new Vector3(16, 9, 0), new Vector2(1920, 0) },
        { "square window: bands above and below", new WorldRect(0, 0, 16, 9), 1000, 1000, new Vector3(0, 9, 0), new Vector2(0, 218.75f) },
        { "tall view in a wide window: bands left and right", new WorldRect(-1, -1, 1, 1), 1920, 1080, new Vector3(-1, 0, 0), new Vector2(420, 540) },
    };

    [Theory]
    [MemberData(nameof(Points), DisableDiscoveryEnumeration = true)]
    public void FitKeepsTheWorldsShapeAndCentresIt(string why, WorldRect world, int w, int h, Vector3 point, Vector2 expected)
    {
        var view = CameraView.Fit(world, w, h);
        var at = view.WorldToScreen(point);
        Assert.True(Vector2.Distance(expected, at) < 1e-3f, $"{why}: {at}");
        var back = view.ScreenToWorld(at.X, at.Y);
        Assert.True(Vector2.Distance(new Vector2(point.X, point.Y), back) < 1e-4f, $"{why}: back to {back}");
    }

    private static readonly TextureData Texture = new("cam", 100, 100);

    [Fact]
    public void ACameraWithoutAViewFitsOnceAndHoldsStill()
    {
        GameObject mover = null!;
        var engine = EngineFixture.WithScene(scene =>
        {
            scene.CreateObject("camera").AddComponent<Camera>().Margin = 0;
            mover = scene.CreateObject("mover");
            mover.AddComponent<SpriteRenderer>().Sprite = new Sprite("s", Texture, 0, 0, 100, 100);
        });
        var builder = new DrawListBuilder();
        var first = builder.Build(engine.ActiveScene, 800, 800).Camera;
        mover.Position = new Vector3(50, 0, 0);
        var second = builder.Build(engine.ActiveScene, 800, 800).Camera;
        // The 100-pixel sprite spans one world unit, which fills the 800-pixel window because
        // Margin is 0.
        Assert.Equal(800, first.PixelsPerUnit, 3);
        Assert.Equal(first, second);
    }

    [Fact]
    public void WithoutACameraTheViewFollowsTheSpritesButNotTheParticles()
    {
        GameObject mover = null!;
        var engine = EngineFixture.WithScene(scene =>
        {
            mover = scene.CreateObject("mover");
            mover.AddComponent<SpriteRenderer>().Sprite = new Sprite("s", Texture, 0, 0, 100, 100);
            var sparks = scene.CreateObject("sparks").AddComponent<ParticleEffect>();
            // Far to the left, so particles counted in the fit would pull the centre away from 0.
            sparks.GameObject.Position = new Vector3(-40, 0, 0);
            sparks.Sprite = new Sprite("p", Texture, 0, 0, 10, 10);
            sparks.PlayOnStart = true;
        });
        engine.Step();
        var builder = new DrawListBuilder();
        var before = builder.Build(engine.ActiveScene, 800, 800).Camera;
        mover.Position = new Vector3(10, 0, 0);
        var after = builder.Build(engine.ActiveScene, 800, 800).Camera;
        Assert.Equal(0, before.CenterX, 3);
        Assert.Equal(10, after.CenterX, 3);
    }

    /// <summary>
    /// A pivot at 0.25 of 100 pixels is 25 from the left, or 100 - 25 = 75 once mirrored. Origin y
    /// counts from the top, so a pivot on the bottom edge gives 100, and 0 when upside down.
    /// </summary>
    public static TheoryData<string, float, float, bool, float, float> Mirrors => new()
    {
        { "plain", 1, 1, false, 25, 100 },
        { "mirrored by scale: the pivot mirrors with the texture", -1, 1, false, 75, 100 },
        { "mirrored by flag", 1, 1, true, 75, 100 },
        { "scale and flag cancel out", -1, 1, true, 25, 100 },
        { "upside down", 1, -1, false, 25, 0 },
    };

    [Theory]
    [MemberData(nameof(Mirrors))]
    public void MirroringKeepsThePivotOnTheObject(string why, float scaleX, float scaleY, bool flag, float originX, float originY)
    {
        var sprite = new Sprite("s", Texture, 0, 0, 100, 100, PivotX: 0.25f, PivotY: 0f);
        var c = DrawListBuilder.ToCommand(new Drawable(sprite, Vector3.Zero, 0, scaleX, scaleY, FlipX: flag), CameraView.Fit(new WorldRect(-1, -1, 1, 1), 200, 200));
        Assert.True(originX == c.OriginX && originY == c.OriginY, $"{why}: origin {c.OriginX},{c.OriginY}");
        // A negative object scale must not reach the command as a negative scale.
        Assert.True(c.ScaleX > 0 && c.ScaleY > 0, why);
    }
}
