namespace MarbleMischief.Desktop.Tests;

/// <summary>Tests that play a match in this process: the game keeps its match in static fields, so they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MatchStateCollection
{
    public const string Name = "match state";
}
