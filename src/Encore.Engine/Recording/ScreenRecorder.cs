using System.Collections.Concurrent;
using Encore.Engine.Core;
using Encore.Engine.Media;
using Encore.Engine.Platform;

namespace Encore.Engine.Recording;

/// <summary>
/// The screen-recording service: records what the host shows (frames from <see cref="FrameSource"/>, taken at
/// the end of each frame, from the frame loop) with a sound track into an H.264 MP4 via
/// ffmpeg, then offers the last finished recording as the preview: save a copy to the gallery, share it.
/// Notifications are raised on the main thread; results from the encoder's thread arrive at the end of a frame. A missing ffmpeg is reported as a failure with what to install, never thrown.
/// </summary>
public sealed class ScreenRecorder : IDisposable
{
    private static readonly TimeSpan ShutdownWait = TimeSpan.FromSeconds(10);

    private readonly Runtime _runtime;
    private readonly IUrlOpener _opener;
    private readonly ConcurrentQueue<Action> _mainThreadWork = new();
    private readonly List<RecordingSession> _finishing = new();
    // Saves asked for while a stopped recording is still being finished: they are for that recording.
    private readonly List<Action<string?>> _savesWaiting = new();
    private readonly DesktopClipboard _clipboard;
    private RecordingSession? _session;
    private Action<RecorderInitializationState, string>? _initializationHandlers;
    private (RecorderInitializationState State, string Message)? _initialization;
    private int _droppedBefore;

    public ScreenRecorder(Runtime runtime, IUrlOpener opener)
    {
        _runtime = runtime;
        _opener = opener;
        _clipboard = new DesktopClipboard(runtime.Log);
        FrameSource = new ScreenFrameCapture(runtime.Graphics);
    }

    /// <summary>
    /// Raised with the outcome of <see cref="Initialize"/>. A handler added after the outcome is known gets it at
    /// the end of the frame (unless removed before), so components enabled later learn it too.
    /// </summary>
    public event Action<RecorderInitializationState, string>? InitializationCompleted
    {
        add
        {
            _initializationHandlers += value;
            if (value is null || _initialization is not { } known) return;
            Post(() =>
            {
                if (_initializationHandlers?.GetInvocationList().Contains(value) == true) value(known.State, known.Message);
            });
        }
        remove => _initializationHandlers -= value;
    }

    /// <summary>Raised when a recording starts, stops, fails or becomes available for preview.</summary>
    public event Action<RecordingState, string>? RecordingStateChanged;

    /// <summary>The picture of each finished frame: the runtime's screen capture unless replaced; null captures nothing.</summary>
    public IFrameCapture? FrameSource { get; set; }

    public RecorderOptions Options { get; set; } = new();

    /// <summary>The outcome of the last <see cref="Initialize"/>, once it has arrived.</summary>
    public RecorderInitializationState? InitializationResult => _initialization?.State;

    /// <summary>Between a successful <see cref="StartRecording"/> and <see cref="StopRecording"/> (or a failure).</summary>
    public bool IsRecording => _session is not null;

    /// <summary>A finished recording exists at <see cref="PreviewPath"/>.</summary>
    public bool IsPreviewAvailable => PreviewPath is not null && File.Exists(PreviewPath);

    /// <summary>A stopped recording is still being written; <see cref="RecordingState.Available"/> (or Failed) follows.</summary>
    public bool IsFinishing => _finishing.Count > 0;

    /// <summary>The last finished recording, or null.</summary>
    public string? PreviewPath { get; private set; }

    /// <summary>Captures dropped in the current (or last) recording because the encoder lagged.</summary>
    public int DroppedFrames => _session?.DroppedFrames ?? _droppedBefore;

    /// <summary>Where recordings are written before they are saved elsewhere.</summary>
    public string RecordingsFolder => Path.Combine(_runtime.AppInfo.AppDataFolder, "Recordings");

    /// <summary>
    /// Checks off the main thread that ffmpeg runs; <see cref="InitializationCompleted"/> follows at the end of a
    /// frame with Success or with Failed and what to install.
    /// </summary>
    public void Initialize()
    {
        var ffmpeg = Tools.Ffmpeg;
        Task.Run(async () =>
        {
            try
            {
                var version = await MediaProcess.RunAsync(ffmpeg, ["-hide_banner", "-version"]);
                var firstLine = version.Split('\n', 2)[0].Trim();
                Post(() => CompleteInitialization(RecorderInitializationState.Success, firstLine));
            }
            catch (Exception e) when (e is MediaToolMissingException or MediaProcessException)
            {
                Post(() => CompleteInitialization(RecorderInitializationState.Failed, e.Message));
            }
        });
    }

