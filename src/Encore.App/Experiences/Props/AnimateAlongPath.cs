using System.Numerics;
using Encore.Engine.Scenes;
using Encore.Engine.Tweening;

/// <summary>Flies its scene object once along a smooth path through the children of <see cref="pathParent"/>, facing along it, and hides it at the end.</summary>
public sealed class AnimateAlongPath : Component
{
    public const int SubdivisionsPerSegment = 10;

    public SceneObject? pathParent;

    public float duration = 10f;

    public bool animationStarted;

    public Vector3[] path = Array.Empty<Vector3>();

    public void StartAnimation()
    {
        if (pathParent is null) throw new InvalidOperationException($"{this} has no path parent");
        path = pathParent.Transform.Children.Select(c => c.Position).ToArray();
        animationStarted = true;
        PathTween.Start(SceneObject, path, duration, () => SceneObject.SetActive(false), Easing.Linear, SubdivisionsPerSegment);
    }
}
