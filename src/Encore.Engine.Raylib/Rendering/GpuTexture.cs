/*
 * Keeps a texture's pixels and sampling modes on the GPU in step with the CPU object that owns
 * them. The constructor allocates storage and uploads the first level; after that
 * WindowRenderDevice calls Refresh whenever it asks for the texture's id, and version numbers
 * decide whether anything is sent. Uploads act on whatever is bound to the 2D target, so both
 * paths bind first and leave the target at 0. Dispose unhooks the object from its owner and the
 * device.
 */
using Encore.Engine.Rendering.Textures;
using Silk.NET.OpenGL;
using TextureWrapMode = Encore.Engine.Rendering.Textures.TextureWrapMode;
using FilterMode = Encore.Engine.Rendering.Textures.FilterMode;

using Encore.Engine.Rendering;
namespace Encore.Engine.Windowing.Rendering;

/// <summary>The GL copy of a <see cref="Texture2D"/>: made once at its size and format, refreshed in place.</summary>
internal sealed unsafe class GpuTexture : IGpuResource
{
    private readonly GL _gl;
    private readonly WindowRenderDevice _device;
    private readonly Texture2D _owner;
    /// <summary>
    /// Compared with the owner's counter for equality only.
    /// </summary>
    private int _uploadedVersion = -1;
    private int _samplingVersion = -1;

    /// <summary>
    /// Does not register itself: the device's Track sets the owner's Gpu and adds the object to the
    /// set released at shutdown.
    /// </summary>
    public GpuTexture(GL gl, WindowRenderDevice device, Texture2D owner)
    {
        _gl = gl;
        _device = device;
        _owner = owner;
        Id = gl.GenTexture();
        gl.BindTexture(TextureTarget.Texture2D, Id);
        var (internalFormat, pixelFormat, type) = Layout(owner.Format);
        // Pinned so the garbage collector cannot move the pixels while GL reads them; GL has its
        // own copy once the call returns.
        fixed (byte* data = owner.GetRawTextureData())
        {
            if (owner.IsCompressed)
                gl.CompressedTexImage2D(TextureTarget.Texture2D, 0, (InternalFormat)internalFormat, (uint)owner.Width, (uint)owner.Height, 0, (uint)owner.ByteSize, data);
            else
            {
                // Rows are read without padding. An RGB24 row 5 pixels wide is 15 bytes, but GL's
                // default alignment of 4 would step 16 and skew the image.
                gl.PixelStore(PixelStoreParameter.UnpackAlignment, 1);
                gl.TexImage2D(TextureTarget.Texture2D, 0, (InternalFormat)internalFormat, (uint)owner.Width, (uint)owner.Height, 0, pixelFormat, type, data);
            }
        }
        // GL otherwise expects a far longer mip chain, and a mipmapped filter on an incomplete
        // chain does not sample the image. One level gives a maximum of 0.
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMaxLevel, owner.MipCount - 1);
        _uploadedVersion = owner.Version;
        if (owner.MipCount > 1) gl.GenerateMipmap(TextureTarget.Texture2D);
        ApplySampling();
        gl.BindTexture(TextureTarget.Texture2D, 0);
        if (_gl.GetError() is var error && error != GLEnum.NoError)
            device.Warn($"GL error {error} while creating {owner}");
    }

    public uint Id { get; private set; }

    /// <summary>Uploads the CPU copy if it changed since the last upload, and the sampling modes if they did.</summary>
    public void Refresh()
    {
        // The usual exit. When work is done the 2D binding ends at 0, which is why RenderCamera
        // refreshes all textures before its draws start tracking bindings.
        if (_uploadedVersion == _owner.Version && _samplingVersion == _owner.SamplingVersion) return;
        _gl.BindTexture(TextureTarget.Texture2D, Id);
        if (_uploadedVersion != _owner.Version)
        {
            var (internalFormat, pixelFormat, type) = Layout(_owner.Format);
            fixed (byte* data = _owner.GetRawTextureData())
            {
                // Overwrites level 0 within the storage made by the constructor, so the owner's
                // size and format must still be those it had then.
                if (_owner.IsCompressed)
                    _gl.CompressedTexSubImage2D(TextureTarget.Texture2D, 0, 0, 0, (uint)_owner.Width, (uint)_owner.Height, (InternalFormat)internalFormat, (uint)_owner.ByteSize, data);
                else
                {
                    _gl.PixelStore(PixelStoreParameter.UnpackAlignment, 1);
                    _gl.TexSubImage2D(TextureTarget.Texture2D, 0, 0, 0, (uint)_owner.Width, (uint)_owner.Height, pixelFormat, type, data);
                }
            }
            // Smaller levels derive from level 0 and would keep showing the old picture.
            if (_owner.MipCount > 1) _gl.GenerateMipmap(TextureTarget.Texture2D);
            _uploadedVersion = _owner.Version;
        }
        ApplySampling();
        _gl.BindTexture(TextureTarget.Texture2D, 0);
    }

    public void Dispose()
    {
        if (Id == 0) return;
        _gl.DeleteTexture(Id);
        Id = 0;
        // A newer copy the owner may already hold stays attached.
        if (_owner.Gpu == this) _owner.Gpu = null;
        _device.Forget(this);
    }

    private void ApplySampling()
    {
        var mipmapped = _owner.MipCount > 1;
        // Only minification can use mip levels. With one level, Bilinear and the default case both
        // give Linear; with several, Bilinear samples the nearest level while the default blends
        // two.
        var (min, mag) = _owner.FilterMode switch
        {
            FilterMode.Point => (mipmapped ? GLEnum.NearestMipmapNearest : GLEnum.Nearest, GLEnum.Nearest),
            FilterMode.Bilinear => (mipmapped ? GLEnum.LinearMipmapNearest : GLEnum.Linear, GLEnum.Linear),
            _ => (mipmapped ? GLEnum.LinearMipmapLinear : GLEnum.Linear, GLEnum.Linear),
        };
        var wrap = _owner.WrapMode switch
        {
            TextureWrapMode.Clamp => GLEnum.ClampToEdge,
            TextureWrapMode.Mirror => GLEnum.MirroredRepeat,
            _ => GLEnum.Repeat,
        };
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)min);
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)mag);
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)wrap);
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)wrap);
        _samplingVersion = _owner.SamplingVersion;
    }

    /// <summary>GL internal format (compressed formats), and the pixel layout of uncompressed ones.</summary>
    private static (int InternalFormat, PixelFormat Pixels, PixelType Type) Layout(TextureFormat format) => format switch
    {
        TextureFormat.RGBA32 => ((int)GLEnum.Rgba8, PixelFormat.Rgba, PixelType.UnsignedByte),
        TextureFormat.RGB24 => ((int)GLEnum.Rgb8, PixelFormat.Rgb, PixelType.UnsignedByte),
        TextureFormat.DXT1 => (0x83F1, default, default),
        TextureFormat.DXT3 => (0x83F2, default, default),
        TextureFormat.DXT5 => (0x83F3, default, default),
        // ETC1 data is valid ETC2 RGB data.
        TextureFormat.ETC_RGB4 or TextureFormat.ETC2_RGB => (0x9274, default, default),
        TextureFormat.ETC2_RGBA8 => (0x9278, default, default),
        TextureFormat.ASTC_4x4 => (0x93B0, default, default),
        TextureFormat.ASTC_8x8 => (0x93B7, default, default),
        _ => throw new NotSupportedException($"Texture format {format} is not supported by this GPU."),
    };
}
