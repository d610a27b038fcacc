using System.Numerics;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace Encore.TestKit.Captures;

/// <summary>
/// Writes a skinned glTF with SharpGLTF: a strip of three rows of two vertices, the bottom row on joint "root",
/// the top row on joint "upper" (one unit up), the middle row on both; animation "wave" turns "upper" about z
/// from 0 to 90 degrees over one second, "still" holds it. Its material's base colour is an embedded PNG.
/// </summary>
public static class GltfFiles
{
    public static readonly Vector3[] Bind = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0), new(0, 2, 0), new(1, 2, 0)];

    public static void SkinnedStrip(string path, string picture)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("scene");
        var root = scene.CreateNode("root");
        var upper = root.CreateNode("upper");
        upper.LocalMatrix = Matrix4x4.CreateTranslation(0, 1, 0);

        var mesh = model.CreateMesh("strip");
        var primitive = mesh.CreatePrimitive();
        primitive.SetVertexAccessor("POSITION", Vertices(model, Bind, DimensionType.VEC3));
        primitive.SetVertexAccessor("NORMAL", Vertices(model, Bind.Select(_ => Vector3.UnitZ).ToArray(), DimensionType.VEC3));
        primitive.SetVertexAccessor("TEXCOORD_0", Vertices(model, Bind.Select(p => new Vector2(p.X, p.Y / 2)).ToArray(), DimensionType.VEC2));
        primitive.SetVertexAccessor("JOINTS_0", Vertices(model, Bind.Select(p => new Vector4(p.Y < 1 ? 0 : 1, 0, 0, 0)).ToArray(), DimensionType.VEC4));
        primitive.SetVertexAccessor("WEIGHTS_0", Vertices(model, Bind.Select(p => p.Y == 1 ? new Vector4(0.5f, 0.5f, 0, 0) : new Vector4(1, 0, 0, 0)).ToArray(), DimensionType.VEC4));
        var indices = model.CreateAccessor();
        int[] triangles = [0, 1, 3, 0, 3, 2, 2, 3, 5, 2, 5, 4];
        indices.SetIndexData(model.UseBufferView(triangles.SelectMany(BitConverter.GetBytes).ToArray()), 0, triangles.Length, IndexEncodingType.UNSIGNED_INT);
        primitive.SetIndexAccessor(indices);

        var material = model.CreateMaterial("skin");
        material.InitializePBRMetallicRoughness();
        var image = model.CreateImage("skin");
        image.Content = new MemoryImage(File.ReadAllBytes(picture));
        material.FindChannel("BaseColor")!.Value.SetTexture(0, image);
        primitive.Material = material;

        var body = scene.CreateNode("body");
        body.Mesh = mesh;
        var skin = model.CreateSkin("rig");
        skin.BindJoints(Matrix4x4.Identity, root, upper);
        body.Skin = skin;

        model.CreateAnimation("wave").CreateRotationChannel(upper, new Dictionary<float, Quaternion>
        {
            [0] = Quaternion.Identity,
            [1] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
        });
        model.CreateAnimation("still").CreateRotationChannel(upper, new Dictionary<float, Quaternion> { [0] = Quaternion.Identity, [2] = Quaternion.Identity });
        if (path.EndsWith(".glb", StringComparison.Ordinal)) model.SaveGLB(path); else model.SaveGLTF(path);
    }

    /// <summary>
    /// A morphed quad: one target lifts its top edge by one unit; animation "breathe" takes the target's weight from
    /// 0 to 1 over one second. The node stands two units along x.
    /// </summary>
    public static void MorphedQuad(string path)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("scene");
        Vector3[] corners = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)];
        var mesh = model.CreateMesh("quad");
        var primitive = mesh.CreatePrimitive();
        primitive.SetVertexAccessor("POSITION", Vertices(model, corners, DimensionType.VEC3));
        primitive.SetMorphTargetAccessors(0, new Dictionary<string, Accessor> { ["POSITION"] = Vertices(model, corners.Select(c => new Vector3(0, c.Y, 0)).ToArray(), DimensionType.VEC3) });
        var indices = model.CreateAccessor();
        int[] triangles = [0, 1, 3, 0, 3, 2];
        indices.SetIndexData(model.UseBufferView(triangles.SelectMany(BitConverter.GetBytes).ToArray()), 0, triangles.Length, IndexEncodingType.UNSIGNED_INT);
        primitive.SetIndexAccessor(indices);
        mesh.SetMorphWeights([0f]);
        var node = scene.CreateNode("quad");
        node.Mesh = mesh;
        node.LocalMatrix = Matrix4x4.CreateTranslation(2, 0, 0);
        model.CreateAnimation("breathe").CreateMorphChannel(node, new Dictionary<float, float[]> { [0] = [0f], [1] = [1f] }, 1);
        model.SaveGLB(path);
    }

    private static Accessor Vertices<T>(ModelRoot model, T[] values, DimensionType dimensions) where T : unmanaged
    {
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(values.AsSpan()).ToArray();
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(model.UseBufferView(bytes, 0, bytes.Length, 0, BufferMode.ARRAY_BUFFER), 0, values.Length, new AttributeFormat(dimensions, EncodingType.FLOAT, false));
        return accessor;
    }
}
