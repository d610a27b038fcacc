using Encore.Engine.Scenes;
using Encore.Engine.UI.Graphics;
using Encore.Engine.UI.Interaction;

namespace Encore.Engine.UI.Theming;

/// <summary>
/// Gives the graphic on its object a style of the theme when created: its colour, its sprite, its type size and
/// weight; a control on the object also takes the theme's state tints and pressed scale.
/// </summary>
public sealed class ThemeStyle : Component
{
    public UiTheme? theme;

    public string style = "";

    protected override void OnCreated()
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
