/*
 * Turns an animated glTF model into one merged mesh per time sample. The constructor does the work
 * that does not depend on time: it loads the model, picks the animation and flattens the scene's
 * triangle primitives into parts, with one index list, one UV list and at most one texture for the
 * whole sequence. Reading a frame poses the parts at that frame's time under a lock, then
 * transforms their vertices outside it, so several threads can share the costly half. Frames
 * differ in positions and normals but hand out the same index and UV arrays, which callers must
 * therefore leave unchanged.
 */
using System.Numerics;
using SharpGLTF.Schema2;

namespace Encore.ContentTool.Capture;

/// <summary>
/// An animated glTF 2.0 / GLB model sampled at a frame rate over one of its animations: every triangle mesh of
/// the default scene, skinned (joint matrices at the sample time) or morphed (the animated target weights) or
/// moved by its node, merged into one mesh a frame, with the base-colour texture of its material.
/// </summary>
public sealed class GltfFrames : ICaptureFrames
{
    private readonly string _path;
    private readonly Animation _animation;
    /// <summary>
    /// The order of the parts fixes the vertex numbering: _indices and _uvs are built in step with
    /// it, and Read writes its vertices in the same order.
    /// </summary>
    private readonly List<Part> _parts = [];
    private readonly int[] _indices;
    private readonly float[] _uvs;
    private readonly CaptureTexture? _texture;
    /// <summary>
    /// Held while poses are taken from the shared model; the vertex loop in Read needs no lock
    /// because it reads only arrays filled by the constructor.
    /// </summary>
    private readonly object _sampling = new();

    // One primitive with what sampling needs, read once.
    private sealed record Part(Node Node, Vector3[] Positions, Vector3[] Normals, Vector4[]? Joints, Vector4[]? Weights,
        Vector3[][] MorphPositions, AnimationChannel? MorphChannel);

    public GltfFrames(string path, string? animationName, float frameRate)
    {
        _path = Path.GetFullPath(path);
        ModelRoot model;
        try
        {
            model = ModelRoot.Load(_path);
        }
        catch (Exception ex) when (ex is SharpGLTF.Validation.ModelException or System.Text.Json.JsonException or InvalidDataException or EndOfStreamException or ArgumentException)
        {
            // Load failures of these kinds become a CaptureException that names the model; other
            // exceptions, such as a missing file, pass through unchanged.
            throw new CaptureException($"{_path}: not a readable glTF: {ex.Message}");
        }
        var names = string.Join(", ", model.LogicalAnimations.Select(a => $"'{a.Name}'"));
        // Without a name the first animation is taken. This must be settled before the parts are
        // built, because each part looks up its morph channel in it.
        _animation = (animationName is null ? model.LogicalAnimations.FirstOrDefault() : model.LogicalAnimations.FirstOrDefault(a => a.Name == animationName))
            ?? throw new CaptureException(animationName is null
                ? $"{_path}: the model has no animation"
                : $"{_path}: the model has no animation named '{animationName}' (it has {(names.Length > 0 ? names : "none")})");
        FrameRate = frameRate;
        // A 2 s animation at 30 frames a second gives 60 frames, at 0 to 59/30 s, so the end time
        // itself is not sampled. A duration of zero still gives one frame.
        Count = Math.Max(1, (int)MathF.Round(_animation.Duration * frameRate));

        var indices = new List<int>();
        var uvs = new List<float>();
        var textures = new HashSet<int>();
        Image? image = null;
        // Falls back to the first scene when no default is set; with no scene at all the loop is
        // empty and the check for parts below reports it.
        foreach (var node in (model.DefaultScene ?? model.LogicalScenes.FirstOrDefault())?.VisualChildren.SelectMany(Descendants) ?? [])
        {
            if (node.Mesh is null) continue;
            foreach (var primitive in node.Mesh.Primitives)
            {
                // Strips, fans, lines and points are skipped without an error unless nothing else
                // remains.
                if (primitive.DrawPrimitiveType != PrimitiveType.TRIANGLES) continue;
                var positions = primitive.GetVertexAccessor("POSITION")?.AsVector3Array().ToArray()
                    ?? throw new CaptureException($"{_path}: mesh '{node.Mesh.Name}' has a primitive without positions");
                // Each primitive numbers its vertices from 0, so its indices are shifted by the
                // vertices already gathered: after parts of 100 and 50 vertices the third starts
                // at 150. The sum must be taken before this part is added.
                int offset = _parts.Sum(p => p.Positions.Length);
                foreach (var (a, b, c) in primitive.GetTriangleIndices()) indices.AddRange([offset + a, offset + b, offset + c]);
                var texcoords = primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array().ToArray();
                // A primitive without UVs gets a zero pair per vertex, which keeps the merged list
                // at two floats for each position.
                foreach (var i in Enumerable.Range(0, positions.Length)) uvs.AddRange(texcoords is null ? [0f, 0f] : [texcoords[i].X, texcoords[i].Y]);
                // A target that moves no positions becomes an array of zero offsets rather than
                // being dropped, so target t still lines up with weight t.
                var morphs = Enumerable.Range(0, primitive.MorphTargetsCount)
                    .Select(t => primitive.GetMorphTargetAccessors(t).TryGetValue("POSITION", out var m) ? m.AsVector3Array().ToArray() : new Vector3[positions.Length])
                    .ToArray();
                // Missing normals are stored as zero vectors, which Read later recognises. Joints
                // stay null for a node without a skin, and that null is what selects the rigid
                // path in Pose.
                _parts.Add(new Part(node, positions,
                    primitive.GetVertexAccessor("NORMAL")?.AsVector3Array().ToArray() ?? new Vector3[positions.Length],
                    node.Skin is null ? null : primitive.GetVertexAccessor("JOINTS_0")?.AsVector4Array().ToArray(),
                    node.Skin is null ? null : primitive.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array().ToArray(),
                    morphs,
                    _animation.Channels.FirstOrDefault(c => c.TargetNode == node && c.TargetNodePath == PropertyPath.weights)));
                if (primitive.Material?.FindChannel("BaseColor")?.Texture?.PrimaryImage is { } picture)
                {
                    // Counted by image, not by material, so several materials sharing one picture
                    // count once.
                    textures.Add(picture.LogicalIndex);
                    image = picture;
                }
            }
        }
        if (_parts.Count == 0) throw new CaptureException($"{_path}: the default scene holds no triangle mesh");
        if (textures.Count > 1) throw new CaptureException($"{_path}: the meshes use {textures.Count} base-colour textures; a frame holds one");
        _indices = indices.ToArray();
        _uvs = uvs.ToArray();
        if (image is not null)
        {
            // The encoded bytes are copied out once and the same array is returned on each call;
            // the key is likewise the same for all frames.
            var bytes = image.Content.Content.ToArray();
            _texture = new CaptureTexture($"{_path}#image{image.LogicalIndex}", () => bytes);
        }
    }

