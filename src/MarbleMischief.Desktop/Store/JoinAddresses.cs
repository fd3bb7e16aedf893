using MarbleMischief.Discovery.Lan;

namespace MarbleMischief.Desktop.Store;

/// <summary>
/// The addresses a phone can type: a store bound to every interface ([::], 0.0.0.0, *) is
/// reached at each of this machine's network addresses, never at the wildcard itself.
/// </summary>
public static class JoinAddresses
{
    public static IReadOnlyList<string> For(IEnumerable<string> bound) => LanAddresses.JoinUrls(bound, LanAddresses.OfThisMachine());

    /// <summary>A bound address as a person reads it: a wildcard is every interface, not an address to type.</summary>
    public static string Describe(string bound) =>
        Uri.TryCreate(bound.Replace("://*:", "://0.0.0.0:").Replace("://+:", "://0.0.0.0:"), UriKind.Absolute, out var uri) && uri.Host is "0.0.0.0" or "[::]" or "::"
            ? $"port {uri.Port} of every interface"
            : bound;
}
