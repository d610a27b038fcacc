namespace Encore.Engine.Core;

/// <summary>
/// Reusable copies of lists that the frame loop walks while the walk may change them (a hook destroys an
/// object, a routine starts another): taking a copy reuses a returned one, so steady frames allocate nothing,
/// and a walk inside a walk gets a copy of its own.
/// </summary>
internal sealed class SnapshotLists<T>
{
    private readonly Stack<List<T>> _free = new();

    public List<T> Take(List<T> source)
    {
        var copy = _free.Count > 0 ? _free.Pop() : new List<T>(source.Count);
        copy.AddRange(source);
        return copy;
    }

    public void Return(List<T> copy)
    {
        copy.Clear();
        _free.Push(copy);
    }
}
