using System.Numerics;
using Encore.Engine.Rendering;
using Encore.Engine.Scenes;

namespace Encore.Engine.AR;

/// <summary>Shows a point cloud's feature points as small squares; put it on the point-cloud manager's prefab.</summary>
public sealed class ARPointCloudVisualizer : Component
{
    public Color color = new(1f, 0.85f, 0.2f);

    /// <summary>Side of each square, in metres.</summary>
    public float pointSize = 0.012f;

    private FlatQuads? _quads;
    private ARPointCloud? _cloud;

    protected override void OnEnabled()
    {
        _cloud = GetComponent<ARPointCloud>();
        if (_cloud is null) return;
        _quads ??= new FlatQuads(SceneObject, color);
        _cloud.Updated += Rebuild;
        Rebuild(_cloud);
    }

    protected override void OnDisabled()
    {
        if (_cloud is not null) _cloud.Updated -= Rebuild;
    }

    private void Rebuild(ARPointCloud cloud)
    {
        var quads = _quads!;
        quads.Clear();
        Matrix4x4.Invert(Transform.LocalToWorld, out var toLocal);
        foreach (var p in cloud.Positions) quads.Square(Vector3.Transform(p, toLocal) + new Vector3(0, 0.002f, 0), pointSize);
        quads.Apply();
    }
}
