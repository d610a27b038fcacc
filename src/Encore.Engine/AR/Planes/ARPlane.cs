using System.Numerics;

namespace Encore.Engine.AR;

/// <summary>
/// A detected flat surface. Its scene object's transform is the plane's pose: position at the centre of what
/// was seen, up axis along the normal. The boundary is a convex polygon in the plane's own x-z space that grows
/// as more of the surface is seen.
/// </summary>
public sealed class ARPlane : ARTrackable
{
    private Vector2[] _boundary = Array.Empty<Vector2>();

    /// <summary>Boundary vertices in plane space (x, z of the pose), counter-clockwise seen from above.</summary>
    public IReadOnlyList<Vector2> Boundary => _boundary;

    /// <summary>Half the width and depth of the boundary's bounding rectangle, in plane space.</summary>
    public Vector2 Extents { get; private set; }

    public Vector2 Size => Extents * 2;

    /// <summary>The centre of the plane in world space.</summary>
    public Vector3 Center => Transform.Position;

    public Vector3 Normal => Transform.Up;

    public PlaneAlignment Alignment { get; internal set; }

    /// <summary>Raised after the boundary changed, for visualisers.</summary>
    public event Action<ARPlane>? BoundaryChanged;

    /// <summary>A world point's coordinates in plane space, dropping its height above the plane.</summary>
    public Vector2 ToPlaneSpace(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        return new Vector2(local.X, local.Z);
    }

    /// <summary>Whether a world point's projection onto the plane falls inside the boundary polygon.</summary>
    public bool PolygonContains(Vector3 world) => _boundary.Length >= 3 && PlanePolygon.Contains(_boundary, ToPlaneSpace(world));

    /// <summary>Whether a world point's projection onto the plane falls inside the bounding rectangle.</summary>
    public bool BoundsContain(Vector3 world)
    {
        var p = ToPlaneSpace(world);
        return MathF.Abs(p.X) <= Extents.X && MathF.Abs(p.Y) <= Extents.Y;
    }

    internal void SetBoundary(Vector2[] boundary)
    {
        _boundary = boundary;
        var extents = Vector2.Zero;
        foreach (var v in boundary) extents = Vector2.Max(extents, Vector2.Abs(v));
        Extents = extents;
        BoundaryChanged?.Invoke(this);
    }
}
