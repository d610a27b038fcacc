/*
 * Samples a signed distance field, negative inside, on a regular grid and builds an indexed mesh
 * from the sign changes between neighbouring samples. Build fills the field, asks CellVertex for a
 * point in each cell and records its index in cellVertex, then has Quad join the four cells around
 * each crossed edge. Before the quads are made, the points are moved along the normal, so
 * triangles are split and oriented on final positions.
 */
using System.Numerics;

namespace Encore.Authoring.Demo.Performer;

/// <summary>
/// Turns a distance field into a closed triangle mesh: one vertex per grid cell the surface passes through
/// (moved onto the surface), one quad per grid edge it crosses. Neighbouring parts share their vertices, so
/// the mesh has no seams.
/// </summary>
public static class SurfaceNets
{
    public sealed record Mesh(Vector3[] Positions, Vector3[] Normals, int[] Indices);

    public static Mesh Build(Func<Vector3, float> distance, Func<Vector3, Vector3> normal, Vector3 min, Vector3 max, float cell)
    {
        // Two cells of margin keep a surface that fits the given box away from the grid's border,
        // where the quad loop emits nothing.
        min -= new Vector3(2 * cell);
        max += new Vector3(2 * cell);
        // Counts sample points, one more than cells: a box 1 wide with cell 0.25 grows to 2,
        // giving 8 cells and 9 points.
        int nx = (int)MathF.Ceiling((max.X - min.X) / cell) + 1;
        int ny = (int)MathF.Ceiling((max.Y - min.Y) / cell) + 1;
        int nz = (int)MathF.Ceiling((max.Z - min.Z) / cell) + 1;
        var field = new float[nx * ny * nz];
        int At(int i, int j, int k) => (k * ny + j) * nx + i;
        Vector3 Point(int i, int j, int k) => min + new Vector3(i, j, k) * cell;
        // Slices run at the same time and each writes only its own k range; distance, and normal
        // further down, must tolerate concurrent calls.
        Parallel.For(0, nz, k =>
        {
            for (int j = 0; j < ny; j++)
                for (int i = 0; i < nx; i++) field[At(i, j, k)] = distance(Point(i, j, k));
        });

        // A vertex in every cell with corners on both sides, in scan order (keeps the file's deltas small).
        var cellVertex = new int[nx * ny * nz];
        Array.Fill(cellVertex, -1);
        var positions = new List<Vector3>();
        for (int k = 0; k < nz - 1; k++)
            for (int j = 0; j < ny - 1; j++)
                for (int i = 0; i < nx - 1; i++)
                {
                    if (CellVertex(field, At, Point, i, j, k) is { } p)
                    {
                        cellVertex[At(i, j, k)] = positions.Count;
                        positions.Add(p);
                    }
                }

        var projected = new Vector3[positions.Count];
        var normals = new Vector3[positions.Count];
        Parallel.For(0, positions.Count, v =>
        {
            var p = positions[v];
            // Moving by the signed distance against the normal lands near the surface only if
            // normal returns an outward unit vector; the second step works on what the first
            // leaves over.
            for (int step = 0; step < 2; step++) p -= distance(p) * normal(p);
            projected[v] = p;
            normals[v] = normal(p);
        });

        var indices = new List<int>();
        for (int k = 1; k < nz - 1; k++)
            for (int j = 1; j < ny - 1; j++)
                for (int i = 1; i < nx - 1; i++)
                {
                    float here = field[At(i, j, k)];
                    // The four cells sharing this x edge differ only in j and k, and are passed in
                    // ring order so the quad does not cross itself. Loops starting at 1 keep the
                    // -1 offsets in range.
                    if ((here < 0) != (field[At(i + 1, j, k)] < 0))
                        Quad(indices, projected, here < 0, Vector3.UnitX,
                            cellVertex[At(i, j - 1, k - 1)], cellVertex[At(i, j, k - 1)], cellVertex[At(i, j, k)], cellVertex[At(i, j - 1, k)]);
                    if ((here < 0) != (field[At(i, j + 1, k)] < 0))
                        Quad(indices, projected, here < 0, Vector3.UnitY,
                            cellVertex[At(i - 1, j, k - 1)], cellVertex[At(i, j, k - 1)], cellVertex[At(i, j, k)], cellVertex[At(i - 1, j, k)]);
                    if ((here < 0) != (field[At(i, j, k + 1)] < 0))
                        Quad(indices, projected, here < 0, Vector3.UnitZ,
                            cellVertex[At(i - 1, j - 1, k)], cellVertex[At(i, j - 1, k)], cellVertex[At(i, j, k)], cellVertex[At(i - 1, j, k)]);
                }
        return new Mesh(projected, normals, indices.ToArray());
    }

    private static Vector3? CellVertex(float[] field, Func<int, int, int, int> at, Func<int, int, int, Vector3> point, int i, int j, int k)
    {
        Span<float> corner = stackalloc float[8];
        int inside = 0;
        for (int c = 0; c < 8; c++)
        {
            corner[c] = field[at(i + (c & 1), j + ((c >> 1) & 1), k + ((c >> 2) & 1))];
            if (corner[c] < 0) inside++;
        }
        // Mixed signs guarantee at least one crossed edge, so this return also keeps the final
        // division away from zero.
        if (inside == 0 || inside == 8) return null;
        var sum = Vector3.Zero;
        int crossings = 0;
        for (int a = 0; a < 8; a++)
            for (int axis = 0; axis < 3; axis++)
            {
                // Setting a bit that is already set gives b == a, so each of the 12 edges counts
                // once: from a = 1, axis 1 gives 3, while axis 0 gives 1 and is skipped.
                int b = a | (1 << axis);
                if (b == a || (corner[a] < 0) == (corner[b] < 0)) continue;
                // The signs differ, so the divisor is not zero; corners of -1 and 3 give t = 0.25.
                float t = corner[a] / (corner[a] - corner[b]);
                var pa = point(i + (a & 1), j + ((a >> 1) & 1), k + ((a >> 2) & 1));
                var pb = point(i + (b & 1), j + ((b >> 1) & 1), k + ((b >> 2) & 1));
                sum += Vector3.Lerp(pa, pb, t);
                crossings++;
            }
        return sum / crossings;
    }

    // Two triangles over the shorter diagonal, wound counter-clockwise seen from outside.
    private static void Quad(List<int> indices, Vector3[] p, bool insideFirst, Vector3 axis, int a, int b, int c, int d)
    {
        if (a < 0 || b < 0 || c < 0 || d < 0) return;
        var outward = insideFirst ? axis : -axis;
        // The two cross products add up to the quad's area vector, doubled; swapping b and d
        // reverses the winding but keeps a and c opposite.
        if (Vector3.Dot(Vector3.Cross(p[b] - p[a], p[c] - p[a]) + Vector3.Cross(p[c] - p[a], p[d] - p[a]), outward) < 0)
            (b, d) = (d, b);
        if (Vector3.DistanceSquared(p[a], p[c]) <= Vector3.DistanceSquared(p[b], p[d]))
            indices.AddRange([a, b, c, a, c, d]);
        else
            indices.AddRange([a, b, d, b, c, d]);
    }
}
