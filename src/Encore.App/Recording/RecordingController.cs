using System.Collections;
using Encore.Engine.Animation;
using Encore.Engine.Recording;
using Encore.Engine.Rendering.Textures;
using Encore.Engine.Routines;
using Encore.Engine.Scenes;
using Encore.Engine.Storage;
using Encore.Engine.UI.Graphics;
using Generics.Variables;

/// <summary>
/// The recording controls of an experience over the runtime's screen recorder: a timed recording with a still of
/// its first frame as the thumbnail, an untimed one, and watching, saving and sharing the finished recording.
/// <see cref="recordingAvailable"/> tells the scene whether recording works and a recording can be previewed.
/// </summary>
public sealed class RecordingController : Component
{
    public const string StartRecordingTrigger = "StartRecording";
    public const string PreviewChildName = "Preview";
    public const string NotAvailableLine = "The recorded file is not available yet. Please wait until the recording is available";

    /// <summary>
    /// Looked up in OnFirstFrame; while it is null, a timed recording runs without the animation
    /// trigger.
    /// </summary>
    private Animator? animator;

    public BoolVariable? recordingAvailable;

    /// <summary>The preview panel; its child "Preview" shows the thumbnail.</summary>
    public SceneObject? previewImage;

    /// <summary>
    /// Set when a timed recording is requested, before the recorder has confirmed anything. The
    /// trial and the untimed recording leave it unchanged, so neither one opens the way to
    /// ShowPreview or SharePreview.
    /// </summary>
    public bool hasRecorded;

    /// <summary>The line of the end panel that says what watching, saving and sharing did (its caption until then).</summary>
    public Text? notice;

    /// <summary>The screen WATCH opens, playing the recording inside the app.</summary>
    public RecordingViewer? viewer;

    /// <summary>Seconds of a timed recording.</summary>
    public float recordLenght = 15f;

    private ScreenRecorder Recorder => Runtime.Recorder;

    /// <summary>Whether the recorder runs only for the one-second check after it started, which no control shows.</summary>
    public bool IsCheckingRecorder { get; private set; }

    /// <summary>The still taken as the last timed recording started; null before.</summary>
    public Texture2D? Thumbnail { get; private set; }

    /// <summary>
    /// Each subscription here has its counterpart in OnDisabled; keep the pairs matched, or
    /// re-enabling would run a handler twice per event.
    /// </summary>
    protected override void OnEnabled()
    {
        Recorder.InitializationCompleted += OnInitialized;
        Recorder.RecordingStateChanged += OnRecordingStateChanged;
    }

    protected override void OnDisabled()
    {
        Recorder.InitializationCompleted -= OnInitialized;
        Recorder.RecordingStateChanged -= OnRecordingStateChanged;
        // A fan who closes the experience mid-recording keeps what was recorded, not a recording of the menu.
        if (!Recorder.IsRecording) return;
        Runtime.Log.Info("Recording stopped: the experience closed");
        Recorder.StopRecording();
    }

    protected override void OnFirstFrame()
    {
        SetAvailable(false);
        hasRecorded = false;
        animator = GetComponent<Animator>();
    }

    public void StartRecording()
    {
        IsCheckingRecorder = false;
        hasRecorded = true;
        StartRoutine(TimedRecording(recordLenght, false));
    }

    public void StartRecordingFirstTime(bool enableMicrophone)
    {
        // Ends whatever is still being recorded, so that the new recording starts with the
        // requested microphone setting.
        Recorder.StopRecording();
        Recorder.StartRecording(enableMicrophone);
    }

    public void StopRecording() => Recorder.StopRecording();

    /// <summary>
    /// Also hides the panel when no timed recording has been requested.
    /// </summary>
    public void ShowPreview() => previewImage?.SetActive(hasRecorded);

    /// <summary>
    /// Plays the recording in <see cref="viewer"/>: the preview, or the stopped recording once it is finished; a
    /// preview whose file is gone opens the viewer on a line that says so.
    /// </summary>
    public void WatchPreview()
    {
        var opened = OpenPreview();
        Runtime.Log.Info(opened ? "True" : "False");
    }

    public void SavePreview()
    {
        if (PreviewPath() is null) return;
        var folder = GalleryFolder.Resolve(Runtime.Settings);
        Recorder.SavePreviewToGallery(error =>
        {
            Runtime.Log.Info("Saved preview to gallery with error : " + (error ?? "null"));
            Say(error is null ? Runtime.Strings.Format("recording.saved", Shown(folder))
                : DiskFull.Mentioned(error) ? Runtime.Strings["recording.save.diskFull"]
                : Runtime.Strings.Format("recording.save.failed", Shown(folder)));
        });
    }

