/*
 * Walks the chunks of a WAVE file held in memory, remembers the sample layout from "fmt " and
 * hands the first "data" chunk to Decode, skipping other chunks. Samples come back as floats, with
 * 16-bit values scaled to -1 up to just under 1.
 */
using System.Buffers.Binary;
using System.Text;

namespace MarbleMischief.Desktop.Commands;

/// <summary>
/// Reads a PCM WAVE file (16-bit integers or 32-bit floats) into one array per channel. A file
/// still being written, or cut off, has a data size past its end: what is there is read.
/// </summary>
public static class WavReader
{
    public static (float[][] Channels, int Rate) Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 12 || Encoding.ASCII.GetString(bytes, 0, 4) != "RIFF" || Encoding.ASCII.GetString(bytes, 8, 4) != "WAVE")
            throw new InvalidDataException("not a RIFF WAVE file");
        int channels = 0, rate = 0, bits = 0, format = 0;
        var at = 12;
        while (at + 8 <= bytes.Length)
        {
            var id = Encoding.ASCII.GetString(bytes, at, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 4));
            var body = at + 8;
            if (id == "fmt ")
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 14));
                // The extensible form names its own sample format.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 24));
            }
            else if (id == "data")
            {
                // Zero channels means that no usable format came first; Decode would otherwise
                // divide by zero.
                if (channels == 0) throw new InvalidDataException("the data comes before its format");
                // A size of zero or less, or one past the end, means reading to the end of the
                // file: 1000 bytes with the body at 44 and a size of 2000 gives 956 bytes. The sum
                // is done in long because a size near int.MaxValue would overflow an int.
                var end = size <= 0 || body + (long)size > bytes.Length ? bytes.Length : body + size;
                return (Decode(bytes.AsSpan(body, end - body), channels, bits, format), rate);
            }
            // Chunks are padded to an even length, so a size of 5 moves on by 6.
            at = body + Math.Max(size, 0) + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }

    private static float[][] Decode(ReadOnlySpan<byte> data, int channels, int bits, int format)
    {
        var width = bits / 8;
        // Whole frames only: 958 bytes of 16-bit stereo make 239 frames of 4 bytes, and the last 2
        // bytes are dropped.
        var frames = data.Length / (width * channels);
        var result = new float[channels][];
        for (var c = 0; c < channels; c++) result[c] = new float[frames];
        for (var f = 0; f < frames; f++)
            for (var c = 0; c < channels; c++)
            {
                // Channels are interleaved: in 16-bit stereo, frame 3 of channel 1 starts at byte
                // (3 × 2 + 1) × 2 = 14.
                var s = data.Slice((f * channels + c) * width, width);
                result[c][f] = (format, bits) switch
                {
                    (3, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                    (1, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    _ => throw new InvalidDataException($"samples of {bits} bits in format {format} are not read"),
                };
            }
        return result;
    }
}
