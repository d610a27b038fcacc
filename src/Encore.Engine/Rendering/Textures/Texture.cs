namespace Encore.Engine.Rendering.Textures;

/// <summary>
/// Something a material, an image or a camera can draw from or into. The CPU-side state is the truth; the
/// window's render device keeps a GPU copy in step and the headless back end keeps only this state.
/// </summary>
public abstract class Texture
{
    private FilterMode _filterMode = FilterMode.Bilinear;
    private TextureWrapMode _wrapMode = TextureWrapMode.Repeat;

    protected Texture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a texture needs a positive size, not {width} x {height}");
        Width = width;
        Height = height;
    }

    public string Name { get; set; } = "";

    public int Width { get; }

    public int Height { get; }

    public FilterMode FilterMode
    {
        get => _filterMode;
        set { _filterMode = value; SamplingVersion++; }
    }

    public TextureWrapMode WrapMode
    {
        get => _wrapMode;
        set { _wrapMode = value; SamplingVersion++; }
    }

    public bool IsDestroyed { get; private set; }

    /// <summary>Releases the texture and its GPU copy; a destroyed texture draws nothing.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        ReleaseGpu();
    }

    /// <summary>Bumped when the filter or wrap mode changes, so a render device re-applies them to its GPU copy.</summary>
    public int SamplingVersion { get; private set; }

    /// <summary>The GPU copy a render device made of this texture; the texture disposes it with itself. Null until a device made one.</summary>
    public IGpuResource? Gpu { get; set; }

    internal void ReleaseGpu()
    {
        Gpu?.Dispose();
        Gpu = null;
    }

    public override string ToString() => $"{GetType().Name} {Name} {Width}x{Height}";
}
