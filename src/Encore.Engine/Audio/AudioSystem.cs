using Encore.Engine.Audio.Output;
using Encore.Engine.Logging;
using Raylib_cs;

namespace Encore.Engine.Audio;

/// <summary>
/// The runtime's audio: the output audio players send their sound to. With a window open it is Raylib's
/// audio device (silence when that cannot start); without one, silence.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private readonly Log _log;
    private IAudioOutput? _output;

    public AudioSystem(Log log) => _log = log;

    /// <summary>The output, chosen when the first audio player plays.</summary>
    public IAudioOutput Output => _output ??= Raylib.IsWindowReady()
        ? (IAudioOutput?)RaylibAudioOutput.TryOpen(_log) ?? new SilentAudioOutput()
        : new SilentAudioOutput();

    /// <summary>Hears the mix of every audio player while set (a screen recording's sound track).</summary>
    public AudioTap? Tap { get; set; }

    public void Dispose()
    {
        _output?.Dispose();
        _output = null;
    }
}
