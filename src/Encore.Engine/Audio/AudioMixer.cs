using Encore.Engine.Assets;

namespace Encore.Engine.Audio;

/// <summary>
/// A shared mixer: named parameters in decibels that audio players routed through it take their gain from.
/// Values set at run time override the document's until cleared.
/// </summary>
public sealed class AudioMixer : SharedAsset
{
    /// <summary>Levels at or below this are silence.</summary>
    public const float SilentDecibels = -80f;

    public AudioMixerParameter[] parameters = Array.Empty<AudioMixerParameter>();

    private readonly Dictionary<string, float> _overrides = new(StringComparer.Ordinal);

    /// <summary>Sets a parameter; false when the mixer has no parameter of that name.</summary>
    public bool SetFloat(string name, float decibels)
    {
        if (Find(name) is null) return false;
        _overrides[name] = decibels;
        return true;
    }

    public bool GetFloat(string name, out float decibels)
    {
        if (_overrides.TryGetValue(name, out decibels)) return true;
        var parameter = Find(name);
        decibels = parameter?.decibels ?? 0f;
        return parameter is not null;
    }

    /// <summary>Returns a parameter to its document value.</summary>
    public bool ClearFloat(string name) => _overrides.Remove(name);

    /// <summary>The linear gain of a parameter (1 for an unknown name).</summary>
    public float Gain(string name)
    {
        if (!GetFloat(name, out var decibels)) return 1f;
        return decibels <= SilentDecibels ? 0f : MathF.Pow(10f, decibels / 20f);
    }

    private AudioMixerParameter? Find(string name) => Array.Find(parameters, p => p.name == name);
}
