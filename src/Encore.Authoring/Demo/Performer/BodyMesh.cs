using System.Numerics;

namespace Encore.Authoring.Demo.Performer;

/// <summary>
/// The performer's mesh in its rest pose, made once: the surface of the body shape, skin weights for every
/// vertex, and UVs that unroll each part of the body (trunk, head, every limb segment) around its bone into
/// its own chart of the texture atlas. Vertices on a chart's border are split so each chart is whole.
/// </summary>
public sealed class BodyMesh
{
    private const float WeightFalloff = 0.03f;
    // Texels between charts (a gutter the painter fills), fewer on small textures.
    private static int AtlasPadding(int textureSize) => Math.Clamp(textureSize / 128, 1, 6);

    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public float[] Uvs { get; }
    public int[] Indices { get; }

    /// <summary>Up to three (bone, weight) pairs per vertex, weights summing to 1.</summary>
    public (int Bone, float Weight)[][] Weights { get; }

    /// <summary>Builds the mesh of <paramref name="shape"/> with about <paramref name="vertexTarget"/> vertices for a texture of <paramref name="textureSize"/>.</summary>
    public BodyMesh(BodyShape shape, int vertexTarget, int textureSize)
    {
        var (min, max) = shape.Bounds();
        // The vertex count goes with the surface area over the cell area: measure once, then size the cells.
        float cell = 0.02f;
        var mesh = SurfaceNets.Build(shape.Distance, shape.Normal, min, max, cell);
        cell *= MathF.Sqrt(mesh.Positions.Length / (float)vertexTarget);
        mesh = SurfaceNets.Build(shape.Distance, shape.Normal, min, max, cell);

        var charts = Charts(shape.Skeleton);
        int n = mesh.Positions.Length;
        var chartOf = new int[n];
        var weights = new (int, float)[n][];
        Parallel.For(0, n, v =>
        {
            var region = shape.RegionAt(mesh.Positions[v]);
            chartOf[v] = ChartOf(region.Bone);
            weights[v] = shape.Weights(mesh.Positions[v], WeightFalloff);
        });

        // Each triangle goes to the chart most of its corners belong to; corners are unrolled in that chart,
        // a corner past the chart's back seam staying on the triangle's side of it.
        int triangles = mesh.Indices.Length / 3;
        var triangleChart = new int[triangles];
        var corners = new (int Vertex, int Shift, Vector2 At)[mesh.Indices.Length];
        for (int t = 0; t < triangles; t++)
        {
            int a = chartOf[mesh.Indices[3 * t]], b = chartOf[mesh.Indices[3 * t + 1]], c = chartOf[mesh.Indices[3 * t + 2]];
            int chart = b == c ? b : a;
            triangleChart[t] = chart;
            var raw = new Vector2[3];
            for (int k = 0; k < 3; k++) raw[k] = charts[chart].Unroll(mesh.Positions[mesh.Indices[3 * t + k]]);
            float reference = raw[0].X;
            for (int k = 0; k < 3; k++)
            {
                int shift = (int)MathF.Round((reference - raw[k].X) / MathF.Tau);
                corners[3 * t + k] = (mesh.Indices[3 * t + k], shift, raw[k] + new Vector2(shift * MathF.Tau, 0));
            }
            float mean = (corners[3 * t].At.X + corners[3 * t + 1].At.X + corners[3 * t + 2].At.X) / 3;
            int back = mean > MathF.PI ? -1 : mean < -MathF.PI ? 1 : 0;
            for (int k = 0; k < 3; k++)
                corners[3 * t + k] = (corners[3 * t + k].Vertex, corners[3 * t + k].Shift + back, corners[3 * t + k].At + new Vector2(back * MathF.Tau, 0));
        }

        // Chart sizes in metres (angle times the part's radius), then packed into the atlas.
        var low = Enumerable.Repeat(new Vector2(float.MaxValue), charts.Length).ToArray();
        var high = Enumerable.Repeat(new Vector2(float.MinValue), charts.Length).ToArray();
        for (int i = 0; i < corners.Length; i++)
        {
            int chart = triangleChart[i / 3];
            var metres = corners[i].At * new Vector2(charts[chart].Radius, 1);
            low[chart] = Vector2.Min(low[chart], metres);
            high[chart] = Vector2.Max(high[chart], metres);
        }
        var placed = Pack(charts, low, high, textureSize);

        var split = new Dictionary<(int, int, int), int>();
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<float>();
        var vertexWeights = new List<(int, float)[]>();
        var indices = new int[mesh.Indices.Length];
        for (int i = 0; i < corners.Length; i++)
        {
            int chart = triangleChart[i / 3];
            var (vertex, shift, at) = corners[i];
            if (!split.TryGetValue((vertex, chart, shift), out int index))
            {
                index = positions.Count;
                split[(vertex, chart, shift)] = index;
                positions.Add(mesh.Positions[vertex]);
                normals.Add(mesh.Normals[vertex]);
                vertexWeights.Add(weights[vertex]);
                var metres = at * new Vector2(charts[chart].Radius, 1);
                var uv = placed[chart].Origin + (metres - low[chart]) * placed[chart].Scale;
                uvs.Add(Math.Clamp(uv.X, 0, 1));
                uvs.Add(Math.Clamp(1 - uv.Y, 0, 1)); // v grows down the texture; charts keep the head up
            }
            indices[i] = index;
        }
        Positions = positions.ToArray();
        Normals = normals.ToArray();
        Uvs = uvs.ToArray();
        Indices = indices;
        Weights = vertexWeights.ToArray();
    }

