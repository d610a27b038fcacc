using Encore.Engine.Rendering.Textures;
using Raylib_cs;
using Texture2D = Encore.Engine.Rendering.Textures.Texture2D;

namespace Encore.Engine.Windowing.Images;

/// <summary>Decodes pictures through the window library's image loader; it needs no open window.</summary>
public sealed class RaylibImageDecoder : IImageDecoder
{
    // Without a window nothing else quiets the library, whose info line per picture would land in the app's output.
    public RaylibImageDecoder() => Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

    public unsafe Texture2D? Decode(ReadOnlySpan<byte> bytes, string extension, string name)
    {
        var type = System.Text.Encoding.ASCII.GetBytes(extension + "\0");
        Image image;
        fixed (byte* data = bytes)
        fixed (byte* typeName = type)
            image = Raylib.LoadImageFromMemory((sbyte*)typeName, data, bytes.Length);
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            // Picture files list their rows from the top; textures keep them bottom-up.
            Raylib.ImageFlipVertical(ref image);
            var texture = new Texture2D(image.Width, image.Height) { Name = name, WrapMode = TextureWrapMode.Clamp };
            texture.LoadRawTextureData(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4));
            texture.Apply();
            return texture;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
