using System.Numerics;
using Encore.Engine.Scenes;

/// <summary>The Solvane performance on the floor; its size comes from a <see cref="ScaleContent"/> bound to this controller.</summary>
public sealed class SolvaneController : PerformanceExperience
{
    public float contentScale = 7f;

    protected override Vector3? PreviewScale => new Vector3(contentScale);

    protected override float PerformanceScale => contentScale;

    /// <summary>Sets the size; a placed performer takes it from the next frame and the view turns to show it whole.</summary>
    public void ScaleContent(float scale)
    {
        contentScale = scale;
        FramePerformance();
    }

    protected override void PlaceScale(Transform performance, Transform preview)
    {
    }
}
