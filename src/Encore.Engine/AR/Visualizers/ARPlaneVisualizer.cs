using System.Numerics;
using Encore.Engine.Rendering;
using Encore.Engine.Scenes;

namespace Encore.Engine.AR;

/// <summary>
/// Shows a detected plane as a grid of dots inside its boundary with the boundary drawn around it, just above
/// the surface; follows the boundary as it grows. Put it on the plane manager's plane prefab.
/// </summary>
public sealed class ARPlaneVisualizer : Component
{
    public Color color = new(1f, 1f, 1f);

    /// <summary>Distance between the dots, in metres.</summary>
    public float spacing = 0.1f;

    private FlatQuads? _quads;
    private ARPlane? _plane;

    protected override void OnEnabled()
    {
        _plane = GetComponent<ARPlane>();
        if (_plane is null) return;
        _quads ??= new FlatQuads(SceneObject, color);
        _plane.BoundaryChanged += Rebuild;
        Rebuild(_plane);
    }

    protected override void OnDisabled()
    {
        if (_plane is not null) _plane.BoundaryChanged -= Rebuild;
    }

    private void Rebuild(ARPlane plane)
    {
        var quads = _quads!;
        quads.Clear();
        const float lift = 0.008f;
        var boundary = plane.Boundary;
        for (var i = 0; i < boundary.Count; i++)
        {
            var a = boundary[i];
            var b = boundary[(i + 1) % boundary.Count];
            quads.Line(new Vector3(a.X, lift, a.Y), new Vector3(b.X, lift, b.Y), 0.012f);
        }
        var extents = plane.Extents;
        for (var x = -MathF.Floor(extents.X / spacing) * spacing; x <= extents.X; x += spacing)
        for (var z = -MathF.Floor(extents.Y / spacing) * spacing; z <= extents.Y; z += spacing)
            if (PlanePolygon.Contains(boundary, new Vector2(x, z))) quads.Square(new Vector3(x, lift, z), 0.014f);
        quads.Apply();
    }
}
