using System.Collections.Concurrent;
using System.Globalization;
using Encore.Engine.Media;

namespace Encore.Engine.Recording;

/// <summary>
/// One recording: ffmpeg encoding raw frames from its standard input into an H.264 MP4 with an AAC track, over
/// which the app's own sound is mixed when the recording is finished.
/// The main thread offers a frame at the end of each frame; the session keeps a constant output rate by the
/// host's real time (repeating a frame when the host ran slow, skipping the capture when it ran fast) and
/// hands captured frames to a writer thread through a small bounded queue. When no buffer is free the
/// capture is dropped and counted instead of waiting, so the frame loop never stalls on the encoder; the
/// next frame that gets through (or, at the end, the last one) is repeated to fill the gap, so the file
/// keeps the length of the time recorded.
/// </summary>
internal sealed class RecordingSession : IDisposable
{
    private readonly int _frameBytes;
    private readonly double _frameRate;
    private readonly string _partPath;
    private readonly string _ffmpeg;
    private readonly AppSoundTrack? _appSound;
    private readonly MediaProcess _process;
    private readonly BlockingCollection<(byte[] Pixels, int Repeat)> _queue;
    private readonly ConcurrentBag<byte[]> _freeBuffers = new();
    private readonly Thread _writer;
    private readonly TaskCompletionSource<string?> _finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _buffersMade;
    private readonly int _bufferLimit;
    private double? _startRealTime;
    private long _framesQueued;
    private long _framesDue;
    private long _framesWritten;
    private int _dropped;
    private long _framesDueAtFinish;
    private volatile bool _disposed;

    /// <summary>Starts ffmpeg; the file appears at <paramref name="outputPath"/> once the session is finished.</summary>
    /// <param name="options">Frame rate, quality and the limits of the frame queue.</param>
    /// <param name="ffmpeg">The ffmpeg program.</param>
    /// <param name="width">Width of every frame in pixels.</param>
    /// <param name="height">Height of every frame in pixels.</param>
    /// <param name="rowsBottomUp">The frames' rows come bottom row first (as the GPU reads them back).</param>
    /// <param name="outputPath">Where the finished file appears.</param>
    /// <param name="audioInput">ffmpeg input arguments for the sound track, or null for a silent one.</param>
    /// <param name="appSound">The app's own sound, mixed into the sound track when the recording is finished.</param>
    /// <exception cref="MediaToolMissingException">ffmpeg could not be started.</exception>
    public RecordingSession(RecorderOptions options, string ffmpeg, int width, int height, bool rowsBottomUp, string outputPath,
        IReadOnlyList<string>? audioInput, AppSoundTrack? appSound)
    {
        _ffmpeg = ffmpeg;
        _appSound = appSound;
        Width = width;
        Height = height;
        OutputPath = outputPath;
        _frameBytes = checked(width * height * 4);
        _frameRate = options.FrameRate;
        // The queue, the frame being captured and the last frame written, which the writer keeps for the end.
        _bufferLimit = options.QueuedFrames + 2;
        _queue = new BlockingCollection<(byte[], int)>(options.QueuedFrames);
        _partPath = outputPath + ".part";
        Directory.CreateDirectory(Path.GetDirectoryName(outputPath)!);
        _process = MediaProcess.Start(ffmpeg, Arguments(options, width, height, rowsBottomUp, audioInput), redirectInput: true);
        _writer = new Thread(Write) { IsBackground = true, Name = "Screen recording writer" };
        _writer.Start();
    }

    public int Width { get; }

    public int Height { get; }

    public string OutputPath { get; }

    /// <summary>Captures refused because the encoder had not caught up.</summary>
    public int DroppedFrames => _dropped;

    /// <summary>Frames the MP4 holds so far (repeats included).</summary>
    public long FramesWritten => Interlocked.Read(ref _framesWritten);

    /// <summary>Completes with null when the file is finished, or with why it is not.</summary>
    public Task<string?> Finished => _finished.Task;

    /// <summary>Offers the frame that has just been drawn at <paramref name="realTime"/>.</summary>
    public void Offer(IFrameCapture source, double realTime)
    {
        if (_queue.IsAddingCompleted) return;
        _appSound?.EndOfFrame(realTime);
        if (_appSound?.Failure is not null)
        {
            // The sound cannot be kept (a full disk): the recording stops here and ends as failed.
            Finish();
            return;
        }
        _startRealTime ??= realTime;
        var due = (long)Math.Floor((realTime - _startRealTime.Value) * _frameRate + 1e-9) + 1;
        if (due <= _framesQueued) return;
        _framesDue = due;
        if (source.Width != Width || source.Height != Height) return;

        if (!TryRentBuffer(out var buffer))
        {
            _dropped++;
            return;
        }
        if (!source.TryCapture(buffer.AsSpan(0, _frameBytes)))
        {
            _freeBuffers.Add(buffer);
            return;
        }
        var repeat = (int)(due - _framesQueued);
        if (!_queue.TryAdd((buffer, repeat)))
        {
            _freeBuffers.Add(buffer);
            _dropped++;
            return;
        }
        _framesQueued = due;
    }

