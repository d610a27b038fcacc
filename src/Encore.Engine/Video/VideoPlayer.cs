using Encore.Engine.Media;
using Encore.Engine.Rendering.Textures;
using Encore.Engine.Scenes;
using Encore.Engine.Serialization;

namespace Encore.Engine.Video;

/// <summary>
/// Plays a video file into an RGBA <see cref="Texture"/>. Probing (ffprobe) and decoding (ffmpeg) run off the
/// main thread; once per frame the player advances its clock by game time and shows the frame due at the
/// clip's frame rate, skipping frames the decoder delivered late. A missing file or program is reported
/// through <see cref="ErrorReceived"/> and the log; the app keeps running.
/// </summary>
public sealed class VideoPlayer : Component
{
    /// <summary>Start playing as soon as the component is enabled (and its location is set).</summary>
    public bool playOnAwake = true;

    [Serialized] private string url = "";

    private Task<MediaInfo>? _probe;
    private MediaInfo? _info;
    private VideoFrameDecoder? _decoder;
    private long _shownFrame = -1;
    private long _seekFrame;
    private bool _awaitingFrame;
    private bool _playWhenPrepared;
    private bool _ended;
    private double _clock;

    /// <summary>Raised once the first frame is in the texture.</summary>
    public event Action<VideoPlayer>? Prepared;

    /// <summary>Raised when playback passes the clip's last frame; playback then stops on that frame.</summary>
    public event Action<VideoPlayer>? ClipEnded;

    /// <summary>Raised with a message when the clip cannot be probed or decoded.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>Location of the clip (a local file path). Changing it releases the clip that was prepared.</summary>
    public string Url
    {
        get => url;
        set
        {
            if (url == value) return;
            Release();
            url = value;
        }
    }

    /// <summary>The first frame (or the frame sought) is decoded and shown.</summary>
    public bool IsPrepared { get; private set; }

    /// <summary>Playback advances with game time.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>The frame shown, or the frame sought while it is being decoded.</summary>
    public long Frame
    {
        get => _awaitingFrame || _shownFrame < 0 ? _seekFrame : _shownFrame;
        set => SeekToFrame(value);
    }

    /// <summary>Playback time in seconds from the start of the clip.</summary>
    public double Time => _clock;

    /// <summary>Frames per second of the clip; 0 until it is probed.</summary>
    public float FrameRate => (float)(_info?.Video?.FrameRate ?? 0);

    /// <summary>Frames in the clip as its container lists them; 0 until it is probed.</summary>
    public long FrameCount => _info?.Video is { } video
        ? video.FrameCount > 0 ? video.FrameCount : (long)Math.Round(_info.DurationSeconds * video.FrameRate)
        : 0;

    /// <summary>Length of the clip in seconds; 0 until it is probed.</summary>
    public double Length => _info?.DurationSeconds ?? 0;

    /// <summary>The texture frames are decoded into, made when the clip is probed; null before.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>Whether the next frame is decoded, or none will come (nothing is being decoded, or the clip is done); for tests that step frames faster than real time.</summary>
    internal bool IsNextFrameReady => _decoder is null ? _probe is null : _decoder.Buffered > 0 || _decoder.IsFinished;

    /// <summary>Starts probing and decoding <see cref="Url"/>; <see cref="IsPrepared"/> turns true when the first frame is shown.</summary>
    public void Prepare()
    {
        if (_probe is not null) return;
        if (string.IsNullOrWhiteSpace(url))
        {
            Fail("no location is set");
            return;
        }
        var ffprobe = MediaTools.FromSettings(Runtime.Settings).Ffprobe;
        var path = url;
        // Counted as background work, so a headless host waits for ffprobe instead of stepping time past it.
        var piece = Runtime.Background.Begin();
        _probe = Task.Run(async () =>
        {
            using (piece) return await MediaInfo.ProbeAsync(ffprobe, path);
        });
    }

    /// <summary>Plays from the frame shown (preparing first when needed); after the end, from the start.</summary>
    public void Play()
    {
        if (!IsPrepared)
        {
            _playWhenPrepared = true;
            Prepare();
            return;
        }
        if (_ended) SeekToFrame(0);
        IsPlaying = true;
    }

    /// <summary>Stops advancing; the frame shown stays.</summary>
    public void Pause()
    {
        IsPlaying = false;
        _playWhenPrepared = false;
    }

