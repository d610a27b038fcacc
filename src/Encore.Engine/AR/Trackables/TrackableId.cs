namespace Encore.Engine.AR;

/// <summary>Identifies one trackable (plane, point cloud, tracked image) for the life of the session.</summary>
public readonly record struct TrackableId(ulong Value)
{
    public static TrackableId Invalid => new(0);

    public bool IsValid => Value != 0;

    public override string ToString() => Value.ToString("X16");
}
