using System.Numerics;
using Encore.Engine.Scenes;

/// <summary>The Solvane performance on the floor; its size comes from a <see cref="ScaleContent"/> bound to this controller.</summary>
public sealed class SolvaneController : PerformanceExperience
{
    public float contentScale = 7f;

    protected override Vector3? PreviewScale => new Vector3(contentScale);

    public void ScaleContent(float scale) => contentScale = scale;

    protected override void PlaceScale(Transform performance, Transform preview)
    {
    }
}
