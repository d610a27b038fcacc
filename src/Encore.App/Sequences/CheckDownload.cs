using Encore.Engine.Platform;
using Encore.Engine.Scenes;
using Encore.Engine.UI.Graphics;
using Encore.Engine.UI.Interaction;

/// <summary>
/// One track entry of the menu: opens the download overlay, runs the track's size checks (preview, then full
/// version) and labels the sheet's two buttons with the sizes, or starts a fully downloaded track at once.
/// </summary>
public sealed class CheckDownload : Component
{
    /// <summary>The track slug; contains "solvane", "tamrisk" or "vellmoor".</summary>
    public string m_Slug = "";
    public UIController? m_UIController;
    internal SequenceDownloader? m_SequenceDownloader;
    public SceneObject? previewButton;
    public SceneObject? mainButton;
    public SceneObject? transitionOverlay;

    /// <summary>
    /// Starts the size checks of the entry's track. The sheet opens at once with its buttons checking, so a tap
    /// shows within its frame; the results fill in its labels.
    /// </summary>
    public void Check()
    {
        m_SequenceDownloader = Runtime.Scenes.Find(UIController.GAME_CONTROL)?.GetComponent<SequenceDownloader>();
        SetButton(previewButton, Runtime.Strings["download.checking"], false);
        SetButton(mainButton, Runtime.Strings["download.checking"], false);
        Menu.OpenDownloadOverlay(m_Slug);
        if (Runtime.AppInfo.InternetReachability != NetworkReachability.NotReachable)
            Menu.CheckBytesRequired(m_Slug, true, PreviewResult);
        else
            Menu.CheckBytesRequired(m_Slug, false, OfflineMainResult);
    }

    /// <summary>The label of a size in megabytes: single precision, rounded half to even, the default number text.</summary>
    public static string Megabytes(long bytes) => MathF.Round((float)bytes * (1f / 1024) * (1f / 1024), MidpointRounding.ToEven).ToString();

    // The label of a button (a string table key): the name alone when nothing is to be fetched or the size is
    // unknown, else its ".size" form with the megabytes.
    private string Sized(string key, long bytes) =>
        bytes > 0 ? Runtime.Strings.Format(key + ".size", Megabytes(bytes)) : Runtime.Strings[key];

    // Nothing to fetch is a size of exactly 0; an unknown size still has files to fetch.
    private static bool NothingToFetch(long bytes) => bytes == 0;

    private void PreviewResult(long bytes)
    {
        SetButton(previewButton, Sized(IsSolvane ? "download.clip2d" : "download.preview", bytes), true);
        Menu.CheckBytesRequired(m_Slug, false, MainResult);
    }

    private void MainResult(long bytes)
    {
        if (NothingToFetch(bytes) && IsSolvane)
        {
            SetButton(mainButton, Runtime.Strings["download.clip3d"], true);
        }
        else if (NothingToFetch(bytes))
        {
            SetButton(mainButton, Runtime.Strings["download.start"], true);
            StartAtOnce();
        }
        else
        {
            SetButton(mainButton, Sized(IsSolvane ? "download.clip3d" : "download.full", bytes), true);
        }
    }

    // Offline there is no preview to offer and no Solvane special case: start what is there, or ask for the full version.
    private void OfflineMainResult(long bytes)
    {
        if (NothingToFetch(bytes))
        {
            SetButton(mainButton, Runtime.Strings["download.start"], true);
            StartAtOnce();
        }
        else
        {
            SetButton(mainButton, Sized("download.full", bytes), true);
        }
    }

    private void StartAtOnce()
    {
        transitionOverlay?.SetActive(true);
        Menu.HideDownloadOverlay();
        Downloader.StartProject();
    }

    private static void SetButton(SceneObject? button, string label, bool interactable)
    {
        if (button is null) return;
        if (button.GetComponent<Button>() is { } control) control.interactable = interactable;
        if (button.GetComponentInChildren<Text>(includeInactive: true) is { } text) text.text = label;
    }

    private bool IsSolvane => m_Slug.Contains("solvane", StringComparison.Ordinal);

    private UIController Menu => m_UIController ?? throw new InvalidOperationException($"{this} has no UIController");

    private SequenceDownloader Downloader =>
        m_SequenceDownloader ?? throw new InvalidOperationException($"{this} found no SequenceDownloader on \"{UIController.GAME_CONTROL}\"");
}
