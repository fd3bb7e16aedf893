using System.Globalization;

namespace MarbleMischief.Store.Protocol;

/// <summary>
/// The nodes of the store. Paths are lists of raw segment names; on the wire each segment is
/// percent-encoded under <see cref="DatabasePrefix"/>.
/// </summary>
public static class StorePaths
{
    /// <summary>The node under which every session lives, one child node per code.</summary>
    public const string SessionsNode = "game session";

    /// <summary>The connectivity test's node: one JSON string.</summary>
    public const string HelloNode = "Hello";

    public const string DatabasePrefix = "db/";

    public const string Health = "health";

    /// <summary>A session's node: <see cref="SessionsNode"/> / the code in decimal.</summary>
    public static string[] Session(int code) => [SessionsNode, code.ToString(CultureInfo.InvariantCulture)];

    /// <summary>The relative address of a node: each segment encoded on its own, so names may hold spaces and slashes.</summary>
    public static string RelativeUri(IReadOnlyList<string> path) =>
        DatabasePrefix + string.Join('/', path.Select(Uri.EscapeDataString));
}
