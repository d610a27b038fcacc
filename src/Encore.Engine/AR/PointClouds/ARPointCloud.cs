using System.Numerics;

namespace Encore.Engine.AR;

/// <summary>
/// Feature points the device camera sees on one surface in the current frame, in world space, each with an
/// identifier that stays the same while the same point is seen.
/// </summary>
public sealed class ARPointCloud : ARTrackable
{
    private Vector3[] _positions = Array.Empty<Vector3>();
    private ulong[] _identifiers = Array.Empty<ulong>();

    public IReadOnlyList<Vector3> Positions => _positions;

    public IReadOnlyList<ulong> Identifiers => _identifiers;

    /// <summary>Raised after the points changed, for visualisers.</summary>
    public event Action<ARPointCloud>? Updated;

    internal void SetPoints(Vector3[] positions, ulong[] identifiers)
    {
        _positions = positions;
        _identifiers = identifiers;
        Updated?.Invoke(this);
    }
}
