using System.Globalization;

namespace Encore.Authoring.Demo.Album;

/// <summary>Turns a track's accent ("#RRGGBB") into the colours its pictures and scenes use.</summary>
public static class AccentColour
{
    /// <summary>The accent as red, green and blue in [0, 1].</summary>
    public static (float R, float G, float B) Parse(string hex)
    {
        if (hex.Length != 7 || hex[0] != '#') throw new ArgumentException($"\"{hex}\" is not a #RRGGBB colour", nameof(hex));
        float Channel(int at) => int.Parse(hex.AsSpan(at, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
        return (Channel(1), Channel(3), Channel(5));
    }

    /// <summary>A deep shade of the accent as an RGBA array (a scene background behind white text).</summary>
    public static float[] Dark(string hex)
    {
        var (r, g, b) = Parse(hex);
        return [r * 0.3f, g * 0.3f, b * 0.3f, 1];
    }
}
