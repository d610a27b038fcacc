/*
 * Parses a RIFF WAVE file held in memory. Decode walks the chunks in file order, remembers the
 * encoding from 'fmt ' and returns at the first 'data' chunk, whose bytes ToFloats scales to
 * floats. Chunks with other ids are skipped, and anything after 'data' is not read.
 */
using System.Buffers.Binary;
using System.Text;

namespace Encore.Engine.Audio.Decoding;

/// <summary>Reads RIFF WAVE files: integer PCM of 8, 16, 24 or 32 bits and 32-bit float.</summary>
public static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static DecodedAudio Decode(ReadOnlySpan<byte> file, string label)
    {
        if (file.Length < 12 || Ascii(file[..4]) != "RIFF" || Ascii(file.Slice(8, 4)) != "WAVE")
            throw new AudioFormatException($"{label}: not a RIFF WAVE file");

        ushort format = 0, channels = 0, bits = 0;
        var rate = 0;
        // The first chunk follows the 12-byte header: "RIFF", a size that is not checked, and
        // "WAVE".
        var at = 12;
        while (at + 8 <= file.Length)
        {
            var id = Ascii(file.Slice(at, 4));
            var size = BinaryPrimitives.ReadInt32LittleEndian(file.Slice(at + 4, 4));
            var body = at + 8;
            if (size < 0 || body + size > file.Length)
                throw new AudioFormatException($"{label}: chunk '{id}' at byte {at} runs past the end of the file");
            if (id == "fmt ")
            {
                if (size < 16) throw new AudioFormatException($"{label}: 'fmt ' chunk is {size} bytes, expected at least 16");
                var fmt = file.Slice(body, size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // The extensible header carries the real format in the first two bytes of its sub-format GUID.
                if (format == FormatExtensible && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
            }
            else if (id == "data")
            {
                // Channels stay 0 until a 'fmt ' chunk sets them, so the sample layout is known
                // before any data is converted.
                if (channels == 0) throw new AudioFormatException($"{label}: 'data' comes before 'fmt '");
                if (rate <= 0) throw new AudioFormatException($"{label}: sample rate {rate}");
                return new DecodedAudio(ToFloats(file.Slice(body, size), format, bits, label), channels, rate);
            }
            // Chunks are padded to even length and the pad byte is not counted in size: a 5-byte
            // chunk at 12 has its body at 20 and the next chunk at 26.
            at = body + size + (size & 1);
        }
        throw new AudioFormatException($"{label}: no 'data' chunk");
    }

    /// <summary>
    /// Converts by format and width, keeping the channel interleaving. Integer samples are divided
    /// by half their range, so the lowest value gives exactly -1 and the highest falls just short
    /// of 1. Float samples are copied without clamping.
    /// </summary>
    private static float[] ToFloats(ReadOnlySpan<byte> data, ushort format, ushort bits, string label)
    {
        if (format == FormatFloat && bits == 32)
        {
            var floats = new float[data.Length / 4];
            for (var i = 0; i < floats.Length; i++) floats[i] = BinaryPrimitives.ReadSingleLittleEndian(data[(4 * i)..]);
            return floats;
        }
        if (format != FormatPcm || bits is not (8 or 16 or 24 or 32))
            throw new AudioFormatException($"{label}: unsupported encoding (format {format}, {bits} bits); use PCM or 32-bit float");

        var width = bits / 8;
        // Integer division drops an incomplete last sample: 7 bytes of 16-bit data give 3 samples.
        var samples = new float[data.Length / width];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * width, width);
            // 8-bit samples are unsigned with silence at 128, so 0 gives -1 and 255 gives about
            // 0.992. The 24-bit case shifts left then right by 8 to copy the sign bit into the top
            // byte: FF FF FF becomes -1, not 16777215.
            samples[i] = bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return samples;
    }

    private static string Ascii(ReadOnlySpan<byte> bytes) => Encoding.ASCII.GetString(bytes);
}
