using Encore.Engine.Animation;
using Encore.Engine.Audio;
using Encore.Engine.Scenes;

namespace Generics.Variables;

/// <summary>Every frame sets a mixer parameter to <see cref="Curve"/> at where the variable lies between <see cref="Min"/> and <see cref="Max"/>.</summary>
public sealed class AudioParameterSetter : Component
{
    public AudioMixer? Mixer;

    public string ParameterName = "";

    public FloatVariable? Variable;

    public FloatReference Min = new(0);

    public FloatReference Max = new(1);

    public AnimationCurve Curve = new();

    protected override void OnUpdate()
    {
        if (Mixer is null || Variable is null) return;
        var span = Max.Value - Min.Value;
        var t = span == 0 ? 0 : Math.Clamp((Variable.Value - Min.Value) / span, 0, 1);
        Mixer.SetFloat(ParameterName, Curve.Evaluate(t));
    }
}