    /// <summary>
    /// Starts recording the frames the host shows. With <paramref name="microphone"/> the sound is the default
    /// input device where one exists (otherwise a warning, and silence) with the app's own sound mixed over it;
    /// without it the app's own sound alone. Failures arrive as <see cref="RecordingState.Failed"/>.
    /// </summary>
    public void StartRecording(bool microphone)
    {
        if (_session is not null)
        {
            _runtime.Log.Warning("Screen recording is already running; start ignored");
            return;
        }
        if (FrameSource is not { Width: > 0, Height: > 0 } source)
        {
            Raise(RecordingState.Failed, "the host captures no frames, so there is nothing to record");
            return;
        }

        IReadOnlyList<string>? audio = null;
        if (microphone)
        {
            audio = MicrophoneInput.Find();
            if (audio is null) _runtime.Log.Warning("No microphone found; recording without microphone");
        }

        var path = Path.Combine(RecordingsFolder, $"recording-{DateTime.Now:yyyyMMdd-HHmmss-fff}.mp4");
        RecordingSession session;
        AppSoundTrack? sound = null;
        try
        {
            sound = new AppSoundTrack(_runtime.Audio, path + ".sound.part");
            session = new RecordingSession(Options, Tools.Ffmpeg, source.Width, source.Height, source.RowsBottomUp, path, audio, sound);
        }
        catch (Exception e) when (e is MediaToolMissingException or IOException or UnauthorizedAccessException)
        {
            sound?.Dispose();
            if (sound is not null) File.Delete(sound.Path);
            Raise(RecordingState.Failed, e.Message);
            return;
        }
        _session = session;
        // Also while recording: an encoder that dies is reported without waiting for the stop.
        session.Finished.ContinueWith(t => Post(() => CompleteSession(session, t.Result)), TaskScheduler.Default);
        Raise(RecordingState.Started, $"{source.Width}x{source.Height} into {path}");
    }

    /// <summary>Stops capturing; <see cref="RecordingState.Available"/> follows once the file is finished.</summary>
    public void StopRecording()
    {
        if (_session is not { } session) return;
        _session = null;
        _droppedBefore = session.DroppedFrames;
        session.Finish();
        _finishing.Add(session);
        Raise(RecordingState.Stopped, session.OutputPath);
    }

    /// <summary>
    /// Copies the preview into the gallery folder (<see cref="GalleryFolder"/>) off the main thread;
    /// <paramref name="completed"/> gets null on success or the error text, on the main thread. Asked while a
    /// stopped recording is still being finished, it copies that recording once it is available.
    /// </summary>
    public void SavePreviewToGallery(Action<string?> completed)
    {
        if (_finishing.Count > 0)
        {
            _savesWaiting.Add(completed);
            return;
        }
        if (!IsPreviewAvailable)
        {
            completed("no recording is available to save");
            return;
        }
        var source = PreviewPath!;
        var folder = GalleryFolder.Resolve(_runtime.Settings);
        Task.Run(() =>
        {
            string? error = null;
            try
            {
                var saved = GalleryCopy.Save(source, folder);
                _runtime.Log.Info($"Recording saved to {saved}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e.Message;
            }
            Post(() => completed(error));
        });
    }

    /// <summary>
    /// Shares the preview the desktop way: the file goes onto the clipboard (to paste into a chat or a folder) and its
    /// folder opens in the file manager, where the desktop has each.
    /// </summary>
    /// <returns>What was done, or null when there is no preview to share.</returns>
    public ShareOutcome? SharePreview()
    {
        if (!IsPreviewAvailable) return null;
        var folder = Path.GetDirectoryName(PreviewPath!)!;
        var copied = _clipboard.CopyFile(PreviewPath!);
        var opened = _opener.Open(new Uri(folder + Path.DirectorySeparatorChar));
        return new ShareOutcome(PreviewPath!, copied, opened);
    }

    /// <summary>Called by the frame loop once the frame is drawn: captures it and delivers notifications.</summary>
    internal void EndOfFrame(double realTime)
    {
        if (_session is { } session && FrameSource is { } source) session.Offer(source, realTime);
        while (_mainThreadWork.TryDequeue(out var work)) work();
    }

    private MediaTools Tools => MediaTools.FromSettings(_runtime.Settings);

    private void CompleteInitialization(RecorderInitializationState state, string message)
    {
        _initialization = (state, message);
        _initializationHandlers?.Invoke(state, message);
    }

    private void CompleteSession(RecordingSession session, string? failure)
    {
        if (_session == session)
        {
            _session = null;
            _droppedBefore = session.DroppedFrames;
        }
        _finishing.Remove(session);
        session.Dispose();
        if (failure is not null)
        {
            Raise(RecordingState.Failed, failure);
            SaveWaiting("the recording could not be finished: " + failure);
            return;
        }
        var previous = PreviewPath;
        PreviewPath = session.OutputPath;
        if (previous is not null && previous != PreviewPath) File.Delete(previous);
        Raise(RecordingState.Available, PreviewPath);
        SaveWaiting(null);
    }

    // Once nothing is being finished, the saves that waited copy the newest preview, or hear why there is none.
    private void SaveWaiting(string? failure)
    {
        if (_finishing.Count > 0 || _savesWaiting.Count == 0) return;
        var waiting = _savesWaiting.ToList();
        _savesWaiting.Clear();
        foreach (var completed in waiting)
        {
            if (failure is not null) completed(failure);
            else SavePreviewToGallery(completed);
        }
    }

    private void Raise(RecordingState state, string message)
    {
        if (state == RecordingState.Failed) _runtime.Log.Error($"Screen recording failed: {message}");
        RecordingStateChanged?.Invoke(state, message);
    }

    private void Post(Action work) => _mainThreadWork.Enqueue(work);

    /// <summary>Finishes a running or finishing recording (waiting a little for its file), then ends ffmpeg.</summary>
    public void Dispose()
    {
        _session?.Finish();
        if (_session is not null) _finishing.Add(_session);
        _session = null;
        foreach (var session in _finishing)
        {
            session.Finished.Wait(ShutdownWait);
            session.Dispose();
        }
        _finishing.Clear();
    }
}
