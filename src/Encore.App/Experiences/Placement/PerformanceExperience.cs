using Encore.Engine.Animation;
using Encore.Engine.Scenes;
using Generics.Variables;

/// <summary>
/// A floor experience that places a volumetric performance where the preview stands, once, on a tap; with help
/// until then, the recording controls and a close action back to the menu.
/// </summary>
public abstract class PerformanceExperience : PlaneExperience
{
    public const string GameControlName = "GameControl";

    protected Animator? canvasAnimator;
    protected ProjectManager? m_ProjectManager;

    public RecordingController? m_RecordingController;

    /// <summary>Help shown until placement.</summary>
    public SceneObject? helpOverlay;

    public SceneObject? recordContainer;

    public BoolVariable? recordingAvailable;

    protected override bool PreviewFacesAway => true;

    protected override void OnCreated()
    {
        base.OnCreated();
        canvasAnimator = GetComponent<Animator>();
        m_ProjectManager = FindProjectManager(this);
    }

    /// <summary>Leaves the experience: back to the menu through the project manager's pop.</summary>
    public void Close()
    {
        if (m_ProjectManager is null)
        {
            Runtime.Log.Warning($"{this}: no ProjectManager on \"{GameControlName}\" to close with");
            return;
        }
        m_ProjectManager.popProject();
    }

    protected override void Place()
    {
        var preview = transparentStage!.Transform;
        if (content is not null)
        {
            content.Transform.Position = preview.Position;
            content.Transform.Rotation = preview.Rotation;
            PlaceScale(content.Transform, preview);
            content.SetActive(true);
        }
        transparentStage.SetActive(false);
        helpOverlay?.SetActive(false);
        placed = true;
        Runtime.Log.Info("Recording: " + (recordingAvailable?.Value == true ? "True" : "False"));
    }

    /// <summary>What the performance takes of the preview's scale when placed.</summary>
    protected abstract void PlaceScale(Transform performance, Transform preview);

    internal static ProjectManager? FindProjectManager(Component from) =>
        from.Runtime.Scenes.Find(GameControlName)?.GetComponent<ProjectManager>();
}
