namespace MarbleMischief.SessionServer.Protocol;

public enum TargetKind
{
    /// <summary>Not a path of this server: 404.</summary>
    Unknown,
    Health,
    /// <summary>The connectivity test's value.</summary>
    Hello,
    /// <summary>A session node, "game session" / code.</summary>
    Session,
    /// <summary>Looks like a session node, but the code is not one: 400.</summary>
    InvalidCode,
    /// <summary>Any other node of the database: nobody writes there (403).</summary>
    Elsewhere,
}
