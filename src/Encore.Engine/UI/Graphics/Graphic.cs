using Encore.Engine.Rendering;
using Encore.Engine.Scenes;
using Encore.Engine.UI.Layout;

namespace Encore.Engine.UI.Graphics;

/// <summary>Something a canvas draws in its object's <see cref="UiRect"/>, with a colour, and that touches may hit.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;

    /// <summary>Whether touches stop at this graphic (and reach the controls above it).</summary>
    public bool raycastTarget = true;

    public UiRect? Rect => GetComponent<UiRect>();

    /// <summary>The tint a control puts on its target graphic for its state; multiplies <see cref="color"/>.</summary>
    public Color Tint { get; internal set; } = Color.White;

    /// <summary>How far a control's state moves the final colour towards opaque white (0 to 1), after the tint.</summary>
    public float Lift { get; internal set; }

    /// <summary>Adds the graphic's drawing for its screen rectangle and final colour (tint and group alpha applied).</summary>
    internal abstract void Emit(List<UiDrawCommand> commands, UiRect rect, Color finalColor);
}
