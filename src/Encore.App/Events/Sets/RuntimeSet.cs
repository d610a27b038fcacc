using Encore.Engine.Assets;

namespace Generics.Sets;

/// <summary>A shared set that components join while they are enabled.</summary>
public abstract class RuntimeSet<T> : SharedAsset
{
    public List<T> Items = new();

    public void Add(T thing)
    {
        if (!Items.Contains(thing)) Items.Add(thing);
    }

    public void Remove(T thing) => Items.Remove(thing);
}
