namespace MarbleMischief.Engine.Store;

/// <summary>Why a write failed, for the callers that act on it (a taken session code draws a new one).</summary>
public enum StoreWriteFailure
{
    None,
    /// <summary>The store could not be reached, or kept failing, through every retry.</summary>
    Unreachable,
    /// <summary>A create found the session node in use or owned by another device.</summary>
    Taken,
    /// <summary>A plain push found no session node (a wrong code).</summary>
    NotFound,
    /// <summary>The device may not write there, or its secret was refused.</summary>
    Forbidden,
    /// <summary>The store refused the value itself (not a JSON object, too large).</summary>
    Rejected,
    /// <summary>A limit of the store refused the write, through every retry.</summary>
    Limited,
}
