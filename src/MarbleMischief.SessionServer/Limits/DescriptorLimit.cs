using System.Runtime.InteropServices;

namespace MarbleMischief.SessionServer.Limits;

/// <summary>The process's limit on open descriptors, and what is left of it for connections.</summary>
public static class DescriptorLimit
{
    private const int MinReserve = 256;

    /// <summary>The soft limit, or null where there is none to read (Windows).</summary>
    public static long? Current()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD())
            return null;
        var resource = OperatingSystem.IsLinux() ? 7 : 8;
        try
        {
            return GetRLimit(resource, out var limit) == 0 && limit.Current is > 0 and < long.MaxValue ? (long)limit.Current : null;
        }
        catch (DllNotFoundException)
        {
            return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Connections the server may hold: <paramref name="configured"/>, or less when the descriptor
    /// limit minus its reserve (a share, at least 256: the runtime alone holds some 170) is lower; Redis, logs and the runtime need the rest.
    /// </summary>
    public static int ConnectionCap(int configured, long? descriptors, double reserveShare)
    {
        if (descriptors is not { } limit)
            return configured;
        var reserve = Math.Max(MinReserve, (long)Math.Ceiling(limit * reserveShare));
        return (int)Math.Clamp(limit - reserve, 1, configured);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static extern int GetRLimit(int resource, out RLimit limit);
}
