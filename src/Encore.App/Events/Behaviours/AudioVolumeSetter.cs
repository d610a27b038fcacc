using Encore.Engine.Audio;
using Encore.Engine.Scenes;

namespace Generics.Variables;

/// <summary>Every frame sets a mixer parameter to the variable as a linear volume in decibels (-80 for silence).</summary>
public sealed class AudioVolumeSetter : Component
{
    public AudioMixer? Mixer;

    public string ParameterName = "";

    public FloatVariable? Variable;

    protected override void OnUpdate()
    {
        if (Mixer is null || Variable is null) return;
        Mixer.SetFloat(ParameterName, Decibels(Variable.Value));
    }

    internal static float Decibels(float volume) => volume > 0 ? 20f * MathF.Log10(volume) : AudioMixer.SilentDecibels;
}
