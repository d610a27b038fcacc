using Encore.Engine.Scenes;

namespace Encore.Engine.Rendering.Meshes;

/// <summary>The mesh holder: gives its scene object the mesh the renderer draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh shown; shared, so changing it changes every holder that shows it.</summary>
    public Mesh? SharedMesh { get; set; }
}
