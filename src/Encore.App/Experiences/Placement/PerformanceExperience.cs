using System.Collections;
using System.Numerics;
using Encore.Engine.Animation;
using Encore.Engine.AR.Simulation;
using Encore.Engine.Rendering.Meshes;
using Encore.Engine.Scenes;
using Encore.Engine.UI;
using Generics.Variables;

/// <summary>
/// A floor experience that places a volumetric performance where the preview stands, once, on a tap; with help
/// until then, the recording controls and a close action back to the menu. The help (the place hint) follows the
/// scan hint, never beside it: the scan hint fades out, then the help fades in, each through its own UI group.
/// Once placed, and whenever its size changes, the simulated device camera of the desktop turns (stepping back when
/// needed) to show the whole performer, as a fan lifts the phone to what they placed.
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

    /// <summary>Width, height and depth at scale 1 of the box, standing on the performance's origin, that the view shows whole once placed.</summary>
    public Vector3 performerSize = new(1.0f, 1.85f, 0.6f);

    /// <summary>Seconds the view takes to turn to the placed performer.</summary>
    public float frameSeconds = 0.6f;

    /// <summary>Seconds of each half of the hand-over from the scan hint to the help.</summary>
    public float hintFadeSeconds = 0.2f;

    protected override bool PreviewFacesAway => true;

    protected override SceneObject? TapHint => helpOverlay;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        if (!planeFound) helpOverlay?.SetActive(false);
    }

    protected override void OnPlaneFound() => StartRoutine(HandOverHints());

    // Out with the scan hint, then in with the help, unless the performance was placed meanwhile.
    private IEnumerator HandOverHints()
    {
        if (scan is { ActiveSelf: true } hint)
        {
            var fading = Fade(hint.GetComponent<UiGroup>(), 1, 0);
            while (fading.MoveNext()) yield return null;
            hint.SetActive(false);
            if (hint.GetComponent<UiGroup>() is { } group) group.alpha = 1;
        }
        if (placed || helpOverlay is null) yield break;
        var help = helpOverlay.GetComponent<UiGroup>();
        if (help is not null) help.alpha = 0;
        helpOverlay.SetActive(true);
        var rising = Fade(help, 0, 1);
        while (rising.MoveNext()) yield return null;
    }

    // Steps a group's alpha from one value to another over hintFadeSeconds; nothing without a group.
    private IEnumerator Fade(UiGroup? group, float from, float to)
    {
        if (group is null) yield break;
        for (var t = 0f; t < hintFadeSeconds; t += (float)Runtime.Clock.DeltaTime)
        {
            group.alpha = from + (to - from) * (t / hintFadeSeconds);
            yield return null;
        }
        group.alpha = to;
    }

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
        FramePerformance();
    }

    /// <summary>The size factor of the performance: of the preview before placement, of the performer after.</summary>
    protected abstract float PerformanceScale { get; }

    /// <summary>Turns the device camera, where the view has one, to show the whole placed performer at its size.</summary>
    protected void FramePerformance()
    {
        if (!placed || content is null || RenderingCamera()?.GetComponent<DeviceCameraController>() is not { } device) return;
        var size = performerSize * PerformanceScale;
        device.Frame(new Bounds(content.Transform.Position + new Vector3(0, size.Y / 2, 0), size / 2), frameSeconds);
    }

    /// <summary>What the performance takes of the preview's scale when placed.</summary>
    protected abstract void PlaceScale(Transform performance, Transform preview);

    internal static ProjectManager? FindProjectManager(Component from) =>
        from.Runtime.Scenes.Find(GameControlName)?.GetComponent<ProjectManager>();
}
