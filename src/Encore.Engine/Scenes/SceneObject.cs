using Encore.Engine.Core;

namespace Encore.Engine.Scenes;

/// <summary>A named object in a scene: a transform in the hierarchy, a tag, an active flag and components.</summary>
public sealed class SceneObject
{
    public const string DefaultTag = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>Creates an object at the roots of <paramref name="scene"/>.</summary>
    public SceneObject(string name, Scene scene)
        : this(name, scene.Runtime)
    {
        Scene = scene;
        scene.AddRoot(this);
    }

    /// <summary>Creates an object as the last child of <paramref name="parent"/>.</summary>
    public SceneObject(string name, Transform parent)
        : this(name, parent.SceneObject.Runtime)
    {
        Scene = parent.SceneObject.Scene;
        parent.AddChildDirect(Transform);
    }

    private SceneObject(string name, Runtime runtime)
    {
        Name = name;
        Runtime = runtime;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = DefaultTag;

    public Runtime Runtime { get; }

    /// <summary>The scene holding the object; null once destroyed.</summary>
    public Scene? Scene { get; private set; }

    public Transform Transform { get; }

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? true);

    public bool IsDestroyed { get; internal set; }

    /// <summary>Whether the object's components run: live in a loaded scene and active in the hierarchy.</summary>
    internal bool IsRunning => ActiveInHierarchy && !IsDestroyed && Scene is { IsLoaded: true };

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        OnHierarchyActivationChanged();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.Name}' is not a concrete component type.", nameof(type));
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        Attach(component);
        Runtime.Lifecycle.Reconcile(component);
        return component;
    }

    // Loops rather than LINQ: drawing asks for components every frame and must not allocate.
    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
            if (component is T match) return match;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var component in _components)
            if (type.IsInstanceOfType(component)) return component;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class => _components.OfType<T>();

    /// <summary>First component of the type on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var obj in SelfAndDescendants())
        {
            if (!includeInactive && !obj.ActiveInHierarchy) continue;
            foreach (var c in obj._components.OfType<T>()) yield return c;
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<T>() is { } found) return found;
        return null;
    }

    /// <summary>This object and every descendant, parents before children, children in order.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in Transform.Children.ToArray())
        foreach (var d in child.SceneObject.SelfAndDescendants())
            yield return d;
    }

    /// <summary>Copies this object with its children and components under <paramref name="parent"/> (roots of this scene when null).</summary>
    public SceneObject Clone(Transform? parent = null) => SceneObjectCloner.Clone(this, parent);

    public void Destroy() => Runtime.Lifecycle.Destroy(this);

    public override string ToString() => Name;

    internal void Attach(Component component)
    {
        component.SceneObject = this;
        _components.Add(component);
    }

    internal void Detach(Component component) => _components.Remove(component);

    internal void SetScene(Scene? scene) => Scene = scene;

    internal void MoveToScene(Scene? scene)
    {
        foreach (var obj in SelfAndDescendants()) obj.Scene = scene;
    }

    internal void OnHierarchyActivationChanged() => Runtime.Lifecycle.Reconcile(this);
}
