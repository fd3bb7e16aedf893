using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace MarbleMischief;

/// <summary>
/// Every static field of the game as it stands, to be given back later. A round played again on
/// an engine of its own runs on the same static match state as the match it comes from, so the
/// match's state is set aside whole and put back when the round is over. Collections in static
/// fields are kept by their contents too: the rules empty and fill them in place.
/// </summary>
public sealed class MatchStateSnapshot
{
    private readonly List<(FieldInfo Field, object? Value)> _values = [];
    private readonly List<(object Collection, object?[] Items)> _contents = [];

    private MatchStateSnapshot() { }

    /// <summary>The game's static state now.</summary>
    public static MatchStateSnapshot Take()
    {
        var snapshot = new MatchStateSnapshot();
        foreach (var field in Fields())
        {
            var value = field.GetValue(null);
            if (!field.IsInitOnly) snapshot._values.Add((field, value));
            if (value is Array array) snapshot._contents.Add((array, [.. array.Cast<object?>()]));
            else if (value is not null && Collection(value) is { } _) snapshot._contents.Add((value, [.. ((IEnumerable)value).Cast<object?>()]));
        }
        return snapshot;
    }

    /// <summary>Puts every field, and every collection it held, back as it was taken.</summary>
    public void Restore()
    {
        foreach (var (field, value) in _values) field.SetValue(null, value);
        foreach (var (collection, items) in _contents)
        {
            if (collection is Array array)
            {
                // A grid is a two-dimensional array: its cells go back in the order they were read.
                var i = 0;
                foreach (var index in Indices(array)) array.SetValue(items[i++], index);
                continue;
            }
            var (clear, add) = Collection(collection)!.Value;
            clear.Invoke(collection, null);
            foreach (var item in items) add.Invoke(collection, [item]);
        }
    }

    /// <summary>The static fields the game keeps its state in: every one but constants and the compiler's own.</summary>
    public static IEnumerable<FieldInfo> Fields() =>
        typeof(MatchStateSnapshot).Assembly.GetTypes()
            .Where(t => !t.ContainsGenericParameters && t.GetCustomAttribute<CompilerGeneratedAttribute>() is null)
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && f.GetCustomAttribute<ThreadStaticAttribute>() is null);

    // A collection that can be emptied and filled again: a list, a set, a dictionary.
    private static (MethodInfo Clear, MethodInfo Add)? Collection(object value)
    {
        var type = value.GetType();
        var collection = type.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>));
        if (collection is null) return null;
        if (collection.GetProperty(nameof(ICollection<int>.IsReadOnly))!.GetValue(value) is true) return null;
        return (collection.GetMethod(nameof(ICollection<int>.Clear))!, collection.GetMethod(nameof(ICollection<int>.Add))!);
    }

    private static IEnumerable<int[]> Indices(Array array)
    {
        if (array.Length == 0) yield break;
        var index = new int[array.Rank];
        for (var d = 0; d < array.Rank; d++) index[d] = array.GetLowerBound(d);
        while (true)
        {
            yield return (int[])index.Clone();
            var d = array.Rank - 1;
            while (d >= 0 && ++index[d] > array.GetUpperBound(d))
            {
                index[d] = array.GetLowerBound(d);
                d--;
            }
            if (d < 0) yield break;
        }
    }
}
