using Encore.App.Download;
using System.Numerics;
using Encore.Engine.Animation;
using Encore.Engine.Input;
using Encore.Engine.Platform;
using Encore.Engine.Rendering;
using Encore.Engine.Scenes;
using Encore.Engine.UI.Graphics;
using Encore.Engine.UI.Interaction;
using Encore.Engine.UI.Layout;
using Generics.Variables;

/// <summary>
/// The track menu on "Main Canvas": the selected track's title, the scrolling menu, the download overlay and the
/// download screen (shown through the animator's triggers), the low-end look and links out. Sizes and downloads
/// are delegated to the <see cref="SequenceDownloader"/> on "GameControl".
/// </summary>
public sealed class UIController : Component
{
    public const string GAME_CONTROL = "GameControl";
    public const float SCROLL_SPEED = 2500f;

    /// <summary>Colour of the low-end look's tinted images: white at alpha 84 of 255.</summary>
    public static readonly Color LowEndTint = new(1, 1, 1, 84 / 255f);

    public ScrollView? scrollRect;
    public Text? selectionTitle;
    public SceneObject? downloadScreen;
    public Image? progressImage;
    internal bool isAutoScrolling;
    internal Animator? animator;
    internal SequenceDownloader? sequenceDownloader;
    internal string currentClip = "";
    public SceneObject? transitionOverlay;
    public SceneObject? albumButtonAndroid;
    public SceneObject? albumButtonIOS;
    public SceneObject? trackListAndroid;
    public SceneObject? trackListIOS;
    public BoolVariable? highEnd;
    public SceneObject? downloadText;
    public SceneObject? downloadTextSolvane;

    /// <summary>Tamrisk's explanation: its performance stands on the album cover, not on the floor.</summary>
    public SceneObject? downloadTextTamrisk;
    public List<SceneObject> objectsToShow = new();
    public List<SceneObject> objectsToHide = new();
    public List<Image> renders = new();

    /// <summary>Shown on the download screen while a download runs (the status line, the hint card); hidden after a failure.</summary>
    public List<SceneObject> objectsWhileDownloading = new();

    /// <summary>Shown on the download screen once a download has failed (the message, the retry button).</summary>
    public List<SceneObject> objectsAfterFailedDownload = new();

    /// <summary>The app's own about page, which <see cref="OpenAlbumPage"/> opens by default.</summary>
    public AboutPage? aboutPage;

    /// <summary>Esc on the track list: back to the album page. Enabled while the list is the page in view.</summary>
    public BackHandler? trackListBack;

    /// <summary>The failed download's status line: the connection, or the full disk and the room still needed.</summary>
    public Text? failedStatus;

    /// <summary>Shown beside the retry button when a download failed for a full disk: opens the storage panel.</summary>
    public SceneObject? storageButton;

    // The variant of the last download pass, which a retry runs again.
    internal bool downloadPreview;

    // A project started from the download screen: close it and the sheet when the push hides the menu.
    internal bool closeWhenHidden;

    // Whether closing it then cancels the download: not while the project plays the sequence that is arriving.
    private bool cancelWhenHidden = true;

    // The animator layer of the download sheet.
    private const int OverlayLayer = 0;

    /// <summary>Sets the title for a track index (0 Solvane, 1 Vellmoor, 2 Tamrisk); any other index keeps it.</summary>
    public void ChangeSelection(int screen)
    {
        var title = screen switch
        {
            0 => "track.solvane",
            1 => "track.vellmoor",
            2 => "track.tamrisk",
            _ => null,
        };
        if (title is not null && selectionTitle is not null) selectionTitle.text = Runtime.Strings[title];
    }

    /// <summary>Scrolls down by exactly one menu height (the once-per-frame stop ends it there).</summary>
    public void ScrollDown()
    {
        Scroll.Velocity = new Vector2(0, SCROLL_SPEED);
        isAutoScrolling = true;
    }

    /// <summary>Scrolls back up, unless the menu is already at the top.</summary>
    public void ScrollUp()
    {
        if (Scroll.content is { } content && content.anchoredPosition.Y > 0) Scroll.Velocity = new Vector2(0, -SCROLL_SPEED);
    }

    /// <summary>
    /// "MEER OVER HET ALBUM": the page the <c>album.url</c> setting names, the app's own about page by default,
    /// else the web address in the browser.
    /// </summary>
    public void OpenAlbumPage()
    {
        var url = Runtime.Settings.GetString(Encore.App.AppSettings.AlbumUrl);
        if (url == Encore.App.AppSettings.AboutPage) aboutPage?.Open();
        else OpenWebsite(url);
    }

    public void OpenWebsite(string url)
    {
        Runtime.AppInfo.OpenUrl(url);
        AnalyticsController.logEvent("url_opened", "url", url);
    }

