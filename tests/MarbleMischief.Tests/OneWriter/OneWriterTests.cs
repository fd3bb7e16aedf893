using MarbleMischief.Scenes;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace MarbleMischief.Tests.OneWriter;

/// <summary>
/// The static fields of a match have one writer besides their owner: the match state. Every
/// assembly of the solution, tests included, is read for writes that go around it.
/// </summary>
public class OneWriterTests
{
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// The match's fields: every static field of the game that can be set, and every read-only
    /// one that holds a collection, but the painted caches of Art.
    /// </summary>
    private static readonly Lazy<HashSet<(string Owner, string Name)>> MatchFields = new(() =>
        [.. typeof(MatchState).Assembly.GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.Name.Contains('<') && t.Namespace != "MarbleMischief.Art")
            .SelectMany(t => t.GetFields(Statics))
            .Where(f => !f.IsLiteral && !f.IsDefined(typeof(CompilerGeneratedAttribute)) && !f.Name.Contains('<'))
            .Where(f => !f.IsInitOnly || f.FieldType.IsArray || f.FieldType.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>)))
            .Select(f => (f.DeclaringType!.FullName!.Replace('+', '.'), f.Name))]);

    private static readonly HashSet<string> Writers = [.. MatchState.Writers.Select(t => t.FullName!)];

    private static MatchWriteScanner GameScanner()
    {
        var scanner = new MatchWriteScanner(
            (owner, name) => MatchFields.Value.Contains((owner.Replace('+', '.'), name)),
            (writer, owner) => writer == owner || Writers.Contains(writer));
        scanner.LearnForwarders(typeof(MatchState).Assembly.Location);
        return scanner;
    }

    [Fact]
    public void NoAssemblyWritesTheMatchAroundItsState()
    {
        var files = MatchWriteScanner.BuiltAssemblies(out var missing);
        Assert.Contains(files, f => Path.GetFileName(f) == "MarbleMischief.dll");
        Assert.Contains(files, f => Path.GetFileName(f) == "MarbleMischief.Tests.dll");
        var scanner = GameScanner();
        var found = files.SelectMany(f => scanner.Scan(f).Select(w => $"{Path.GetFileNameWithoutExtension(f)}: {w}")).ToList();
        Assert.True(found.Count == 0, $"writes of the match that go around its state ({found.Count}):\n" + string.Join("\n", found)
            + (missing.Count == 0 ? "" : "\n(not built, so not read: " + string.Join(", ", missing) + ")"));
    }

    // Each kind of write the scanner must see, and reads it must let be, on a small sample.
    [Theory]
    [InlineData(nameof(SampleWriter.Stores), "stores SampleState.count")]
    [InlineData(nameof(SampleWriter.AddsDirectly), "calls Add on SampleState.queued")]
    [InlineData(nameof(SampleWriter.AddsThroughALocal), "calls Insert on SampleState.queued")]
    [InlineData(nameof(SampleWriter.AddsThroughAGetter), "calls Add on SampleState.queued")]
    [InlineData(nameof(SampleWriter.StoresAnElement), "stores an element of SampleState.flags")]
    [InlineData(nameof(SampleWriter.TakesASeat), "calls Join on SampleState.seats")]
    [InlineData(nameof(SampleWriter.ClearsAnArray), "calls Array.Clear on SampleState.flags")]
    [InlineData(nameof(SampleWriter.IncrementsByAddress), "passes Increment the address of SampleState.total")]
    [InlineData(nameof(SampleWriter.Reads), null)]
    [InlineData(nameof(SampleWriter.CopiesAndChangesTheCopy), null)]
    [InlineData(nameof(SampleState.OwnerWrites), null)]
    public void TheScannerSeesEachKindOfWriteAndNoRead(string method, string? write)
    {
        var sample = typeof(SampleState).FullName!;
        var scanner = new MatchWriteScanner((owner, _) => owner == sample, (writer, owner) => writer == owner);
        scanner.LearnForwarders(typeof(SampleState).Assembly.Location);
        var found = scanner.Scan(typeof(SampleState).Assembly.Location)
            .Where(w => w.Contains($".{method} ", StringComparison.Ordinal))
            .Select(w => w[(w.IndexOf(' ', StringComparison.Ordinal) + 1)..])
            .ToList();
        Assert.Equal(write is null ? [] : [write], found);
    }
}
