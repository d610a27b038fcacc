/*
 * Holds the trackables twice, in a list for ordered enumeration and in a dictionary for lookup, so
 * Add and Remove must change both together.
 */
using System.Collections;

namespace Encore.Engine.AR;

/// <summary>A manager's current trackables, in the order they were added, and lookup by id.</summary>
public sealed class TrackableCollection<T> : IReadOnlyCollection<T> where T : ARTrackable
{
    private readonly List<T> _items = new();
    private readonly Dictionary<TrackableId, T> _byId = new();

    public int Count => _items.Count;

    public bool TryGetTrackable(TrackableId id, out T trackable) => _byId.TryGetValue(id, out trackable!);

    public IEnumerator<T> GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal void Add(T trackable)
    {
        _items.Add(trackable);
        // The id must be set and unique by now, since a duplicate throws, and must stay unchanged
        // until Remove looks it up.
        _byId.Add(trackable.TrackableId, trackable);
    }

    internal void Remove(T trackable)
    {
        _items.Remove(trackable);
        _byId.Remove(trackable.TrackableId);
    }
}
