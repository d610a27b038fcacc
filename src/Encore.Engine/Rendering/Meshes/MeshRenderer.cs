using Encore.Engine.Rendering.Materials;
using Encore.Engine.Scenes;
using Encore.Engine.Serialization;

namespace Encore.Engine.Rendering.Meshes;

/// <summary>
/// Draws the mesh of the object's <see cref="MeshFilter"/> with a material. <see cref="SharedMaterial"/> is the
/// material as given (shared with other renderers); <see cref="Material"/> is the renderer's own copy, made on
/// first access, after which the renderer draws with that copy.
/// </summary>
public sealed class MeshRenderer : Component
{
    [Serialized] private Material? _sharedMaterial;
    private Material? _ownCopy;

    public Material? SharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            _ownCopy = null;
        }
    }

    /// <summary>The renderer's own copy of its material, made from the shared one on first access.</summary>
    public Material Material
    {
        get
        {
            if (_ownCopy is null)
            {
                _ownCopy = _sharedMaterial is null ? new Material() : new Material(_sharedMaterial);
                _sharedMaterial = _ownCopy;
            }
            return _ownCopy;
        }
        set
        {
            _ownCopy = value;
            _sharedMaterial = value;
        }
    }

    /// <summary>Frames this renderer was drawn by a camera.</summary>
    public int DrawnFrames { get; internal set; }

    /// <summary>Whether the last draw lit the mesh (a lit material on a mesh with per-vertex normals).</summary>
    public bool DrawnLit { get; internal set; }
}
