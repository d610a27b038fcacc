using System.Numerics;
using Encore.Authoring.Demo.Performer;
using Encore.Authoring.Volumetric;

namespace Encore.Authoring.Demo;

/// <summary>
/// A dancing performer as a mesh-sequence source for the 4DS writer: one skinned body whose UVs, triangles and
/// texture stay the same in every frame (so the file shares them), posed by the dance at every frame.
/// </summary>
public sealed class PerformerSequence : IMeshSequenceSource
{
    private readonly Skeleton _skeleton;
    private readonly BodyMesh _mesh;
    private readonly Dance _dance;
    private readonly byte[] _texture;

    /// <summary>Creates <paramref name="frameCount"/> frames of <paramref name="style"/> (Vellmoor when null).</summary>
    public PerformerSequence(int frameCount, float frameRate = 30f, int textureSize = 512, int vertexTarget = 5000, PerformerStyle? style = null)
    {
        if (frameCount <= 0) throw new ArgumentOutOfRangeException(nameof(frameCount), "At least one frame.");
        if (textureSize <= 0 || textureSize % 4 != 0)
            throw new ArgumentOutOfRangeException(nameof(textureSize), "The texture edge must be a positive multiple of 4.");
        if (vertexTarget < 500) throw new ArgumentOutOfRangeException(nameof(vertexTarget), "At least 500 vertices.");
        style ??= PerformerStyle.Vellmoor;
        FrameCount = frameCount;
        FrameRate = frameRate;
        TextureSize = textureSize;
        Style = style;
        _skeleton = new Skeleton(style.Look.Height);
        var shape = new BodyShape(_skeleton, style.Look);
        _mesh = new BodyMesh(shape, vertexTarget, textureSize);
        _texture = new BodyPainter(shape, style.Look).Paint(_mesh, textureSize);
        _dance = new Dance(style.Dance, style.Tempo);
        (BoundsMin, BoundsMax) = MeasureBounds();
    }

    public PerformerStyle Style { get; }

    /// <inheritdoc />
    public int FrameCount { get; }

    /// <inheritdoc />
    public float FrameRate { get; }

    /// <inheritdoc />
    public int TextureSize { get; }

    /// <inheritdoc />
    public Vector3 BoundsMin { get; }

    /// <inheritdoc />
    public Vector3 BoundsMax { get; }

    /// <summary>The texture every frame shares (RGBA).</summary>
    public byte[] Texture => _texture;

    /// <inheritdoc />
    public MeshFrame GetFrame(int index)
    {
        var (positions, normals) = Skin(index);
        return new MeshFrame(positions, _mesh.Uvs, normals, _mesh.Indices, _texture);
    }

    // Linear blend skinning of the rest mesh by the pose of the frame, standing on the floor (y = 0).
    private (float[] Positions, float[] Normals) Skin(int index)
    {
        var (local, root) = _dance.At(index / FrameRate);
        var pose = _skeleton.Pose(local, root with { Y = 0 });
        float floor = Sole(pose);
        var lift = new Vector3(0, root.Y - floor, 0);
        var rest = _skeleton.Joints;
        var positions = new float[_mesh.Positions.Length * 3];
        var normals = new float[_mesh.Positions.Length * 3];
        for (int v = 0; v < _mesh.Positions.Length; v++)
        {
            Vector3 p = Vector3.Zero, n = Vector3.Zero;
            foreach (var (bone, weight) in _mesh.Weights[v])
            {
                var (rotation, joint) = pose[bone];
                p += weight * (Vector3.Transform(_mesh.Positions[v] - rest[bone], rotation) + joint);
                n += weight * Vector3.Transform(_mesh.Normals[v], rotation);
            }
            p += lift;
            n = Vector3.Normalize(n);
            positions[3 * v] = p.X; positions[3 * v + 1] = p.Y; positions[3 * v + 2] = p.Z;
            normals[3 * v] = n.X; normals[3 * v + 1] = n.Y; normals[3 * v + 2] = n.Z;
        }
        return (positions, normals);
    }

    // The lowest point of either sole in a pose: heel and toe of each foot carried by its bone.
    private float Sole((Quaternion Rotation, Vector3 Joint)[] pose)
    {
        float lowest = float.MaxValue;
        float s = _skeleton.Height / 1.72f;
        foreach (var (foot, toe) in new[] { (Bone.FootL, _skeleton.ToeL), (Bone.FootR, _skeleton.ToeR) })
        {
            var (rotation, joint) = pose[(int)foot];
            var ankle = _skeleton.Joints[(int)foot];
            foreach (var point in new[] { ankle - new Vector3(0, 0.085f, 0.035f) * s, toe - new Vector3(0, 0.03f, -0.02f) * s })
                lowest = MathF.Min(lowest, (Vector3.Transform(point - ankle, rotation) + joint).Y);
        }
        return lowest;
    }

    // The quantisation box is the tight box of every frame's geometry.
    private (Vector3, Vector3) MeasureBounds()
    {
        var lows = new Vector3[FrameCount];
        var highs = new Vector3[FrameCount];
        System.Threading.Tasks.Parallel.For(0, FrameCount, f =>
        {
            var positions = Skin(f).Positions;
            Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
            for (int i = 0; i < positions.Length; i += 3)
            {
                var p = new Vector3(positions[i], positions[i + 1], positions[i + 2]);
                lo = Vector3.Min(lo, p);
                hi = Vector3.Max(hi, p);
            }
            lows[f] = lo;
            highs[f] = hi;
        });
        return (lows.Aggregate(Vector3.Min), highs.Aggregate(Vector3.Max));
    }
}
