using MarbleMischief.Engine.Store;

namespace MarbleMischief.Phone;

/// <summary>
/// What the phone knows of its screen across its scenes: the address its store is open on,
/// whether <c>GameSession.sessionID</c> holds a code yet, and a line for the next scene to say.
/// </summary>
public static class PhoneLink
{
    /// <summary>The screen's address the phone's store is open on; null before one is chosen.</summary>
    public static string? address;

    /// <summary>True once a code is typed, given or remembered (0 is a code too).</summary>
    public static bool codeKnown;

    /// <summary>One line for the next scene to show, such as why the phone lost its seat.</summary>
    public static string? notice;

    /// <summary>The store the phone opened itself, closed when another replaces it.</summary>
    internal static IRealtimeStore? opened;

    public static void Reset()
    {
        (opened as IDisposable)?.Dispose();
        opened = null;
        address = null;
        codeKnown = false;
        notice = null;
    }
}
