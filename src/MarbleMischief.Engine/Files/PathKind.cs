using System.Runtime.InteropServices;

namespace MarbleMischief.Engine.Files;

/// <summary>What a path names, after following every symbolic link.</summary>
public enum PathKind
{
    Missing,
    File,
    Folder,
    Device,
    Pipe,
    Socket,
    /// <summary>A symbolic link whose chain ends nowhere.</summary>
    BrokenLink,
}

/// <summary>
/// Tells a regular file from a folder, a device, a pipe or a socket before anything is read or
/// written there: opening a pipe to read blocks, and renaming onto a device node replaces it.
/// </summary>
public static class PathKinds
{
    public static PathKind Of(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is not null && info.ResolveLinkTarget(returnFinalTarget: true) is { Exists: false } end && !Directory.Exists(end.FullName))
            return PathKind.BrokenLink;
        if (OperatingSystem.IsLinux() && ModeOf(path) is { } mode)
            return (mode & 0xF000) switch
            {
                0 => PathKind.Missing,
                0x8000 => PathKind.File,
                0x4000 => PathKind.Folder,
                0x2000 or 0x6000 => PathKind.Device,
                0x1000 => PathKind.Pipe,
                0xC000 => PathKind.Socket,
                _ => PathKind.Device,
            };
        if (Directory.Exists(path)) return PathKind.Folder;
        return File.Exists(path) ? PathKind.File : PathKind.Missing;
    }

    /// <summary>"a folder", "a device"...: what to call it in a message.</summary>
    public static string Describe(PathKind kind) => kind switch
    {
        PathKind.Missing => "not there",
        PathKind.File => "a file",
        PathKind.Folder => "a folder",
        PathKind.Device => "a device",
        PathKind.Pipe => "a named pipe",
        PathKind.Socket => "a socket",
        _ => "a symbolic link that leads nowhere",
    };

    /// <summary>The file a path finally names: the end of its chain of links, or the path itself.</summary>
    public static string FinalPath(string path)
    {
        var full = Path.GetFullPath(path);
        return new FileInfo(full).LinkTarget is null ? full : new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? full;
    }

    // statx has one layout on every Linux architecture, unlike stat; its st_mode is 16 bits at byte 28.
    private static ushort? ModeOf(string path)
    {
        var buffer = new byte[256];
        try
        {
            const int CurrentFolder = -100;
            const uint WantType = 0x1;
            if (Statx(CurrentFolder, path, 0, WantType, buffer) == 0) return BitConverter.ToUInt16(buffer, 28);
            return Marshal.GetLastPInvokeError() is 2 or 20 ? (ushort)0 : null;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
