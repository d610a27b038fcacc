using System.Globalization;
using Encore.Engine.Assets;
using Encore.Engine.Rendering;
using Encore.Engine.UI.Graphics;
using Encore.Engine.UI.Interaction;

namespace Encore.Engine.UI.Theming;

/// <summary>
/// The look of every screen in one shared asset: named styles (colour, sprite, type size and weight) that
/// <see cref="ThemeStyle"/> components apply, and how controls show their states.
/// </summary>
public sealed class UiTheme : SharedAsset
{
    public List<UiStyle> styles = new();

    /// <summary>Tints of every themed control: a hover lightens, a press darkens.</summary>
    public ColorTints buttonTints = new();

    /// <summary>Scale of a themed control while it is pressed.</summary>
    public float pressedScale = 1f;

    /// <summary>The style of that name.</summary>
    /// <exception cref="KeyNotFoundException">The theme has no such style.</exception>
    public UiStyle Style(string name) =>
        styles.FirstOrDefault(s => s.name == name) ?? throw new KeyNotFoundException($"Theme {Path} has no style \"{name}\"");

    protected internal override void OnLoaded()
    {
        foreach (var style in styles) style.Parse(Path);
    }
}

/// <summary>One named look: what it sets is what it names (an empty colour, a size of 0 and no sprite leave those alone).</summary>
[Serializable]
public sealed class UiStyle
{
    public string name = "";

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public string color = "";

    public Sprite? sprite;

    public ImageType imageType = ImageType.Sliced;

    public float fontSize;

    public bool bold;

    internal Color? Color { get; private set; }

    internal void Parse(string theme)
    {
        if (color.Length == 0) return;
        Color = ParseHex(color) ?? throw new FormatException($"Theme {theme}, style \"{name}\": \"{color}\" is no colour (#RRGGBB or #RRGGBBAA)");
    }

    private static Color? ParseHex(string text)
    {
        if (text.Length is not (7 or 9) || text[0] != '#' ||
            !uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value)) return null;
        if (text.Length == 7) value = (value << 8) | 0xFF;
        return new Color((value >> 24) / 255f, ((value >> 16) & 0xFF) / 255f, ((value >> 8) & 0xFF) / 255f, (value & 0xFF) / 255f);
    }
}
