namespace Encore.Engine.UI.Graphics;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Only <see cref="Image.fillAmount"/> of the sprite is shown, along <see cref="Image.fillMethod"/>.</summary>
    Filled,

    /// <summary>Nine-slice: the sprite's border kept at its size, the edges and the middle stretched.</summary>
    Sliced,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}