    /// <summary>Shows the overlay for <paramref name="slug"/>; on a high-end device with the explanation that fits the track.</summary>
    public void OpenDownloadOverlay(string slug)
    {
        if (highEnd?.Value == true)
        {
            var solvane = slug.Contains("solvane", StringComparison.Ordinal);
            var tamrisk = slug.Contains("tamrisk", StringComparison.Ordinal);
            downloadTextSolvane?.SetActive(solvane);
            downloadTextTamrisk?.SetActive(tamrisk);
            downloadText?.SetActive(!solvane && !tamrisk);
        }
        Animations.ResetTrigger("HideDownloadOverlay");
        Animations.SetTrigger("ShowDownloadOverlay");
        currentClip = slug;
    }

    /// <summary>Closes the sheet; a size check still running for it is called off, so it opens no track afterwards.</summary>
    public void CloseDownloadOverlay()
    {
        HideDownloadOverlay();
        Downloader.CancelDownload();
    }

    /// <summary>Lets the sheet slide away without touching the checks; for a track that starts at once.</summary>
    public void HideDownloadOverlay()
    {
        Animations.ResetTrigger("ShowDownloadOverlay");
        Animations.SetTrigger("HideDownloadOverlay");
    }

    /// <summary>Opens the download screen and runs the download pass for the track of the last overlay.</summary>
    public void OpenDownloadScreen(bool m_Preview)
    {
        downloadScreen?.SetActive(true);
        ShowDownloadScreenAnimated();
        if (HintSeries(currentClip, m_Preview) is { } series) Animations.SetInteger("HintCarousel", series);
        Runtime.AppInfo.ScreenSleep = ScreenSleep.NeverSleep;
        downloadPreview = m_Preview;
        RunDownloadPass();
    }

    /// <summary>Runs the last download pass again from the download screen; what a failed transfer kept is resumed.</summary>
    public void RetryDownload() => RunDownloadPass();

    /// <summary>
    /// A download pass ended without its project (the batch completed with ok false): the download screen, while
    /// shown, says so and offers to try again. Called by the <see cref="SequenceDownloader"/>.
    /// </summary>
    /// <param name="diskFull">Set when a file could not be written for a full disk: the screen then says how much
    /// room the download needs and offers the storage panel instead of blaming the connection.</param>
    /// <param name="bytesNeeded">The download's size; <see cref="DownloadManager.UNKNOWN_BYTES"/> when unknown.</param>
    public void OnDownloadFailed(DiskFullFailure? diskFull = null, long bytesNeeded = DownloadManager.UNKNOWN_BYTES)
    {
        if (downloadScreen?.ActiveSelf != true) return;
        Runtime.Log.Info(diskFull is null
            ? "The download did not complete; the download screen offers to try again"
            : "The download did not complete: the disk is full at " + diskFull.Path + "; the download screen offers the storage panel");
        ShowDownloadFailure(true);
        if (failedStatus is not null)
            failedStatus.text = diskFull is null ? Runtime.Strings["download.status.failed"]
                : bytesNeeded > 0 ? Runtime.Strings.Format("download.status.diskFull", CheckDownload.Megabytes(Math.Max(bytesNeeded, 1 << 20)))
                : Runtime.Strings["download.status.diskFull.unknown"];
        storageButton?.SetActive(diskFull is not null);
    }

    /// <summary>A size check of one variant of a track; called by the track's <see cref="CheckDownload"/>.</summary>
    public void CheckBytesRequired(string m_Slug, bool m_Preview, Action<long> onBytesReceived)
    {
        var downloader = Downloader;
        downloader.m_ProgressImage = progressImage;
        StartRoutine(downloader.CheckVolumetricDownload(m_Slug, m_Preview, onBytesReceived));
    }

    /// <summary>
    /// The downloaded project has started: the download screen and the sheet under it close once the push has hidden
    /// the menu, so the push starts from the screen as it is and neither shows again on the way (or on the return).
    /// Without <paramref name="cancelDownload"/> the download goes on: the project plays the sequence as it arrives.
    /// </summary>
    public void CloseDownloadScreenBehindPush(bool cancelDownload = true)
    {
        closeWhenHidden = true;
        cancelWhenHidden = cancelDownload;
    }

    /// <summary>
    /// The download under a project that played while it ran has failed and the experience has ended: the download
    /// screen shows again over the track's sheet, as a download that fails before its track starts leaves them, and
    /// says so as <see cref="OnDownloadFailed"/> does; its retry resumes what the transfer kept, cancel goes back to
    /// the sheet.
    /// </summary>
    public void ShowDownloadFailedAfterPlay(DiskFullFailure? diskFull = null, long bytesNeeded = DownloadManager.UNKNOWN_BYTES)
    {
        OpenDownloadOverlay(currentClip);
        downloadScreen?.SetActive(true);
        ShowDownloadScreenAnimated();
        if (HintSeries(currentClip, downloadPreview) is { } series) Animations.SetInteger("HintCarousel", series);
        OnDownloadFailed(diskFull, bytesNeeded);
    }

