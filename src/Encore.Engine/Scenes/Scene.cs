using Encore.Engine.Core;

namespace Encore.Engine.Scenes;

/// <summary>A loaded (or loading) scene: its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(Runtime runtime, string name, string? source)
    {
        Runtime = runtime;
        Name = name;
        Source = source;
    }

    public Runtime Runtime { get; }

    public string Name { get; }

    /// <summary>Where the scene document came from (a file or a bundle entry); null for scenes made in code.</summary>
    public string? Source { get; }

    /// <summary>True from the end of its load until its unload starts; only objects of loaded scenes run.</summary>
    public bool IsLoaded { get; internal set; }

    public int RootCount => _roots.Count;

    /// <summary>The root objects in hierarchy order (a copy).</summary>
    public SceneObject[] GetRootObjects() => _roots.ToArray();

    /// <summary>Every object of the scene, parents before children.</summary>
    public IEnumerable<SceneObject> AllObjects() => GetRootObjects().SelectMany(r => r.SelfAndDescendants());

    public override string ToString() => Name;

    internal void AddRoot(SceneObject obj)
    {
        obj.MoveToScene(this);
        _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);
}
