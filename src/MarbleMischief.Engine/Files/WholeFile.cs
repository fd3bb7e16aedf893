namespace MarbleMischief.Engine.Files;

/// <summary>A file that cannot be written where it was asked for: one line for the person to act on.</summary>
public sealed class WholeFileException(string message, bool refused, Exception? inner = null) : IOException(message, inner)
{
    /// <summary>True when the path itself is wrong (a folder, a device): the command line is at fault, not the machine.</summary>
    public bool Refused { get; } = refused;
}

/// <summary>
/// A file written whole or not at all: everything goes to a temporary file beside it, which
/// takes the file's name only once it is complete. So a crash, a full disk or a stop leaves the
/// file as it was (or not there), never cut; and a path that is not a regular file (a device, a
/// pipe, a folder) is refused before anything is written, never replaced.
/// </summary>
public sealed class WholeFile : IDisposable
{
    private readonly string _temporary;
    private bool _done;

    private WholeFile(string path, string temporary, FileStream stream)
    {
        Path = path;
        _temporary = temporary;
        Stream = stream;
    }

    /// <summary>The file the content lands in (the end of a symbolic link's chain, so the link stays).</summary>
    public string Path { get; }

    public FileStream Stream { get; }

    /// <summary>Starts the file at <paramref name="path"/>; throws <see cref="WholeFileException"/> for a path that cannot be one.</summary>
    public static WholeFile Create(string path, UnixFileMode? mode = null)
    {
        var target = Check(path);
        var folder = System.IO.Path.GetDirectoryName(target)!;
        var temporary = System.IO.Path.Combine(folder, $".{System.IO.Path.GetFileName(target)}.{Guid.NewGuid():N}.tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (mode is { } m && !OperatingSystem.IsWindows()) options.UnixCreateMode = m;
            return new WholeFile(target, temporary, new FileStream(temporary, options));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new WholeFileException($"cannot write {target}: {Describe(e)}", refused: false, e);
        }
    }

    /// <summary>Writes the whole file in one go.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        using var file = Create(path);
        file.Stream.Write(bytes);
        file.Commit();
    }

    public static void Write(string path, Action<Stream> write)
    {
        using var file = Create(path);
        write(file.Stream);
        file.Commit();
    }

    /// <summary>
    /// The path to write for <paramref name="path"/>, refused (with <see cref="WholeFileException.Refused"/>)
    /// when it is a folder, a device, a pipe, a socket or a link to nothing, or its folder is missing.
    /// </summary>
    public static string Check(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        var kind = PathKinds.Of(full);
        if (kind is not (PathKind.File or PathKind.Missing))
            throw new WholeFileException($"{full} is {PathKinds.Describe(kind)}, not a file: give the name of a file", refused: true);
        var target = PathKinds.FinalPath(full);
        var folder = System.IO.Path.GetDirectoryName(target)!;
        if (!Directory.Exists(folder))
            throw new WholeFileException($"there is no folder {folder} for {full}: give a file in a folder that exists", refused: true);
        return target;
    }

    /// <summary>Flushes the content to the disk and gives it the file's name.</summary>
    public void Commit()
    {
        try
        {
            Stream.Flush(flushToDisk: true);
            Stream.Dispose();
            File.Move(_temporary, Path, overwrite: true);
            _done = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new WholeFileException($"cannot write {Path}: {Describe(e)}", refused: false, e);
        }
    }

    /// <summary>Without <see cref="Commit"/> the temporary file goes and the file stays as it was.</summary>
    public void Dispose()
    {
        Stream.Dispose();
        if (!_done)
        {
            try
            {
                File.Delete(_temporary);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Nothing more can be done: it keeps a name no one reads.
            }
        }
    }

    /// <summary>An I/O failure in words: a full disk, a refusal, rather than the system's own text alone.</summary>
    public static string Describe(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        IOException { HResult: 28 or unchecked((int)0x80070070) } => "the disk is full",
        IOException { HResult: 30 } => "the file system is read-only",
        DirectoryNotFoundException => "its folder is not there",
        _ => e.Message.TrimEnd('.'),
    };

    /// <summary>True for a write that failed because the disk is full.</summary>
    public static bool IsDiskFull(Exception e) => e is IOException { HResult: 28 or unchecked((int)0x80070070) };
}
