using System.Numerics;
using Encore.Engine.Rendering.Materials;
using Encore.Engine.Rendering.Meshes;

namespace Encore.Engine.Rendering;

/// <summary>
/// The light lit materials are drawn in: one directional light and an ambient light. The defaults match the
/// simulated AR room, whose light comes from above, a little from +x and +z, and whose shadowed faces still
/// keep about half their colour.
/// </summary>
public sealed class SceneLighting
{
    /// <summary>Unit direction from the surface towards the light, in world space.</summary>
    public Vector3 DirectionToLight = Vector3.Normalize(new Vector3(0.35f, 1f, 0.25f));

    /// <summary>Colour of the directional light, added where a surface faces it.</summary>
    public Color Light = new(0.6f, 0.58f, 0.54f, 1f);

    /// <summary>Colour every surface gets, facing the light or not.</summary>
    public Color Ambient = new(0.47f, 0.47f, 0.52f, 1f);

    /// <summary>Whether a renderer's mesh is drawn lit: its material asks for it and the mesh has a normal per vertex.</summary>
    public static bool Lights(Material? material, Mesh mesh) => material is { Lit: true } && mesh.NormalCount >= mesh.VertexCount;

    /// <summary>The light a surface with world normal <paramref name="normal"/> receives (what the window's shader computes).</summary>
    public Color Shade(Vector3 normal)
    {
        float facing = MathF.Max(0f, Vector3.Dot(Vector3.Normalize(normal), DirectionToLight));
        return new Color(Ambient.R + Light.R * facing, Ambient.G + Light.G * facing, Ambient.B + Light.B * facing, 1f);
    }
}
