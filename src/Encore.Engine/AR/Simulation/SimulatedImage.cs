using System.Numerics;
using Encore.Engine.Scenes;

namespace Encore.Engine.AR.Simulation;

/// <summary>
/// A printed picture in the simulated room (the album cover) that image tracking can recognise: a rectangle
/// centred on its scene object in the local x-z plane, its top edge towards local +z, facing local up.
/// </summary>
public sealed class SimulatedImage : Component
{
    /// <summary>The name of the reference image this picture shows.</summary>
    public string referenceImageName = "";

    /// <summary>Physical width (local x) and height (local z) in metres.</summary>
    public Vector2 size = new(0.3f, 0.3f);

    /// <summary>The four corners in world space, counter-clockwise seen from above.</summary>
    public Vector3[] WorldCorners()
    {
        var world = Transform.LocalToWorld;
        float w = size.X / 2, h = size.Y / 2;
        return
        [
            Vector3.Transform(new Vector3(-w, 0, -h), world),
            Vector3.Transform(new Vector3(w, 0, -h), world),
            Vector3.Transform(new Vector3(w, 0, h), world),
            Vector3.Transform(new Vector3(-w, 0, h), world),
        ];
    }

    /// <summary>Size in world units, following the object's scale.</summary>
    public Vector2 WorldSize => new(size.X * Transform.LossyScale.X, size.Y * Transform.LossyScale.Z);
}
