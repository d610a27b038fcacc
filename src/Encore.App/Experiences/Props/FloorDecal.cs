using System.Numerics;
using Encore.Engine.Rendering;
using Encore.Engine.Rendering.Materials;
using Encore.Engine.Rendering.Meshes;
using Encore.Engine.Rendering.Textures;
using Encore.Engine.Scenes;

/// <summary>
/// A flat mark lying on the floor at its scene object: a soft contact shadow, a ring (the placement reticle), a
/// translucent disc (the placement stage) or an arrowhead (which way the placed performer will face). It draws after the room's floor when it is first shown
/// after the room has loaded, so its transparency blends with the floor.
/// </summary>
public sealed class FloorDecal : Component
{
    public enum Shape
    {
        /// <summary>Dark in the middle, fading to nothing at the rim.</summary>
        SoftShadow,
        /// <summary>A thin ring at the rim.</summary>
        Ring,
        /// <summary>Even across, with a slightly stronger rim.</summary>
        Disc,
        /// <summary>An arrowhead pointing along the object's −z.</summary>
        Chevron,
    }

    private const int TextureSize = 128;

    public Shape shape = Shape.SoftShadow;

    /// <summary>Radius in metres.</summary>
    public float radius = 0.5f;

    /// <summary>The colour; its alpha is the mark's strongest opacity.</summary>
    public Color color = new(0, 0, 0, 0.55f);

    /// <summary>Height above the object, so the mark does not fight with the floor (or a rug on it).</summary>
    public float lift = 0.01f;

    protected override void OnCreated()
    {
        var filter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        filter.SharedMesh = Quad(radius, lift);
        var renderer = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        renderer.Material = new Material { Name = Name, Color = color, MainTexture = Texture(shape) };
    }

    private static Mesh Quad(float r, float y)
    {
        var mesh = new Mesh { Name = "Floor decal" };
        mesh.SetVertices([new(-r, y, -r), new(-r, y, r), new(r, y, r), new(r, y, -r)]);
        mesh.SetUVs([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
        mesh.SetNormals([Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        return mesh;
    }

    private static Texture2D Texture(Shape shape)
    {
        var texels = new Color32[TextureSize * TextureSize];
        for (var y = 0; y < TextureSize; y++)
        for (var x = 0; x < TextureSize; x++)
        {
            // -1 to 1 across, y along the object's +z (the quad's v).
            var at = (new Vector2(x + 0.5f, y + 0.5f) - new Vector2(TextureSize / 2f)) / (TextureSize / 2f);
            texels[y * TextureSize + x] = new Color32(255, 255, 255, (byte)(255 * Math.Clamp(Opacity(shape, at), 0, 1)));
        }
        var texture = new Texture2D(TextureSize, TextureSize) { Name = $"Floor decal {shape}", WrapMode = TextureWrapMode.Clamp };
        texture.SetPixels32(texels);
        texture.Apply();
        return texture;
    }

    private static float Opacity(Shape shape, Vector2 at)
    {
        // The round marks go by the distance from the centre, 1 at the rim.
        var t = at.Length();
        return shape switch
        {
            Shape.SoftShadow => t >= 1 ? 0 : MathF.Pow(1 - t * t, 2),
            Shape.Ring => Math.Clamp(1 - MathF.Abs(t - 0.93f) / 0.05f, 0, 1),
            Shape.Chevron => Math.Clamp((0.17f - ChevronDistance(at)) / 0.05f, 0, 1),
            _ => t >= 1 ? 0 : 0.45f + 0.55f * Math.Clamp((t - 0.9f) / 0.06f, 0, 1) * Math.Clamp((1 - t) / 0.03f, 0, 1),
        };
    }

    // Distance to the arrowhead's two strokes, which meet at its tip towards -z.
    private static float ChevronDistance(Vector2 at)
    {
        Vector2 left = new(-0.6f, 0.25f), tip = new(0, -0.35f), right = new(0.6f, 0.25f);
        return MathF.Min(SegmentDistance(at, left, tip), SegmentDistance(at, tip, right));
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var along = Math.Clamp(Vector2.Dot(p - a, b - a) / (b - a).LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + along * (b - a));
    }
}
