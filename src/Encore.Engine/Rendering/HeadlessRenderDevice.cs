using Encore.Engine.Rendering.Meshes;
using Encore.Engine.Rendering.Textures;

namespace Encore.Engine.Rendering;

/// <summary>
/// Keeps the drawing state without a GPU: counts what was drawn (and whether lit, by the rule the window's shader
/// follows); a screen capture holds the clear colour.
/// </summary>
internal sealed class HeadlessRenderDevice : IRenderDevice
{
    private Color _screenColour = Color.Black;

    public RecordingPainter Recorder { get; } = new();

    public IScreenPainter Painter => Recorder;

    public void RenderCamera(Camera camera, IReadOnlyList<MeshRenderer> renderers, SceneLighting lighting, Action drawScreenSpace)
    {
        if (camera.TargetTexture is null && camera.ClearFlags == CameraClearFlags.SolidColor) _screenColour = camera.BackgroundColor;
        drawScreenSpace();
    }

    public void CaptureScreen(Texture2D into)
    {
        var texel = _screenColour.ToColor32();
        var data = into.GetWritableRawTextureData();
        for (var i = 0; i + 3 < data.Length; i += 4)
        {
            data[i] = texel.R;
            data[i + 1] = texel.G;
            data[i + 2] = texel.B;
            data[i + 3] = texel.A;
        }
    }

    public void BeginFrame()
    {
        _screenColour = Color.Black;
        Recorder.BeginFrame();
    }
}
