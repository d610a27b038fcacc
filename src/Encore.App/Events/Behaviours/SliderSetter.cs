using Encore.Engine.Scenes;
using Encore.Engine.UI.Interaction;

namespace Generics.Variables;

/// <summary>Shows a variable on a slider every frame.</summary>
public sealed class SliderSetter : Component
{
    public Slider? Slider;

    public FloatVariable? Variable;

    protected override void OnUpdate()
    {
        if (Slider is not null && Variable is not null) Slider.Value = Variable.Value;
    }
}
