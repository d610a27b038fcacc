using Encore.Engine.Scenes;

namespace Encore.Engine.AR.Simulation;

/// <summary>
/// Brings the simulated room into the AR scene: loads the room's scene document beside the scene holding this
/// component when enabled (unless it is already loaded, or the AR origin looks through a real camera), and unloads
/// it again when this component is destroyed.
/// </summary>
public sealed class RoomLoader : Component
{
    /// <summary>Name of the room's scene document.</summary>
    public string roomScene = "Room";

    private bool _loadedByMe;

    protected override void OnEnabled()
    {
        if (Runtime.Scenes.GetSceneByName(roomScene) is not null || _loadedByMe) return;
        if (SceneObject.GetComponentInParent<AROrigin>()?.RealCamera is not null) return;
        _loadedByMe = true;
        Runtime.Scenes.LoadSceneAsync(roomScene, op =>
        {
            if (!op.Succeeded) Runtime.Log.Error($"The simulated room '{roomScene}' did not load: {op.Error}");
        });
    }

    protected override void OnDestroyed()
    {
        if (_loadedByMe && Runtime.Scenes.GetSceneByName(roomScene) is not null) Runtime.Scenes.UnloadSceneAsync(roomScene);
    }
}
