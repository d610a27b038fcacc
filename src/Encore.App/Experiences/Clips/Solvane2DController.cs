using System.Globalization;
using Encore.Engine.Animation;
using Encore.Engine.Audio;
using Encore.Engine.Platform;
using Encore.Engine.Scenes;
using Encore.Engine.UI.Interaction;
using Encore.Engine.Video;

/// <summary>
/// The Solvane clip scene: one numbered button per video expansion file of the project last started, the chosen
/// clip playing in step with the soundtrack, and the end panel when a clip ends. Clips whose file is not on the
/// device are left out; without any it shows <see cref="emptyMessage"/> instead of an empty player.
/// </summary>
public sealed class Solvane2DController : Component
{
    public const string VideoType = "Video";

    private Animator? canvasAnimator;
    private ProjectManager? m_ProjectManager;

    public VideoPlayer? videoPlayer;

    /// <summary>Local paths of the clips, in expansion-file order.</summary>
    public List<string> videos = new();

    public List<SceneObject> buttons = new();

    public SceneObject? buttonsContainer;

    /// <summary>Template copied for each clip button: a button with a text label among its children.</summary>
    public SceneObject? cameraButton;

    /// <summary>The soundtrack the clips follow.</summary>
    public AudioSource? audioSource;

    public TheEnd? theEnd;

    /// <summary>Shown instead of the player when the project has no clips.</summary>
    public SceneObject? emptyMessage;

    protected override void OnCreated()
    {
        canvasAnimator = GetComponent<Animator>();
        m_ProjectManager = PerformanceExperience.FindProjectManager(this);
    }

    protected override void OnFirstFrame()
    {
        Runtime.AppInfo.ScreenSleep = ScreenSleep.NeverSleep;
        if (videoPlayer is not null) videoPlayer.ClipEnded += EndReached;
        var project = m_ProjectManager?.getSelectedProject();
        foreach (var file in project?.getExpansionFilesForType(VideoType) ?? [])
        {
            var local = project!.getVideoLocation(Runtime.AppInfo) + file.url.Split('/')[^1];
            // A clip that is not on the device would leave its player polling forever in front of an empty frame.
            if (!File.Exists(local))
            {
                Runtime.Log.Warning($"Clip scene: {local} is not on the device; its button is left out");
                continue;
            }
            videos.Add(local);
            AddButton(local, videos.Count);
        }
        if (videos.Count == 0)
        {
            Runtime.Log.Warning($"Clip scene: the project {project?.name ?? "(none started)"} has no {VideoType} files on the device");
            videoPlayer?.SceneObject.SetActive(false);
            emptyMessage?.SetActive(true);
            return;
        }
        if (videoPlayer is not null)
        {
            videoPlayer.Url = videos[0];
            // The player's VideoOnUI starts the first clip when it is enabled, which needs the location set first.
            videoPlayer.SceneObject.SetActive(true);
        }
        SetInteractable(buttons[0], false);
    }

    protected override void OnDestroyed()
    {
        if (videoPlayer is not null) videoPlayer.ClipEnded -= EndReached;
    }

    /// <summary>
    /// Switches to the clip at <paramref name="url"/>, following the soundtrack. After the end (the end panel up, the
    /// soundtrack over) the pick starts the clips again with the soundtrack from its start.
    /// </summary>
    public void ChangeVideo(string url)
    {
        foreach (var button in buttons) SetInteractable(button, true);
        var index = videos.IndexOf(url);
        if (index >= 0) SetInteractable(buttons[index], false);
        if (theEnd?.endPanel is { ActiveSelf: true } panel)
        {
            panel.SetActive(false);
            if (audioSource is not null)
            {
                audioSource.Time = 0;
                audioSource.Play();
            }
        }
        if (videoPlayer is null) return;
        videoPlayer.Url = url;
        var onUi = videoPlayer.GetComponent<VideoOnUI>()
            ?? throw new InvalidOperationException($"{videoPlayer} needs a VideoOnUI beside it");
        StartRoutine(onUi.PlayVideo(audioSource, false));
    }

    /// <summary>The end panel's replay: the clip last chosen again, with the soundtrack from its start.</summary>
    public void Replay()
    {
        if (videoPlayer is null || videos.Count == 0) return;
        ChangeVideo(videos.Contains(videoPlayer.Url) ? videoPlayer.Url : videos[0]);
    }

    public void Close()
    {
        if (m_ProjectManager is null)
        {
            Runtime.Log.Warning($"{this}: no ProjectManager on \"{PerformanceExperience.GameControlName}\" to close with");
            return;
        }
        m_ProjectManager.popProject();
    }

    public void OpenWebsite(string url) => Runtime.AppInfo.OpenUrl(url);

    private void EndReached(VideoPlayer _) => theEnd?.TriggerTheEnd();

    private void AddButton(string file, int number)
    {
        if (cameraButton is null || buttonsContainer is null) return;
        var copy = cameraButton.Clone(buttonsContainer.Transform);
        copy.Name = $"Clip {number}";
        copy.SetActive(true);
        var button = copy.GetComponent<Button>() ?? throw new InvalidOperationException($"{cameraButton} carries no Button");
        if (button.Label is { } label) label.text = number.ToString(CultureInfo.InvariantCulture);
        buttons.Add(copy);
        button.onClick.AddListener(() =>
        {
            ChangeVideo(file);
            button.interactable = false;
        });
    }

    private static void SetInteractable(SceneObject buttonObject, bool interactable)
    {
        if (buttonObject.GetComponent<Button>() is { } button) button.interactable = interactable;
    }
}
