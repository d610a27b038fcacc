/*
 * Decodes a PLY file held in memory as a text header followed by a body of bare values. The header
 * is parsed first into an ordered list of elements and their properties, and that list is the only
 * key to the body, which carries no markers of its own. A cursor then walks the body strictly in
 * header order, keeping what the mesh needs and reading past the rest. ASCII and binary bodies go
 * through the same walk, because the cursor hides the encoding and returns each value as a double.
 */
using System.Buffers.Binary;
using System.Globalization;

namespace Encore.ContentTool.Capture;

/// <summary>
/// Reads a PLY mesh, ASCII or binary (either byte order): the vertex element's x, y, z, its normals (nx, ny, nz)
/// and UVs (u, v / s, t / texture_u, texture_v) when present, and the face element's index lists (fanned into
/// triangles). Other elements and properties are passed over. A <c>comment TextureFile NAME</c> names the texture.
/// </summary>
public static class PlyReader
{
    private enum Encoding { Ascii, LittleEndian, BigEndian }

    /// <summary>
    /// CountType is null for a single value. For a list it is the type of the length written before
    /// the items, and Type is that of the items.
    /// </summary>
    private sealed record Property(string Name, string Type, string? CountType);

    /// <summary>
    /// Properties are in header order, which is also the order of their values in each body record.
    /// </summary>
    private sealed record Element(string Name, int Count, List<Property> Properties);

    public static CaptureMesh Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var (encoding, elements, texture, bodyStart) = ReadHeader(bytes, path);
        var vertex = elements.FirstOrDefault(e => e.Name == "vertex") ?? throw new CaptureException($"{path}: the PLY has no vertex element");
        var face = elements.FirstOrDefault(e => e.Name == "face");
        if (face is null || face.Count == 0) throw new CaptureException($"{path}: the PLY has no faces");

        // Gives the position of the first vertex property with one of these names, or -1. The
        // alternatives have no ranking: the file's order decides.
        int Find(params string[] names) => vertex.Properties.FindIndex(p => names.Contains(p.Name));
        int[] xyz = [Find("x"), Find("y"), Find("z")];
        if (xyz.Any(i => i < 0)) throw new CaptureException($"{path}: the vertex element lacks x, y or z");
        int[] normal = [Find("nx"), Find("ny"), Find("nz")];
        int[] uv = [Find("u", "s", "texture_u"), Find("v", "t", "texture_v")];
        // Normals need all three components and UVs both; an incomplete set is treated as absent.
        bool hasNormals = normal.All(i => i >= 0), hasUvs = uv.All(i => i >= 0);
        // The "or" belongs to the name pattern, so the property must be a list under either name.
        int listIndex = face.Properties.FindIndex(p => p.CountType is not null && p.Name is "vertex_indices" or "vertex_index");
        if (listIndex < 0) throw new CaptureException($"{path}: the face element has no vertex_indices list");

