namespace MarbleMischief.Desktop.Phone;

/// <summary>A screen's address as a player types it, made into the store's base URL.</summary>
public static class StoreAddress
{
    public const int DefaultPort = 7707;

    /// <summary>"192.168.1.20" and "192.168.1.20:7707" both mean http://192.168.1.20:7707/; a full http or https URL stays as it is.</summary>
    public static Uri? Parse(string text, out string? problem)
    {
        problem = null;
        var trimmed = text.Trim();
        if (trimmed.Length == 0)
        {
            problem = "no address given";
            return null;
        }
        var hasScheme = trimmed.Contains("://", StringComparison.Ordinal);
        var candidate = hasScheme ? trimmed : "http://" + trimmed;
        if (!Uri.TryCreate(candidate, UriKind.Absolute, out var url) || url.Scheme is not ("http" or "https") || url.Host.Length == 0)
        {
            problem = $"\"{trimmed}\" is not a screen's address (like 192.168.1.20:7707)";
            return null;
        }
        // A bare host means the screen's own store port, not the web's port 80.
        if (!hasScheme && !HasPort(trimmed)) url = new UriBuilder(url) { Port = DefaultPort }.Uri;
        return url.AbsolutePath.EndsWith('/') ? url : new Uri(url.AbsoluteUri + "/");
    }

    private static bool HasPort(string hostAndPort)
    {
        var end = hostAndPort.IndexOf('/');
        var authority = end < 0 ? hostAndPort : hostAndPort[..end];
        // An IPv6 literal carries colons of its own: only one after its closing bracket is a port.
        var bracket = authority.LastIndexOf(']');
        return authority.LastIndexOf(':') > bracket && (bracket >= 0 || authority.Count(c => c == ':') == 1);
    }
}
