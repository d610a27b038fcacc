using Encore.Engine.Scenes;
using Encore.Engine.UI.Layout;

/// <summary>Gives its UI rectangle the size of a reference rectangle, once, at start.</summary>
public sealed class FillScreen : Component
{
    public UiRect? referenceObject;

    protected override void OnFirstFrame()
    {
        if (referenceObject is null || GetComponent<UiRect>() is not { } own) return;
        var size = referenceObject.Size;
        Runtime.Log.Info($"Size: ({size.X:0.0}, {size.Y:0.0})");
        own.sizeDelta = size;
    }
}
