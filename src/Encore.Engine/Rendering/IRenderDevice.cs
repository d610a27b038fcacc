using Encore.Engine.Rendering.Meshes;
using Encore.Engine.Rendering.Textures;

namespace Encore.Engine.Rendering;

/// <summary>What draws for <see cref="Graphics"/>: the window's GPU, or the headless device that keeps state only.</summary>
public interface IRenderDevice
{
    IScreenPainter Painter { get; }

    /// <summary>
    /// Draws <paramref name="renderers"/> as seen by <paramref name="camera"/> into its target, then calls
    /// <paramref name="drawScreenSpace"/> with that target still bound for the camera's screen-space drawables.
    /// </summary>
    void RenderCamera(Camera camera, IReadOnlyList<MeshRenderer> renderers, SceneLighting lighting, Action drawScreenSpace);

    /// <summary>Copies the screen as drawn so far into an RGBA32 texture of the screen's size (rows bottom-up, like every texture).</summary>
    void CaptureScreen(Texture2D into);
}
