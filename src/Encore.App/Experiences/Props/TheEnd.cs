using Encore.Engine.Scenes;

/// <summary>
/// Ends an experience: shows its end panel, stops the screen recording and offers its preview there, and records
/// that the experience ended.
/// </summary>
public sealed class TheEnd : Component
{
    public const string ClipCanvasName = "ClipCanvas";
    public const string FallbackPanelName = "EndPanel-Android";

    /// <summary>The panel shown by the last <see cref="TriggerTheEnd"/>.</summary>
    public SceneObject? endPanel;

    public SceneObject? endPanelAndroid;

    public RecordingController? recordingController;

    public void TriggerTheEnd()
    {
        endPanel = endPanelAndroid;
        if (endPanelAndroid is null)
        {
            Runtime.Log.Info("NOT FOUND");
            var canvas = Runtime.Scenes.Find(ClipCanvasName);
            endPanel = canvas?.Transform.Find(FallbackPanelName)?.SceneObject;
            recordingController = canvas?.GetComponent<RecordingController>();
        }
        if (recordingController is not null)
        {
            Runtime.Recorder.StopRecording();
            recordingController.ShowPreview();
        }
        endPanel?.SetActive(true);
        AnalyticsController.logEvent("volumetric_ended", "name", Runtime.Scenes.ActiveScene?.Name ?? "");
    }
}
