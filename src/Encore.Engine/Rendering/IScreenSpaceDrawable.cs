namespace Encore.Engine.Rendering;

/// <summary>
/// Components drawn in screen space after all cameras (UI canvases), lowest SortOrder first. Every live,
/// enabled component that implements it is drawn each frame through <see cref="Graphics.Painter"/>.
/// </summary>
public interface IScreenSpaceDrawable
{
    int SortOrder { get; }

    void DrawScreenSpace();
}