    public void SharePreview()
    {
        if (!Recorder.IsPreviewAvailable || !hasRecorded)
        {
            Runtime.Log.Error(NotAvailableLine);
            return;
        }
        var outcome = Recorder.SharePreview()!;
        Runtime.Log.Info("Shared video preview");
        AnalyticsController.logEvent("share_button_tapped");
        var folder = Shown(System.IO.Path.GetDirectoryName(outcome.File)!);
        Say((outcome.CopiedToClipboard, outcome.FolderOpened) switch
        {
            (true, true) => Runtime.Strings["recording.shared.both"],
            (true, false) => Runtime.Strings.Format("recording.shared.clipboard", folder),
            (false, true) => Runtime.Strings["recording.shared.folder"],
            _ => Runtime.Strings.Format("recording.shared.none", folder),
        });
    }

    private void Say(string line)
    {
        if (notice is not null) notice.text = line;
    }

    // A path as a user reads it: the home folder as "~".
    private static string Shown(string path)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return home.Length > 0 && path.StartsWith(home, StringComparison.Ordinal) ? "~" + path[home.Length..] : path;
    }

    public void OpenWebsite(string url) => Runtime.AppInfo.OpenUrl(url);

    private bool OpenPreview()
    {
        if (viewer is null)
        {
            Runtime.Log.Warning("WATCH has no recording viewer in this scene");
            return false;
        }
        // The recording just stopped is the one to watch, not the one before it.
        if (Recorder.IsFinishing) viewer.AwaitRecording();
        else if (Recorder.PreviewPath is { } path) viewer.Open(path);
        return Recorder.IsPreviewAvailable || Recorder.IsFinishing;
    }

    private string? PreviewPath()
    {
        if (Recorder.IsPreviewAvailable) return Recorder.PreviewPath;
        Runtime.Log.Error(NotAvailableLine);
        return null;
    }

    private void OnInitialized(RecorderInitializationState state, string message)
    {
        Runtime.Log.Info($"Recorder initialization: {state} ({message})");
        switch (state)
        {
            case RecorderInitializationState.Failed:
                Runtime.Log.Warning($"Recorder initialization failed [{message}]");
                return;
            case RecorderInitializationState.Success:
                Runtime.Log.Info("Recorder initialization succeeded");
                StartRoutine(Prompt());
                return;
            default:
                Runtime.Log.Warning("Unknown State");
                return;
        }
    }

    // Proves once that recording really starts on this machine before the scene offers it.
    private IEnumerator Prompt()
    {
        IsCheckingRecorder = true;
        Recorder.StopRecording();
        Recorder.StartRecording(false);
        yield return new WaitForSeconds(1);
        if (Recorder.IsRecording) SetAvailable(true);
        // A recording the user started meanwhile is theirs: the check ends without stopping it.
        if (!IsCheckingRecorder) yield break;
        IsCheckingRecorder = false;
        Recorder.StopRecording();
    }

    private void OnRecordingStateChanged(RecordingState state, string message)
    {
        Runtime.Log.Info($"Recording state: {state} ({message})");
        switch (state)
        {
            case RecordingState.Started:
                Runtime.Log.Info("Video recording started");
                break;
            case RecordingState.Stopped:
                Runtime.Log.Info("Video recording stopped");
                break;
            case RecordingState.Failed:
                Runtime.Log.Warning($"Video recording failed [{message}]");
                if (viewer is { IsAwaiting: true }) viewer.CannotPlay();
                break;
            case RecordingState.Available:
                Runtime.Log.Info("Video recording available for preview");
                SetAvailable(true);
                if (viewer is { IsAwaiting: true }) viewer.Open(Recorder.PreviewPath!);
                break;
            default:
                Runtime.Log.Warning("Unknown State");
                break;
        }
    }

    private IEnumerator TimedRecording(float seconds, bool microphone)
    {
        animator?.SetTrigger(StartRecordingTrigger);
        Recorder.StartRecording(microphone);
        // The screen is whole only at the end of the frame.
        yield return new WaitForEndOfFrame();
        Thumbnail = Runtime.Graphics.CaptureScreen();
        // If the panel, its child or the RawImage is absent, only the display is skipped:
        // Thumbnail is already set and the recording goes on.
        if (previewImage?.Transform.Find(PreviewChildName)?.SceneObject.GetComponent<RawImage>() is { } preview)
        {
            preview.texture = Thumbnail;
            preview.uvRect = new System.Numerics.Vector4(0, 0, 1, 1);
        }
        // The wait begins after the capture, so with 15 seconds the recorder runs for 15 plus the
        // remainder of the starting frame.
        yield return new WaitForSeconds(seconds);
        Recorder.StopRecording();
    }

    private void SetAvailable(bool value)
    {
        if (recordingAvailable is not null) recordingAvailable.Value = value;
    }
}
