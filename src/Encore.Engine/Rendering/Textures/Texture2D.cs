namespace Encore.Engine.Rendering.Textures;

/// <summary>
/// A texture filled from raw bytes in one of the <see cref="TextureFormat"/> layouts, or from texels.
/// Writes change the CPU copy; <see cref="Apply"/> sends it to the GPU on the next draw. The byte buffer is
/// allocated once, so refilling it every frame allocates nothing. Rows are stored bottom-up, as the GPU
/// samples them: row 0 is the bottom of the picture, at texture coordinate v = 0.
/// </summary>
public sealed class Texture2D : Texture
{
    private readonly byte[] _data;

    /// <summary>
    /// A <paramref name="width"/> x <paramref name="height"/> texture in <paramref name="format"/>, zero-filled. With
    /// <paramref name="mipChain"/> the GPU generates mip levels (uncompressed formats only; the CPU copy is the first level).
    /// </summary>
    /// <exception cref="NotSupportedException">For PVRTC, which no GPU the engine runs on samples.</exception>
    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
        : base(width, height)
    {
        if (!TextureFormats.IsSupportedByGpu(format))
            throw new NotSupportedException($"Texture format {format} is not supported on this platform; encode the texture as DXT1, ETC2 or ASTC instead.");
        if (mipChain && TextureFormats.IsCompressed(format))
            throw new NotSupportedException($"Mip levels are generated for uncompressed textures only, not for {format}.");
        Format = format;
        MipCount = mipChain ? TextureFormats.FullMipCount(width, height) : 1;
        _data = new byte[TextureFormats.ByteSize(format, width, height)];
    }

    public TextureFormat Format { get; }

    public int MipCount { get; }

    public bool IsCompressed => TextureFormats.IsCompressed(Format);

    /// <summary>Bytes of the texel data in <see cref="Format"/>.</summary>
    public int ByteSize => _data.Length;

    /// <summary>Bumped by <see cref="Apply"/>; a render device refreshes its GPU copy when it lags behind.</summary>
    public int Version { get; private set; }

    /// <summary>The texel bytes as stored, in <see cref="Format"/>.</summary>
    public ReadOnlySpan<byte> GetRawTextureData() => _data;

    /// <summary>
    /// Copies <see cref="ByteSize"/> bytes in the texture's own layout (already compressed for block formats).
    /// Longer input is cut to the texture's size.
    /// </summary>
    public void LoadRawTextureData(ReadOnlySpan<byte> data)
    {
        if (data.Length < _data.Length)
            throw new ArgumentException($"{Format} texture of {Width}x{Height} needs {_data.Length} bytes, got {data.Length}.", nameof(data));
        data[.._data.Length].CopyTo(_data);
    }

    /// <summary>Writes all texels, rows from the bottom; the format must be uncompressed.</summary>
    public void SetPixels32(ReadOnlySpan<Color32> texels)
    {
        if (IsCompressed) throw new InvalidOperationException($"Cannot write texels into a {Format} texture; load its raw bytes instead.");
        if (texels.Length != Width * Height) throw new ArgumentException($"expected {Width * Height} texels, got {texels.Length}", nameof(texels));
        var stride = Format == TextureFormat.RGBA32 ? 4 : 3;
        for (var i = 0; i < texels.Length; i++)
        {
            var t = texels[i];
            var at = i * stride;
            _data[at] = t.R;
            _data[at + 1] = t.G;
            _data[at + 2] = t.B;
            if (stride == 4) _data[at + 3] = t.A;
        }
    }

    /// <summary>The texels decoded to RGBA, rows from the bottom (block formats DXT1, DXT3, DXT5 are decoded on the CPU).</summary>
    public Color32[] GetPixels32()
    {
        var texels = new Color32[Width * Height];
        GetPixels32(texels);
        return texels;
    }

    /// <inheritdoc cref="GetPixels32()"/>
    /// <exception cref="NotSupportedException">For block formats without a CPU decoder (ETC, ASTC).</exception>
    public void GetPixels32(Span<Color32> texels)
    {
        if (texels.Length < Width * Height) throw new ArgumentException($"expected room for {Width * Height} texels", nameof(texels));
        switch (Format)
        {
            case TextureFormat.RGBA32:
                for (var i = 0; i < Width * Height; i++) texels[i] = new Color32(_data[4 * i], _data[4 * i + 1], _data[4 * i + 2], _data[4 * i + 3]);
                break;
            case TextureFormat.RGB24:
                for (var i = 0; i < Width * Height; i++) texels[i] = new Color32(_data[3 * i], _data[3 * i + 1], _data[3 * i + 2]);
                break;
            case var format when BlockDecoder.CanDecode(format):
                BlockDecoder.Decode(format, _data, Width, Height, texels);
                break;
            default:
                throw new NotSupportedException($"Reading back {Format} texels is not supported; only uncompressed and DXT1/DXT3/DXT5 textures decode on the CPU.");
        }
    }

    /// <summary>Marks the CPU copy as the one to show: the GPU copy is refreshed before the next draw.</summary>
    public void Apply() => Version++;

    /// <summary>The texel bytes to fill in place (a render device reading the screen into it); <see cref="Apply"/> after.</summary>
    public Span<byte> GetWritableRawTextureData() => _data;
}