        var reader = new BodyReader(bytes, bodyStart, encoding, path);
        var positions = new float[vertex.Count * 3];
        var normals = hasNormals ? new float[vertex.Count * 3] : null;
        var uvs = hasUvs ? new float[vertex.Count * 2] : null;
        // The capacity assumes one triangle per face; larger polygons make the list grow.
        var indices = new List<int>(face.Count * 3);
        // Holds one vertex's values by property position, so the positions found above index it
        // directly.
        var values = new double[64];
        Span<int> polygon = stackalloc int[64];
        // Elements that are not wanted must still be read value by value, because skipping one
        // would shift all that follow.
        foreach (var element in elements)
        {
            for (int n = 0; n < element.Count; n++)
            {
                // Records compare by value, but the Properties lists inside compare by reference,
                // so an element matches only itself even if another has the same name and count.
                if (element == vertex)
                {
                    for (int p = 0; p < element.Properties.Count; p++) values[p] = reader.Scalar(element.Properties[p]);
                    for (int c = 0; c < 3; c++) positions[n * 3 + c] = (float)values[xyz[c]];
                    if (normals is not null) for (int c = 0; c < 3; c++) normals[n * 3 + c] = (float)values[normal[c]];
                    // CaptureMesh has v = 0 at the top row, so v is turned over: 0.25 is stored as
                    // 0.75.
                    if (uvs is not null) (uvs[n * 2], uvs[n * 2 + 1]) = ((float)values[uv[0]], 1 - (float)values[uv[1]]);
                    continue;
                }
                for (int p = 0; p < element.Properties.Count; p++)
                {
                    var property = element.Properties[p];
                    if (property.CountType is null)
                    {
                        // Read only to move the cursor past it.
                        reader.Scalar(property);
                        continue;
                    }
                    int count = (int)reader.Number(property.CountType);
                    // Other lists, on the face or on any other element, are consumed item by item
                    // and dropped.
                    if (element != face || p != listIndex)
                    {
                        for (int i = 0; i < count; i++) reader.Number(property.Type);
                        continue;
                    }
                    // Checked before the loop fills the fixed buffer; fewer than 3 corners make no
                    // triangle.
                    if (count < 3 || count > polygon.Length) throw new CaptureException($"{path}: face {n} has {count} corners");
                    for (int i = 0; i < count; i++)
                    {
                        // A long holds the full range of an unsigned 32-bit index, so 4294967295
                        // fails the range check instead of wrapping to -1.
                        long index = (long)reader.Number(property.Type);
                        if (index < 0 || index >= vertex.Count)
                            throw new CaptureException($"{path}: face {n} has vertex index {index}, out of range ({vertex.Count} vertices)");
                        polygon[i] = (int)index;
                    }
                    // Fans the polygon around its first corner, so 5 corners give 3 triangles: (0,
                    // 1, 2), (0, 2, 3) and (0, 3, 4).
                    for (int i = 1; i + 1 < count; i++) indices.AddRange([polygon[0], polygon[i], polygon[i + 1]]);
                }
            }
        }
        // The name is relative to the PLY's folder. The picture is not opened here; a missing one
        // raises an error when its bytes are first read.
        var texturePath = texture is null ? null : CaptureTexture.FromFile(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, texture));
        return new CaptureMesh(positions, uvs, normals, indices.ToArray(), texturePath);
    }

    private static (Encoding, List<Element>, string? Texture, int BodyStart) ReadHeader(byte[] bytes, string path)
    {
        // Searched as bytes because a binary body may follow, and only the part before this point
        // is decoded as text.
        var end = bytes.AsSpan().IndexOf("end_header"u8);
        if (!bytes.AsSpan().StartsWith("ply"u8) || end < 0) throw new CaptureException($"{path}: not a PLY file");
        // The body starts after the newline that ends the end_header line, so a carriage return
        // before it is skipped too. With end at 100 and the newline 10 bytes on, that is 111.
        // Without a newline the body is empty, and the first read reports that it ends early.
        int bodyStart = bytes.AsSpan(end).IndexOf((byte)'\n') is var nl and >= 0 ? end + nl + 1 : bytes.Length;
        var header = System.Text.Encoding.ASCII.GetString(bytes, 0, end);
        Encoding? encoding = null;
        string? texture = null;
        var elements = new List<Element>();
        // Trimming removes the carriage returns of Windows line ends, and Skip(1) drops the "ply"
        // line.
        foreach (var line in header.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0).Skip(1))
        {
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            switch (words[0])
            {
                case "format":
                    encoding = words.ElementAtOrDefault(1) switch
                    {
                        "ascii" => Encoding.Ascii,
                        "binary_little_endian" => Encoding.LittleEndian,
                        "binary_big_endian" => Encoding.BigEndian,
                        _ => throw new CaptureException($"{path}: unknown PLY format \"{line}\""),
                    };
                    break;
                // Must stand before the general comment case below, which would otherwise swallow
                // it. Joining the words keeps names with spaces, though runs of spaces shrink to
                // one.
                case "comment" when words.Length > 2 && words[1] == "TextureFile":
                    texture = string.Join(' ', words.Skip(2));
                    break;
                // NumberStyles.None allows digits only, so a negative or malformed count falls
                // through to the default case and is reported.
                case "element" when words.Length == 3 && int.TryParse(words[2], NumberStyles.None, CultureInfo.InvariantCulture, out var count):
                    elements.Add(new Element(words[1], count, []));
                    break;
                // A property belongs to the latest element line; one that comes before any element
                // ends in the default error.
                case "property" when elements.Count > 0 && words.Length == 3:
                    elements[^1].Properties.Add(new Property(words[2], words[1], null));
                    break;
                case "property" when elements.Count > 0 && words.Length == 5 && words[1] == "list":
                    // In "property list uchar int vertex_indices" the words at 2, 3 and 4 are the
                    // count type, the item type and the name.
                    elements[^1].Properties.Add(new Property(words[4], words[3], words[2]));
                    break;
                case "comment" or "obj_info":
                    break;
                default:
                    throw new CaptureException($"{path}: cannot read the PLY header line \"{line}\"");
            }
        }
        return (encoding ?? throw new CaptureException($"{path}: the PLY header has no format line"), elements, texture, bodyStart);
    }

    // The body's values in order, whatever its encoding.
    private sealed class BodyReader(byte[] bytes, int start, Encoding encoding, string path)
    {
        /// <summary>
        /// Byte offset of the next value. Each read moves it, so calls must follow the layout the
        /// header describes.
        /// </summary>
        private int _at = start;

        public double Scalar(Property property) => Number(property.Type);

        /// <summary>
        /// A double represents each of the PLY number types exactly, 32-bit integers included, so
        /// one return type serves all.
        /// </summary>
        public double Number(string type)
        {
            // In ASCII each value is one word and its declared type is not looked at, so an
            // unknown type name is refused only in binary files.
            if (encoding == Encoding.Ascii) return Word();
            int size = type switch
            {
                "char" or "uchar" or "int8" or "uint8" => 1,
                "short" or "ushort" or "int16" or "uint16" => 2,
                "int" or "uint" or "float" or "int32" or "uint32" or "float32" => 4,
                "double" or "float64" => 8,
                _ => throw new CaptureException($"{path}: unknown PLY type \"{type}\""),
            };
            // Checked before slicing, so a truncated file gives an error that names it.
            if (_at + size > bytes.Length) throw new CaptureException($"{path}: the PLY body ends early");
            var span = bytes.AsSpan(_at, size);
            _at += size;
            bool little = encoding == Encoding.LittleEndian;
            // The last arm needs no type name: the size switch has already refused unknown types,
            // which leaves only the 8-byte ones.
            return type switch
            {
                "char" or "int8" => (sbyte)span[0],
                "uchar" or "uint8" => span[0],
                "short" or "int16" => little ? BinaryPrimitives.ReadInt16LittleEndian(span) : BinaryPrimitives.ReadInt16BigEndian(span),
                "ushort" or "uint16" => little ? BinaryPrimitives.ReadUInt16LittleEndian(span) : BinaryPrimitives.ReadUInt16BigEndian(span),
                "int" or "int32" => little ? BinaryPrimitives.ReadInt32LittleEndian(span) : BinaryPrimitives.ReadInt32BigEndian(span),
                "uint" or "uint32" => little ? BinaryPrimitives.ReadUInt32LittleEndian(span) : BinaryPrimitives.ReadUInt32BigEndian(span),
                "float" or "float32" => little ? BinaryPrimitives.ReadSingleLittleEndian(span) : BinaryPrimitives.ReadSingleBigEndian(span),
                _ => little ? BinaryPrimitives.ReadDoubleLittleEndian(span) : BinaryPrimitives.ReadDoubleBigEndian(span),
            };
        }

        /// <summary>
        /// Line breaks count as plain whitespace, so values are found by order alone and a record
        /// may span several lines.
        /// </summary>
        private double Word()
        {
            while (_at < bytes.Length && bytes[_at] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') _at++;
            int begin = _at;
            while (_at < bytes.Length && bytes[_at] is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')) _at++;
            // No characters after the whitespace means the end of the file was reached.
            if (begin == _at) throw new CaptureException($"{path}: the PLY body ends early");
            var word = System.Text.Encoding.ASCII.GetString(bytes, begin, _at - begin);
            return double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
                ? value
                : throw new CaptureException($"{path}: \"{word}\" is not a number");
        }
    }
}
