using System.Numerics;
using Encore.Engine.Rendering;
using Encore.Engine.Rendering.Materials;
using Encore.Engine.Rendering.Meshes;
using Encore.Engine.Scenes;
using Encore.Engine.UI.Graphics;

namespace Encore.Engine.AR.Simulation;

/// <summary>
/// A piece of the simulated room drawn as a box centred on its scene object: floor boards, walls, a table top
/// and legs, books, the cover. When created it gives its object a mesh and a material with the light baked in.
/// </summary>
public sealed class RoomBox : Component
{
    /// <summary>Width, height and depth in local units.</summary>
    public Vector3 size = Vector3.One;

    public Color color = Color.White;

    /// <summary>What the top face shows.</summary>
    public SurfacePattern pattern = SurfacePattern.Plain;

    /// <summary>A picture printed on the top face instead of the pattern (the album cover), where pictures can be decoded.</summary>
    public Sprite? picture;

    protected override void OnCreated()
    {
        var mesh = BuildMesh(size);
        mesh.Name = Name;
        var filter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        filter.SharedMesh = mesh;
        var renderer = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        var seed = (int)(size.X * 1000 + size.Y * 100 + size.Z * 10) ^ Name.Length;
        renderer.Material = new Material { Name = Name, MainTexture = BoxTexture.Create(color, pattern, seed, picture?.Texture) };
    }

    private static Mesh BuildMesh(Vector3 size)
    {
        var h = size / 2;
        var vertices = new List<Vector3>();
        var uvs = new List<Vector2>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();

        void Face(Vector3 normal, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
        {
            var first = vertices.Count;
            vertices.AddRange([a, b, c, d]);
            uvs.AddRange([ua, ub, uc, ud]);
            normals.AddRange([normal, normal, normal, normal]);
            triangles.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }

        // Top: the pattern half of the texture.
        Face(Vector3.UnitY, new(-h.X, h.Y, -h.Z), new(-h.X, h.Y, h.Z), new(h.X, h.Y, h.Z), new(h.X, h.Y, -h.Z),
             new(0, 0), new(0, 1), new(0.5f, 1), new(0.5f, 0));
        // Sides: one light band each, v from the bottom edge (0) to the top edge (1).
        void Side(int band, Vector3 normal, Vector3 bottomA, Vector3 bottomB)
        {
            var u = BoxTexture.BandU(band);
            var up = new Vector3(0, size.Y, 0);
            Face(normal, bottomA, bottomA + up, bottomB + up, bottomB, new(u, 0), new(u, 1), new(u, 1), new(u, 0));
        }
        Side(0, Vector3.UnitX, new(h.X, -h.Y, -h.Z), new(h.X, -h.Y, h.Z));
        Side(1, -Vector3.UnitX, new(-h.X, -h.Y, h.Z), new(-h.X, -h.Y, -h.Z));
        Side(2, Vector3.UnitZ, new(h.X, -h.Y, h.Z), new(-h.X, -h.Y, h.Z));
        Side(3, -Vector3.UnitZ, new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z));
        var bu = BoxTexture.BandU(4);
        Face(-Vector3.UnitY, new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, -h.Y, h.Z), new(-h.X, -h.Y, h.Z),
             new(bu, 0.5f), new(bu, 0.5f), new(bu, 0.5f), new(bu, 0.5f));

        var mesh = new Mesh();
        mesh.SetVertices(vertices.ToArray());
        mesh.SetUVs(uvs.ToArray());
        mesh.SetNormals(normals.ToArray());
        mesh.SetTriangles(triangles.ToArray());
        mesh.RecalculateBounds();
        return mesh;
    }
}
