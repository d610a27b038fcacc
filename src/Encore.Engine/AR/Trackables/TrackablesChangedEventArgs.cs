namespace Encore.Engine.AR;

/// <summary>The trackables a manager added, updated and removed since its last notification.</summary>
public sealed class TrackablesChangedEventArgs<T> where T : ARTrackable
{
    public TrackablesChangedEventArgs(IReadOnlyList<T> added, IReadOnlyList<T> updated, IReadOnlyList<T> removed)
    {
        Added = added;
        Updated = updated;
        Removed = removed;
    }

    public IReadOnlyList<T> Added { get; }

    public IReadOnlyList<T> Updated { get; }

    /// <summary>Trackables that are gone; their scene objects are destroyed right after the notification.</summary>
    public IReadOnlyList<T> Removed { get; }
}
