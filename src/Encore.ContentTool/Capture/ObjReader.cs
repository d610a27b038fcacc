/*
 * Turns the text of an OBJ file into an indexed mesh in a single pass over its lines. Position, UV
 * and normal lines fill three source pools, and face lines pick from those pools by separate
 * indices. Since the output has just one index per vertex, each new combination of the three is
 * copied out as a vertex of its own and remembered for reuse. Material names are only collected on
 * the way; the libraries are opened after the last line, to find the one picture the mesh may
 * have.
 */
using System.Globalization;

namespace Encore.ContentTool.Capture;

/// <summary>
/// Reads a Wavefront OBJ mesh: <c>v</c>, <c>vt</c>, <c>vn</c> and polygon <c>f</c> lines (fanned into triangles,
/// negative indices counted from the end), and the <c>map_Kd</c> texture of the material its faces use. Each
/// distinct position/UV/normal corner becomes one vertex.
/// </summary>
public static class ObjReader
{
    public static CaptureMesh Read(string path)
    {
        var positions = new List<float>();
        var uvs = new List<float>();
        var normals = new List<float>();
        // Maps a corner's resolved zero-based indices, with -1 for a part left out, to its output
        // vertex number.
        var corners = new Dictionary<(int V, int T, int N), int>();
        var outPositions = new List<float>();
        var outUvs = new List<float>();
        var outNormals = new List<float>();
        var indices = new List<int>();
        var materialFiles = new List<string>();
        var usedMaterials = new HashSet<string>(StringComparer.Ordinal);
        bool anyUv = false, anyNormal = false;
        int lineNumber = 0;
        // Reserved once outside the loop, since stack memory is not released until the method
        // returns; its length is also the limit on corners per face.
        Span<int> polygon = stackalloc int[64];

        foreach (var raw in File.ReadLines(path))
        {
            lineNumber++;
            var line = raw.AsSpan().Trim();
            if (line.IsEmpty || line[0] == '#') continue;
            var fields = new FieldCursor(line);
            var keyword = fields.Next();
            // Keywords without a case, such as groups and smoothing, are ignored.
            switch (keyword)
            {
                case "v":
                    // Just three numbers are read, so anything after them on the line, such as a w
                    // value, is left alone.
                    for (int i = 0; i < 3; i++) positions.Add(fields.Float(path, lineNumber));
                    break;
                case "vt":
                    uvs.Add(fields.Float(path, lineNumber));
                    // OBJ counts v from the bottom of the picture while CaptureMesh wants 0 at the
                    // top row, so 0.75 is stored as 0.25.
                    uvs.Add(1 - fields.Float(path, lineNumber));
                    break;
                case "vn":
                    for (int i = 0; i < 3; i++) normals.Add(fields.Float(path, lineNumber));
                    break;
                case "f":
                    int count = 0;
                    while (fields.HasMore)
                    {
                        if (count == polygon.Length) throw new CaptureException($"{path}:{lineNumber}: a face with more than {polygon.Length} corners");
                        // The pool sizes at this moment are passed in, so a face can refer only to
                        // lines above it, and negative indices count back from here.
                        var corner = ReadCorner(fields.Next(), positions.Count / 3, uvs.Count / 2, normals.Count / 3, path, lineNumber);
                        anyUv |= corner.T >= 0;
                        anyNormal |= corner.N >= 0;
                        if (!corners.TryGetValue(corner, out var vertex))
                        {
                            // The count before adding is the next free number. After "f 1/1 2/2
                            // 3/3" the vertices are 0, 1 and 2; a later 3/3 reuses 2, while 3/4
                            // becomes vertex 3 with the same position.
                            vertex = corners.Count;
                            corners.Add(corner, vertex);
                            for (int c = 0; c < 3; c++) outPositions.Add(positions[corner.V * 3 + c]);
                            // Zeros stand in for a missing UV or normal so that the three output
                            // lists stay in step by vertex.
                            for (int c = 0; c < 2; c++) outUvs.Add(corner.T >= 0 ? uvs[corner.T * 2 + c] : 0f);
                            for (int c = 0; c < 3; c++) outNormals.Add(corner.N >= 0 ? normals[corner.N * 3 + c] : 0f);
                        }
                        polygon[count++] = vertex;
                    }
                    if (count < 3) throw new CaptureException($"{path}:{lineNumber}: a face needs at least 3 corners");
                    // A fan around the first corner gives count - 2 triangles: corners 0 1 2 3
                    // become (0, 1, 2) and (0, 2, 3).
                    for (int i = 1; i + 1 < count; i++) indices.AddRange([polygon[0], polygon[i], polygon[i + 1]]);
                    break;
                case "mtllib":
                    // The rest of the line is one name, so file names with spaces work.
                    materialFiles.Add(fields.Rest().ToString());
                    break;
                case "usemtl":
                    usedMaterials.Add(fields.Rest().ToString());
                    break;
            }
        }
        if (indices.Count == 0) throw new CaptureException($"{path}: the mesh has no faces");
        // An attribute that no corner used is passed as null instead of zeros; for normals this
        // makes CaptureSequence compute them from the faces.
        return new CaptureMesh(outPositions.ToArray(), anyUv ? outUvs.ToArray() : null, anyNormal ? outNormals.ToArray() : null,
            indices.ToArray(), TextureOf(path, materialFiles, usedMaterials));
    }

