using System.Globalization;
using Encore.Engine.Input;
using Encore.Engine.Recording;
using Encore.Engine.Scenes;
using Encore.Engine.Storage;
using Encore.Engine.UI.Graphics;
using Encore.Engine.UI.Interaction;

/// <summary>
/// The record button's two faces: <see cref="idle"/> while nothing is recorded, <see cref="recording"/> (the stop
/// button with its ring) while the screen recorder runs, with the time recorded so far in <see cref="elapsed"/>.
/// A recording that fails while it runs leaves why in <see cref="elapsed"/> for <see cref="messageSeconds"/>
/// ("recording.stopped.diskFull" or "recording.stopped.failed" of the string table); the experience goes on.
/// R presses the face that shows, so the keyboard starts and stops a recording as the button does; not while the
/// recording viewer covers the screen. The one-second
/// check of the scene's <see cref="RecordingController"/> after the recorder started shows nothing.
/// </summary>
public sealed class RecordingClock : Component
{
    public SceneObject? idle;

    public SceneObject? recording;

    public Text? elapsed;

    /// <summary>How long the line of a failed recording stays.</summary>
    public float messageSeconds = 5f;

    private RecordingController? _controller;
    private double _startedAt = -1;
    private string? _message;
    private double _messageUntil;

    protected override void OnEnabled() => Runtime.Recorder.RecordingStateChanged += OnRecordingStateChanged;

    protected override void OnDisabled() => Runtime.Recorder.RecordingStateChanged -= OnRecordingStateChanged;

    protected override void OnFirstFrame()
    {
        foreach (var controller in Runtime.Scenes.FindComponents<RecordingController>())
            if (controller.SceneObject.Scene == SceneObject.Scene) _controller = controller;
    }

    protected override void OnUpdate()
    {
        var running = Runtime.Recorder.IsRecording && _controller?.IsCheckingRecorder != true;
        if (running && _startedAt < 0) _startedAt = Runtime.Clock.Time;
        if (!running) _startedAt = -1;
        if (Runtime.Input.GetKeyDown(Key.R)) PressShownFace();
        idle?.SetActive(!running);
        recording?.SetActive(running);
        if (elapsed is null) return;
        if (!running && _message is not null && Runtime.Clock.Time < _messageUntil)
        {
            elapsed.SceneObject.SetActive(true);
            elapsed.text = _message;
            return;
        }
        elapsed.SceneObject.SetActive(running);
        if (!running) return;
        var seconds = (int)(Runtime.Clock.Time - _startedAt);
        elapsed.text = string.Create(CultureInfo.InvariantCulture, $"{seconds / 60}:{seconds % 60:00}");
    }

    private void PressShownFace()
    {
        var face = Runtime.Recorder.IsRecording ? recording : idle;
        if (Runtime.Scenes.FindComponents<RecordingViewer>().Any(v => v.IsActiveAndEnabled)) return;
        if (face is { ActiveInHierarchy: true } && face.GetComponentInChildren<Button>() is { IsInteractable: true } button) button.Activate();
    }

    private void OnRecordingStateChanged(RecordingState state, string message)
    {
        if (state != RecordingState.Failed || _startedAt < 0) return;
        _message = DiskFull.Mentioned(message) ? Runtime.Strings["recording.stopped.diskFull"] : Runtime.Strings["recording.stopped.failed"];
        _messageUntil = Runtime.Clock.Time + messageSeconds;
    }
}
