using Encore.Engine.Audio.Output;
using Encore.Engine.Logging;

namespace Encore.Engine.Audio;

/// <summary>
/// The runtime's audio: the output audio players send their sound to. It is the host's sound output
/// (silence when that cannot start); without one, silence.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private readonly Log _log;
    private readonly Func<Log, IAudioOutput?>? _open;
    private IAudioOutput? _output;

    public AudioSystem(Log log, Func<Log, IAudioOutput?>? open = null)
    {
        _log = log;
        _open = open;
    }

    /// <summary>The output, opened when the first audio player plays.</summary>
    public IAudioOutput Output => _output ??= _open?.Invoke(_log) ?? new SilentAudioOutput();

    /// <summary>Hears the mix of every audio player while set (a screen recording's sound track).</summary>
    public AudioTap? Tap { get; set; }

    public void Dispose()
    {
        _output?.Dispose();
        _output = null;
    }
}
