using System.Collections;
using System.Globalization;
using ApiManagement;
using Encore.App;
using Encore.Engine.Configuration;
using Encore.Engine.Platform;
using Encore.Engine.Scenes;
using Encore.Engine.UI.Graphics;

/// <summary>
/// Brings one track's volumetric sequence files up to date and starts its project. A check picks the track's
/// project from the catalogue, fetches the bucket listing into the preference store and selects the files that
/// are missing or newer than their recorded download; with a size callback it only reports the bytes needed.
/// Lives on "GameControl" beside <see cref="ApiManager"/>, <see cref="ProjectManager"/> and <see cref="DownloadManager"/>.
/// </summary>
public sealed class SequenceDownloader : Component
{
    public const int vellmoorID = 175;
    public const int tamriskID = 176;
    public const int solvaneID = 195;
    public const int vellmoorPreviewID = 177;
    public const int tamriskPreviewID = 178;
    public const int solvanePreviewID = 196;

    public const string MAIN_CANVAS = "Main Canvas";
    public const string POPUP_NO_INTERNET = "NoInternet";

    private DownloadManager? m_Manager;
    private ApiManager? m_ApiManager;
    private ProjectManager? m_ProjectManager;
    private ListBucketResult? m_BucketIndex;
    private UIController? m_UIController;
    private PopupController? m_PopupController;

    /// <summary>Progress fill of the download screen; set by the track menu before each check.</summary>
    public Image? m_ProgressImage;

    /// <summary>The project chosen by the last check.</summary>
    public Project? project;

    public string currentTrackSlug = "";

    public bool showProgress;

    /// <summary>Last reported download progress in percent.</summary>
    public float currentProgress;

    // The variant word of the last check: "preview" or "main".
    private string currentPreview = "main";

    /// <summary>The byte total of the last download the engine sized; the download screen shows it.</summary>
    public long BytesToDownload { get; private set; }

    /// <summary>The storage bucket's name, from the "bucket.name" setting; fixed when the component is created.</summary>
    public string BUCKET { get; private set; } = "";

    /// <summary>The bucket's root over plain HTTP at its virtual-hosted eu-west-1 endpoint; also the listing's preference key.</summary>
    public string AWS_S3_URL_BASE_VIRTUAL_HOSTED { get; private set; } = "";

    protected override void OnCreated()
    {
        BUCKET = Runtime.Settings.GetString(AppSettings.BucketName);
        AWS_S3_URL_BASE_VIRTUAL_HOSTED = "http://" + BUCKET + ".s3-eu-west-1.amazonaws.com/";
    }

    /// <summary>
    /// One pass for <paramref name="trackSlug"/>: a size check when <paramref name="onBytesReceived"/> is given
    /// (it gets the bytes to download, 0 when nothing is missing), otherwise the download and the start.
    /// </summary>
    public IEnumerator CheckVolumetricDownload(string trackSlug, bool preview, Action<long>? onBytesReceived)
    {
        m_ApiManager = GetComponent<ApiManager>();
        m_ProjectManager = GetComponent<ProjectManager>();
        m_Manager = GetComponent<DownloadManager>();
        var canvas = Runtime.Scenes.Find(MAIN_CANVAS);
        m_UIController = canvas?.GetComponent<UIController>();
        m_PopupController = canvas?.GetComponent<PopupController>();

        if (!ChooseProject(trackSlug, preview)) yield break;
        Runtime.Log.Info("Project: " + project!.name);
        if (m_ProgressImage is not null) m_ProgressImage.fillAmount = 0;
        currentTrackSlug = trackSlug;
        currentPreview = preview ? "preview" : "main";

        Runtime.Log.Info(AWS_S3_URL_BASE_VIRTUAL_HOSTED);
        var manager = Downloads;
        var listing = manager.CreatePreferenceJob([new Uri(AWS_S3_URL_BASE_VIRTUAL_HOSTED)], ok => ListingReceived(ok, onBytesReceived), null);
        yield return manager.yieldBatch([listing], true, null, null, null);
    }

