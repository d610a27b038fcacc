namespace Encore.ContentTool.Capture;

/// <summary>
/// Hands out one array instance for equal contents among the last few seen: the writer stores a section once
/// when neighbouring frames hold the very same array, so unchanged topology, UVs and textures become shared.
/// </summary>
internal sealed class RecentArrays<T> where T : IEquatable<T>
{
    private const int Kept = 8;

    private readonly LinkedList<T[]> _recent = new();

    public T[] Intern(T[] array)
    {
        lock (_recent)
        {
            for (var node = _recent.First; node is not null; node = node.Next)
            {
                if (!node.Value.AsSpan().SequenceEqual(array)) continue;
                _recent.Remove(node);
                _recent.AddFirst(node);
                return node.Value;
            }
            _recent.AddFirst(array);
            if (_recent.Count > Kept) _recent.RemoveLast();
            return array;
        }
    }
}
