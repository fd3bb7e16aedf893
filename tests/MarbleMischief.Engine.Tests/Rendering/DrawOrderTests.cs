/*
 * Pins down the order in which world sprites are drawn: lower sorting order first, then higher y,
 * then higher z, then creation order. Orders are compared as lists of sprite indices. Named
 * encodes an index as a texture column, a scene is built with such sprites, and the index is read
 * back from the SourceX of the commands that DrawListBuilder returns. The table of cases goes
 * through DrawnOrder, while the other tests build their own scenes.
 */
using System.Numerics;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.Scenes;

namespace MarbleMischief.Engine.Tests.Rendering;

public class DrawOrderTests
{
    // Each sprite gets its own column of one texture, so a command's source tells which sprite it drew.
    private static readonly TextureData Texture = new("order", 64, 8);

    /// <summary>
    /// Index 10 starts at column 40, and SourceX / 4 gives 10 back. The 64-pixel texture has room
    /// for indices 0 to 15.
    /// </summary>
    private static Sprite Named(int index) => new($"s{index}", Texture, index * 4, 0, 4, 4);

    /// <summary>A sprite to place: sorting order, world y and z; "hidden" / "inactive" / "off" leave it out.</summary>
    public sealed record Placed(int Order, float Y, float Z = 0, string Flag = "");

    private static List<int> DrawnOrder(params Placed[] placed)
    {
        var engine = EngineFixture.WithScene(scene =>
        {
            for (var i = 0; i < placed.Length; i++)
            {
                var p = placed[i];
                var o = scene.CreateObject($"o{i}");
                // x only spreads the sprites out; the expected orders follow from SortingOrder, y,
                // z and creation order.
                o.Position = new Vector3(i, p.Y, p.Z);
                var r = o.AddComponent<SpriteRenderer>();
                r.Sprite = Named(i);
                r.SortingOrder = p.Order;
                if (p.Flag == "hidden") r.Shown = false;
                if (p.Flag == "inactive") o.SetActive(false);
                if (p.Flag == "off") r.Enabled = false;
            }
        });
        var list = new DrawListBuilder().Build(engine.ActiveScene, 1920, 1080);
        // Only the first WorldCount commands belong to the world, so the rest are cut off before
        // the indices are read.
        return list.Commands.Take(list.WorldCount).Select(c => c.SourceX / 4).ToList();
    }

    /// <summary>
    /// The expected lists hold indices into the row's Placed array, back to front. In the second
    /// row index 0 has order 1 and so comes last, although its y equals that of index 2; 1 and 2
    /// share order 0, and y 5 goes before y -5.
    /// </summary>
    public static TheoryData<string, Placed[], int[]> Cases => new()
    {
        { "higher y is farther back, drawn first", [new(0, 0), new(0, 2), new(0, 1)], [1, 2, 0] },
        { "sorting order beats depth", [new(1, -5), new(0, 5), new(0, -5)], [1, 2, 0] },
        { "a tie keeps creation order", [new(0, 1), new(0, 1), new(0, 1)], [0, 1, 2] },
        { "negative orders draw before zero", [new(0, 0), new(-3, -9)], [1, 0] },
        { "equal y: higher z first", [new(0, 1, -1), new(0, 1, 2)], [1, 0] },
        { "hidden, inactive or switched-off displays are not drawn", [new(0, 0, 0, "hidden"), new(0, 0), new(0, 0, 0, "inactive"), new(0, 0, 0, "off")], [1] },
    };

    [Theory]
    [MemberData(nameof(Cases), DisableDiscoveryEnumeration = true)]
    public void WorldSpritesDrawBackToFront(string why, Placed[] placed, int[] expected)
    {
        Assert.True(expected.SequenceEqual(DrawnOrder(placed)), $"{why}: drawn {string.Join(",", DrawnOrder(placed))}");
    }

    private sealed class TwoPartSource : Component, IDrawableSource
    {
        /// <summary>
        /// One component hands over two drawables on either side of y 0, so the sort has to work on
        /// single drawables and not on whole components.
        /// </summary>
        public void CollectDrawables(List<Drawable> into)
        {
            into.Add(new Drawable(Named(10), new Vector3(0, 3, 0), SortingOrder: 0));
            into.Add(new Drawable(Named(11), new Vector3(0, -3, 0), SortingOrder: 0));
        }
    }

    [Fact]
    public void ExtraDrawableSourcesSortAmongSprites()
    {
        var engine = EngineFixture.WithScene(scene =>
        {
            var o = scene.CreateObject("sprite");
            o.AddComponent<SpriteRenderer>().Sprite = Named(0);
            scene.CreateObject("skeleton").AddComponent<TwoPartSource>();
        });
        var list = new DrawListBuilder().Build(engine.ActiveScene, 1920, 1080);
        // The source's parts at y 3 and -3 land either side of the sprite at y 0.
        Assert.Equal([10, 0, 11], list.Commands.Select(c => c.SourceX / 4));
    }

    [Fact]
    public void MovingASpriteLowerBringsItToTheFront()
    {
        GameObject a = null!, b = null!;
        var engine = EngineFixture.WithScene(scene =>
        {
            a = scene.CreateObject("a");
            a.AddComponent<SpriteRenderer>().Sprite = Named(0);
            b = scene.CreateObject("b");
            b.Position = new Vector3(0, -1, 0);
            b.AddComponent<SpriteRenderer>().Sprite = Named(1);
        });
        // One builder serves both calls, so the second result also shows that the first order is
        // not kept. a drops from y 0 to -2, below b at -1, and moves from first to last.
        var builder = new DrawListBuilder();
        Assert.Equal([0, 1], builder.Build(engine.ActiveScene, 100, 100).Commands.Select(c => c.SourceX / 4));
        a.Position = new Vector3(0, -2, 0);
        Assert.Equal([1, 0], builder.Build(engine.ActiveScene, 100, 100).Commands.Select(c => c.SourceX / 4));
    }
}