    /// <summary>Downloads what <paramref name="p"/> and the variant need, then starts it; with a callback it only measures.</summary>
    public void StartDownload(Project p, string currentPreview, Action<long>? onBytesReceived)
    {
        if (Runtime.AppInfo.InternetReachability == NetworkReachability.NotReachable)
        {
            Runtime.Log.Info("No internet");
            ShowNoInternet();
            return;
        }

        Projects.DownloadProjects([p], [ConstructFilesRequests(currentPreview)],
            ok =>
            {
                if (ok) StartProject();
                else if (onBytesReceived is null) m_UIController?.OnDownloadFailed();
            },
            percent =>
            {
                showProgress = true;
                Runtime.Log.Info(string.Format(CultureInfo.InvariantCulture, "Downloading... ({0}%)", percent));
                currentProgress = percent;
            },
            (bytes, answer) =>
            {
                BytesToDownload = bytes;
                if (onBytesReceived is null)
                {
                    answer(true);
                    return;
                }
                onBytesReceived(bytes);
                answer(false);
            });
    }

    /// <summary>Starts the project chosen by the last check.</summary>
    public void StartProject()
    {
        var chosen = project ?? throw new InvalidOperationException($"{this} has no project chosen: no check has found one");
        StartRoutine(Projects.StartProject(chosen, started =>
        {
            Runtime.Log.Info("Starting");
            m_UIController?.CloseDownloadScreen();
            showProgress = false;
            AnalyticsController.logEvent("volumetric_opened", "name", started.name);
        }, true));
    }

    /// <summary>Aborts every active download job and hides the progress.</summary>
    public void CancelDownload()
    {
        Projects.abort();
        showProgress = false;
    }

    protected override void OnUpdate()
    {
        if (m_ProgressImage is null) return;
        if (!showProgress)
        {
            m_ProgressImage.fillAmount = 0;
            return;
        }
        var t = Math.Clamp(Runtime.Clock.DeltaTime, 0f, 1f);
        m_ProgressImage.fillAmount += (currentProgress / 100f - m_ProgressImage.fillAmount) * t;
    }

    // The last catalogue project whose id is the track's id for the variant. A catalogue without one ends the
    // check here: going on with an earlier choice would download and open another track.
    private bool ChooseProject(string trackSlug, bool preview)
    {
        Project? chosen = null;
        foreach (var candidate in m_ApiManager?.getSelectedApp()?.projects ?? [])
        {
            if (trackSlug.Contains("vellmoor", StringComparison.Ordinal) && candidate.id == (preview ? vellmoorPreviewID : vellmoorID)) chosen = candidate;
            if (trackSlug.Contains("tamrisk", StringComparison.Ordinal) && candidate.id == (preview ? tamriskPreviewID : tamriskID)) chosen = candidate;
            if (trackSlug.Contains("solvane", StringComparison.Ordinal) && candidate.id == (preview ? solvanePreviewID : solvaneID)) chosen = candidate;
        }
        if (chosen is null)
        {
            Runtime.Log.Error($"The catalogue has no project for the track \"{trackSlug}\" ({(preview ? "preview" : "main")}); nothing to check");
            return false;
        }
        project = chosen;
        return true;
    }

    private void ListingReceived(bool success, Action<long>? onBytesReceived)
    {
        var stored = Runtime.Preferences.GetString(AWS_S3_URL_BASE_VIRTUAL_HOSTED);
        if (!success && string.IsNullOrEmpty(stored))
        {
            ShowNoInternet();
            return;
        }

        Runtime.Log.Info(stored);
        m_BucketIndex = stored.XmlDeserializeFromString<ListBucketResult>();
        int outdated;
        try
        {
            outdated = SelectFiles(currentPreview, report: false).Count;
        }
        catch (FormatException e)
        {
            Runtime.Log.Error("The bucket listing cannot be compared with the last download: " + e.Message);
            return;
        }

        if (Projects.ProjectNeedsDownload(project!) || outdated > 0)
            StartDownload(project!, currentPreview, success ? onBytesReceived : null);
        else if (success && onBytesReceived is not null)
            onBytesReceived(0);
        else
            StartProject();
    }

