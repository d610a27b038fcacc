using System.Numerics;

/// <summary>The bare floor pattern: the preview follows the screen centre, facing the user; nothing is placed.</summary>
public sealed class PlaneController : PlaneExperience
{
    protected override bool PreviewFacesAway => false;

    protected override Vector3? PreviewScale => null;

    protected override void Place()
    {
    }
}