    public int Count { get; }

    public float FrameRate { get; }

    public string Describe(int index) => $"frame {index} ({_path} at {index / FrameRate:0.###} s)";

    public CaptureMesh Read(int index)
    {
        float time = index / FrameRate;
        // The model's animation samplers are built on first use; sampling is kept to one thread at a time.
        List<(Matrix4x4[]? Joints, Matrix4x4 World, float[] Weights)> poses;
        // ToList forces the lazy Select to run inside the lock; without it the posing would happen
        // later, outside.
        lock (_sampling) poses = _parts.Select(p => Pose(p, time)).ToList();

        var positions = new float[_parts.Sum(p => p.Positions.Length) * 3];
        var normals = new float[positions.Length];
        // Runs on across the parts, unlike v, and so is the vertex number in the merged mesh.
        int at = 0;
        for (int k = 0; k < _parts.Count; k++)
        {
            var (part, (joints, world, weights)) = (_parts[k], poses[k]);
            for (int v = 0; v < part.Positions.Length; v++, at++)
            {
                var p = part.Positions[v];
                // Morph offsets are added in the mesh's own space, before the joint or node
                // matrix. Targets beyond the end of the weights count as weight 0.
                for (int t = 0; t < part.MorphPositions.Length && t < weights.Length; t++) p += part.MorphPositions[t][v] * weights[t];
                var matrix = joints is null ? world : Skin(joints, part.Joints![v], part.Weights![v]);
                var (wp, wn) = (Vector3.Transform(p, matrix), Vector3.TransformNormal(part.Normals[v], matrix));
                (positions[at * 3], positions[at * 3 + 1], positions[at * 3 + 2]) = (wp.X, wp.Y, wp.Z);
                (normals[at * 3], normals[at * 3 + 1], normals[at * 3 + 2]) = (wn.X, wn.Y, wn.Z);
            }
        }
        // One part without normals makes the whole frame report none, and CaptureSequence then
        // computes them from the faces. The test uses the source normals, so its result is the
        // same for every frame.
        bool hasNormals = _parts.All(p => p.Normals.Any(n => n != Vector3.Zero));
        return new CaptureMesh(positions, _uvs, hasNormals ? normals : null, _indices, _texture);
    }

    private (Matrix4x4[]? Joints, Matrix4x4 World, float[] Weights) Pose(Part part, float time)
    {
        // Weights come from the animated channel if there is one, else from the node's own, else
        // from the mesh's defaults, else none.
        var weights = part.MorphChannel?.GetMorphSampler().CreateCurveSampler().GetPoint(time)
            ?? part.Node.MorphWeights?.ToArray() ?? part.Node.Mesh.MorphWeights?.ToArray() ?? [];
        if (part.Joints is null) return (null, part.Node.GetWorldMatrix(_animation, time), weights);
        var skin = part.Node.Skin;
        var joints = new Matrix4x4[skin.JointsCount];
        for (int j = 0; j < joints.Length; j++)
        {
            var (joint, inverseBind) = skin.GetJoint(j);
            // With row vectors the left matrix applies first: a vertex goes from bind pose into
            // the joint's space, then to the joint's place in the world at this time. The node's
            // own transform takes no part, so Identity is returned as a filler.
            joints[j] = inverseBind * joint.GetWorldMatrix(_animation, time);
        }
        return (joints, Matrix4x4.Identity, weights);
    }

    /// <summary>
    /// Blends the four joint matrices by weight, so weights of 0.75, 0.25, 0 and 0 mix the first
    /// two joints three to one. The joint numbers arrive as floats and are cast back.
    /// </summary>
    private static Matrix4x4 Skin(Matrix4x4[] joints, Vector4 index, Vector4 weight) =>
        joints[(int)index.X] * weight.X + joints[(int)index.Y] * weight.Y + joints[(int)index.Z] * weight.Z + joints[(int)index.W] * weight.W;

    private static IEnumerable<Node> Descendants(Node node) => node.VisualChildren.SelectMany(Descendants).Prepend(node);
}
