/*
 * Builds a scene with one trimmed sprite and checks the command's source rectangle and origin, and
 * that the renderer still holds the same Sprite object.
 */
using System.Numerics;
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Engine.Tests.Rendering;

public class SpriteTrimTests
{
    [Theory]
    [InlineData(0, 40)]
    [InlineData(10, 30)]
    [InlineData(40, 40)] // trimming it all away would leave nothing: drawn whole
    public void ATrimmedSpriteLosesRowsAtTheBottomAndKeepsItsPivotOnTheSamePixel(int trim, int drawnHeight)
    {
        // The pivot lies below the sprite: 1 + 0.2 times 40 rows is 48 from the top. Trimming 10
        // rows leaves 30 to draw, yet the origin stays 48 because the top edge does not move.
        var sprite = new Sprite("tall", new TextureData("t", 32, 64), 0, 8, 32, 40, 0.5f, -0.2f);
        var engine = EngineFixture.WithScene(scene =>
        {
            var r = scene.CreateObject("o").AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.TrimBottom = trim;
        });
        var list = new DrawListBuilder().Build(engine.ActiveScene, 320, 180);
        var c = Assert.Single(list.Commands.Take(list.WorldCount));
        Assert.Equal((0, 8, 32, drawnHeight), (c.SourceX, c.SourceY, c.SourceWidth, c.SourceHeight));
        // The pivot, 48 rows under the sprite's top, is where the object stands.
        Assert.Equal(48, c.OriginY, 3);
        Assert.Same(sprite, engine.ActiveScene.FindObjectOfType<SpriteRenderer>()!.Sprite);
    }
}
