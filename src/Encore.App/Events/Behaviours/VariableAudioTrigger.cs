/*
 * Compares the variable with the threshold each frame and calls the source only when its playing
 * state disagrees with the result.
 */
using Encore.Engine.Audio;
using Encore.Engine.Scenes;

namespace Generics.Variables;

/// <summary>Plays a sound while a variable is below a threshold.</summary>
public sealed class VariableAudioTrigger : Component
{
    public AudioSource? AudioSource;

    public FloatVariable? Variable;

    public FloatReference LowThreshold = new();

    protected override void OnUpdate()
    {
        if (AudioSource is null || Variable is null) return;
        // Strictly below: at threshold 20, a value of 20 already stops the sound.
        if (Variable.Value < LowThreshold.Value)
        {
            // A sound that ends while the value is still low starts again here.
            if (!AudioSource.IsPlaying) AudioSource.Play();
        }
        else if (AudioSource.IsPlaying)
        {
            AudioSource.Stop();
        }
    }
}
