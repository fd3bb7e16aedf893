namespace MarbleMischief.Tests.OneWriter;

/// <summary>Fields the scanner is told are the match's, to see it find each kind of write.</summary>
public static class SampleState
{
    public static int count;
    public static int? maybe;
    public static long total;
    public static List<int> queued = [];
    public static readonly bool[] flags = new bool[4];
    public static MarbleMischief.Session.SeatLedger seats = new();

    public static List<int> Queued => queued;

    public static void OwnerWrites()
    {
        count = 1;
        queued.Add(1);
        flags[0] = true;
    }
}
