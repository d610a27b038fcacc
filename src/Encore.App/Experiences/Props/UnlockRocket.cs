using Encore.Engine.Scenes;

/// <summary>Frees <see cref="rocket"/> from its animated parent so that it stays where it is.</summary>
public sealed class UnlockRocket : Component
{
    public SceneObject? rocket;

    public void Unlock() => rocket?.Transform.SetParent(Transform.Parent, keepWorldPose: true);
}
