namespace MarbleMischief.EndToEnd.Tests;

/// <summary>The tests that start a room of processes run one at a time, so each has the machine's cores to keep its pace.</summary>
[CollectionDefinition(Name)]
public sealed class Processes
{
    public const string Name = "processes";
}
