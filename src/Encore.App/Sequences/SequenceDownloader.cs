using System.Collections;
using System.Globalization;
using ApiManagement;
using Encore.App;
using Encore.Engine.Configuration;
using Encore.Engine.Networking;
using Encore.Engine.Networking.Handlers;
using Encore.Engine.Platform;
using Encore.Engine.Routines;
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

    /// <summary>The popup that says a track cannot be checked now: the bucket's listing cannot be read.</summary>
    public const string POPUP_CANNOT_CHECK = "CannotCheck";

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

    // The files the last check selected, and the number of the latest pass: an earlier pass reports nothing.
    private List<SequenceSelection.Selected> m_Selection = new();
    private int m_Pass;

    // The sequence file the running download writes while its project plays it.
    private GrowingSequence? m_Streaming;

    /// <summary>The byte total of the last download the engine sized; the download screen shows it.</summary>
    public long BytesToDownload { get; private set; }

    /// <summary>The storage bucket's name, from the "bucket.name" setting; fixed when the component is created.</summary>
    public string BUCKET { get; private set; } = "";

    /// <summary>The bucket's root over plain HTTP at its virtual-hosted eu-west-1 endpoint, normalised; also the listing's preference key.</summary>
    public string AWS_S3_URL_BASE_VIRTUAL_HOSTED { get; private set; } = "";

    protected override void OnCreated()
    {
        BUCKET = Runtime.Settings.GetString(AppSettings.BucketName);
        // Normalised as a request URL is (host in lower case), so the listing is read under the key it is stored by.
        var root = "http://" + BUCKET + ".s3-eu-west-1.amazonaws.com/";
        AWS_S3_URL_BASE_VIRTUAL_HOSTED = Uri.TryCreate(root, UriKind.Absolute, out var uri) ? uri.AbsoluteUri : root;
    }

    /// <summary>
    /// One pass for <paramref name="trackSlug"/>: a size check when <paramref name="onBytesReceived"/> is given
    /// (it gets the bytes to download, 0 when nothing is missing, <see cref="DownloadManager.UNKNOWN_BYTES"/> when
    /// files are missing whose size the bucket does not say), otherwise the download and the start. A pass that a
    /// later one (or <see cref="CancelDownload"/>) has overtaken stops and reports nothing: the last tap wins.
    /// </summary>
    public IEnumerator CheckVolumetricDownload(string trackSlug, bool preview, Action<long>? onBytesReceived)
    {
        var pass = ++m_Pass;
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
        var chosen = project;
        var variant = currentPreview;

        Runtime.Log.Info(AWS_S3_URL_BASE_VIRTUAL_HOSTED);
        var reader = new BucketListingReader(Downloads, AWS_S3_URL_BASE_VIRTUAL_HOSTED);
        yield return reader.Read();
        if (Overtaken(pass, trackSlug, variant)) yield break;
        switch (reader.Result)
        {
            case BucketListingReader.Outcome.NoListing:
                ShowPopup(POPUP_NO_INTERNET, onBytesReceived);
                yield break;
            case BucketListingReader.Outcome.Unreadable:
                ShowPopup(POPUP_CANNOT_CHECK, onBytesReceived);
                yield break;
        }
        m_BucketIndex = reader.Listing;

        // The stored dates are looked up once per check, with the selection, off the main thread.
        var rule = new SequenceSelection(Runtime.AppInfo.AppDataFolder, trackSlug, variant);
        var selecting = rule.SelectAsync(m_BucketIndex!.Contents, Runtime.Preferences, Runtime.TimeProvider.GetUtcNow().UtcDateTime);
        yield return new WaitUntil(() => selecting.IsCompleted);
        if (Overtaken(pass, trackSlug, variant)) yield break;
        if (selecting.Exception?.InnerException is FormatException unreadable)
        {
            Runtime.Log.Error("The bucket listing cannot be compared with the last download: " + unreadable.Message);
            ShowPopup(POPUP_CANNOT_CHECK, onBytesReceived);
            yield break;
        }
        m_Selection = selecting.Result;

        if (Projects.ProjectNeedsDownload(chosen) || m_Selection.Count > 0)
            StartDownload(chosen, variant, onBytesReceived, pass);
        else if (onBytesReceived is not null)
            onBytesReceived(0);
        else
            StartProject();
    }

    /// <summary>Downloads what <paramref name="p"/> and the variant need, then starts it; with a callback it only measures.</summary>
    public void StartDownload(Project p, string currentPreview, Action<long>? onBytesReceived) =>
        StartDownload(p, currentPreview, onBytesReceived, m_Pass);

    private void StartDownload(Project p, string currentPreview, Action<long>? onBytesReceived, int pass)
    {
        if (Runtime.AppInfo.InternetReachability == NetworkReachability.NotReachable)
        {
            Runtime.Log.Info("No internet");
            ShowPopup(POPUP_NO_INTERNET, onBytesReceived);
            return;
        }

        var sequenceJob = ConstructFilesRequests(currentPreview);
        var batchEnded = false;
        Projects.DownloadProjects([p], [sequenceJob],
            ok =>
            {
                batchEnded = true;
                if (pass != m_Pass) return;
                if (m_Streaming is not null)
                {
                    m_Streaming = null;
                    if (!ok) EndStreamedExperience();
                    return;
                }
                if (ok) StartProject();
                else if (onBytesReceived is null) m_UIController?.OnDownloadFailed(Downloads.DiskFull, BytesToDownload);
            },
            percent =>
            {
                showProgress = true;
                Runtime.Log.Info(string.Format(CultureInfo.InvariantCulture, "Downloading... ({0}%)", percent));
                currentProgress = percent;
            },
            (bytes, answer) =>
            {
                // A pass cancelled or overtaken while its batch was still sizing downloads nothing.
                if (pass != m_Pass)
                {
                    answer(false);
                    return;
                }
                BytesToDownload = bytes;
                if (onBytesReceived is null)
                {
                    answer(true);
                    if (sequenceJob is not null && GrowingCandidate() is { } growing)
                        StartRoutine(StartWhileDownloading(pass, growing, sequenceJob, () => batchEnded));
                    return;
                }
                onBytesReceived(bytes);
                answer(false);
            });
    }

    /// <summary>
    /// The sequence file the running download is writing while its project already plays it, when that is
    /// <paramref name="path"/>; null otherwise. The player opens it as it grows instead of the complete file.
    /// </summary>
    public GrowingSequence? GrowingFile(string path)
    {
        var streaming = m_Streaming;
        return streaming is not null && streaming.FinalPath == Path.GetFullPath(path) && !File.Exists(streaming.FinalPath) ? streaming : null;
    }

    // The one sequence file of the selection, when its final size is listed: only it can play while it arrives.
    private GrowingSequence? GrowingCandidate()
    {
        if (m_Selection.Count != 1) return null;
        var (entry, local, _) = m_Selection[0];
        if (!long.TryParse(entry.Size, NumberStyles.None, CultureInfo.InvariantCulture, out var size) || size <= 0) return null;
        return new GrowingSequence(local.FullName, ResumableFileDownloadHandler.StagingFilesOf(local.FullName)[0], size);
    }

    // Starts the project before the batch completes, once every other job is in (the bundles) and the sequence
    // file holds its first seconds on a link that keeps ahead of it; on a slower link the batch starts it as before.
    private IEnumerator StartWhileDownloading(int pass, GrowingSequence growing, Job sequenceJob, Func<bool> batchEnded)
    {
        while (pass == m_Pass && !batchEnded())
        {
            var othersIn = Downloads.ActiveJobs.All(job => job == sequenceJob || job.isDone() && !job.isFaulty());
            var verdict = othersIn ? growing.Look() : GrowingSequence.Verdict.Wait;
            if (verdict == GrowingSequence.Verdict.Never)
            {
                Runtime.Log.Info(string.Format(CultureInfo.InvariantCulture,
                    "The sequence plays once downloaded: the link carries {0:0.00} times its bitrate", growing.LinkRatio));
                yield break;
            }
            if (verdict == GrowingSequence.Verdict.Start)
            {
                Runtime.Log.Info(string.Format(CultureInfo.InvariantCulture,
                    "Playing the sequence while it downloads: the link carries {0:0.00} times its bitrate", growing.LinkRatio));
                m_Streaming = growing;
                StartProject(keepDownload: true);
                yield break;
            }
            yield return null;
        }
    }

    // The download under a playing project failed: the experience ends on the download screen's message, and what
    // the transfer kept stays for the retry to resume.
    private void EndStreamedExperience()
    {
        Runtime.Log.Warning("The download of the playing sequence did not complete; back to the download screen");
        if (m_UIController is not { } menu) return;
        if (!menu.IsActiveAndEnabled) Projects.popProject();
        menu.ShowDownloadFailedAfterPlay(Downloads.DiskFull, BytesToDownload);
    }

    /// <summary>Starts the project chosen by the last check.</summary>
    public void StartProject() => StartProject(keepDownload: false);

    private void StartProject(bool keepDownload)
    {
        var chosen = project ?? throw new InvalidOperationException($"{this} has no project chosen: no check has found one");
        // A cancel (or another track's check) while the project begins calls the start off: no track opens after it.
        var pass = m_Pass;
        StartRoutine(Projects.StartProject(chosen, started =>
        {
            Runtime.Log.Info("Starting");
            m_UIController?.CloseDownloadScreenBehindPush(cancelDownload: !keepDownload);
            showProgress = false;
            AnalyticsController.logEvent("volumetric_opened", "name", started.name);
        }, true, () => pass == m_Pass));
    }

    /// <summary>
    /// Aborts every active download job and hides the progress; a pass that is still sizing or checking is
    /// called off too, so nothing is downloaded or started after it.
    /// </summary>
    public void CancelDownload()
    {
        m_Pass++;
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

    // True (and logged) when a later pass or a cancel has taken over from this one.
    private bool Overtaken(int pass, string trackSlug, string variant)
    {
        if (pass == m_Pass) return false;
        Runtime.Log.Info($"The check of {trackSlug} ({variant}) was overtaken by a later one; it reports nothing");
        return true;
    }

    // The storage job for the files the pass selected, or null. Each file's listing date is taken as soon as its
    // body is in place whole, and only then (a file that failed, was aborted or never fetched keeps its old date),
    // and stored with the batch's other dates in one commit.
    private StreamToStorageJob? ConstructFilesRequests(string currentPreview)
    {
        if (m_Selection.Count == 0) return null;
        var keyOfFile = new Dictionary<string, Contents>(StringComparer.Ordinal);
        var files = new List<KeyValuePair<FileInfo, UriWrapper>>();
        foreach (var (entry, local, report) in m_Selection)
        {
            if (report is not null) Runtime.Log.Warning(report);
            keyOfFile.TryAdd(local.FullName, entry);
            files.Add(new(local, new UriWrapper(ObjectUrl(entry.Key!), 0)));
        }
        var job = Downloads.CreateStorageJob(files, true, _ => Runtime.Log.Info("Completed downloading volumetric"), _ => { }, null, null);
        job.FileStored += file =>
        {
            if (keyOfFile.TryGetValue(file.FullName, out var entry)) Downloads.StoreWithBatch(entry.Key!, entry.LastModified ?? "");
        };
        return job;
    }

    // The object's URL with its key as the store names it: every segment percent-encoded, nothing collapsed.
    private Uri ObjectUrl(string key) =>
        new(AWS_S3_URL_BASE_VIRTUAL_HOSTED + UrlPath.EscapeSegments(key), new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true });

    // A size check that ends in a popup also lets the sheet go, so no card is left checking for ever behind it.
    private void ShowPopup(string name, Action<long>? sizeCheck)
    {
        if (sizeCheck is not null) m_UIController?.HideDownloadOverlay();
        var popup = m_PopupController?.popupContainer?.Transform.Find(name)?.SceneObject;
        if (m_PopupController is null || popup is null)
        {
            Runtime.Log.Error($"No popup \"{name}\" to show: \"{MAIN_CANVAS}\" has no popup controller with that popup");
            return;
        }
        m_PopupController.ShowPopup(popup);
    }

    private DownloadManager Downloads =>
        m_Manager ?? throw new InvalidOperationException($"{this} needs the DownloadManager on its scene object");

    private ProjectManager Projects =>
        m_ProjectManager ?? throw new InvalidOperationException($"{this} needs the ProjectManager on its scene object");
}
