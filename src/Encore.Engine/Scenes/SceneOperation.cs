using Encore.Engine.Routines;
using Encore.Engine.Background;

namespace Encore.Engine.Scenes;

/// <summary>A scene load or unload in progress; done on a later frame, with its completion callbacks called then.</summary>
public sealed class SceneOperation : IAsyncOperation
{
    private readonly List<Action<SceneOperation>> _completed = new();

    internal SceneOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    /// <summary>The loaded scene (for a load), or the scene unloaded (for an unload); null when the operation failed.</summary>
    public Scene? Scene { get; internal set; }

    public bool IsDone { get; private set; }

    /// <summary>Why the operation failed; null on success.</summary>
    public string? Error { get; private set; }

    public bool Succeeded => IsDone && Error is null;

    /// <summary>Adds a completion callback; called at once when the operation is already done.</summary>
    public void OnCompleted(Action<SceneOperation> callback)
    {
        if (IsDone) callback(this);
        else _completed.Add(callback);
    }

    internal void Complete(string? error)
    {
        Error = error;
        IsDone = true;
        foreach (var callback in _completed) callback(this);
        _completed.Clear();
    }
}
