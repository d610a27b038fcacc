/*
 * Checks the recording controller from the check after initialisation through recording, stopping,
 * saving and sharing. The constructor attaches the static analytics facade to the fixture's
 * runtime and collects each recorder state in _states, in order of arrival. Build then wires a
 * controller with its end panel, and the tests start or stop recordings and step the host until
 * the expected state or log line appears. Because _states is not cleared within a test, a wait for
 * Available is satisfied by the first recording that gets there.
 */
using Encore.App.Tests.Analytics;
using Encore.Engine.Animation;
using Encore.Engine.Logging;
using Encore.Engine.Recording;
using Encore.Engine.Scenes;
using Encore.Engine.UI.Graphics;
using Generics.Variables;

namespace Encore.App.Tests.Experiences;

/// <summary>
/// AnalyticsController is static, and xUnit does not run tests of one collection in parallel, so
/// classes sharing this collection cannot overwrite each other's attachment.
/// </summary>
[Collection(AnalyticsFacadeCollection.Name)]
public sealed class RecordingControllerTests : IDisposable
{
    private readonly ExperienceFixture _fx = new();
    private readonly List<RecordingState> _states = new();

    public RecordingControllerTests()
    {
        // Clears what an earlier test may have left in the static facade before this runtime is
        // attached.
        AnalyticsController.Reset();
        AnalyticsController.Attach(_fx.Runtime);
        AnalyticsController.register(_fx.Runtime.Analytics.DefaultInstance);
        _fx.Runtime.Recorder.RecordingStateChanged += (state, _) => _states.Add(state);
        // The end panel's notice speaks from the app's string table.
        _fx.Runtime.Assets.AddSource(new Encore.Engine.Assets.FolderSource(Sequences.SequenceFixture.ShippedData));
    }

    /// <summary>
    /// Resets the facade while the runtime still exists, so the static state does not outlive the
    /// fixture it was attached to.
    /// </summary>
    public void Dispose()
    {
        AnalyticsController.Reset();
        _fx.Dispose();
    }

    private ScreenRecorder Recorder => _fx.Runtime.Recorder;

    /// <summary>
    /// Creates the object inactive, fills in the fields, then activates it and steps once, so the
    /// controller first runs with everything assigned.
    /// </summary>
    private (RecordingController Controller, BoolVariable Available, SceneObject Panel) Build(float seconds = 15)
    {
        var obj = _fx.Create("Record Controls", active: false);
        obj.AddComponent<Animator>().controller = ExperienceFixture.Triggers(RecordingController.StartRecordingTrigger);
        var controller = obj.AddComponent<RecordingController>();
        // Starts as true, so a test that finds false right after Build knows the controller reset
        // it.
        var available = new BoolVariable { Value = true };
        // Created active; that the panel is later found hidden is therefore the controller's
        // doing.
        var panel = _fx.Create("End Panel");
        _fx.Create(RecordingController.PreviewChildName, panel.Transform).AddComponent<RawImage>();
        controller.recordingAvailable = available;
        controller.previewImage = panel;
        controller.notice = _fx.Create("Caption", panel.Transform).AddComponent<Text>();
        controller.recordLenght = seconds;
        obj.SetActive(true);
        _fx.Host.Step();
        return (controller, available, panel);
    }

    private void RunUntil(Func<bool> condition) => Assert.True(_fx.WaitFor(condition));

    /// <summary>
    /// Also ends on Failed, so a broken recording stops the wait early and the assertions that
    /// follow report it.
    /// </summary>
    private void WaitForAvailable() => RunUntil(() => _states.Contains(RecordingState.Available) || _states.Contains(RecordingState.Failed));

    private bool Logged(LogLevel level, string line) => _fx.Logged(level, line);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_prompt_after_initialisation_publishes_recording_only_when_the_recorder_records_a_second_later(bool capturesFrames)
    {
        var (_, available, _) = Build();
        Assert.False(available.Value);
        // Without a frame source the recorder cannot record, which leads to the Failed state
        // instead of Started.
        if (!capturesFrames) Recorder.FrameSource = null;

        Recorder.Initialize();
        RunUntil(() => _states.Count > 0);
        Assert.True(Logged(LogLevel.Info, "Recorder initialization succeeded"));
        // The two waits bracket the one-second mark: at 0.5 seconds nothing is published yet, at
        // 1.1 the check has finished.
        _fx.Host.StepSeconds(0.5);
        Assert.False(available.Value);
        _fx.Host.StepSeconds(0.6);

        Assert.Equal(capturesFrames, available.Value);
        Assert.False(Recorder.IsRecording);
        // The check's own recording goes no further than Stopped here; no Available state follows
        // it in the list.
        Assert.Equal(capturesFrames ? [RecordingState.Started, RecordingState.Stopped] : [RecordingState.Failed], _states);
    }

