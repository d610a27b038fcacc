using Encore.Engine.Scenes;
using Encore.Engine.UI.Graphics;
using Encore.Engine.UI.Interaction;

namespace Encore.Engine.UI.Theming;

/// <summary>
/// Gives the graphic on its object a style of the theme as soon as its scene is read (so scripts that change the
/// look when created start from the theme): its colour, its sprite, its type size and weight; a control on the
/// object also takes the theme's state tints and pressed scale.
/// </summary>
public sealed class ThemeStyle : Component, IDocumentLoaded
{
    public UiTheme? theme;

    public string style = "";

    public void OnDocumentLoaded() => Apply();

    /// <summary>Applies the style now, for objects made in code.</summary>
    public void Apply()
    {
        var source = theme ?? throw new InvalidOperationException($"{this} on '{SceneObject.Name}' has no theme");
        var look = source.Style(style);
        if (GetComponent<Graphic>() is { } graphic && look.Color is { } color) graphic.color = color;
        if (GetComponent<Image>() is { } image && look.sprite is not null)
        {
            image.sprite = look.sprite;
            image.type = look.imageType;
        }
        if (GetComponent<Text>() is { } text && look.fontSize > 0)
        {
            text.fontSize = look.fontSize;
            text.bold = look.bold;
        }
        if (GetComponent<Selectable>() is { } control)
        {
            control.colors = source.buttonTints;
            control.pressedScale = source.pressedScale;
        }
    }
}
