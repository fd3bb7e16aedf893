/*
 * Builds a whole PNG in memory. Encode compresses the rows into a buffer first, since a chunk
 * states its length ahead of its data, then has Chunk frame the header, pixels and end marker in
 * the order the format requires. Each chunk closes with a checksum from Crc, which reads a table
 * built once per process.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace MarbleMischief.Engine.Rendering;

/// <summary>
/// A painted texture as a PNG file (8-bit RGBA, no filtering), for pictures that leave the game
/// without a graphics device: the icons a release carries.
/// </summary>
public static class PngEncoder
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(TextureData texture)
    {
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, texture.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), texture.Height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        var rows = new MemoryStream();
        // Disposing the stream writes the last compressed data and zlib's checksum, so rows is
        // complete only after this block.
        using (var zlib = new ZLibStream(rows, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var stride = texture.Width * 4;
            var pixels = texture.Pixels;
            for (var y = 0; y < texture.Height; y++)
            {
                // Every row starts with its own filter byte: a row 2 pixels wide takes 1 + 8
                // bytes.
                zlib.WriteByte(0); // no filter on this row
                zlib.Write(pixels, y * stride, stride);
            }
        }
        var png = new MemoryStream();
        png.Write(Signature);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", rows.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream into, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        into.Write(word);
        // The checksum covers type and data but not the length, so those two are joined first.
        var typeAndData = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typeAndData);
        data.CopyTo(typeAndData, 4);
        into.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typeAndData));
        into.Write(word);
    }

    private static uint Crc(byte[] bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            // Bits leave from the low end: 128 shifts down to 1 in seven steps, and the eighth
            // yields 0xEDB88320.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