    // The storage job for the variant's sequence files that are missing or older than the listing, or null.
    private StreamToStorageJob? ConstructFilesRequests(string currentPreview)
    {
        var selected = SelectFiles(currentPreview, report: true);
        if (selected.Count == 0) return null;
        return Downloads.CreateStorageJob(selected, true, _ => FilesDownloaded(currentPreview), _ => { }, null, null);
    }

    // The listing's sequence files of the variant to fetch, each mapped from its local file to its bucket URL.
    // Deciding whether a download is needed selects without the report lines; planning it reports them once.
    private List<KeyValuePair<FileInfo, UriWrapper>> SelectFiles(string currentPreview, bool report)
    {
        var selected = new List<KeyValuePair<FileInfo, UriWrapper>>();
        foreach (var entry in SequenceEntries(currentPreview))
        {
            var key = entry.Key!;
            var local = LocalFile(key);
            var listed = ParseDate(entry.LastModified, key);
            var stored = Runtime.Preferences.GetString(key);
            if (!string.IsNullOrEmpty(stored))
            {
                var lastDownload = ParseDate(stored, key);
                if (listed <= lastDownload && local.Exists) continue;
                if (report)
                    Runtime.Log.Warning(string.Format("Adding to dictionary: {0}, last modified: {1}, last downloaded: {2}, reason: {3}",
                        key, listed, lastDownload, listed > lastDownload ? "Newer than local" : "Not present"));
            }
            selected.Add(new(local, new UriWrapper(new Uri(AWS_S3_URL_BASE_VIRTUAL_HOSTED + key), 0)));
        }
        return selected;
    }

    // Written whatever the job's outcome: a file whose transfer failed was removed, so it reads as "Not present".
    private void FilesDownloaded(string currentPreview)
    {
        Runtime.Log.Info("Completed downloading volumetric");
        foreach (var entry in SequenceEntries(currentPreview))
            Runtime.Preferences.SetString(entry.Key!, entry.LastModified ?? "");
    }

    // Listing entries that are sequence files of the current track and variant, in listing order.
    private IEnumerable<Contents> SequenceEntries(string currentPreview)
    {
        foreach (var entry in m_BucketIndex?.Contents ?? [])
        {
            if (entry.Key is not { } key || IsFolder(key)) continue;
            if (!LocalFile(key).FullName.Contains("4ds", StringComparison.Ordinal)) continue;
            if (!key.Contains(currentTrackSlug + "/" + currentPreview, StringComparison.Ordinal)) continue;
            yield return entry;
        }
    }

    private FileInfo LocalFile(string key) =>
        new(Runtime.AppInfo.AppDataFolder + Path.DirectorySeparatorChar + key[(key.LastIndexOf('/') + 1)..]);

    private static bool IsFolder(string key) => key.EndsWith('/');

    // S3's ISO 8601 UTC stamps, read the same way whatever the machine's culture.
    private static DateTime ParseDate(string? text, string key) =>
        DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var date)
            ? date
            : throw new FormatException($"\"{text}\" (for {key}) is not a date");

    private void ShowNoInternet()
    {
        var popup = m_PopupController?.popupContainer?.Transform.Find(POPUP_NO_INTERNET)?.SceneObject;
        if (m_PopupController is null || popup is null)
        {
            Runtime.Log.Error($"No popup \"{POPUP_NO_INTERNET}\" to show: \"{MAIN_CANVAS}\" has no popup controller with that popup");
            return;
        }
        m_PopupController.ShowPopup(popup);
    }

    private DownloadManager Downloads =>
        m_Manager ?? throw new InvalidOperationException($"{this} needs the DownloadManager on its scene object");

    private ProjectManager Projects =>
        m_ProjectManager ?? throw new InvalidOperationException($"{this} needs the ProjectManager on its scene object");
}
