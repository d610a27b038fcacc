using Encore.Engine.Animation;
using Encore.Engine.AR;
using Encore.Engine.Scenes;
using Generics.Variables;

/// <summary>
/// The Tamrisk experience on "ClipCanvas": when the album cover is first tracked the scan hint fades out and the
/// resize step shows; it holds the size that the scene's <see cref="ScaleContent"/> components give the performance.
/// </summary>
public sealed class TamriskController : Component
{
    public const string ClipCanvasName = "ClipCanvas";
    public const string FadeOutTrigger = "FadeOut";

    public ARTrackedImageManager? m_TrackedImageManager;

    private Animator? canvasAnimator;
    private ProjectManager? m_ProjectManager;

    public SceneObject? endPanel;

    public RecordingController? recordingController;

    public SceneObject? helpOverlay;

    public SceneObject? recordContainer;

    public BoolVariable? recordingAvailable;

    public SceneObject? sequence;

    /// <summary>Resize step shown when the cover is first tracked.</summary>
    public SceneObject? resizeOverlay;

    public float contentScale;

    protected override void OnCreated()
    {
        contentScale = 1f;
        canvasAnimator = GetComponent<Animator>();
        m_ProjectManager = PerformanceExperience.FindProjectManager(this);
    }

    protected override void OnEnabled()
    {
        if (m_TrackedImageManager is not null) m_TrackedImageManager.TrackedImagesChanged += OnTrackedImagesChanged;
    }

    protected override void OnDisabled()
    {
        if (m_TrackedImageManager is not null) m_TrackedImageManager.TrackedImagesChanged -= OnTrackedImagesChanged;
    }

    public void HideHelp() => helpOverlay?.SetActive(false);

    /// <summary>Leaves the experience by raising the project manager's pop event.</summary>
    public void Close()
    {
        if (m_ProjectManager?.OnPop is not { } pop)
        {
            Runtime.Log.Warning($"{this}: no ProjectManager on \"{PerformanceExperience.GameControlName}\" to close with");
            return;
        }
        pop.Raise();
    }

    public void ScaleContent(float scale) => contentScale = scale;

    public void OnTrackedImagesChanged(TrackablesChangedEventArgs<ARTrackedImage> changes)
    {
        foreach (var _ in changes.Added)
        {
            resizeOverlay?.SetActive(true);
            canvasAnimator?.SetTrigger(FadeOutTrigger);
        }
    }
}
