/*
 * Checks that MatchState.Reset and MatchStateSnapshot cover the writable static fields of the
 * game, which reflection finds, so a newly added field is tested without being listed here. Both
 * tests push each field off its value with Changed, then compare after a reset or a restore. The
 * reset test takes its expected values from a second, untouched load of the game assembly; the
 * snapshot test takes them from the live fields. These statics are shared by the whole process, so
 * both tests end with a reset even when they fail.
 */
using MarbleMischief.Scenes;
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using MarbleMischief.Session;

namespace MarbleMischief.Tests;

public class MatchStateTests
{
    /// <summary>
    /// Private fields count too. The same flags find a field in the live game and its twin in the
    /// fresh load.
    /// </summary>
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Every static field of the game that can be written, but the painted caches of Art: they
    /// are built once from code and hold no match.
    /// </summary>
    private static IEnumerable<FieldInfo> MatchFields(Assembly game) =>
        game.GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.Name.Contains('<'))
            .Where(t => t.Namespace != "MarbleMischief.Art")
            .SelectMany(t => t.GetFields(Statics))
            .Where(f => !f.IsLiteral && !f.IsInitOnly && !f.IsDefined(typeof(CompilerGeneratedAttribute)) && !f.Name.Contains('<'))
            .OrderBy(f => f.DeclaringType!.FullName, StringComparer.Ordinal)
            .ThenBy(f => f.Name, StringComparer.Ordinal);

    [Fact]
    public void ResetRestoresEveryStaticFieldOfTheMatchToItsValueAtProgramStart()
    {
        var game = typeof(MatchState).Assembly;
        var fields = MatchFields(game).ToList();
        // Guards the filter: if it found no fields, the comparisons below would pass without
        // checking anything.
        Assert.Contains(fields, f => f.Name == "scoreKeeper");

        // A copy of the game loaded afresh holds the values of program start.
        var fresh = new AssemblyLoadContext("program start", isCollectible: true);
        try
        {
            // A type loaded in another context has statics of its own, so nothing done to the
            // running game shows in them.
            var start = fresh.LoadFromAssemblyPath(game.Location);
            // Keyed by the live field, with the value of its twin, which is matched by the type's
            // full name and the field's name because the two loads share no type identity.
            var expected = fields.ToDictionary(f => f, f => start.GetType(f.DeclaringType!.FullName!)!.GetField(f.Name, Statics)!.GetValue(null));

            // Changes must start from reset values. From a leftover -7, for example, the step of 7
            // would land an int on 0 and could hide a field that Reset misses.
            MatchState.Reset();
            foreach (var f in fields) f.SetValue(null, Changed(f, f.GetValue(null)));
            MatchState.Reset();

            // Gathers each missed field so that one failure names them together. SameValue
            // compares primitives by value and collections element by element in order, but other
            // objects only by their type's name.
            var kept = fields.Where(f => !SameValue(expected[f], f.GetValue(null))).Select(f => $"{f.DeclaringType!.Name}.{f.Name}").ToList();
            Assert.True(kept.Count == 0, $"MatchState.Reset() leaves these as a match left them: {string.Join(", ", kept)}");
        }
        finally
        {
            MatchState.Reset();
            fresh.Unload();
        }
    }

    // A round played again runs on the same static state as the match it comes from: whatever
    // it writes, in place or by a new value, the match must get back exactly what it had.
    [Fact]
    public void ASnapshotGivesBackEveryStaticFieldAndWhatItsCollectionsHeldAfterAnotherMatchRanOverThem()
    {
        var fields = MatchFields(typeof(MatchState).Assembly).ToList();
        try
        {
            MatchState.Reset();
            // The snapshot has to hold something other than start values, or a plain Reset would
            // pass for a restore.
            foreach (var f in fields) f.SetValue(null, Changed(f, f.GetValue(null)));
            // Seat 2 is held at index 1 of StandInSeats.devices, which is checked by name at the
            // end.
            MatchState.SetStandIn(2, "the match's stand-in");
            var live = fields.ToDictionary(f => f, f => f.GetValue(null));
            // Copies the elements, since live holds only references and would show an emptied
            // collection as unchanged. Strings are left out although they are enumerable.
            var contents = live.Where(e => e.Value is IEnumerable and not string).ToDictionary(e => e.Key, e => ((IEnumerable)e.Value!).Cast<object?>().ToList());
            var snapshot = MatchStateSnapshot.Take();

            // The other match: everything back to program start, then filled and emptied in place.
            MatchState.Reset();
            foreach (var f in fields) f.SetValue(null, Changed(f, f.GetValue(null)));
            // Works on the very collections the match held, which the fields may no longer point
            // to.
            foreach (var collection in live.Values)
                switch (collection)
                {
                    // Keeps the length and sets the elements to their defaults. Arrays are matched
                    // first because they are ILists too, of fixed size.
                    case Array array: Array.Clear(array); break;
                    case IList list when !list.IsFixedSize: list.Clear(); break;
                }
            MatchState.SetStandIn(2, null);
            snapshot.Restore();

            // Reference fields must hold the same object again, not an equal copy. Value types
            // become null on both sides, because each GetValue boxes them anew and Same would
            // fail; the next line compares them by value.
            Assert.All(fields, f => Assert.Same(live[f] is ValueType ? null : live[f], f.GetValue(null) is ValueType ? null : f.GetValue(null)));
            Assert.All(fields.Where(f => f.FieldType.IsValueType), f => Assert.Equal(live[f], f.GetValue(null)));
            Assert.All(contents, e => Assert.Equal(e.Value, ((IEnumerable)e.Key.GetValue(null)!).Cast<object?>().ToList()));
            Assert.Equal("the match's stand-in", StandInSeats.devices[1]);
        }
        finally
        {
            MatchState.Reset();
        }
    }

    /// <summary>A value of the field's type that differs from <paramref name="now"/>.</summary>
    private static object? Changed(FieldInfo field, object? now)
    {
        var type = field.FieldType;
        // Order matters: specific types come first, and the last case catches the remaining
        // non-null references.
        switch (now)
        {
            case bool b: return !b;
            case int i: return i + 7;
            case float x: return x + 1.5f;
            case double d: return d + 1.5;
            case long n: return n + 7;
            // An empty int? arrives as plain null, so only the field's type reveals it; one with a
            // value is boxed as an int and taken by the int case above.
            case null when Nullable.GetUnderlyingType(type) == typeof(int): return 7;
            case char[,] grid:
                {
                    // Changes a clone, so the array the field held stays as it was for later
                    // comparison.
                    var copy = (char[,])grid.Clone();
                    copy[0, 0] = copy[0, 0] == 'Z' ? 'Y' : 'Z';
                    return copy;
                }
            case bool[] flags:
                {
                    // An empty array has no element to flip, so it becomes one of length 1 holding
                    // true.
                    var copy = flags.Length == 0 ? new bool[1] : (bool[])flags.Clone();
                    copy[0] = !copy[0];
                    return copy;
                }
            case int[] counts:
                {
                    var copy = counts.Length == 0 ? new int[1] : (int[])counts.Clone();
                    // For example [2, 5] becomes [5, 5], and an empty array becomes [3].
                    copy[0] += 3;
                    return copy;
                }
            case IList when type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>):
                {
                    var other = (IList)Activator.CreateInstance(type)!;
                    var item = type.GetGenericArguments()[0];
                    // The new list holds a single default element, so an empty list turns into one
                    // of length 1.
                    other.Add(item.IsValueType ? Activator.CreateInstance(item) : null);
                    return other;
                }
            // Has to precede the class case below, as GetUninitializedObject refuses strings.
            case null when type == typeof(string):
                return "changed";
            case null when !type.IsAbstract && !type.IsInterface && !type.IsValueType:
                // Runs no constructor, so a class needing arguments works too; its fields are all
                // zero or null.
                return RuntimeHelpers.GetUninitializedObject(type);
            case null when type.IsInterface:
                // The interface is known only at run time, so the generic Create is closed over it
                // by reflection. IsGenericMethod keeps Single from meeting a non-generic overload.
                return typeof(DispatchProxy).GetMethods().Single(m => m.Name == nameof(DispatchProxy.Create) && m.IsGenericMethod)
                    .MakeGenericMethod(type, typeof(Stand)).Invoke(null, null);
            case not null when !type.IsValueType:
                return null;
        }
        // Fails loudly for a type without a case, such as an enum, rather than leaving the field
        // unchanged and untested.
        throw new InvalidOperationException($"{field.DeclaringType!.Name}.{field.Name}: no way to change a {type.Name}; teach this test one");
    }

    /// <summary>Something that is not null, for a field typed by an interface.</summary>
    public class Stand : DispatchProxy
    {
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) => null;
    }

    // The fresh values come from another load of the game, so objects compare by what they hold.
    private static bool SameValue(object? expected, object? actual) => (expected, actual) switch
    {
        (null, null) => true,
        (null, _) or (_, null) => false,
        (string a, string b) => a == b,
        (IEnumerable a, IEnumerable b) => a.Cast<object?>().Count() == b.Cast<object?>().Count()
            && a.Cast<object?>().Zip(b.Cast<object?>()).All(p => SameValue(p.First, p.Second)),
        _ when expected.GetType().IsPrimitive => expected.Equals(actual),
        _ => expected.GetType().FullName == actual.GetType().FullName,
    };
}
