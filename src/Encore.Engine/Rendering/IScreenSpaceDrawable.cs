namespace Encore.Engine.Rendering;

/// <summary>
/// Components drawn in screen space (UI canvases), lowest SortOrder first, through <see cref="Graphics.Painter"/>.
/// Without a <see cref="TargetCamera"/> they are drawn on the screen after all cameras; with one, by that camera
/// into its target after its meshes, so they are part of what it renders (a snapshot of a scene holds its UI).
/// </summary>
public interface IScreenSpaceDrawable
{
    int SortOrder { get; }

    /// <summary>The camera that draws this, or null for the screen after all cameras.</summary>
    Camera? TargetCamera { get; }

    void DrawScreenSpace();
}
