/*
 * Creates a framebuffer at the owner's size with the owner's filter, and on disposal unloads it
 * and detaches from the owner and the device.
 */
using Raylib_cs;
using Encore.Engine.Rendering.Textures;

using Encore.Engine.Rendering;
namespace Encore.Engine.Windowing.Rendering;

/// <summary>The framebuffer of a <see cref="RenderTexture"/>: a colour texture and a 24-bit depth buffer.</summary>
internal sealed class GpuRenderTexture : IGpuResource
{
    private readonly WindowRenderDevice _device;
    private readonly RenderTexture _owner;
    private bool _loaded;

    public GpuRenderTexture(WindowRenderDevice device, RenderTexture owner)
    {
        _device = device;
        _owner = owner;
        Target = Raylib.LoadRenderTexture(owner.Width, owner.Height);
        _loaded = true;
        // Any mode other than Point maps to bilinear.
        var filter = owner.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear;
        Raylib.SetTextureFilter(Target.Texture, filter);
        Raylib.SetTextureWrap(Target.Texture, TextureWrap.Clamp);
    }

    public RenderTexture2D Target { get; }

    public void Dispose()
    {
        // A repeated call stops here, so the framebuffer is unloaded once.
        if (!_loaded) return;
        _loaded = false;
        Raylib.UnloadRenderTexture(Target);
        // Leaves a different resource attached if the owner already holds one.
        if (_owner.Gpu == this) _owner.Gpu = null;
        _device.Forget(this);
    }
}
