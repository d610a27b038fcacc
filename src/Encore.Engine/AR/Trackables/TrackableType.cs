namespace Encore.Engine.AR;

/// <summary>What an AR raycast may hit; flags, so a cast can ask for several kinds at once.</summary>
[Flags]
public enum TrackableType
{
    None = 0,

    /// <summary>A detected plane, inside its boundary polygon.</summary>
    PlaneWithinPolygon = 1,

    /// <summary>A detected plane, inside the rectangle of its extents.</summary>
    PlaneWithinBounds = 2,

    /// <summary>A detected plane extended to infinity.</summary>
    PlaneWithinInfinity = 4,

    /// <summary>A feature point of a point cloud.</summary>
    FeaturePoint = 8,

    /// <summary>A tracked image.</summary>
    Image = 16,

    Planes = PlaneWithinPolygon | PlaneWithinBounds | PlaneWithinInfinity,

    All = Planes | FeaturePoint | Image,
}
