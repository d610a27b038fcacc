using System.Numerics;
using Encore.Engine.Scenes;

/// <summary>Keeps its scene object at the size picked in the Solvane experience, or else in the Tamrisk one on "ClipCanvas".</summary>
public sealed class ScaleContent : Component
{
    public SolvaneController? solvaneController;

    protected override void OnUpdate()
    {
        var s = solvaneController is not null
            ? solvaneController.contentScale
            : Runtime.Scenes.Find(TamriskController.ClipCanvasName)?.GetComponent<TamriskController>()?.contentScale;
        if (s is { } scale) Transform.LocalScale = new Vector3(scale);
    }
}
