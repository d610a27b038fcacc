using System.Collections.Concurrent;
using System.Globalization;
using Encore.Engine.Media;

namespace Encore.Engine.Video;

/// <summary>
/// Decodes a clip from a start frame on a worker thread: ffmpeg writes raw RGBA frames to its output (flipped
/// to the bottom-up rows textures hold, so the main thread only copies), the
/// worker reads them into a small bounded queue and waits while the queue is full, so memory stays at a few
/// frames. The main thread takes frames without waiting and gives their buffers back.
/// </summary>
internal sealed class VideoFrameDecoder : IDisposable
{
    /// <summary>Frames decoded ahead of the one shown.</summary>
    public const int QueueCapacity = 4;

    private readonly string _ffmpeg;
    private readonly string _path;
    private readonly int _frameBytes;
    private readonly long _startFrame;
    private readonly double _frameRate;
    private readonly BlockingCollection<DecodedFrame> _queue = new(QueueCapacity);
    private readonly ConcurrentBag<byte[]> _freeBuffers = new();
    private readonly CancellationTokenSource _cancel = new();
    private readonly Thread _worker;
    private volatile MediaProcess? _process;
    private volatile string? _error;

    public VideoFrameDecoder(string ffmpeg, string path, int width, int height, double frameRate, long startFrame)
    {
        _ffmpeg = ffmpeg;
        _path = path;
        _frameBytes = checked(width * height * 4);
        _frameRate = frameRate;
        _startFrame = startFrame;
        _worker = new Thread(Run) { IsBackground = true, Name = "Video decoder" };
        _worker.Start();
    }

    /// <summary>Why decoding stopped early, or null.</summary>
    public string? Error => _error;

    /// <summary>Every frame of the clip has been taken (or decoding failed and nothing is left).</summary>
    public bool IsFinished => _queue.IsCompleted;

    /// <summary>Frames decoded and not yet taken.</summary>
    public int Buffered => _queue.Count;

    /// <summary>Takes the next frame if one is decoded; never waits.</summary>
    public bool TryTake(out DecodedFrame frame) => _queue.TryTake(out frame);

    /// <summary>Hands a frame's buffer back for reuse.</summary>
    public void Return(byte[] buffer) => _freeBuffers.Add(buffer);

    private void Run()
    {
        var index = _startFrame;
        try
        {
            using var process = MediaProcess.Start(_ffmpeg, Arguments());
            _process = process;
            var output = process.StandardOutputStream;
            while (!_cancel.IsCancellationRequested)
            {
                if (!_freeBuffers.TryTake(out var buffer)) buffer = new byte[_frameBytes];
                if (output.ReadAtLeast(buffer, _frameBytes, throwOnEndOfStream: false) < _frameBytes) break;
                _queue.Add(new DecodedFrame(index++, buffer), _cancel.Token);
            }
            if (_cancel.IsCancellationRequested) return;
            process.WaitForExit();
            if (process.ExitCode != 0) _error = new MediaProcessException(_ffmpeg, process.ExitCode, process.ErrorTail).Message;
        }
        catch (OperationCanceledException)
        {
            // Disposed while the queue was full.
        }
        catch (MediaToolMissingException e)
        {
            _error = e.Message;
        }
        catch (IOException e)
        {
            if (!_cancel.IsCancellationRequested) _error = $"reading decoded frames failed: {e.Message}";
        }
        finally
        {
            _queue.CompleteAdding();
        }
    }

    private IEnumerable<string> Arguments()
    {
        string[] head = ["-hide_banner", "-loglevel", "error", "-nostdin"];
        string[] seek = _startFrame > 0 ? ["-ss", (_startFrame / _frameRate).ToString("R", CultureInfo.InvariantCulture)] : [];
        string[] tail = ["-i", _path, "-an", "-vf", "vflip", "-f", "rawvideo", "-pix_fmt", "rgba", "-"];
        return head.Concat(seek).Concat(tail);
    }

    public void Dispose()
    {
        _cancel.Cancel();
        _process?.Kill();
        _worker.Join();
        _cancel.Dispose();
        _queue.Dispose();
    }
}
