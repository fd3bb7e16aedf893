using MarbleMischief.Engine.Rendering;
using MarbleMischief.Presentation;
using MarbleMischief.Round;

namespace MarbleMischief.Tests;

/// <summary>
/// What a frame costs the host in batches: it draws the list in order and starts a new batch
/// each time the picture's source changes (an atlas, a font). Counted here without a GPU.
/// </summary>
public class DrawBatchTests : SceneFixture
{
    /// <summary>The sources in the order the host switches to them.</summary>
    private static List<string> Batches(DrawList list)
    {
        var batches = new List<string>();
        foreach (var c in list.Commands)
        {
            var source = c.Kind == DrawKind.Text ? $"font {c.Style}" : c.Texture?.Name ?? "";
            if (batches.Count == 0 || batches[^1] != source) batches.Add(source);
        }
        return batches;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void ALevelAsItPlaysDrawsInAFewBatches(int level)
    {
        LoadLevel(level);
        var size = ScreenSize.For(Engine);
        (size.Width, size.Height) = (1920, 1080);
        var display = Engine.ActiveScene.FindObjectOfType<UIDesktop>()!;
        var k = 0;
        // Everything up at once: intents, shines, the play order, marbles on the cards, a blast.
        foreach (var p in TurnManager.players)
        {
            p.ShowMyIntent(1 + k * 4 % 15);
            display.ToggleReadyShine(p.playerID, true);
            display.InstantiatePlayerOrder(p.playerID);
            p.specialMarbleCount = k++ % 3;
            display.UpdatePickupMarbles(p.GameObject);
        }
        View.DeployBomb(V(4, 4));
        Run(0.2);
        var batches = Batches(new DrawListBuilder().Build(Engine.ActiveScene, 1920, 1080));
        // The board's atlas; the characters' with the marbles they stand among; the board's
        // effects; then the round display's pictures and texts, and the level's name over them.
        Assert.True(batches.Count <= 8, string.Join(" | ", batches));
        Assert.Equal(1, batches.Count(b => b == "character-art"));
    }
}
