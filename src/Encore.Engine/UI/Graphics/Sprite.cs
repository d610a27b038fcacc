using System.Numerics;
using Encore.Engine.Assets;
using Texture2D = Encore.Engine.Rendering.Textures.Texture2D;

namespace Encore.Engine.UI.Graphics;

/// <summary>
/// A picture for images: a PNG file (<see cref="file"/>, a path in the same source as the sprite's document: the
/// shipped data folder or a bundle) decoded on first use, or a <see cref="shape"/> drawn on first use. A file that
/// cannot be read is reported once and draws as the image's plain colour. Sliced images keep the
/// <see cref="border"/> at its size and stretch the middle (nine-slice).
/// </summary>
public sealed class Sprite : SharedAsset
{
    public string file = "";

    /// <summary>Drawn instead of reading <see cref="file"/> when set.</summary>
    public SpriteShape? shape;

    /// <summary>Edges kept at their size by sliced images, in picture pixels: left, bottom, right, top.</summary>
    public Vector4 border;

    /// <summary>Picture pixels per canvas unit: 2 for a picture drawn at twice the size it is shown at.</summary>
    public float pixelsPerUnit = 1f;

    private Texture2D? _texture;
    private bool _failed;

    /// <summary>The picture, or null when the file cannot be read.</summary>
    public Texture2D? Texture => _texture ?? (_failed ? null : _texture = shape is not null ? shape.Draw(Path) : Decode());

    private Texture2D? Decode()
    {
        if (Source is null || !Source.TryReadBytes(file, out var bytes))
            return Fail($"Sprite {Path}: no picture '{file}' in {Source?.Label ?? "any source"}");
        if (Runtime!.Graphics.Images is not { } images)
            return Fail($"Sprite {Path}: no picture decoder in this runtime to decode '{file}'");
        return images.Decode(bytes, System.IO.Path.GetExtension(file), file)
            ?? Fail($"Sprite {Path}: '{file}' is not a picture that can be decoded");
    }

    private Texture2D? Fail(string message)
    {
        _failed = true;
        Runtime!.Log.Error(message);
        return null;
    }
}
