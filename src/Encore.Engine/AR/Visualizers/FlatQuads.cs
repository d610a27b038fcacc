using System.Numerics;
using Encore.Engine.Rendering;
using Encore.Engine.Rendering.Materials;
using Encore.Engine.Rendering.Meshes;
using Encore.Engine.Rendering.Textures;
using Encore.Engine.Scenes;

namespace Encore.Engine.AR;

/// <summary>
/// A mesh of small flat quads lying in a scene object's local x-z plane, rebuilt whenever its quads change:
/// what the plane and point-cloud visuals draw with (opaque, so they read well on any background).
/// </summary>
internal sealed class FlatQuads
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<int> _triangles = new();
    private readonly Mesh _mesh = new();

    public FlatQuads(SceneObject owner, Color color)
    {
        _mesh.MarkDynamic();
        (owner.GetComponent<MeshFilter>() ?? owner.AddComponent<MeshFilter>()).SharedMesh = _mesh;
        var white = new Texture2D(1, 1);
        white.SetPixels32([new Color32(255, 255, 255)]);
        white.Apply();
        (owner.GetComponent<MeshRenderer>() ?? owner.AddComponent<MeshRenderer>()).Material = new Material { Color = color, MainTexture = white };
    }

    public void Clear()
    {
        _vertices.Clear();
        _triangles.Clear();
    }

    /// <summary>A square of side <paramref name="side"/> centred on a local point.</summary>
    public void Square(Vector3 centre, float side)
    {
        var h = side / 2;
        Quad(centre + new Vector3(-h, 0, -h), centre + new Vector3(-h, 0, h), centre + new Vector3(h, 0, h), centre + new Vector3(h, 0, -h));
    }

    /// <summary>A strip of width <paramref name="width"/> from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public void Line(Vector3 a, Vector3 b, float width)
    {
        var along = b - a;
        if (along.LengthSquared() < 1e-10f) return;
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, along)) * (width / 2);
        Quad(a - side, b - side, b + side, a + side);
    }

    /// <summary>Sends the quads added since <see cref="Clear"/> to the mesh.</summary>
    public void Apply()
    {
        _mesh.Clear();
        _mesh.SetVertices(_vertices.ToArray());
        _mesh.SetUVs(new Vector2[_vertices.Count]);
        _mesh.SetNormals(Enumerable.Repeat(Vector3.UnitY, _vertices.Count).ToArray());
        _mesh.SetTriangles(_triangles.ToArray());
        _mesh.RecalculateBounds();
    }

    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var first = _vertices.Count;
        _vertices.AddRange([a, b, c, d]);
        _triangles.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
    }
}
