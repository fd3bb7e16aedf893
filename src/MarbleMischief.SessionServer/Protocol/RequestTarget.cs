/*
 * Sorts a raw request path into one of the kinds the request handler routes on, keeping the
 * session code only where the code check passed. Parse compares whole paths first, then splits
 * what follows "/db/" and matches on the decoded segments.
 */
namespace MarbleMischief.SessionServer.Protocol;

/// <summary>What a request's path names. Segments arrive percent-encoded and are decoded one by one.</summary>
public readonly record struct RequestTarget(TargetKind Kind, string Code = "")
{
    /// <summary>The session node's path as the backends name it.</summary>
    public string NodePath => StorePaths.SessionsNode + "/" + Code;

    public static RequestTarget Parse(string rawPath, int codeMax = SessionCode.Max)
    {
        if (rawPath == "/health")
            return new RequestTarget(TargetKind.Health);
        if (rawPath is "/db" or "/db/")
            return new RequestTarget(TargetKind.Elsewhere);
        if (!rawPath.StartsWith("/db/", StringComparison.Ordinal))
            return new RequestTarget(TargetKind.Unknown);

        // Splitting comes before decoding, so an encoded slash stays inside its segment:
        // "/db/a%2Fb" gives the single segment "a/b", not two.
        var segments = rawPath[4..].Split('/');
        for (var i = 0; i < segments.Length; i++)
            segments[i] = Uri.UnescapeDataString(segments[i]);

        if (segments is [StorePaths.HelloNode])
            return new RequestTarget(TargetKind.Hello);
        if (segments is [StorePaths.SessionsNode, var code])
            return SessionCode.IsValid(code, codeMax) ? new RequestTarget(TargetKind.Session, code) : new RequestTarget(TargetKind.InvalidCode);
        return new RequestTarget(TargetKind.Elsewhere);
    }
}
