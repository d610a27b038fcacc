using Encore.ContentTool.Demo.Album;

namespace Encore.ContentTool.Demo.Art;

/// <summary>The album's pictures: the album cover and one cover per track, as PNG.</summary>
public static class CoverArt
{
    public const int Size = 512;

    /// <summary>A track's cover in its accent colour.</summary>
    public static byte[] Track(DemoTrack track) => Gradient(AccentColour.Parse(track.Accent));

    /// <summary>The album cover.</summary>
    public static byte[] Album() => Gradient(AccentColour.Parse(DemoAlbum.Vellmoor.Accent));

    private static byte[] Gradient((float R, float G, float B) colour) => PngWriter.Encode(Size, Size, (x, y) =>
    {
        var shade = 0.35f + 0.65f * (x + y) / (2f * Size);
        byte Channel(float c) => (byte)Math.Clamp(c * shade * 255, 0, 255);
        return (Channel(colour.R), Channel(colour.G), Channel(colour.B), 255);
    });
}
