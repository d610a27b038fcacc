using Encore.Engine.Rendering;
using Encore.Engine.UI.Layout;

namespace Encore.Engine.UI.Graphics;

/// <summary>A label in the rectangle, in the engine's TTF font; <see cref="fontSize"/> is in canvas units.</summary>
public sealed class Text : Graphic
{
    public string text = "";

    public float fontSize = 48;

    public TextAnchor alignment = TextAnchor.MiddleCenter;

    public bool bold;

    /// <summary>Replaces the label; for bound responses, which call methods.</summary>
    public void SetText(string value) => text = value;

    internal override void Emit(List<UiDrawCommand> commands, UiRect rect, Color finalColor)
    {
        if (text.Length == 0) return;
        commands.Add(new UiText(this, rect.ScreenRect, text, fontSize * rect.ChildSpace.Scale.Y, finalColor, alignment, bold));
    }
}
