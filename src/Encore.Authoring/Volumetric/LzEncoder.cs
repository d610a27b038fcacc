/*
 * Scans the input once, with a table holding the last position tested for each hash of four bytes.
 * Encode extends a match as far as it goes and hands it to WriteSequence with the unmatched bytes
 * since anchor; WriteLiterals emits the tail. Both call WriteExtension for lengths that do not fit
 * a token's four bits.
 */
namespace Encore.Authoring.Volumetric;

/// <summary>
/// Compresses bytes into the container's LZ block: token (literal count, match length - 4), literals,
/// 16-bit offset, with 255-run length extensions. Greedy matching over a 64 KiB window.
/// </summary>
public static class LzEncoder
{
    private const int MinMatch = 4;
    private const int MaxOffset = 65535;
    private const int HashBits = 16;

    /// <summary>Compresses <paramref name="input"/>; an empty input gives an empty block.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> input)
    {
        var output = new List<byte>(input.Length / 2 + 16);
        var table = new int[1 << HashBits];
        Array.Fill(table, -1);
        int anchor = 0, position = 0;
        int limit = input.Length - MinMatch;

        while (position <= limit)
        {
            uint sequence = BitConverter.ToUInt32(input.Slice(position, 4));
            int hash = (int)((sequence * 2654435761u) >> (32 - HashBits));
            int candidate = table[hash];
            table[hash] = position;
            // Different sequences can share a hash slot, so the bytes themselves are compared; the
            // distance must fit the 16-bit offset.
            if (candidate < 0 || position - candidate > MaxOffset || BitConverter.ToUInt32(input.Slice(candidate, 4)) != sequence)
            {
                position++;
                continue;
            }
            // A match may overlap the bytes it produces: seven equal bytes become one literal,
            // then offset 1 and length 6, so a decoder must copy byte by byte.
            int length = MinMatch;
            while (position + length < input.Length && input[candidate + length] == input[position + length]) length++;
            WriteSequence(output, input.Slice(anchor, position - anchor), position - candidate, length);
            position += length;
            anchor = position;
        }
        // Bytes after the last match end the block as a token and literals with no offset.
        if (anchor < input.Length) WriteLiterals(output, input.Slice(anchor));
        return output.ToArray();
    }

    private static void WriteSequence(List<byte> output, ReadOnlySpan<byte> literals, int offset, int matchLength)
    {
        int m = matchLength - MinMatch;
        output.Add((byte)((Math.Min(literals.Length, 15) << 4) | Math.Min(m, 15)));
        if (literals.Length >= 15) WriteExtension(output, literals.Length - 15);
        foreach (var b in literals) output.Add(b);
        output.Add((byte)offset);
        output.Add((byte)(offset >> 8));
        if (m >= 15) WriteExtension(output, m - 15);
    }

    private static void WriteLiterals(List<byte> output, ReadOnlySpan<byte> literals)
    {
        output.Add((byte)(Math.Min(literals.Length, 15) << 4));
        if (literals.Length >= 15) WriteExtension(output, literals.Length - 15);
        foreach (var b in literals) output.Add(b);
    }

    /// <summary>
    /// A byte below 255 ends the run, so an exact multiple still needs a closing 0: 255 gives 255,
    /// 0 and 300 gives 255, 45.
    /// </summary>
    private static void WriteExtension(List<byte> output, int value)
    {
        while (value >= 255) { output.Add(255); value -= 255; }
        output.Add((byte)value);
    }
}
