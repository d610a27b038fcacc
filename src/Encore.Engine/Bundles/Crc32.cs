/*
 * Computes a checksum in blocks: Of reads the stream to its end and feeds Append, which folds each
 * byte into a running register through a table built once. Value inverts the register without
 * changing it, so more data may follow a reading.
 */
namespace Encore.Engine.Bundles;

/// <summary>The CRC-32 of zip files (IEEE polynomial), to check bundle entries and bundle checksums.</summary>
internal sealed class Crc32
{
    private static readonly uint[] Table = BuildTable();
    private uint _crc = 0xFFFFFFFFu;

    public uint Value => ~_crc;

    public void Append(ReadOnlySpan<byte> data)
    {
        var crc = _crc;
        foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        _crc = crc;
    }

    public static uint Of(Stream stream)
    {
        var crc = new Crc32();
        var buffer = new byte[81920];
        int read;
        while ((read = stream.Read(buffer)) > 0) crc.Append(buffer.AsSpan(0, read));
        return crc.Value;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var c = i;
            // 0xEDB88320 is the polynomial with its bits reversed, which is why the shifts go
            // right.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[i] = c;
        }
        return table;
    }
}
