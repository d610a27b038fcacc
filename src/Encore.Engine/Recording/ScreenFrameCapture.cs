using Encore.Engine.Rendering;
using Encore.Engine.Rendering.Textures;

namespace Encore.Engine.Recording;

/// <summary>
/// The recorder's frames from the runtime's screen capture: the window's picture read back from the GPU (the
/// headless device gives its clear colour), into one reused texture of the screen's size.
/// </summary>
public sealed class ScreenFrameCapture : IFrameCapture
{
    private readonly Graphics _graphics;
    private Texture2D? _texture;

    public ScreenFrameCapture(Graphics graphics) => _graphics = graphics;

    public int Width => _graphics.ScreenWidth;

    public int Height => _graphics.ScreenHeight;

    /// <summary>Always: textures hold rows bottom-up, as the GPU reads them.</summary>
    public bool RowsBottomUp => true;

    public bool TryCapture(Span<byte> rgba)
    {
        if (_texture is null || _texture.Width != Width || _texture.Height != Height)
        {
            _texture?.Destroy();
            _texture = new Texture2D(Width, Height) { Name = "Recorder capture", WrapMode = TextureWrapMode.Clamp };
        }
        _graphics.CaptureScreen(_texture);
        _texture.GetRawTextureData().CopyTo(rgba);
        return true;
    }
}
