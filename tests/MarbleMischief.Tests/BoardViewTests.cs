using MarbleMischief.Art;
using MarbleMischief.Board;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.UI;
using MarbleMischief.Scenes;

namespace MarbleMischief.Tests;

/// <summary>
/// What the level's board looks like on the screen: every tile clear of the round display at
/// the window sizes the game is played at, and what stands on the board drawn nearest last.
/// </summary>
public class BoardViewTests : SceneFixture
{
    private static readonly string[] HudWidgets = ["Information", "Ready Alert", "Play Log", "Card 1", "Card 2", "Card 3", "Card 4"];

    private static bool Uses(in DrawCommand c, Sprite s) =>
        c.Texture == s.Texture && c.SourceX == s.X && c.SourceY == s.Y && c.SourceWidth == s.Width && c.SourceHeight == s.Height;

    // A tile whose near sides are covered by its neighbours is drawn cut at its face's bottom.
    private static bool IsTile(in DrawCommand c, Sprite s) =>
        c.Texture == s.Texture && c.SourceX == s.X && c.SourceY == s.Y && c.SourceWidth == s.Width
        && (c.SourceHeight == s.Height || c.SourceHeight == s.Height - BoardPainting.TileSideRows);

    private static UiRect ScreenRect(in DrawCommand c) =>
        new(c.X - c.OriginX * c.ScaleX, c.Y - c.OriginY * c.ScaleY, c.SourceWidth * c.ScaleX, c.SourceHeight * c.ScaleY);

    private static bool Overlap(UiRect a, UiRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Theory]
    [InlineData(1, 1280, 720)]
    [InlineData(1, 1920, 1080)]
    [InlineData(2, 1280, 720)]
    [InlineData(3, 1920, 1080)]
    [InlineData(4, 1280, 720)]
    [InlineData(5, 1920, 1080)]
    // A window of another shape: the display moves out to the edges, the board stays clear.
    [InlineData(1, 1280, 1024)]
    [InlineData(5, 2560, 1080)]
    public void EveryTileIsOnScreenAndClearOfTheRoundDisplay(int level, int width, int height)
    {
        LoadLevel(level);
        var size = ScreenSize.For(Engine);
        size.Width = width;
        size.Height = height;
        Engine.Step();
        var art = BoardArt.For(Engine);
        var list = new DrawListBuilder().Build(Engine.ActiveScene, width, height);
        var scene = Engine.ActiveScene;
        var hud = HudWidgets.Select(n => (n, UiLayout.ScreenRect(scene.Find(n)!)!.Value)).ToList();

        var tiles = list.Commands.Take(list.WorldCount)
            .Where(c => IsTile(c, art.HoleTile) || art.GroundTiles.Any(t => IsTile(c, t)))
            .Select(c => ScreenRect(c)).ToList();
        Assert.Equal(scene.FindObjectOfType<GridGenerator>()!.GameObject.Children.Count, tiles.Count);
        var faults = new List<string>();
        foreach (var t in tiles)
        {
            if (t.X < 0 || t.Y < 0 || t.Right > width || t.Y + t.Height > height) faults.Add($"tile {t} leaves the {width}x{height} window");
            foreach (var (name, r) in hud)
                if (Overlap(t, r)) faults.Add($"tile {t} is under {name} {r}");
        }
        Assert.Empty(faults);
    }

    [Theory]
    // A player on the cell in front of the marble (lower on the screen), or behind it.
    [InlineData(4, 4, true)]   // one row nearer: (x + 1)
    [InlineData(3, 3, true)]   // one row nearer: (y − 1)
    [InlineData(2, 4, false)]  // one row farther: (x − 1)
    [InlineData(3, 5, false)]  // one row farther: (y + 1)
    public void WhatStandsNearerIsDrawnOverWhatStandsFarther(int x, int y, bool playerInFront)
    {
        LoadCustom(OpenBoard((3, 4, GridManager.MARBLE)), [new(1, x, y, 0)]);
        Engine.Step();
        var art = BoardArt.For(Engine);
        var list = new DrawListBuilder().Build(Engine.ActiveScene, 1920, 1080);
        var world = list.Commands.Take(list.WorldCount).ToList();
        var marbleSprite = CharacterSkeletons.For(Engine).MysteryMarble;
        var marble = world.FindIndex(c => Uses(c, marbleSprite));
        // Every part of the player, first to last, is on the same side of the marble (which
        // shares the characters' atlas).
        var character = CharacterSkeletons.For(Engine).Atlas.Texture;
        var first = world.FindIndex(c => c.Texture == character && !Uses(c, marbleSprite));
        var last = world.FindLastIndex(c => c.Texture == character && !Uses(c, marbleSprite));
        var lastTile = world.FindLastIndex(c => IsTile(c, art.HoleTile) || art.GroundTiles.Any(t => IsTile(c, t)));
        Assert.True(marble > lastTile && first > lastTile, "a tile is drawn over what stands on the board");
        Assert.Equal(playerInFront, first > marble);
        Assert.Equal(playerInFront, last > marble);
    }
}