    /// <summary>Stops taking frames; the writer finishes the file on its own thread.</summary>
    public void Finish()
    {
        if (_queue.IsAddingCompleted) return;
        Volatile.Write(ref _framesDueAtFinish, _framesDue);
        _appSound?.Dispose();
        _queue.CompleteAdding();
    }

    private bool TryRentBuffer(out byte[] buffer)
    {
        if (_freeBuffers.TryTake(out buffer!)) return true;
        if (_buffersMade >= _bufferLimit) return false;
        _buffersMade++;
        buffer = new byte[_frameBytes];
        return true;
    }

    private void Write()
    {
        string? failure = null;
        try
        {
            var input = _process.StandardInput;
            byte[]? last = null;
            foreach (var (pixels, repeat) in _queue.GetConsumingEnumerable())
            {
                WriteFrame(input, pixels, repeat);
                if (last is not null) _freeBuffers.Add(last);
                last = pixels;
            }
            var missing = Volatile.Read(ref _framesDueAtFinish) - FramesWritten;
            if (last is not null && missing > 0) WriteFrame(input, last, (int)missing);
            input.Close();
            _process.WaitForExit();
            if (Abandoned is { } reason) failure = reason;
            else if (_process.ExitCode != 0) failure = new MediaProcessException(_process.Tool, _process.ExitCode, _process.ErrorTail).Message;
            else if (FramesWritten == 0) failure = "no frames were captured";
            else failure = MixAppSound();
            if (failure is null) File.Move(_partPath, OutputPath, overwrite: true);
        }
        catch (IOException e)
        {
            _process.Kill();
            _process.WaitForExit();
            failure = Abandoned ?? $"the encoder stopped taking frames ({e.Message}): {_process.ErrorTail}";
        }
        if (failure is not null) File.Delete(_partPath);
        if (_appSound is not null) File.Delete(_appSound.Path);
        _finished.SetResult(failure);
    }

    // Why the recording ends without a file whatever ffmpeg did: it was cancelled, or its sound could not be written.
    private string? Abandoned => _disposed ? "the recording was cancelled"
        : _appSound?.Failure is { } sound ? "the app's sound could not be written: " + sound
        : null;

    // A second, quick pass: the picture is copied as it is and the app's sound is mixed over the first sound track.
    private string? MixAppSound()
    {
        if (_appSound is null) return null;
        var mixed = _partPath + ".mixed";
        List<string> args = ["-hide_banner", "-loglevel", "error", "-y", "-i", _partPath, .. _appSound.Input,
            "-filter_complex", "[0:a][1:a]amix=inputs=2:duration=first:dropout_transition=0:normalize=0[a]",
            "-map", "0:v", "-map", "[a]", "-c:v", "copy", "-c:a", "aac", "-b:a", "128k", "-movflags", "+faststart", "-f", "mp4", mixed];
        using var mix = MediaProcess.Start(_ffmpeg, args);
        mix.WaitForExit();
        if (mix.ExitCode != 0)
        {
            File.Delete(mixed);
            return "the app's sound could not be mixed in: " + new MediaProcessException(mix.Tool, mix.ExitCode, mix.ErrorTail).Message;
        }
        File.Move(mixed, _partPath, overwrite: true);
        return null;
    }

    private void WriteFrame(Stream input, byte[] pixels, int times)
    {
        for (var i = 0; i < times; i++) input.Write(pixels, 0, _frameBytes);
        Interlocked.Add(ref _framesWritten, times);
    }

    private IEnumerable<string> Arguments(RecorderOptions options, int width, int height, bool rowsBottomUp, IReadOnlyList<string>? audioInput)
    {
        var rate = options.FrameRate.ToString(CultureInfo.InvariantCulture);
        var filters = new List<string>();
        if (rowsBottomUp) filters.Add("vflip");
        if (width % 2 != 0 || height % 2 != 0) filters.Add("crop=trunc(iw/2)*2:trunc(ih/2)*2");

        List<string> args = ["-hide_banner", "-loglevel", "error", "-y",
            "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{width}x{height}", "-r", rate, "-i", "-"];
        args.AddRange(audioInput ?? ["-f", "lavfi", "-i", "anullsrc=channel_layout=stereo:sample_rate=48000"]);
        args.AddRange(["-map", "0:v:0", "-map", "1:a:0"]);
        if (filters.Count > 0) args.AddRange(["-vf", string.Join(',', filters)]);
        args.AddRange(["-c:v", "libx264", "-preset", options.Preset, "-pix_fmt", "yuv420p",
            "-c:a", "aac", "-b:a", "128k", "-shortest", "-movflags", "+faststart", "-f", "mp4", _partPath]);
        return args;
    }

    /// <summary>Abandons the recording: ffmpeg is ended and its partial file removed.</summary>
    public void Dispose()
    {
        _disposed = true;
        _appSound?.Dispose();
        if (!_queue.IsAddingCompleted) _queue.CompleteAdding();
        _process.Kill();
        _writer.Join();
        _process.Dispose();
        _queue.Dispose();
    }
}
