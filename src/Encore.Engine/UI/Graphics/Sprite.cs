using Encore.Engine.Assets;
using Encore.Engine.Rendering.Textures;
using Raylib_cs;
using Texture2D = Encore.Engine.Rendering.Textures.Texture2D;

namespace Encore.Engine.UI.Graphics;

/// <summary>
/// A picture for images: a PNG file (<see cref="file"/>, a path in the same source as the sprite's
/// document: the shipped data folder or a bundle), decoded into an RGBA texture on first use. A file that cannot be read is reported once and draws as
/// the image's plain colour.
/// </summary>
public sealed class Sprite : SharedAsset
{
    public string file = "";

    private Texture2D? _texture;
    private bool _failed;

    /// <summary>The decoded picture, or null when the file cannot be read.</summary>
    public Texture2D? Texture => _texture ?? (_failed ? null : _texture = Decode());

    private unsafe Texture2D? Decode()
    {
        if (Source is null || !Source.TryReadBytes(file, out var bytes))
            return Fail($"Sprite {Path}: no picture '{file}' in {Source?.Label ?? "any source"}");

        var extension = System.Text.Encoding.ASCII.GetBytes(System.IO.Path.GetExtension(file) + "\0");
        Raylib_cs.Image image;
        fixed (byte* data = bytes)
        fixed (byte* type = extension)
            image = Raylib.LoadImageFromMemory((sbyte*)type, data, bytes.Length);
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
                return Fail($"Sprite {Path}: '{file}' is not a picture that can be decoded");
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var texture = new Texture2D(image.Width, image.Height) { Name = file, WrapMode = TextureWrapMode.Clamp };
            texture.LoadRawTextureData(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4));
            texture.Apply();
            return texture;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private Texture2D? Fail(string message)
    {
        _failed = true;
        Runtime!.Log.Error(message);
        return null;
    }
}