    [Fact]
    public void The_record_button_shows_nothing_of_the_check_after_initialisation_and_the_users_recording_as_it_runs()
    {
        Build(seconds: 3);
        var controller = _fx.Runtime.Scenes.FindComponents<RecordingController>().Single();
        var face = _fx.Create("Record Button");
        var idle = _fx.Create("Record", face.Transform);
        var busy = _fx.Create("Stop", face.Transform, active: false);
        var elapsed = _fx.Create("Elapsed", face.Transform).AddComponent<Text>();
        var clock = face.AddComponent<RecordingClock>();
        (clock.idle, clock.recording, clock.elapsed) = (idle, busy, elapsed);
        _fx.Host.Step();

        Recorder.Initialize();
        RunUntil(() => Recorder.IsRecording);
        // 66 frames are 1.1 seconds, long enough to outlast the check, so the idle face is
        // verified on each frame of it.
        for (var frame = 0; frame < 66; frame++)
        {
            _fx.Host.Step();
            Assert.True(idle.ActiveSelf && !busy.ActiveSelf && !elapsed.SceneObject.ActiveSelf, $"frame {frame} of the check shows a recording");
        }
        Assert.False(Recorder.IsRecording);

        controller.StartRecording();
        _fx.Host.Step();
        Assert.True(busy.ActiveSelf && !idle.ActiveSelf);
        Assert.Equal("0:00", elapsed.text);
    }

    [Fact]
    public void Leaving_the_experience_while_recording_stops_the_recording_and_keeps_it()
    {
        var (controller, _, _) = Build();
        controller.StartRecording();
        // Far short of the default 15 seconds, so the timer cannot be what ends this recording.
        _fx.Host.StepSeconds(0.3);

        controller.SceneObject.SetActive(false);

        // Checked without a step in between: deactivating the object has to stop the recorder
        // immediately.
        Assert.False(Recorder.IsRecording);
        Assert.True(Logged(LogLevel.Info, "Recording stopped: the experience closed"));
        WaitForAvailable();
        Assert.Equal([RecordingState.Started, RecordingState.Stopped, RecordingState.Available], _states);
        Assert.True(File.Exists(Recorder.PreviewPath));
    }

    [Fact]
    public void Without_a_recording_watch_save_and_share_are_refused_and_the_panel_stays_hidden()
    {
        var (controller, available, panel) = Build();

        controller.ShowPreview();
        controller.WatchPreview();
        controller.SavePreview();
        controller.SharePreview();
        _fx.Host.Step();

        Assert.False(panel.ActiveSelf);
        Assert.True(Logged(LogLevel.Info, "False"));
        // Four calls are made but only two log the refusal as an error, so the count guards
        // against both a missing and an extra message.
        Assert.Equal(2, _fx.Log.Messages(LogLevel.Error).Count(m => m == RecordingController.NotAvailableLine));
        Assert.DoesNotContain(_fx.Log.Messages(LogLevel.Info), m => m.StartsWith("Saved preview") || m == "Shared video preview");
        Assert.Empty(_fx.Opened.Urls);
        Assert.False(available.Value);
    }

    [Fact]
    public void An_untimed_recording_can_be_saved_but_not_shared()
    {
        var (controller, available, _) = Build();
        // Recording this way leaves hasRecorded false, which is why sharing is refused below
        // although the recording itself is available and can be saved.
        controller.StartRecordingFirstTime(false);
        _fx.Host.Step(20);
        controller.StopRecording();
        WaitForAvailable();
        Assert.True(available.Value);
        Assert.False(controller.hasRecorded);

        controller.SharePreview();
        Assert.True(Logged(LogLevel.Error, RecordingController.NotAvailableLine));
        Assert.False(Logged(LogLevel.Info, "Shared video preview"));
        Assert.Empty(_fx.Opened.Urls);

        controller.SavePreview();
        RunUntil(() => Logged(LogLevel.Info, "Saved preview to gallery with error : null"));
        Assert.Single(Directory.GetFiles(_fx.GalleryFolder, "*.mp4"));
        // The notice comes from the shipped string table added in the constructor, so a change to
        // that Dutch text breaks this check.
        Assert.Equal("Opgeslagen in " + _fx.GalleryFolder, controller.notice!.text);
    }

    [Fact]
    public void A_timed_recording_shows_its_first_frame_as_the_thumbnail_stops_by_itself_and_can_be_shared()
    {
        var (controller, _, panel) = Build(seconds: 0.5f);
        var animator = controller.GetComponent<Animator>()!;

        controller.StartRecording();
        // Trigger and recorder are both checked before any step, so they must start within the
        // call; the thumbnail needs one frame.
        Assert.True(animator.IsTriggerSet(RecordingController.StartRecordingTrigger));
        Assert.True(Recorder.IsRecording);
        _fx.Host.Step();
        var thumbnail = panel.Transform.Find(RecordingController.PreviewChildName)!.SceneObject.GetComponent<RawImage>()!;
        Assert.Same(controller.Thumbnail, thumbnail.texture);
        Assert.Equal((540, 960), (thumbnail.texture!.Width, thumbnail.texture.Height));

        // Together with the step above this passes the 0.5 second length, and nothing calls
        // StopRecording, so the timer has to end it.
        _fx.Host.StepSeconds(0.55);
        Assert.False(Recorder.IsRecording);
        WaitForAvailable();
        controller.ShowPreview();
        Assert.True(panel.ActiveSelf);

        controller.SharePreview();
        Assert.True(Logged(LogLevel.Info, "Shared video preview"));
        // The file manager took the folder; whether the clipboard took the file depends on xclip being installed.
        Assert.Contains(controller.notice!.text, new[] { "Gekopieerd naar het klembord en de map is geopend", "De map met je video is geopend" });
        Assert.True(Logged(LogLevel.Info, "Logging event share_button_tapped if it wasn't a debug build. But it is. So no events are logged."));
        // What gets opened is the folder holding the video, with a trailing slash, and it is
        // opened exactly once.
        Assert.Equal(Path.GetDirectoryName(Recorder.PreviewPath)! + "/", Assert.Single(_fx.Opened.Urls).LocalPath);
    }
}
