using System.Buffers.Binary;
using System.CommandLine;
using System.Text;
using MarbleMischief.Art;
using MarbleMischief.Desktop.Cli;
using MarbleMischief.Engine.Files;
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Desktop.Commands;

/// <summary><c>mischief icon</c>: the painted icon as the files a release carries beside the program.</summary>
public static class IconCommand
{
    /// <summary>The picture a Linux menu entry shows.</summary>
    public const string PngName = "mischief.png";

    /// <summary>The icon of the macOS application bundle.</summary>
    public const string IcnsName = "mischief.icns";

    private const int PngSize = 256;

    /// <summary>The sizes a macOS icon file holds, each with its kind of entry.</summary>
    private static readonly (string Kind, int Size)[] IcnsSizes =
        [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024)];

    public static Command Build()
    {
        var output = new Option<DirectoryInfo>("--out") { Description = "Folder for the icon files (made if missing).", Required = true, HelpName = "DIR" };
        var command = new Command("icon", $"Write the painted icon as {PngName} and {IcnsName}, for a release's menu entry and application bundle.") { output };
        command.SetAction(parse =>
        {
            var dir = parse.GetValue(output)!;
            try
            {
                dir.Create();
                WholeFile.Write(Path.Combine(dir.FullName, PngName), PngEncoder.Encode(WindowIcon.Paint(PngSize)));
                WholeFile.Write(Path.Combine(dir.FullName, IcnsName), Icns());
                Console.WriteLine($"wrote {PngName} and {IcnsName} to {dir.FullName}");
                return 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw UserError.Usage($"--out: cannot write the icon to {dir.FullName}: {e.Message}");
            }
        });
        return command;
    }

    /// <summary>An icon family: "icns" and its length, then per size its kind, its length and a PNG.</summary>
    internal static byte[] Icns()
    {
        var entries = IcnsSizes.Select(s => (s.Kind, Png: PngEncoder.Encode(WindowIcon.Paint(s.Size)))).ToList();
        var file = new MemoryStream();
        Span<byte> length = stackalloc byte[4];
        file.Write("icns"u8);
        BinaryPrimitives.WriteInt32BigEndian(length, 8 + entries.Sum(e => 8 + e.Png.Length));
        file.Write(length);
        foreach (var (kind, png) in entries)
        {
            file.Write(Encoding.ASCII.GetBytes(kind));
            BinaryPrimitives.WriteInt32BigEndian(length, 8 + png.Length);
            file.Write(length);
            file.Write(png);
        }
        return file.ToArray();
    }
}
