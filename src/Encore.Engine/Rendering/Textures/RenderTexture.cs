namespace Encore.Engine.Rendering.Textures;

/// <summary>A texture cameras render into, with a depth buffer of its own.</summary>
public sealed class RenderTexture : Texture
{
    /// <summary>A render texture of <paramref name="width"/> x <paramref name="height"/> with a depth buffer of <paramref name="depthBits"/> bits (0, 16 or 24).</summary>
    public RenderTexture(int width, int height, int depthBits = 24)
        : base(width, height)
    {
        if (depthBits is not (0 or 16 or 24)) throw new ArgumentOutOfRangeException(nameof(depthBits), depthBits, "depth buffers have 0, 16 or 24 bits");
        DepthBits = depthBits;
        WrapMode = TextureWrapMode.Clamp;
    }

    public int DepthBits { get; }

    /// <summary>Times a camera has drawn into this texture; the headless back end counts without drawing.</summary>
    public int RenderedFrames { get; internal set; }

    /// <summary>Frees the GPU copy; the texture is made again the next time something draws into it.</summary>
    public void Release() => ReleaseGpu();
}
