using System.Buffers.Binary;
using System.Numerics;

namespace Encore.ContentTool.Volumetric;

/// <summary>Turns one <see cref="MeshFrame"/> into a 4DS frame record (docs/4ds-format.md).</summary>
public sealed class FrameEncoder
{
    // A section is LZ-coded only when that at least halves it: smaller gains do not pay for the decode time.
    private const int LzMinimumGainDivisor = 2;

    // A 16-bit index code of this value announces a full 32-bit code.
    private const uint IndexEscape = 0xFFFF;

    private readonly Vector3 _boxMin;
    private readonly Vector3 _boxMax;
    private readonly int _textureSize;

    /// <summary>Creates an encoder for one sequence's quantisation box and texture edge.</summary>
    public FrameEncoder(Vector3 boxMin, Vector3 boxMax, int textureSize)
    {
        _boxMin = boxMin;
        _boxMax = boxMax;
        _textureSize = textureSize;
    }

    /// <summary>One coded section of a frame record: coding 0 stored, 1 LZ, 2 shared (docs/4ds-format.md).</summary>
    public readonly record struct Section(byte Coding, int RawSize, byte[] Stored)
    {
        /// <summary>Coding of a section that refers to an entry of the shared-section table.</summary>
        public const byte SharedCoding = 2;

        /// <summary>A section that stands for shared entry <paramref name="id"/>.</summary>
        public static Section Shared(int id, int rawSize)
        {
            var stored = new byte[4];
            BinaryPrimitives.WriteUInt32LittleEndian(stored, (uint)id);
            return new Section(SharedCoding, rawSize, stored);
        }

        /// <summary>Writes the section header and its data.</summary>
        public void WriteTo(Stream stream)
        {
            Span<byte> head = stackalloc byte[12];
            head.Clear();
            head[0] = Coding;
            BinaryPrimitives.WriteUInt32LittleEndian(head[4..], (uint)RawSize);
            BinaryPrimitives.WriteUInt32LittleEndian(head[8..], (uint)Stored.Length);
            stream.Write(head);
            stream.Write(Stored);
        }
    }

    /// <summary>Number of sections in a record: positions, uvs, normals, indices, texture endpoints, texture selectors.</summary>
    public const int SectionCount = 6;

    /// <summary>The frame array a section kind is made from: the same array in two frames gives the same section.</summary>
    public static Array Payload(MeshFrame frame, int kind) => kind switch
    {
        0 => frame.Positions,
        1 => frame.Uvs,
        2 => frame.Normals,
        3 => frame.Indices,
        _ => frame.TextureRgba,
    };

    /// <summary>
    /// Checks frame <paramref name="frameNumber"/> and codes its sections, leaving out (null) those for which
    /// <paramref name="skip"/> holds: the writer refers to a shared copy for them.
    /// </summary>
    public Section?[] EncodeSections(int frameNumber, MeshFrame frame, Func<int, bool> skip)
    {
        Validate(frameNumber, frame);
        var sections = new Section?[SectionCount];
        if (!skip(0)) sections[0] = Code(QuantisePositions(frame.Positions));
        if (!skip(1)) sections[1] = Code(QuantiseUvs(frame.Uvs));
        if (!skip(2)) sections[2] = Code(EncodeNormals(frame.Normals));
        if (!skip(3)) sections[3] = Code(EncodeIndices(frame.Indices));
        if (!skip(4))
        {
            var (endpoints, selectors) = SplitTexture(frame.TextureRgba);
            sections[4] = Code(endpoints);
            sections[5] = Code(selectors);
        }
        return sections;
    }

    /// <summary>Frame <paramref name="frameNumber"/>'s record: its counts and its six sections.</summary>
    public static byte[] Record(int frameNumber, MeshFrame frame, IReadOnlyList<Section> sections)
    {
        using var record = new MemoryStream();
        Span<byte> head = stackalloc byte[12];
        BinaryPrimitives.WriteUInt32LittleEndian(head, (uint)frameNumber);
        BinaryPrimitives.WriteUInt32LittleEndian(head[4..], (uint)frame.VertexCount);
        BinaryPrimitives.WriteUInt32LittleEndian(head[8..], (uint)frame.TriangleCount);
        record.Write(head);
        foreach (var section in sections) section.WriteTo(record);
        return record.ToArray();
    }

    /// <summary>The quantised value of a coordinate in [min, max]: the nearest of 65536 steps.</summary>
    public static ushort Quantise(float value, float min, float max) =>
        max > min ? (ushort)Math.Clamp((int)MathF.Round((value - min) / (max - min) * 65535f), 0, 65535) : (ushort)0;