    /// <summary>A chart: a cylinder around a bone, unrolled with the front of the part in its middle.</summary>
    private sealed record Chart(Vector3 Origin, Vector3 Axis, Vector3 Front, float Radius, float Detail)
    {
        private Vector3 Side => Vector3.Cross(Axis, Front);

        /// <summary>(angle around the axis in (-π, π], 0 at the front; distance along the axis).</summary>
        public Vector2 Unroll(Vector3 p)
        {
            var offset = p - Origin;
            float along = Vector3.Dot(offset, Axis);
            var radial = offset - Axis * along;
            return new Vector2(MathF.Atan2(Vector3.Dot(radial, Side), Vector3.Dot(radial, Front)), along);
        }
    }

    // Trunk, head (with neck and hair), and a chart per limb segment; the hand shares the forearm's.
    private static int ChartOf(Bone bone) => bone switch
    {
        Bone.Pelvis or Bone.Spine or Bone.Chest => 0,
        Bone.Neck or Bone.Head => 1,
        Bone.HandL => 2 + (int)Bone.ForearmL - (int)Bone.UpperArmL,
        Bone.HandR => 2 + (int)Bone.ForearmR - (int)Bone.UpperArmL,
        _ => 2 + (int)bone - (int)Bone.UpperArmL,
    };

    private static Chart[] Charts(Skeleton skeleton)
    {
        var j = skeleton.Joints;
        var charts = new Chart[2 + (int)Bone.FootR - (int)Bone.UpperArmL + 1];
        charts[0] = new Chart(j[(int)Bone.Pelvis], Vector3.UnitY, Vector3.UnitZ, 0.15f, 1f);
        charts[1] = new Chart(j[(int)Bone.Head], Vector3.UnitY, Vector3.UnitZ, 0.09f, 2.2f);
        for (var bone = Bone.UpperArmL; bone <= Bone.FootR; bone++)
        {
            var from = j[(int)bone];
            var to = bone switch
            {
                Bone.HandL => skeleton.HandTipL,
                Bone.HandR => skeleton.HandTipR,
                Bone.FootL => skeleton.ToeL,
                Bone.FootR => skeleton.ToeR,
                _ => j[(int)bone + 1],
            };
            var axis = Vector3.Normalize(to - from);
            var front = Math.Abs(axis.Z) > 0.8f ? Vector3.UnitY : Vector3.UnitZ;
            front = Vector3.Normalize(front - axis * Vector3.Dot(front, axis));
            float radius = bone is Bone.ThighL or Bone.ThighR ? 0.075f : bone is Bone.UpperArmL or Bone.UpperArmR ? 0.048f : 0.04f;
            if (bone is Bone.ForearmL or Bone.ForearmR)
            {
                // The forearm's chart also takes the hand: its axis runs on to the finger tips.
                var tip = bone == Bone.ForearmL ? skeleton.HandTipL : skeleton.HandTipR;
                axis = Vector3.Normalize(tip - from);
                front = Vector3.Normalize(Vector3.UnitZ - axis * Vector3.Dot(Vector3.UnitZ, axis));
            }
            if (bone is Bone.HandL or Bone.HandR) continue;
            charts[ChartOf(bone)] = new Chart(from, axis, front, radius, 1f);
        }
        return charts;
    }

    /// <summary>Places the charts on shelves in the atlas at the largest scale that fits (UV units per metre).</summary>
    private static (Vector2 Origin, float Scale)[] Pack(Chart[] charts, Vector2[] low, Vector2[] high, int textureSize)
    {
        float padding = AtlasPadding(textureSize) / (float)textureSize;
        var order = Enumerable.Range(0, charts.Length).Where(c => high[c].X >= low[c].X)
            .OrderByDescending(c => (high[c].Y - low[c].Y) * charts[c].Detail).ToArray();
        (Vector2, float)[]? Try(float scale)
        {
            var placed = new (Vector2, float)[charts.Length];
            float x = padding, y = padding, shelf = 0;
            foreach (int c in order)
            {
                float s = scale * charts[c].Detail;
                var size = (high[c] - low[c]) * s;
                if (x + size.X + padding > 1) { x = padding; y += shelf + padding; shelf = 0; }
                if (x + size.X + padding > 1 || y + size.Y + padding > 1) return null;
                placed[c] = (new Vector2(x, y), s);
                x += size.X + padding;
                shelf = Math.Max(shelf, size.Y);
            }
            return placed;
        }
        float lo = 0.01f, hi = 10f;
        for (int i = 0; i < 30; i++)
        {
            float mid = (lo + hi) / 2;
            if (Try(mid) is null) hi = mid; else lo = mid;
        }
        return Try(lo) ?? throw new ArgumentOutOfRangeException(nameof(textureSize), $"A {textureSize}-texel atlas cannot hold the body's charts.");
    }
}
