/*
 * Builds WAVE files in memory, chunk by chunk, with the format fields passed through unchecked so
 * that tests can also produce encodings the decoder refuses.
 */
using System.Text;

namespace Encore.Engine.Tests.Audio;

/// <summary>Writes small RIFF WAVE files for the decoder tests.</summary>
internal static class WavFile
{
    public static byte[] Pcm16(short[] interleaved, int channels, int rate) =>
        Build(1, channels, rate, 16, interleaved.SelectMany(BitConverter.GetBytes).ToArray());

    public static byte[] Build(ushort format, int channels, int rate, int bits, byte[] data, bool listChunkFirst = false)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // Holds the place of the RIFF size, which is known only once everything is written.
        w.Write(0);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        if (listChunkFirst)
        {
            w.Write(Encoding.ASCII.GetBytes("LIST"));
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 }); // odd size, padded
        }
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(16);
        w.Write(format);
        w.Write((ushort)channels);
        w.Write(rate);
        // Bytes per second, then bytes per frame: 16-bit stereo at 22050 Hz gives 88200 and 4.
        w.Write(rate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write((ushort)bits);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        var bytes = stream.ToArray();
        // The RIFF size leaves out the eight bytes of the tag and the size field itself, and it
        // sits at offset 4.
        BitConverter.GetBytes(bytes.Length - 8).CopyTo(bytes, 4);
        return bytes;
    }
}
