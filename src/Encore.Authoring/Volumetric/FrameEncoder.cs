using System.Buffers.Binary;
using System.Numerics;

namespace Encore.Authoring.Volumetric;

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

        /// <summary>Coding of positions or normals as packed residuals from the vertex before.</summary>
        public const byte PackedCoding = 3;

        /// <summary>Coding of positions or normals as packed residuals from the same vertex of the frame before.</summary>
        public const byte PredictedCoding = 4;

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
    /// <paramref name="skip"/> holds: the writer refers to a shared copy for them. Positions and normals are packed
    /// residuals, predicted from <paramref name="reference"/> (the frame before, of the same vertex count) when given;
    /// those for which <paramref name="toTable"/> holds go into the shared table, which keeps them the plain way.
    /// </summary>
    public Section?[] EncodeSections(int frameNumber, MeshFrame frame, Func<int, bool> skip, Func<int, bool> toTable, MeshFrame? reference = null)
    {
        Validate(frameNumber, frame);
        if (reference is not null && reference.VertexCount != frame.VertexCount)
            throw new ArgumentException($"Frame {frameNumber} cannot be predicted from a frame of another vertex count.", nameof(reference));
        var sections = new Section?[SectionCount];
        byte coding = reference is null ? Section.PackedCoding : Section.PredictedCoding;
        if (!skip(0))
            sections[0] = toTable(0)
                ? Code(SpatialDifferences(PositionPlanes(frame.Positions)))
                : new Section(coding, frame.VertexCount * 6,
                    PackedResiduals.Pack16(PositionPlanes(frame.Positions), reference is null ? null : PositionPlanes(reference.Positions)));
        if (!skip(1)) sections[1] = Code(QuantiseUvs(frame.Uvs));
        if (!skip(2))
            sections[2] = toTable(2)
                ? Code(Interleaved(NormalPlanes(frame.Normals)))
                : new Section(coding, frame.VertexCount * 2,
                    PackedResiduals.Pack8(NormalPlanes(frame.Normals), reference is null ? null : NormalPlanes(reference.Normals)));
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

    // Quantised x, y and z of every vertex, one plane each.
    private ushort[][] PositionPlanes(float[] positions)
    {
        int count = positions.Length / 3;
        var planes = new[] { new ushort[count], new ushort[count], new ushort[count] };
        for (int i = 0; i < positions.Length; i++) planes[i % 3][i / 3] = Quantise(positions[i], _boxMin[i % 3], _boxMax[i % 3]);
        return planes;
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

    // Positions the plain way: per vertex x, y, z as u16 differences from the vertex before.
    private static byte[] SpatialDifferences(ushort[][] planes)
    {
        int count = planes[0].Length;
        var output = new byte[count * 6];
        for (int v = 0; v < count; v++)
            for (int c = 0; c < 3; c++)
                BinaryPrimitives.WriteUInt16LittleEndian(output.AsSpan(v * 6 + c * 2), (ushort)(planes[c][v] - (v > 0 ? planes[c][v - 1] : 0)));
        return output;
    }

    // Normals the plain way: per vertex its two octahedral bytes.
    private static byte[] Interleaved(byte[][] planes)
    {
        var output = new byte[planes[0].Length * 2];
        for (int v = 0; v < planes[0].Length; v++) (output[v * 2], output[v * 2 + 1]) = (planes[0][v], planes[1][v]);
        return output;
    }

    // The two octahedral bytes of every normal, one plane each.
    private static byte[][] NormalPlanes(float[] normals)
    {
        int count = normals.Length / 3;
        var planes = new[] { new byte[count], new byte[count] };
        for (int v = 0; v < count; v++)
            (planes[0][v], planes[1][v]) = OctahedralNormal.Encode(normals[v * 3], normals[v * 3 + 1], normals[v * 3 + 2]);
        return planes;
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
