/*
 * Writes the same small grid as OBJ or PLY, plus a material file and a PNG, for tests that read
 * captures. Vertex, Uv and Quads define the geometry, and both mesh writers draw on them, so a
 * test can compute the values it expects from the same source. Obj refers to the grid.mtl and the
 * material name that Material writes, so those names must change together.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using StbImageWriteSharp;

namespace Encore.TestKit.Captures;

/// <summary>
/// Writes small captures: a 3 × 3 grid of vertices (four quads) whose height grows frame by frame, as OBJ with a
/// material and texture, as PLY in each encoding, and pictures.
/// </summary>
public static class CaptureFiles
{
    public const int GridVertices = 9;

    /// <summary>Position of grid vertex <paramref name="i"/> in frame <paramref name="frame"/>.</summary>
    public static (float X, float Y, float Z) Vertex(int frame, int i) => (i % 3, 0.25f * frame * (i % 3), i / 3);

    /// <summary>
    /// The first division is on integers and gives the row, the second scales it to 0 to 1: vertex
    /// 5 is column 2, row 1, so (1, 0.5).
    /// </summary>
    public static (float U, float V) Uv(int i) => (i % 3 / 2f, i / 3 / 2f);

    /// <summary>
    /// Indices count from 0 and run around each quad's edge; crossing them would fold the face.
    /// </summary>
    public static readonly int[][] Quads = [[0, 1, 4, 3], [1, 2, 5, 4], [3, 4, 7, 6], [4, 5, 8, 7]];

    public static void Obj(string path, int frame, string? material = "grid.mtl")
    {
        var text = new StringBuilder();
        if (material is not null) text.AppendLine($"mtllib {material}").AppendLine("usemtl skin");
        for (int i = 0; i < GridVertices; i++)
        {
            var (x, y, z) = Vertex(frame, i);
            text.AppendLine(Invariant($"v {x} {y} {z}"));
        }
        for (int i = 0; i < GridVertices; i++)
        {
            var (u, v) = Uv(i);
            text.AppendLine(Invariant($"vt {u} {v}"));
        }
        // OBJ counts from 1, and positions and UVs are written in the same order, so one number
        // serves for both: the first face is "f 1/1 2/2 5/5 4/4".
        foreach (var quad in Quads) text.AppendLine("f " + string.Join(' ', quad.Select(q => $"{q + 1}/{q + 1}")));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text.ToString());
    }

    /// <summary>
    /// The folder must already exist, as only the mesh writers create theirs.
    /// </summary>
    public static void Material(string folder, string texture = "skin.png") =>
        File.WriteAllText(Path.Combine(folder, "grid.mtl"), $"newmtl skin\nKd 1 1 1\nmap_Kd {texture}\n");

    /// <summary>A PLY of the grid with normals and UVs, in <paramref name="format"/> (ascii, binary_little_endian, binary_big_endian).</summary>
    public static void Ply(string path, int frame, string format, bool faces = true)
    {
        var header = new StringBuilder("ply\n").Append($"format {format} 1.0\ncomment written by the tests\n")
            .Append($"element vertex {GridVertices}\nproperty float x\nproperty float y\nproperty float z\nproperty float nx\nproperty float ny\nproperty float nz\n")
            .Append("property float s\nproperty float t\nproperty uchar quality\n");
        if (faces) header.Append($"element face {Quads.Length}\nproperty list uchar int vertex_indices\n");
        header.Append("end_header\n");
        using var body = new MemoryStream();
        var ascii = new StringBuilder();
        void Float(float f)
        {
            if (format == "ascii") { ascii.Append(Invariant($"{f} ")); return; }
            var b = new byte[4];
            if (format == "binary_little_endian") BinaryPrimitives.WriteSingleLittleEndian(b, f); else BinaryPrimitives.WriteSingleBigEndian(b, f);
            body.Write(b);
        }
        // Size counts only in binary, where it must be 1 or 4 to match the header's uchar and int.
        void Int(int n, int size)
        {
            if (format == "ascii") { ascii.Append(Invariant($"{n} ")); return; }
            var b = new byte[size];
            if (size == 1) b[0] = (byte)n;
            else if (format == "binary_little_endian") BinaryPrimitives.WriteInt32LittleEndian(b, n); else BinaryPrimitives.WriteInt32BigEndian(b, n);
            body.Write(b);
        }
        for (int i = 0; i < GridVertices; i++)
        {
            var (x, y, z) = Vertex(frame, i);
            var (u, v) = Uv(i);
            // The order must follow the header's properties: position, normal (0, 1, 0), UV, then
            // the quality byte. A binary vertex takes 8 x 4 + 1 = 33 bytes.
            foreach (var f in new[] { x, y, z, 0, 1, 0, u, v }) Float(f);
            Int(7, 1);
            ascii.Append('\n');
        }
        if (faces)
        {
            foreach (var quad in Quads)
            {
                Int(4, 1);
                foreach (var q in quad) Int(q, 4);
                ascii.Append('\n');
            }
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var file = File.Create(path);
        file.Write(Encoding.ASCII.GetBytes(header.ToString()));
        // Both buffers may hold data, since line ends are appended in binary formats too; only the
        // one matching the format is written.
        if (format == "ascii") file.Write(Encoding.ASCII.GetBytes(ascii.ToString())); else body.WriteTo(file);
    }

    /// <summary>A PNG of a horizontal red ramp, green rising downwards.</summary>
    public static void Picture(string path, int width, int height)
    {
        var rgba = new byte[width * height * 4];
        // Dividing by the last index makes the ramp end at 255: a width of 3 gives 0, 127, 255.
        // Max avoids dividing by zero when a side is one pixel.
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
            (rgba[(y * width + x) * 4], rgba[(y * width + x) * 4 + 1], rgba[(y * width + x) * 4 + 2], rgba[(y * width + x) * 4 + 3]) = ((byte)(255 * x / Math.Max(1, width - 1)), (byte)(255 * y / Math.Max(1, height - 1)), 40, 255);
        using var file = File.Create(path);
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, file);
    }

    /// <summary>
    /// Taking a FormattableString delays formatting until the culture is given, so 0.25 keeps its
    /// point on a machine that writes decimal commas.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
