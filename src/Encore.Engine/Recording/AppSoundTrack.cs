using System.Runtime.InteropServices;
using Encore.Engine.Audio;

namespace Encore.Engine.Recording;

/// <summary>
/// The app's own sound during a recording: what the audio players play, mixed by an <see cref="AudioTap"/> into
/// raw 48 kHz stereo 16-bit samples in a file beside the recording, kept in step with the recording's real time.
/// The recording mixes it into its sound track when it is finished. A write that fails (a full disk) is never
/// thrown into the frame loop: the track stops writing and keeps the first error in <see cref="Failure"/>.
/// </summary>
internal sealed class AppSoundTrack : IDisposable
{
    private readonly AudioSystem _audio;
    private readonly AudioTap _tap = new();
    private readonly FileStream _file;
    private short[] _buffer = new short[4096 * AudioTap.Channels];
    private double? _start;
    private long _written;

    public AppSoundTrack(AudioSystem audio, string path)
    {
        _audio = audio;
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        audio.Tap = _tap;
    }

    public string Path { get; }

    /// <summary>Why the file could not be written, or null while it can; the first error is kept.</summary>
    public string? Failure { get; private set; }

    /// <summary>ffmpeg input arguments that read the file.</summary>
    public IReadOnlyList<string> Input => ["-f", "s16le", "-ar", AudioTap.SampleRate.ToString(), "-ac", AudioTap.Channels.ToString(), "-i", Path];

    /// <summary>Writes the sound of the frame that ended at <paramref name="realTime"/>.</summary>
    public void EndOfFrame(double realTime)
    {
        if (Failure is not null) return;
        _start ??= realTime;
        var due = (long)Math.Round((realTime - _start.Value) * AudioTap.SampleRate);
        var frames = (int)(due - _written);
        if (frames <= 0) return;
        if (_buffer.Length < frames * AudioTap.Channels) _buffer = new short[frames * AudioTap.Channels];
        var samples = _buffer.AsSpan(0, frames * AudioTap.Channels);
        _tap.Mix(samples, frames);
        try
        {
            _file.Write(MemoryMarshal.AsBytes(samples));
        }
        catch (IOException e)
        {
            Failure = e.Message;
            return;
        }
        _written = due;
    }

    /// <summary>Stops listening and closes the file (which stays for the recording to read); never throws.</summary>
    public void Dispose()
    {
        if (_audio.Tap == _tap) _audio.Tap = null;
        try
        {
            _file.Dispose();
        }
        catch (IOException e)
        {
            // The buffered end of the sound could not be written: the track is incomplete, an earlier error stays the one told.
            Failure ??= e.Message;
        }
    }
}
