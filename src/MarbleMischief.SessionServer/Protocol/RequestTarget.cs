namespace MarbleMischief.SessionServer.Protocol;

/// <summary>What a request's path names. Segments arrive percent-encoded and are decoded one by one.</summary>
public readonly record struct RequestTarget(TargetKind Kind, string Code = "")
{
    public const string SessionsNode = "game session";

    /// <summary>The largest code of six digits, as the screen draws them on a local store.</summary>
    public const int MaxCode = 999_998;

    /// <summary>The session node's path as the backends name it.</summary>
    public string NodePath => SessionsNode + "/" + Code;

    public static RequestTarget Parse(string rawPath, int codeMax = MaxCode)
    {
        if (rawPath == "/health")
            return new RequestTarget(TargetKind.Health);
        if (rawPath is "/db" or "/db/")
            return new RequestTarget(TargetKind.Elsewhere);
        if (!rawPath.StartsWith("/db/", StringComparison.Ordinal))
            return new RequestTarget(TargetKind.Unknown);

        var segments = rawPath[4..].Split('/');
        for (var i = 0; i < segments.Length; i++)
            segments[i] = Uri.UnescapeDataString(segments[i]);

        if (segments is ["Hello"])
            return new RequestTarget(TargetKind.Hello);
        if (segments is [SessionsNode, var code])
            return IsSessionCode(code, codeMax) ? new RequestTarget(TargetKind.Session, code) : new RequestTarget(TargetKind.InvalidCode);
        return new RequestTarget(TargetKind.Elsewhere);
    }

    /// <summary>Decimal 0 to <paramref name="codeMax"/> exactly as the game writes it: no sign, padding or leading zeros.</summary>
    public static bool IsSessionCode(string text, int codeMax = MaxCode)
    {
        if (text.Length is 0 or > 10 || (text.Length > 1 && text[0] == '0'))
            return false;
        long value = 0;
        foreach (var c in text)
        {
            if (!char.IsAsciiDigit(c))
                return false;
            value = value * 10 + (c - '0');
        }
        return value <= codeMax;
    }
}
