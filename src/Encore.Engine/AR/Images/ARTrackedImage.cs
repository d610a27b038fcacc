using System.Numerics;

namespace Encore.Engine.AR;

/// <summary>
/// A recognised picture. Its scene object's transform is the picture's pose: centred on it, up axis out of
/// the picture, forward towards its top edge.
/// </summary>
public sealed class ARTrackedImage : ARTrackable
{
    public ReferenceImage ReferenceImage { get; internal set; } = new();

    /// <summary>Width and height in metres as seen.</summary>
    public Vector2 Size { get; internal set; }

    public Vector2 Extents => Size / 2;
}
