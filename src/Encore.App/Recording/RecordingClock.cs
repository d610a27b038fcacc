using System.Globalization;
using Encore.Engine.Scenes;
using Encore.Engine.UI.Graphics;

/// <summary>
/// The record button's two faces: <see cref="idle"/> while nothing is recorded, <see cref="recording"/> (the stop
/// button with its ring) while the screen recorder runs, with the time recorded so far in <see cref="elapsed"/>.
/// </summary>
public sealed class RecordingClock : Component
{
    public SceneObject? idle;

    public SceneObject? recording;

    public Text? elapsed;

    private double _startedAt = -1;

    protected override void OnUpdate()
    {
        var running = Runtime.Recorder.IsRecording;
        if (running && _startedAt < 0) _startedAt = Runtime.Clock.Time;
        if (!running) _startedAt = -1;
        idle?.SetActive(!running);
        recording?.SetActive(running);
        if (elapsed is null) return;
        elapsed.SceneObject.SetActive(running);
        if (!running) return;
        var seconds = (int)(Runtime.Clock.Time - _startedAt);
        elapsed.text = string.Create(CultureInfo.InvariantCulture, $"{seconds / 60}:{seconds % 60:00}");
    }
}
