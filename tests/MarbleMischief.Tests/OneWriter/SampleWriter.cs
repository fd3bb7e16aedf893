/*
 * Gives the write scanner compiled code to read: OneWriterTests scans the built assembly, picks
 * the findings that name one of these methods and compares them with a single expected text or
 * none. A method therefore holds at most one write, and its name and the member it calls are part
 * of that expectation.
 */
namespace MarbleMischief.Tests.OneWriter;

/// <summary>Writes and reads of <see cref="SampleState"/> from outside it, one kind a method.</summary>
public static class SampleWriter
{
    public static void Stores() => SampleState.count = 2;

    public static void AddsDirectly(int id) => SampleState.queued.Add(id);

    public static void AddsThroughALocal(int id)
    {
        // The field is read here but the list changes past a branch, so the write shows only if
        // the local is followed.
        var list = SampleState.queued;
        if (id > 0) list.Insert(0, id);
    }

    public static void AddsThroughAGetter(int id) => SampleState.Queued.Add(id);

    public static void StoresAnElement(int seat, bool on) => SampleState.flags[seat] = on;

    public static bool TakesASeat() => SampleState.seats.Join(1, "phone") is { Seat: 1 };

    public static void ClearsAnArray() => Array.Clear(SampleState.flags);

    public static void IncrementsByAddress() => Interlocked.Increment(ref SampleState.total);

    public static int Reads(int id)
    {
        var n = SampleState.queued.Contains(id) ? SampleState.queued.Count : SampleState.count;
        foreach (var q in SampleState.queued) n += q;
        n += SampleState.seats.HolderOf(1) is null ? 0 : 1;
        // Calling a method on a value-type field loads the field's address, as a ref argument
        // does, yet nothing is written.
        n += SampleState.count.ToString(System.Globalization.CultureInfo.InvariantCulture).Length;
        return SampleState.maybe.HasValue ? n + SampleState.maybe.Value : n + (SampleState.flags[0] ? 1 : 0);
    }

    public static List<int> CopiesAndChangesTheCopy()
    {
        // The constructor copies the elements, so the Add below leaves the field's list alone.
        var copy = new List<int>(SampleState.queued);
        copy.Add(SampleState.count);
        return copy;
    }
}