    /// <summary>Shows <paramref name="frame"/> (clamped to the clip) next and plays on from it.</summary>
    public void SeekToFrame(long frame)
    {
        var count = FrameCount;
        frame = Math.Max(0, count > 0 ? Math.Min(frame, count - 1) : frame);
        _seekFrame = frame;
        _ended = false;
        _clock = FrameRate > 0 ? frame / (double)FrameRate : 0;
        if (_info is null) return;
        _decoder?.Dispose();
        _decoder = StartDecoder(frame);
        _awaitingFrame = true;
    }

    protected override void OnEnabled()
    {
        if (playOnAwake && !string.IsNullOrWhiteSpace(url)) Play();
    }

    protected override void OnUpdate()
    {
        if (_probe is { IsCompleted: true } && _info is null && !TakeProbe()) return;
        if (_decoder is null) return;

        if (_awaitingFrame)
        {
            if (!ShowNext(_seekFrame)) { CheckDecoder(); return; }
            _awaitingFrame = false;
            if (!IsPrepared)
            {
                IsPrepared = true;
                if (_playWhenPrepared) IsPlaying = true;
                Prepared?.Invoke(this);
            }
            return;
        }

        if (!IsPlaying) return;
        _clock += Runtime.Clock.DeltaTime;
        var due = (long)Math.Floor(_clock * FrameRate + 1e-6);
        if (due <= _shownFrame || ShowNext(due)) return;
        if (_decoder.IsFinished && _decoder.Error is null) End();
        else CheckDecoder();
    }

    protected override void OnDisabled() => Release();

    protected override void OnDestroyed()
    {
        Release();
        Texture?.Destroy();
        Texture = null;
    }

    private bool TakeProbe()
    {
        var probe = _probe!;
        if (!probe.IsCompletedSuccessfully)
        {
            _probe = null;
            Fail(probe.Exception!.InnerException!.Message);
            return false;
        }
        var info = probe.Result;
        if (info.Video is not { Width: > 0, Height: > 0, FrameRate: > 0 })
        {
            _probe = null;
            Fail("the file has no video stream");
            return false;
        }
        _info = info;
        var video = info.Video;
        if (Texture is null || Texture.Width != video.Width || Texture.Height != video.Height)
        {
            Texture?.Destroy();
            Texture = new Texture2D(video.Width, video.Height, TextureFormat.RGBA32) { Name = Path.GetFileName(url) };
        }
        SeekToFrame(_seekFrame);
        return true;
    }

    /// <summary>Takes decoded frames up to <paramref name="due"/> and shows the last one; false when none was there.</summary>
    private bool ShowNext(long due)
    {
        DecodedFrame? latest = null;
        while (latest is not { } l || l.Index < due)
        {
            if (!_decoder!.TryTake(out var frame)) break;
            if (latest is { } previous) _decoder.Return(previous.Pixels);
            latest = frame;
        }
        if (latest is not { } shown) return false;
        Texture!.LoadRawTextureData(shown.Pixels);
        Texture.Apply();
        _decoder!.Return(shown.Pixels);
        _shownFrame = shown.Index;
        return true;
    }

    private void End()
    {
        IsPlaying = false;
        _ended = true;
        ClipEnded?.Invoke(this);
    }

    private void CheckDecoder()
    {
        if (_decoder is not { IsFinished: true } decoder) return;
        if (decoder.Error is { } error)
        {
            Release();
            Fail(error);
        }
        else if (_awaitingFrame)
        {
            Release();
            Fail($"no frame {_seekFrame} in the clip");
        }
    }

    private VideoFrameDecoder StartDecoder(long frame)
    {
        var video = _info!.Video!;
        return new VideoFrameDecoder(MediaTools.FromSettings(Runtime.Settings).Ffmpeg, url, video.Width, video.Height, video.FrameRate, frame);
    }

    private void Fail(string message)
    {
        Runtime.Log.Error($"VideoPlayer on '{Name}' cannot play '{url}': {message}");
        ErrorReceived?.Invoke(this, message);
    }

    /// <summary>Stops decoding and forgets the clip; the texture is kept for a clip of the same size.</summary>
    private void Release()
    {
        _decoder?.Dispose();
        _decoder = null;
        _probe = null;
        _info = null;
        IsPrepared = false;
        IsPlaying = false;
        _playWhenPrepared = false;
        _awaitingFrame = false;
        _ended = false;
        _shownFrame = -1;
        _seekFrame = 0;
        _clock = 0;
    }
}
