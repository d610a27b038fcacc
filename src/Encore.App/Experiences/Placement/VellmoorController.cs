using System.Numerics;
using Encore.Engine.Animation;
using Encore.Engine.Scenes;

/// <summary>The Vellmoor performance on the floor, in a normal or a large size picked with the size switch.</summary>
public sealed class VellmoorController : PerformanceExperience
{
    public float scale = 1f;

    /// <summary>Scale of the large size.</summary>
    public float fullScale = 7f;

    /// <summary>The size switch; its animation state machine gets "SlideRight" and "SlideLeft".</summary>
    public SceneObject? slider;

    protected override Vector3? PreviewScale => new Vector3(scale);

    protected override float PerformanceScale => scale;

    /// <summary>
    /// Any value but 0 picks the large size; the preview follows from the next frame, a placed performance at once
    /// (as Solvane's does), so the switch has one behaviour before and after placement.
    /// </summary>
    public void ToggleSize(float size)
    {
        Runtime.Log.Info("Size: " + size.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var animator = slider?.GetComponent<Animator>();
        if (size != 0)
        {
            animator?.SetTrigger("SlideRight");
            scale = fullScale;
        }
        else
        {
            animator?.SetTrigger("SlideLeft");
            scale = 1f;
        }
        if (!placed || content is null) return;
        content.Transform.LocalScale = new Vector3(scale);
        FramePerformance();
    }

    protected override void PlaceScale(Transform performance, Transform preview) => performance.LocalScale = preview.LocalScale;
}