    /// <summary>Cancels the running download and closes the download screen.</summary>
    public void CloseDownloadScreen()
    {
        Downloader.CancelDownload();
        HideDownloadScreen();
    }

    // A hide asked while the menu was away (behind a push) is still pending when the menu returns: left set, it would
    // stop the slide in its first frame and leave the screen half way up.
    private void ShowDownloadScreenAnimated()
    {
        Animations.ResetTrigger("HideDownloadScreen");
        Animations.SetTrigger("ShowDownloadScreen");
    }

    private void HideDownloadScreen()
    {
        downloadScreen?.SetActive(false);
        Animations.ResetTrigger("ShowDownloadScreen");
        Animations.SetTrigger("HideDownloadScreen");
        Animations.SetInteger("HintCarousel", -1);
    }

    /// <summary>The look for devices without AR: some objects shown, others hidden, the renders faded.</summary>
    public void OnLowEnd()
    {
        foreach (var shown in objectsToShow) shown.SetActive(true);
        foreach (var hidden in objectsToHide) hidden.SetActive(false);
        foreach (var image in renders) image.color = LowEndTint;
    }

    protected override void OnCreated()
    {
        albumButtonIOS?.SetActive(false);
        trackListIOS?.SetActive(false);
        if (highEnd?.Value != true) OnLowEnd();
    }

    protected override void OnEnabled()
    {
        Runtime.Log.Info("enable");
        Runtime.AppInfo.ScreenSleep = ScreenSleep.SystemSetting;
        transitionOverlay?.SetActive(false);
    }

    protected override void OnDisabled()
    {
        if (!closeWhenHidden) return;
        closeWhenHidden = false;
        if (cancelWhenHidden) CloseDownloadScreen();
        else HideDownloadScreen();
        // At once, not animated: the menu shows again with its sheet away.
        Animations.Play("Hidden", OverlayLayer, 0f);
    }

    protected override void OnFirstFrame()
    {
        animator = GetComponent<Animator>();
        sequenceDownloader = Runtime.Scenes.Find(GAME_CONTROL)?.GetComponent<SequenceDownloader>();
        Runtime.Log.Info("High end: " + (highEnd?.Value == true ? "True" : "False"));
    }

    protected override void OnUpdate()
    {
        if (scrollRect?.content is not { } content || GetComponent<UiRect>() is not { } own) return;
        var height = own.Size.Y;
        if (isAutoScrolling && content.anchoredPosition.Y >= height)
        {
            scrollRect.StopMovement();
            content.anchoredPosition = new Vector2(0, height);
            isAutoScrolling = false;
        }
        if (trackListBack is not null) trackListBack.Enabled = content.anchoredPosition.Y > height / 2;
        TurnPageByWheel();
    }

    // The wheel turns the menu's pages as the buttons do, while the pointer is over the pages themselves.
    private void TurnPageByWheel()
    {
        var wheel = Runtime.Input.ScrollDelta.Y;
        if (wheel == 0 || scrollRect is null) return;
        // Not while a sheet, a panel or a popup lies over the pages.
        if (GetComponent<Encore.Engine.UI.Canvas>()?.Raycast(Runtime.Input.PointerPosition) is { } hit && !hit.Transform.IsChildOf(scrollRect.Transform)) return;
        if (wheel < 0) ScrollDown();
        else ScrollUp();
    }

    private void RunDownloadPass()
    {
        ShowDownloadFailure(false);
        var downloader = Downloader;
        downloader.m_ProgressImage = progressImage;
        Runtime.Log.Info("Going to download");
        StartRoutine(downloader.CheckVolumetricDownload(currentClip, downloadPreview, null));
    }

    private void ShowDownloadFailure(bool failed)
    {
        foreach (var running in objectsWhileDownloading) running.SetActive(!failed);
        foreach (var failure in objectsAfterFailedDownload) failure.SetActive(failed);
        if (!failed) storageButton?.SetActive(false);
    }

    // Which hints the download screen shows: 0 for a floor placement (Vellmoor, Solvane's full version),
    // 1 for the album cover (Tamrisk), 2 for Solvane's clips; null keeps the current series.
    internal static int? HintSeries(string slug, bool preview)
    {
        if (slug.Contains("vellmoor", StringComparison.Ordinal)) return 0;
        if (slug.Contains("tamrisk", StringComparison.Ordinal)) return 1;
        if (slug.Contains("solvane", StringComparison.Ordinal)) return preview ? 2 : 0;
        return null;
    }

    private ScrollView Scroll => scrollRect ?? throw new InvalidOperationException($"{this} has no scroll view");

    private Animator Animations =>
        animator ?? throw new InvalidOperationException($"{this} has no animator on its scene object (or has not started yet)");

    private SequenceDownloader Downloader =>
        sequenceDownloader ?? throw new InvalidOperationException($"{this} found no SequenceDownloader on \"{GAME_CONTROL}\"");
}
