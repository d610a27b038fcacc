using Encore.Engine.Rendering;
using Encore.Engine.Scenes;
using Encore.Engine.UI.Layout;

namespace Encore.Engine.UI.Graphics;

/// <summary>A label in the rectangle, in the engine's TTF font; <see cref="fontSize"/> is in canvas units.</summary>
public sealed class Text : Graphic, IDocumentLoaded
{
    public string text = "";

    /// <summary>The key of the label in the runtime's string table; when set, the label takes that text as its scene is read.</summary>
    public string key = "";

    public float fontSize = 48;

    public TextAnchor alignment = TextAnchor.MiddleCenter;

    public bool bold;

    /// <summary>Replaces the label; for bound responses, which call methods.</summary>
    public void SetText(string value) => text = value;

    void IDocumentLoaded.OnDocumentLoaded()
    {
        if (key.Length > 0) text = Runtime.Strings[key];
    }

    internal override void Emit(List<UiDrawCommand> commands, UiRect rect, Color finalColor)
    {
        if (text.Length == 0) return;
        commands.Add(new UiText(this, rect.ScreenRect, text, fontSize * rect.ChildSpace.Scale.Y, finalColor, alignment, bold));
    }
}
