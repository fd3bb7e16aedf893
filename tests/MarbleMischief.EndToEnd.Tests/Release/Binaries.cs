using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace MarbleMischief.EndToEnd.Tests.Release;

/// <summary>What a test reads straight from a program file: its kind, the files its bundle holds, its code signature.</summary>
public static class Binaries
{
    // The single-file host carries this mark right after the offset of its bundle's manifest.
    private static readonly byte[] BundleMark =
    [
        0x8b, 0x12, 0x02, 0xb9, 0x6a, 0x61, 0x20, 0x38, 0x72, 0x7b, 0x93, 0x02, 0x14, 0xd7, 0xa0, 0x32,
        0x13, 0xf5, 0xb9, 0xe6, 0xef, 0xae, 0x33, 0x18, 0xee, 0x3b, 0x2d, 0xce, 0x24, 0xb3, 0x6a, 0xae,
    ];

    private const uint LcCodeSignature = 0x1d;
    private const uint LcBuildVersion = 0x32;

    /// <summary>The format, word size and processor a program file is for, as "ELF 64-bit arm64".</summary>
    public static string Kind(byte[] file)
    {
        var span = file.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0x7f, (byte)'E', (byte)'L', (byte)'F']))
        {
            var bits = file[4] == 2 ? "64-bit" : "32-bit";
            return $"ELF {bits} {Cpu(BinaryPrimitives.ReadUInt16LittleEndian(span[18..]))}";
        }
        if (span.StartsWith("MZ"u8))
        {
            var pe = BinaryPrimitives.ReadInt32LittleEndian(span[0x3c..]);
            if (!span[pe..].StartsWith("PE\0\0"u8)) return "MZ without PE";
            var machine = BinaryPrimitives.ReadUInt16LittleEndian(span[(pe + 4)..]);
            var optional = BinaryPrimitives.ReadUInt16LittleEndian(span[(pe + 24)..]);
            return $"{(optional == 0x20b ? "PE32+" : "PE32")} {(machine == 0x8664 ? "x86-64" : $"machine 0x{machine:x}")}";
        }
        if (BinaryPrimitives.ReadUInt32LittleEndian(span) == 0xfeedfacf)
        {
            var cpu = BinaryPrimitives.ReadInt32LittleEndian(span[4..]);
            return $"Mach-O 64-bit {cpu switch { 0x01000007 => "x86-64", 0x0100000c => "arm64", _ => $"cpu 0x{cpu:x}" }}";
        }
        return "unknown";
    }

    private static string Cpu(ushort elfMachine) => elfMachine switch
    {
        0x3e => "x86-64",
        0xb7 => "arm64",
        _ => $"machine 0x{elfMachine:x}",
    };

    /// <summary>The paths a single file's bundle manifest lists.</summary>
    public static IReadOnlyList<string> BundledFiles(byte[] file)
    {
        var mark = file.AsSpan().IndexOf(BundleMark);
        if (mark < 8) throw new InvalidDataException("no single-file bundle mark");
        var header = BinaryPrimitives.ReadInt64LittleEndian(file.AsSpan(mark - 8));
        if (header <= 0 || header >= file.Length) throw new InvalidDataException("the program is not bundled");
        using var reader = new BinaryReader(new MemoryStream(file, (int)header, file.Length - (int)header), Encoding.UTF8);
        var major = reader.ReadUInt32();
        reader.ReadUInt32();
        var count = reader.ReadInt32();
        reader.ReadString(); // the bundle's id
        if (major >= 2) reader.ReadBytes(4 * 8 + 8); // where deps.json and runtimeconfig.json sit, and the flags
        var paths = new List<string>(count);
        for (var i = 0; i < count; i++)
        {
            reader.ReadBytes(major >= 6 ? 3 * 8 : 2 * 8); // offset, size (and compressed size)
            reader.ReadByte(); // kind of file
            paths.Add(reader.ReadString());
        }
        return paths;
    }

    /// <summary>The oldest macOS a Mach-O program says it runs on, as "12.0".</summary>
    public static string? MinimumMacOs(byte[] file)
    {
        var span = file.AsSpan();
        var at = 32;
        for (var i = 0; i < BinaryPrimitives.ReadUInt32LittleEndian(span[16..]); i++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(span[at..]) == LcBuildVersion)
            {
                var minimum = BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 12)..]);
                return $"{minimum >> 16}.{(minimum >> 8) & 0xff}";
            }
            at += BinaryPrimitives.ReadInt32LittleEndian(span[(at + 4)..]);
        }
        return null;
    }

    /// <summary>
    /// A Mach-O program's code signature, checked as the loader checks it: the load command is
    /// there, its code directory is SHA-256, and every page up to the signature hashes as written.
    /// Null when it holds; else what is wrong.
    /// </summary>
    public static string? CodeSignatureFault(byte[] file, out bool adHoc)
    {
        adHoc = false;
        var span = file.AsSpan();
        var commands = BinaryPrimitives.ReadUInt32LittleEndian(span[16..]);
        var at = 32;
        int? dataOffset = null;
        for (var i = 0; i < commands; i++)
        {
            var command = BinaryPrimitives.ReadUInt32LittleEndian(span[at..]);
            if (command == LcCodeSignature) dataOffset = BinaryPrimitives.ReadInt32LittleEndian(span[(at + 8)..]);
            at += BinaryPrimitives.ReadInt32LittleEndian(span[(at + 4)..]);
        }
        if (dataOffset is not { } start) return "no LC_CODE_SIGNATURE";
        var blob = span[start..];
        if (BinaryPrimitives.ReadUInt32BigEndian(blob) != 0xfade0cc0) return "the signature is not a superblob";
        var blobs = BinaryPrimitives.ReadInt32BigEndian(blob[8..]);
        for (var i = 0; i < blobs; i++)
        {
            var offset = BinaryPrimitives.ReadInt32BigEndian(blob[(12 + 8 * i + 4)..]);
            var directory = blob[offset..];
            if (BinaryPrimitives.ReadUInt32BigEndian(directory) != 0xfade0c02) continue;
            var flags = BinaryPrimitives.ReadUInt32BigEndian(directory[12..]);
            var hashOffset = BinaryPrimitives.ReadInt32BigEndian(directory[16..]);
            var codeSlots = BinaryPrimitives.ReadInt32BigEndian(directory[28..]);
            var codeLimit = BinaryPrimitives.ReadInt32BigEndian(directory[32..]);
            var hashSize = directory[36];
            var hashType = directory[37];
            var pageSize = 1 << directory[39];
            adHoc = (flags & 0x2) != 0;
            if (hashType != 2 || hashSize != 32) return $"hash type {hashType}, not SHA-256";
            if (codeLimit != start) return $"the signature covers {codeLimit} bytes, not the {start} before it";
            if (codeSlots != (codeLimit + pageSize - 1) / pageSize) return $"{codeSlots} page hashes for {codeLimit} bytes";
            for (var page = 0; page < codeSlots; page++)
            {
                var from = page * pageSize;
                var hash = SHA256.HashData(span[from..Math.Min(from + pageSize, codeLimit)]);
                if (!directory.Slice(hashOffset + page * 32, 32).SequenceEqual(hash)) return $"page {page} does not match its hash";
            }
            return null;
        }
        return "no code directory";
    }
}