    private void Validate(int frameNumber, MeshFrame frame)
    {
        if (frame.Positions.Length % 3 != 0 || frame.Indices.Length % 3 != 0)
            throw new ArgumentException($"Frame {frameNumber}: positions and indices must come in threes.");
        if (frame.Uvs.Length != frame.VertexCount * 2 || frame.Normals.Length != frame.VertexCount * 3)
            throw new ArgumentException($"Frame {frameNumber}: UV and normal counts do not match {frame.VertexCount} vertices.");
        foreach (int index in frame.Indices)
            if ((uint)index >= (uint)frame.VertexCount)
                throw new ArgumentException($"Frame {frameNumber}: index {index} is outside its {frame.VertexCount} vertices.");
        int expectedTexture = _textureSize * _textureSize * 4;
        if (frame.TextureRgba.Length != expectedTexture)
            throw new ArgumentException($"Frame {frameNumber}: texture has {frame.TextureRgba.Length} bytes, expected {expectedTexture}.");
        const float tolerance = 1e-4f;
        for (int i = 0; i < frame.Positions.Length; i++)
        {
            float lo = _boxMin[i % 3], hi = _boxMax[i % 3], v = frame.Positions[i];
            if (!(v >= lo - tolerance && v <= hi + tolerance))
                throw new ArgumentException($"Frame {frameNumber}: vertex {i / 3} lies outside the quantisation box.");
        }
    }

    private static Section Code(byte[] raw)
    {
        byte[] packed = LzEncoder.Encode(raw);
        bool useLz = packed.Length < raw.Length - raw.Length / LzMinimumGainDivisor;
        return new Section(useLz ? (byte)1 : (byte)0, raw.Length, useLz ? packed : raw);
    }

    private byte[] QuantisePositions(float[] positions)
    {
        var output = new byte[positions.Length * 2];
        Span<ushort> previous = stackalloc ushort[3];
        for (int i = 0; i < positions.Length; i++)
        {
            int c = i % 3;
            ushort q = Quantise(positions[i], _boxMin[c], _boxMax[c]);
            BinaryPrimitives.WriteUInt16LittleEndian(output.AsSpan(i * 2), (ushort)(q - previous[c]));
            previous[c] = q;
        }
        return output;
    }

    private static byte[] QuantiseUvs(float[] uvs)
    {
        var output = new byte[uvs.Length * 2];
        Span<ushort> previous = stackalloc ushort[2];
        for (int i = 0; i < uvs.Length; i++)
        {
            ushort q = Quantise(uvs[i], 0f, 1f);
            BinaryPrimitives.WriteUInt16LittleEndian(output.AsSpan(i * 2), (ushort)(q - previous[i % 2]));
            previous[i % 2] = q;
        }
        return output;
    }

    private static byte[] EncodeNormals(float[] normals)
    {
        var output = new byte[normals.Length / 3 * 2];
        for (int v = 0; v < normals.Length / 3; v++)
        {
            var (a, b) = OctahedralNormal.Encode(normals[v * 3], normals[v * 3 + 1], normals[v * 3 + 2]);
            output[v * 2] = a;
            output[v * 2 + 1] = b;
        }
        return output;
    }

    private static byte[] EncodeIndices(int[] indices)
    {
        var output = new List<byte>(indices.Length * 2);
        int previous = 0;
        Span<byte> code = stackalloc byte[4];
        foreach (int index in indices)
        {
            int delta = index - previous;
            uint zigzag = (uint)((delta << 1) ^ (delta >> 31));
            BinaryPrimitives.WriteUInt16LittleEndian(code, (ushort)Math.Min(zigzag, IndexEscape));
            output.Add(code[0]);
            output.Add(code[1]);
            if (zigzag >= IndexEscape)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(code, zigzag);
                foreach (var b in code) output.Add(b);
            }
            previous = index;
        }
        return output.ToArray();
    }

    private (byte[] Endpoints, byte[] Selectors) SplitTexture(byte[] rgba)
    {
        if (_textureSize == 0) return ([], []);
        byte[] blocks = Bc1Encoder.Encode(rgba, _textureSize);
        int count = blocks.Length / 8;
        var endpoints = new byte[count * 4];
        var selectors = new byte[count * 4];
        for (int b = 0; b < count; b++)
        {
            blocks.AsSpan(b * 8, 4).CopyTo(endpoints.AsSpan(b * 4));
            blocks.AsSpan(b * 8 + 4, 4).CopyTo(selectors.AsSpan(b * 4));
        }
        return (endpoints, selectors);
    }
}
