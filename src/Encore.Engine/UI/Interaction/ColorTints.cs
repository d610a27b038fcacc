using Encore.Engine.Rendering;

namespace Encore.Engine.UI.Interaction;

/// <summary>The tint a control puts on its target graphic in each state, and how long a change of tint takes.</summary>
[Serializable]
public sealed class ColorTints
{
    public Color normal = Color.White;

    public Color highlighted = new(0.96f, 0.96f, 0.96f);

    public Color pressed = new(0.78f, 0.78f, 0.78f);

    public Color disabled = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>
    /// How far the highlighted control's colour moves towards white, colour and cover alike (0.08 lightens what
    /// it shows by 8 %, a translucent card too, which a tint cannot do).
    /// </summary>
    public float highlightLift;

    public float fadeDuration = 0.1f;

    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => highlighted,
        SelectionState.Pressed => pressed,
        SelectionState.Disabled => disabled,
        _ => normal,
    };
}

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}