    /// <summary>
    /// Accepts v, v/t, v//n and v/t/n, and returns zero-based indices with -1 where a part is
    /// absent.
    /// </summary>
    private static (int V, int T, int N) ReadCorner(ReadOnlySpan<char> text, int positions, int uvs, int normals, string path, int line)
    {
        int v = -1, t = -1, n = -1, part = 0;
        foreach (var range in text.Split('/'))
        {
            var item = text[range];
            if (!item.IsEmpty)
            {
                int limit = part switch { 0 => positions, 1 => uvs, _ => normals };
                string what = part switch { 0 => "vertex", 1 => "texture coordinate", _ => "normal" };
                if (!int.TryParse(item, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var index) || index == 0)
                    throw new CaptureException($"{path}:{line}: \"{text}\" is not a face corner");
                // OBJ indices start at 1, and negative ones count from the latest entry. With 8
                // defined, 3 gives 2, -1 gives 7 and -8 gives 0, while -9 gives -1 and is refused
                // below.
                int resolved = index > 0 ? index - 1 : limit + index;
                if (resolved < 0 || resolved >= limit)
                    throw new CaptureException($"{path}:{line}: face {what} index {index} is out of range ({limit} defined)");
                if (part == 0) v = resolved; else if (part == 1) t = resolved; else n = resolved;
            }
            // Empty items advance the part too, so in "3//5" the 5 lands on the normal.
            part++;
        }
        // A UV or normal alone, as in "/2", makes no corner.
        if (v < 0) throw new CaptureException($"{path}:{line}: \"{text}\" is not a face corner");
        return (v, t, n);
    }

    // The format holds one texture a frame: the faces' materials must name at most one.
    private static CaptureTexture? TextureOf(string objPath, List<string> materialFiles, HashSet<string> used)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(objPath))!;
        // Holds paths, so materials that name the same picture count as one texture.
        var textures = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in materialFiles)
        {
            var mtl = Path.Combine(folder, name);
            if (!File.Exists(mtl)) throw new CaptureException($"{objPath}: its material library {mtl} does not exist");
            // Reset for each library, so a map_Kd line before the first newmtl belongs to no
            // material and is ignored.
            string? current = null;
            foreach (var raw in File.ReadLines(mtl))
            {
                var line = raw.Trim();
                // Both prefixes are 7 characters long, hence the slices. If the OBJ selects no
                // material, those of all its libraries count; picture paths are taken relative to
                // the library's folder.
                if (line.StartsWith("newmtl ", StringComparison.Ordinal)) current = line[7..].Trim();
                else if (line.StartsWith("map_Kd ", StringComparison.Ordinal) && current is not null && (used.Count == 0 || used.Contains(current)))
                    textures.Add(Path.Combine(Path.GetDirectoryName(mtl)!, line[7..].Trim()));
            }
        }
        return textures.Count switch
        {
            0 => null,
            1 => CaptureTexture.FromFile(textures.First()),
            _ => throw new CaptureException($"{objPath}: its faces use {textures.Count} textures; a frame holds one"),
        };
    }

    // Whitespace-separated fields of one line.
    private ref struct FieldCursor(ReadOnlySpan<char> line)
    {
        private ReadOnlySpan<char> _rest = line;

        public readonly bool HasMore => !_rest.TrimStart().IsEmpty;

        /// <summary>
        /// Returns an empty field once the line is used up, which Float then reports as not a
        /// number; a line with too few values fails that way.
        /// </summary>
        public ReadOnlySpan<char> Next()
        {
            _rest = _rest.TrimStart();
            int end = _rest.IndexOfAny(' ', '\t');
            var field = end < 0 ? _rest : _rest[..end];
            _rest = end < 0 ? [] : _rest[end..];
            return field;
        }

        public ReadOnlySpan<char> Rest() => _rest.Trim();

        public float Float(string path, int line)
        {
            var field = Next();
            // The invariant culture keeps the dot as decimal separator whatever the machine's
            // locale.
            return float.TryParse(field, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
                ? value
                : throw new CaptureException($"{path}:{line}: \"{field}\" is not a number");
        }
    }
}
