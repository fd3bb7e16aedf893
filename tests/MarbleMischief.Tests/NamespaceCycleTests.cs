using MarbleMischief.Scenes;

namespace MarbleMischief.Tests;

/// <summary>
/// The game's rooms refer to each other one way only. From the top down:
///
///   Scenes        builds every scene, so it may know everything
///   Couch         the seats played from the screen's own pads and keyboard
///   Debug         the keys that try a level without phones
///   Phone         the phone's hand, its scenes' logic and its link to the match
///   Session       the store, the matchmaking and the relay of actions
///   Round         the round, the special marbles, the flow from level to level
///   Characters    the movement rules, the players and the rats
///   Presentation  what is seen and heard of them; it reads the characters through its own interfaces
///   Art           sprites, skeletons, curves and clips made by code
///   Board         the grid, its view and the water; it knows its pieces through its own interface
///   MarbleMischief  the shared names (tags, kinds of move) under everything
///
/// The match state counts like everything else: each room keeps its own share of it, and the
/// whole of it is put back from the top.
/// </summary>
public class NamespaceCycleTests
{
    private static readonly string[] Layers =
        ["Scenes", "Couch", "Debug", "Phone", "Session", "Round", "Characters", "Presentation", "Art", "Board", ""];

    private static readonly Lazy<NamespaceGraph> Graph = new(() => new NamespaceGraph(typeof(MatchState).Assembly, _ => true));

    private static int Layer(string ns)
    {
        var room = ns == "MarbleMischief" ? "" : ns.Replace("MarbleMischief.", "", StringComparison.Ordinal);
        var k = Array.IndexOf(Layers, room);
        Assert.True(k >= 0, $"namespace {ns} has no place in the layering; give it one");
        return k;
    }

    [Fact]
    public void NoTwoNamespacesReferToEachOther()
    {
        var pairs = Graph.Value.TwoWayPairs().ToList();
        Assert.True(pairs.Count == 0, "namespaces that refer to each other:\n" + string.Join("\n", pairs));
    }

    [Fact]
    public void EveryReferenceGoesDownTheLayering()
    {
        var upward = Graph.Value.Edges
            .Where(e => Layer(e.Key.From) >= Layer(e.Key.To))
            .Select(e => $"{e.Key.From} -> {e.Key.To}: {e.Value}")
            .ToList();
        Assert.True(upward.Count == 0, "references up the layering:\n" + string.Join("\n", upward));
    }

    // One reference of each kind the graph reads, so a reader that misses a kind cannot pass
    // the checks above by seeing nothing.
    [Theory]
    [InlineData("a field's type", "Movement.grid", "uses GridManager")]
    [InlineData("an interface", "PlayerProperties.interface", "uses IShownPlayer")]
    [InlineData("a parameter", "SpecialMarble.ExecuteSpecialMarble", "uses PlayerProperties")]
    [InlineData("a generic argument in a method body", "LevelScene.Build", "-> AddComponent uses DebugManager")]
    [InlineData("a static field read in a method body", "DebugManager.Update", "-> enemies uses Movement")]
    [InlineData("a field read in a lambda's body", "ActionHandler.<InstantiateAction>", "-> playerID uses PlayerProperties")]
    [InlineData("a call in an iterator's body", "TurnManager.MoveNext", "-> ToggleReadyShine uses UIDesktop")]
    public void TheGraphSeesEachKindOfReference(string kind, string from, string uses) =>
        Assert.True(
            Graph.Value.References.Any(r => r.StartsWith(from, StringComparison.Ordinal) && r.EndsWith(uses, StringComparison.Ordinal)),
            $"{kind} not seen: {from} ... {uses}");
}
